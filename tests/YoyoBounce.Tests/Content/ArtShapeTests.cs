/*
 * Checks the drawn interface shapes by probing the alpha and colour of chosen pixels, then checks
 * sizes and buffer reuse over a wider range of pictures. Shapes meant for tinting must be pure
 * white, or grey where they carry shading, because the tint supplies the colour. ArtSizeTests
 * draws at a few pixels a side, where rounding is most likely to break a shape, and
 * ArtDrawIntoTests draws over old bytes in a buffer. The string's tiling is checked with the
 * helpers of ArtBackgroundTests.
 */
namespace YoyoBounce.Tests.Content;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;

public class ArtShapeTests
{
    /// <summary>The shapes the renderer tints: every pixel that shows is pure white.</summary>
    public static IEnumerable<object[]> WhiteShapes() => new (string, Func<Pixmap>)[]
    {
        ("disc", () => GameArt.Disc(128)),
        ("ring", () => GameArt.Ring(256, 0.06f)),
        ("capsule", () => GameArt.Capsule(512, 64)),
        ("glow", () => GameArt.Glow(128)),
        ("rounded rect", () => GameArt.RoundedRect(320, 100, 0.25f)),
        ("shadow", () => GameArt.Shadow(350, 130, 0.25f)),
        ("sparkle", () => GameArt.Sparkle(64)),
        ("confetti", () => GameArt.Confetti(32, 48)),
    }.Concat(GameArt.IconNames.Select(n => (n, (Func<Pixmap>)(() => GameArt.Icon(n, 96)))))
     .Select(t => new object[] { t.Item1, t.Item2 });

    [Theory]
    [MemberData(nameof(WhiteShapes))]
    public void TintedShapesAreWhiteAndShowSomething(string what, Func<Pixmap> make)
    {
        // The row carries a function rather than a picture, so the shape can be drawn a second
        // time below and compared byte for byte.
        var p = make();
        int shown = 0;
        for (int i = 0; i < p.Rgba.Length; i += 4)
        {
            if (p.Rgba[i + 3] == 0) continue;
            shown++;
            Assert.True(p.Rgba[i] == 255 && p.Rgba[i + 1] == 255 && p.Rgba[i + 2] == 255, $"{what}: a pixel that is not white");
        }
        // More than a twentieth of the pixels must show: for the 128-pixel disc that is over 819
        // of 16384.
        Assert.True(shown > p.width * p.height / 20, $"{what}: nearly empty");
        Assert.Equal(make().Rgba, p.Rgba);
    }

    static int A(Pixmap p, int x, int y) => p.At(x, y).a;

    [Fact]
    public void DiscAndRingHaveTheirShapes()
    {
        var d = GameArt.Disc(128);
        Assert.Equal(255, A(d, 64, 64));
        // Row 3 is about 60 pixels from the centre, so the disc has to fill nearly its whole
        // radius of 64. The corners lie about 90 away and stay clear.
        Assert.Equal(255, A(d, 64, 3));
        Assert.Equal(0, A(d, 0, 0));
        Assert.Equal(0, A(d, 127, 127));

        var r = GameArt.Ring(200, 0.1f);
        Assert.Equal(0, A(r, 100, 100));
        // This point is about 60 pixels from the centre, still in the hole, which ends at 100 - 10
        // = 90.
        Assert.Equal(0, A(r, 100, 40));
        Assert.Equal(255, A(r, 100, 5));   // on the band: outer radius 100, band 10 wide
        Assert.Equal(255, A(r, 195, 100));
        Assert.Equal(0, A(r, 0, 0));
    }

    [Fact]
    public void CapsuleRoundedRectAndShadowHaveTheirShapes()
    {
        var c = GameArt.Capsule(400, 80);
        Assert.Equal(0, A(c, 0, 0));
        Assert.Equal(0, A(c, 399, 79));
        Assert.Equal(255, A(c, 200, 40));
        Assert.Equal(255, A(c, 5, 40));     // the round end reaches the left edge at mid height
        Assert.Equal(255, A(c, 200, 3));

        var rr = GameArt.RoundedRect(200, 100, 0.25f);
        Assert.Equal(0, A(rr, 0, 0));
        Assert.Equal(255, A(rr, 100, 50));
        Assert.Equal(255, A(rr, 100, 2));
        Assert.Equal(255, A(rr, 2, 50));
        Assert.Equal(255, A(rr, 30, 30));   // inside the 25-pixel corner

        var s = GameArt.Shadow(300, 120, 0.25f);
        Assert.True(A(s, 150, 60) > 200);
        // The shadow must have faded to nothing at the border, or the edge of its picture would
        // show as a hard line.
        foreach (var (x, y) in new[] { (0, 60), (299, 60), (150, 0), (150, 119), (0, 0) }) Assert.Equal(0, A(s, x, y));
        Assert.InRange(A(s, 150, 14), 1, 254); // soft towards the edge
    }

    [Fact]
    public void GlowFadesFromTheMiddleToNothing()
    {
        var g = GameArt.Glow(128);
        // Starts above the highest possible alpha of 255, so the first sample passes. Equal
        // neighbours are accepted, which allows a flat centre.
        int last = 256;
        for (int x = 64; x < 128; x += 4)
        {
            int a = A(g, x, 64);
            Assert.True(a <= last, "the glow grows brighter away from the middle");
            last = a;
        }
        Assert.True(A(g, 64, 64) > 240);
        Assert.Equal(0, A(g, 127, 64));
        Assert.Equal(0, A(g, 0, 0));
    }

    [Fact]
    public void SparkleIsAFourPointStar()
    {
        var s = GameArt.Sparkle(64);
        Assert.Equal(255, A(s, 32, 32));
        // Pixels 4 and 59 mirror each other in a 64-pixel side (63 - 4 = 59), so the four points
        // are probed at equal distances from the centre.
        foreach (var (x, y) in new[] { (32, 4), (32, 59), (4, 32), (59, 32) }) Assert.True(A(s, x, y) > 200, "a point of the star is missing");
        // between the points only the faint halo
        Assert.True(A(s, 16, 16) < 80);
        Assert.Equal(0, A(s, 1, 1));
    }

    [Fact]
    public void StringIsAThinCordThatTilesDownwards()
    {
        var s = GameArt.String(16, 256);
        // The cord is repeated only along its length, so the left and right edges are not
        // compared.
        ArtBackgroundTests.AssertTiles(s, across: false, down: true);
        // The drawing is moved by 101 rows and not sideways, hence a horizontal shift of 0.
        ArtBackgroundTests.AssertShiftedCopyMatches(s, GameArt.String(16, 256, 101), 0, 101);
        for (int y = 0; y < 256; y++)
        {
            // Both outer columns must be clear and the middle one solid in each row, so the cord
            // is neither cut off at the sides nor broken.
            Assert.Equal(0, A(s, 0, y));
            Assert.Equal(0, A(s, 15, y));
            Assert.Equal(255, A(s, 8, y));
        }
        // greys only, so the tint colours it; and it is twisted, not flat
        var shades = new HashSet<byte>();
        for (int i = 0; i < s.Rgba.Length; i += 4)
        {
            if (s.Rgba[i + 3] == 0) continue;
            Assert.True(s.Rgba[i] == s.Rgba[i + 1] && s.Rgba[i + 1] == s.Rgba[i + 2]);
            // The three channels were just found equal, so red alone stands for the shade. A flat
            // cord would leave a single entry in the set.
            shades.Add(s.Rgba[i]);
        }
        Assert.True(shades.Count > 10);
    }

    [Fact]
    public void CoinIsGreyWithADarkerRimAndARaisedMark()
    {
        var c = GameArt.Coin(96);
        // Transparent pixels are included here, so even the colour outside the coin has to be
        // grey.
        for (int i = 0; i < c.Rgba.Length; i += 4)
            Assert.True(c.Rgba[i] == c.Rgba[i + 1] && c.Rgba[i + 1] == c.Rgba[i + 2], "the coin is not grey");
        Assert.Equal(0, A(c, 0, 0));
        Assert.Equal(255, A(c, 48, 48));
        // The rim is read near the top edge. The face is read below and left of the centre, away
        // from the stem of the mark.
        byte rim = c.At(48, 2).r, face = c.At(30, 66).r;
        Assert.True(rim < face, "the rim is not darker than the face");
        // the mark: the stem of the Y runs down the middle below the centre
        Assert.NotEqual(c.At(48, 62).r, c.At(36, 62).r);
    }

    [Fact]
    public void IconsAreDistinctAndAnUnknownNameIsBlank()
    {
        var icons = GameArt.IconNames.Select(n => GameArt.Icon(n, 64).Rgba).ToList();
        // Each pair is compared once, with j starting after i so that no icon meets itself.
        for (int i = 0; i < icons.Count; i++)
            for (int j = i + 1; j < icons.Count; j++)
                Assert.NotEqual(icons[i], icons[j]);
        // The names and their order are both fixed here, so adding, renaming or moving an icon
        // means changing this list as well.
        Assert.Equal(new[] { "play", "store", "retry", "home", "back", "music", "music-off", "continue", "close", "erase", "check" }, GameArt.IconNames);
        var blank = GameArt.Icon("no-such-icon", 64);
        // Only the alpha bytes are looked at: a blank icon is one where nothing shows.
        Assert.All(Enumerable.Range(0, 64 * 64), k => Assert.Equal(0, blank.Rgba[k * 4 + 3]));
    }
}

/// <summary>
/// Draws the pictures at sides of 1, 2, 3 and 7 pixels, where radii and borders shrink to a pixel
/// or less, and checks that each has the size asked for. It also pins down that a size of zero is
/// refused.
/// </summary>
public class ArtSizeTests
{
    public static IEnumerable<object[]> TinySizes() => new[] { 1, 2, 3, 7 }.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(TinySizes))]
    public void EveryPictureCanBeMadeAtTinySizes(int s)
    {
        // Each picture is stored with its expected width and height, because some shapes aren't
        // square: at s = 7 the capsule is 21 by 7 and the string 7 by 28. Drawing them all first
        // means an exception shows up before the sizes are compared.
        var made = new List<(Pixmap p, int w, int h)>();
        foreach (var n in YoyoTable.BuiltIn.Names) made.Add((YoyoPictures.Model(n, s), s, s));
        foreach (var n in new[] { "Menu", "Game", "End", "Store", "AgeVeri" }) made.Add((BackgroundArt.SceneTile(n, s), s, s));
        foreach (var n in new[] { "Shinobi", "Rich", "Tasty" }) made.Add((YoyoPictures.Tier3(n, s), s, s));
        foreach (var n in GameArt.IconNames) made.Add((GameArt.Icon(n, s), s, s));
        made.Add((GameArt.Disc(s), s, s));
        made.Add((GameArt.Ring(s, 0.06f), s, s));
        made.Add((GameArt.Capsule(s * 3, s), s * 3, s));
        made.Add((GameArt.Glow(s), s, s));
        made.Add((GameArt.RoundedRect(s * 2, s, 0.25f), s * 2, s));
        made.Add((GameArt.Shadow(s * 2, s, 0.25f), s * 2, s));
        made.Add((GameArt.String(s, s * 4), s, s * 4));
        made.Add((GameArt.Sparkle(s), s, s));
        made.Add((GameArt.Confetti(s, s * 2), s, s * 2));
        made.Add((GameArt.Coin(s), s, s));
        foreach (var (p, w, h) in made)
        {
            Assert.Equal(w, p.width);
            Assert.Equal(h, p.height);
            Assert.Equal(w * h * 4, p.Rgba.Length);
        }
    }

    [Fact]
    public void APictureNeedsAtLeastOnePixel()
    {
        // One zero side is enough to be refused, even when the other is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Pixmap(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => YoyoPictures.Model("Default", 0));
    }
}

/// <summary>A picture drawn into a reused buffer is the same picture, whatever the buffer held before.</summary>
public class ArtDrawIntoTests
{
    /// <summary>
    /// The width and height must match what the function draws, since the test sizes its buffer
    /// from them.
    /// </summary>
    public static IEnumerable<object[]> Pictures() => new (string, int, int, Func<Pixmap>)[]
    {
        ("disc", 64, 64, () => GameArt.Disc(64)),
        ("capsule", 256, 32, () => GameArt.Capsule(256, 32)),
        ("model", 96, 96, () => YoyoPictures.Model("Honey", 96)),
        ("tile", 64, 64, () => BackgroundArt.SceneTile("Store", 64)),
    }.Select(t => new object[] { t.Item1, t.Item2, t.Item3, t.Item4 });

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Drawn_into_a_used_buffer_it_is_the_same_picture(string what, int w, int h, Func<Pixmap> make)
    {
        var buffer = new byte[w * h * 4];
        // Old bytes that the drawing neither clears nor covers stay 0xA5 and make the comparison
        // below fail.
        Array.Fill(buffer, (byte)0xA5);
        var into = Raster.DrawInto(buffer, make);
        // The picture must use the very array passed in, not a copy of it.
        Assert.Same(buffer, into.Rgba);
        Assert.True(make().Rgba.AsSpan().SequenceEqual(buffer), what + " differs when drawn into a used buffer");
        // a buffer of another size is left alone: the picture gets its own
        var small = new byte[16];
        Assert.NotSame(small, Raster.DrawInto(small, make).Rgba);
        Assert.All(small, b => Assert.Equal(0, b));
    }
}

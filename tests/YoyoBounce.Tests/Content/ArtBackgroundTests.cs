/*
 * Checks the generated scene backgrounds and the top-tier yo-yo pictures for what a tiled backdrop
 * needs: no seam, exact wrap-round, the right opacity and enough contrast with the accent colour.
 * Two helpers carry the tiling checks. AssertTiles looks at one picture and weighs its edge step
 * against its inner steps, while AssertShiftedCopyMatches compares two drawings of the same
 * pattern pixel by pixel. Both are internal because ArtShapeTests uses them on the string picture
 * too.
 */
namespace YoyoBounce.Tests.Content;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;

public class ArtBackgroundTests
{
    /// <summary>
    /// EverySceneHasItsOwnMotif and ArtSizeTests hold their own copies of these names, so a new
    /// scene has to be added in each place.
    /// </summary>
    public static IEnumerable<object[]> Scenes() => new[] { "Menu", "Game", "End", "Store", "AgeVeri" }.Select(s => new object[] { s });
    public static IEnumerable<object[]> TopTier() => new[] { "Shinobi", "Rich", "Tasty" }.Select(s => new object[] { s });

    /// <summary>Mean absolute difference (all four channels) between column a and column b, or row a and row b.</summary>
    static double LineDiff(Pixmap p, int a, int b, bool columns)
    {
        int length = columns ? p.height : p.width;
        double d = 0;
        for (int i = 0; i < length; i++)
        {
            // Pixels lie row by row, so entry i of column a is at i * width + a, and entry i of
            // row a is at a * width + i.
            int pa = columns ? i * p.width + a : a * p.width + i;
            int pb = columns ? i * p.width + b : b * p.width + i;
            for (int c = 0; c < 4; c++) d += Math.Abs(p.Rgba[pa * 4 + c] - p.Rgba[pb * 4 + c]);
        }
        return d / (length * 4);
    }

    /// <summary>
    /// A picture tiles when the step from its last column round to its first is no bigger than the steps
    /// between neighbouring columns inside it (and the same for rows).
    /// </summary>
    internal static void AssertTiles(Pixmap p, bool across = true, bool down = true)
    {
        if (across) AssertNoSeam(p, columns: true, "the right and left edges");
        if (down) AssertNoSeam(p, columns: false, "the bottom and top edges");
    }

    static void AssertNoSeam(Pixmap p, bool columns, string edges)
    {
        int lines = columns ? p.width : p.height;
        // The largest step between neighbours is the yardstick, so a busy picture is allowed a
        // bigger edge step than a smooth one. Max throws on an empty sequence, so the picture
        // needs at least two lines in the direction tested.
        double inner = Enumerable.Range(0, lines - 1).Max(i => LineDiff(p, i, i + 1, columns));
        double wrap = LineDiff(p, lines - 1, 0, columns);
        // The slack of 0.5 is in levels of 0 to 255, averaged over the four channels.
        Assert.True(wrap <= inner + 0.5, $"seam between {edges}: {wrap:0.00} against at most {inner:0.00} inside");
    }

    [Fact]
    public void TheSeamCheckCatchesAPictureThatDoesNotTile()
    {
        // Red climbs by 4 per column and green by 4 per row. Neighbouring columns therefore differ
        // by 4 / 4 channels = 1 on average, but the step from column 63 (red 252) back to column 0
        // is 252 / 4 = 63, far above the 1.5 allowed.
        var ramp = new Pixmap(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                ramp.Rgba[i] = (byte)(x * 4); ramp.Rgba[i + 1] = (byte)(y * 4); ramp.Rgba[i + 3] = 255;
            }
        // One direction at a time, so that a failure across can't hide a check that misses seams
        // going down.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertTiles(ramp, true, false));
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => AssertTiles(ramp, false, true));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneTileRepeatsWithoutASeam(string scene)
    {
        foreach (int size in new[] { 128, 256 })
        {
            var p = BackgroundArt.SceneTile(scene, size);
            Assert.Equal(size, p.width);
            Assert.Equal(size, p.height);
            AssertTiles(p);
        }
    }

    /// <summary>
    /// The exact form of the seam check: drawing the pattern with its origin moved must give the same picture
    /// circularly shifted. Anything cut off at an edge instead of wrapping round shows up here.
    /// </summary>
    internal static void AssertShiftedCopyMatches(Pixmap original, Pixmap shifted, int sx, int sy)
    {
        int w = original.width, h = original.height, worst = 0, wx = 0, wy = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Pixel x of the shifted drawing must equal pixel (x + sx) % w of the
                    // original: at width 128 and shift 67, x = 100 is held against 167 % 128 = 39.
                    // The shifts must not be negative, since % would then give a negative index,
                    // and both pictures must have the same size.
                    int a = shifted.Rgba[(y * w + x) * 4 + c], b = original.Rgba[(((y + sy) % h) * w + (x + sx) % w) * 4 + c];
                    if (Math.Abs(a - b) > worst) { worst = Math.Abs(a - b); wx = x; wy = y; }
                }
        // A difference of up to 3 levels in a channel passes, which leaves room for rounding when
        // the same shape is drawn at another place.
        Assert.True(worst <= 3, $"the shifted drawing differs by {worst} at {wx},{wy}: something does not wrap round");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneTileWrapsRoundExactly(string scene)
    {
        // With this shift the original's left edge lands at column 128 - 67 = 61, well inside the
        // shifted drawing, where a motif cut off at the border would show.
        const int size = 128, shift = 67;
        AssertShiftedCopyMatches(BackgroundArt.SceneTile(scene, size), BackgroundArt.SceneTile(scene, size, shift), shift, shift);
    }

    [Theory]
    [MemberData(nameof(TopTier))]
    public void TopTierPictureWrapsRoundExactly(string name)
    {
        const int size = 128, shift = 45;
        AssertShiftedCopyMatches(YoyoPictures.Tier3(name, size), YoyoPictures.Tier3(name, size, shift), shift, shift);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneTileIsAFaintWhitePattern(string scene)
    {
        var p = BackgroundArt.SceneTile(scene, 256);
        int max = 0, covered = 0;
        for (int i = 0; i < p.Rgba.Length; i += 4)
        {
            int a = p.Rgba[i + 3];
            // The colour under a fully transparent pixel can't be seen, so it is neither checked
            // nor counted.
            if (a == 0) continue;
            covered++;
            max = Math.Max(max, a);
            Assert.Equal(255, p.Rgba[i]); Assert.Equal(255, p.Rgba[i + 1]); Assert.Equal(255, p.Rgba[i + 2]);
        }
        // The strongest alpha must lie between 15 and 31, as 0.06 * 255 = 15.3 and 0.12 * 255 =
        // 30.6 are both cut down to whole numbers and the upper one gets 1 added.
        Assert.InRange(max, (int)(0.06 * 255), (int)(0.12 * 255) + 1);
        // a pattern, not a wash: some of the tile is bare and some is drawn
        Assert.InRange(covered, p.width * p.height / 40, p.width * p.height * 19 / 20);
    }

    [Fact]
    public void EverySceneHasItsOwnMotif()
    {
        var tiles = new[] { "Menu", "Game", "End", "Store", "AgeVeri" }.Select(s => BackgroundArt.SceneTile(s, 128).Rgba).ToList();
        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++)
                Assert.NotEqual(tiles[i], tiles[j]);
    }

    [Theory]
    [MemberData(nameof(TopTier))]
    public void TopTierPictureRepeatsWithoutASeamAndIsOpaque(string name)
    {
        var p = YoyoPictures.Tier3(name, 256);
        AssertTiles(p);
        for (int i = 3; i < p.Rgba.Length; i += 4) Assert.Equal(255, p.Rgba[i]);
    }

    [Theory]
    [MemberData(nameof(TopTier))]
    public void TopTierPictureSitsQuietlyBehindTheAccent(string name)
    {
        // on average the picture is close to the palette's background, so accent buttons and labels still stand out
        var p = YoyoPictures.Tier3(name, 256);
        double r = 0, g = 0, b = 0;
        int n = p.width * p.height;
        for (int i = 0; i < p.Rgba.Length; i += 4) { r += p.Rgba[i]; g += p.Rgba[i + 1]; b += p.Rgba[i + 2]; }
        // The channel means are brought from 0..255 to the 0..1 that Color is given here.
        var mean = new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        var pal = YoyoTable.BuiltIn.For(name);
        double ratio = YoyoBounce.Tests.Themes.PaletteTableTests.Contrast(pal.Accent, mean);
        Assert.True(ratio >= 3.0, $"{name}: the accent against the picture's average colour is only {ratio:0.00}:1");
    }

    [Fact]
    public void BackgroundsAreDeterministicAndUnknownNamesAreQuiet()
    {
        Assert.Equal(BackgroundArt.SceneTile("End", 128).Rgba, BackgroundArt.SceneTile("End", 128).Rgba);
        Assert.Equal(YoyoPictures.Tier3("Tasty", 128).Rgba, YoyoPictures.Tier3("Tasty", 128).Rgba);
        // A name without a picture of its own must still give one of the requested width instead
        // of throwing.
        Assert.Equal(128, BackgroundArt.SceneTile("Nowhere", 128).width);
        Assert.Equal(128, YoyoPictures.Tier3("Nobody", 128).width);
    }
}

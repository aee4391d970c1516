/*
 * Checks the yo-yo model pictures for each name in the built-in table: a solid body, clear
 * borders, a glow ring for the top tier alone, and a distinct, repeatable look. Positions are
 * given in yo-yo radii and turned into pixels through Half, so the same checks hold at different
 * picture sizes. Names come from the table, so a yo-yo added there is tested without changes here.
 */
namespace YoyoBounce.Tests.Content;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;

public class ArtYoyoTests
{
    const float Half = 1.15f; // the picture's half side in yo-yo radii

    public static IEnumerable<object[]> AllNames() => YoyoTable.BuiltIn.Names.Select(n => new object[] { n });

    /// <summary>
    /// Only the first fifteen names are fixed, so new yo-yos may be added after them but not in
    /// between.
    /// </summary>
    [Fact]
    public void The_table_begins_with_the_fifteen_catalogue_names_in_order()
    {
        Assert.Equal(new[]
        {
            "Default", "Bubblegum", "Apples", "Noire", "Vintage", "90s", "Grassy", "Lucky",
            "Ancient", "Edge", "Honey", "Jam", "Shinobi", "Rich", "Tasty",
        }, YoyoTable.BuiltIn.Names.Take(15));
    }

    /// <summary>The alpha of a pixel at a distance from the centre given in yo-yo radii, in a direction in degrees.</summary>
    static int AlphaAt(Pixmap p, float radii, float degrees)
    {
        // Scale is the number of pixels in one yo-yo radius: at 256 pixels it is 128 / 1.15, about
        // 111. As y grows downwards, the angle runs clockwise from the right.
        float c = p.width / 2f, scale = p.width / 2f / Half;
        int x = (int)MathF.Floor(c + MathF.Cos(degrees * MathF.PI / 180) * radii * scale);
        int y = (int)MathF.Floor(c + MathF.Sin(degrees * MathF.PI / 180) * radii * scale);
        // Clamping keeps a point on or past the border readable by taking the nearest edge pixel.
        return p.At(Math.Clamp(x, 0, p.width - 1), Math.Clamp(y, 0, p.height - 1)).a;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void ModelIsOpaqueInsideAndTransparentOutside(string name)
    {
        foreach (int size in new[] { 64, 160 })
        {
            var p = YoyoPictures.Model(name, size);
            Assert.Equal(size, p.width);
            Assert.Equal(size, p.height);
            Assert.Equal(size * size * 4, p.Rgba.Length);
            // corners and the middle of every edge are clear
            foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1), (size / 2, 0), (0, size / 2), (size - 1, size / 2), (size / 2, size - 1) })
                Assert.Equal(0, p.At(x, y).a);
            // the whole body, from the hub to just inside the rim, is solid
            float scale = size / 2f / Half;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distances are measured from the pixel's centre, hence the added half.
                    float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                    // The limit stays 5% of the radius and one more pixel inside the rim, so its
                    // softened edge isn't tested. At 64 pixels that is 0.95 * 27.8 - 1, about
                    // 25.4.
                    if (MathF.Sqrt(dx * dx + dy * dy) < 0.95f * scale - 1f)
                        Assert.True(p.At(x, y).a == 255, $"{name} at {size}: pixel {x},{y} is not opaque");
                }
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void OnlyTheTopTierHaveAGlowRing(string name)
    {
        var p = YoyoPictures.Model(name, 256);
        bool top = name is "Shinobi" or "Rich" or "Tasty";
        // Takes 24 samples, 15 degrees apart, just outside the body: about 118 pixels from the
        // centre, where the border is at 128.
        double mean = Enumerable.Range(0, 24).Average(k => AlphaAt(p, 1.06f, k * 15f));
        if (top) Assert.True(mean > 60, $"{name}: the glow ring is missing (mean alpha {mean:0})");
        else Assert.Equal(0, mean);
    }

    [Fact]
    public void EveryModelLooksDifferent()
    {
        var pictures = YoyoTable.BuiltIn.Names.Select(n => YoyoPictures.Model(n, 96)).ToList();
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                double diff = 0;
                for (int k = 0; k < pictures[i].Rgba.Length; k++) diff += Math.Abs(pictures[i].Rgba[k] - pictures[j].Rgba[k]);
                // The average runs over all bytes, including the clear corners that the models
                // share, so the visible parts must differ by more than the limit of 8 levels.
                diff /= pictures[i].Rgba.Length;
                Assert.True(diff > 8, $"{YoyoTable.BuiltIn.Names[i]} and {YoyoTable.BuiltIn.Names[j]} look almost the same ({diff:0.0})");
            }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void RenderingTwiceGivesTheSameBytes(string name)
    {
        Assert.Equal(YoyoPictures.Model(name, 128).Rgba, YoyoPictures.Model(name, 128).Rgba);
    }

    [Theory]
    [InlineData("SHINOBI", "Shinobi")]
    [InlineData("tasty", "Tasty")]
    [InlineData("no such yoyo", "Default")]
    [InlineData("", "Default")]
    public void NamesMatchWithoutRegardToCaseAndUnknownNamesGiveDefault(string asked, string expected)
    {
        // Comparing whole pictures shows that the fallback is the Default model itself, for an
        // empty name as well as an unknown one.
        Assert.Equal(YoyoPictures.Model(expected, 64).Rgba, YoyoPictures.Model(asked, 64).Rgba);
    }
}

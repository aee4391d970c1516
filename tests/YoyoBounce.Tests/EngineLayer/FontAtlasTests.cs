namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Rendering;

/// <summary>The font atlas packs glyphs without overlap, each in its clear border, and wastes little room.</summary>
public class FontAtlasTests
{
    /// <summary>Glyph sizes like a bold face's at <paramref name="size"/> pixels: narrow and wide letters, low
    /// punctuation, a blank space, in a repeatable spread.</summary>
    static (int w, int h)[] Face(int size, int count, int seed)
    {
        var g = new (int w, int h)[count];
        uint x = (uint)seed * 2654435761u + 7;
        for (int i = 0; i < count; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            int kind = (int)(x % 5);
            g[i] = kind switch
            {
                0 => (size / 5 + (int)(x >> 8) % (size / 6 + 1), size / 4 + (int)(x >> 16) % (size / 5 + 1)), // punctuation
                1 => (size * 3 / 4 + (int)(x >> 8) % (size / 4 + 1), size * 3 / 4 + (int)(x >> 16) % (size / 5 + 1)), // capitals
                _ => (size / 3 + (int)(x >> 8) % (size / 3 + 1), size / 2 + (int)(x >> 16) % (size / 2 + 1)), // lower case
            };
        }
        g[0] = (0, 0); // the space, with nothing to draw
        return g;
    }

    public static TheoryData<string, (int w, int h)[]> Sets => new()
    {
        { "the 40-pixel cut", Face(40, 95, 1) },
        { "the 96-pixel cut", Face(96, 95, 2) },
        { "the 200-pixel capitals", Face(200, 55, 3) },
        { "the digits", Face(400, 13, 4) },
        { "one glyph", new[] { (17, 23) } },
        { "one very wide glyph among small ones", new[] { (300, 20), (5, 5), (6, 9), (7, 3), (0, 0) } },
        { "all blank", new[] { (0, 0), (0, 0) } },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_has_its_own_place_with_its_border_inside_the_atlas(string name, (int w, int h)[] glyphs)
    {
        const int p = FontAtlas.Padding;
        var (width, height, at) = FontAtlas.Pack(glyphs);
        Assert.True(width % 4 == 0 && width > 0 && height > 0, name + ": atlas " + width + "x" + height);
        Assert.Equal(glyphs.Length, at.Length);
        for (int i = 0; i < glyphs.Length; i++)
        {
            var (x, y) = at[i];
            Assert.True(x - p >= 0 && y - p >= 0 && x + glyphs[i].w + p <= width && y + glyphs[i].h + p <= height,
                $"{name}: glyph {i} at ({x},{y}) with its border leaves the {width}x{height} atlas");
            for (int j = 0; j < i; j++)
            {
                // the borders may touch; a glyph may not reach into another's border
                bool apart = x + glyphs[i].w + p <= at[j].x - p || at[j].x + glyphs[j].w + p <= x - p
                    || y + glyphs[i].h + p <= at[j].y - p || at[j].y + glyphs[j].h + p <= y - p;
                Assert.True(apart, $"{name}: glyphs {i} and {j} overlap");
            }
        }
    }

    [Theory]
    [InlineData(40, 95)]
    [InlineData(96, 95)]
    [InlineData(200, 55)]
    [InlineData(400, 13)]
    public void A_face_takes_little_more_room_than_its_glyphs(int size, int count)
    {
        var glyphs = Face(size, count, size);
        long need = glyphs.Sum(g => (long)(g.w + 2 * FontAtlas.Padding) * (g.h + 2 * FontAtlas.Padding));
        var (width, height, _) = FontAtlas.Pack(glyphs);
        // raylib's own atlas for such a face is a power-of-two square or half of one, about three times this
        Assert.True(width * (long)height <= need * 13 / 10, $"{width}x{height} for {need} pixels of glyphs");
    }

    [Fact]
    public void The_same_glyphs_are_packed_the_same_way()
    {
        var glyphs = Face(96, 95, 5);
        var a = FontAtlas.Pack(glyphs);
        var b = FontAtlas.Pack(glyphs.ToArray());
        Assert.Equal((a.width, a.height), (b.width, b.height));
        Assert.Equal(a.at, b.at);
    }
}

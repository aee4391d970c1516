using R = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace YoyoBounce.Engine.Rendering;

/// <summary>
/// A cut of the font as one texture: raylib rasterises the glyphs, and they are packed here tightly, tallest first,
/// in shelves across an atlas as wide as makes it smallest. raylib's own atlas is a power-of-two square (or half
/// of one) with a row per font size, about three times the glyphs' area: 4 MB for the 200-pixel cut where the
/// glyphs need 1.7, and it is held twice over while it is made (as one channel and as two). Each glyph keeps
/// the same clear border, and the texels around it are the same, so text draws exactly as before.
/// </summary>
public static class FontAtlas
{
    /// <summary>Clear texels around each glyph, as raylib leaves them (its quads reach this far past the glyph).</summary>
    public const int Padding = 4;

    /// <summary>Where each glyph of the given sizes goes (its top-left corner, inside its border) in an atlas of
    /// the returned size. The width is a multiple of 4 (rows of whole words); zero-sized glyphs take a place too.</summary>
    public static (int width, int height, (int x, int y)[] at) Pack(ReadOnlySpan<(int w, int h)> glyphs, int padding = Padding)
    {
        int n = glyphs.Length;
        var order = new int[n];
        var heights = new int[n];
        long area = 0;
        int widest = 4;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            heights[i] = glyphs[i].h;
            int sw = glyphs[i].w + 2 * padding, sh = glyphs[i].h + 2 * padding;
            area += (long)sw * sh;
            widest = Math.Max(widest, sw);
        }
        // tallest first; ties keep their order
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        // the narrowest width that fits the widest glyph up to twice the square's: the smallest atlas wins
        int side = (int)Math.Ceiling(Math.Sqrt(area));
        int from = Round4(Math.Max(widest, side * 7 / 10)), to = Round4(Math.Max(widest, side * 2));
        int bestWidth = from, bestHeight = int.MaxValue;
        for (int w = from; w <= to; w += 4)
        {
            int h = Shelves(glyphs, order, padding, w, null);
            if ((long)w * h < (long)bestWidth * bestHeight) { bestWidth = w; bestHeight = h; }
        }
        var at = new (int x, int y)[n];
        bestHeight = Math.Max(1, Shelves(glyphs, order, padding, bestWidth, at));
        return (bestWidth, bestHeight, at);
    }

    static int Round4(int v) => (v + 3) & ~3;

    /// <summary>Lays the glyphs in shelves across <paramref name="width"/>; the height they take.</summary>
    static int Shelves(ReadOnlySpan<(int w, int h)> glyphs, int[] order, int padding, int width, (int x, int y)[]? at)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int sw = glyphs[i].w + 2 * padding, sh = glyphs[i].h + 2 * padding;
            if (x + sw > width) { y += shelf; x = 0; shelf = 0; }
            if (at != null) at[i] = (x + padding, y + padding);
            x += sw;
            shelf = Math.Max(shelf, sh);
        }
        return y + shelf;
    }

    /// <summary>
    /// The font at <paramref name="size"/> pixels from a font file's bytes (checked by <see cref="FontFile"/>), its
    /// glyphs those of <paramref name="codepoints"/> (null: the 95 printable ASCII characters); null when it holds
    /// no font raylib can rasterise. The glyphs' own images are not kept: text is drawn from the atlas.
    /// </summary>
    public static unsafe RFont? Load(byte[] fontFile, int size, int[]? codepoints)
    {
        int count = codepoints?.Length ?? 95;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* file = fontFile)
        fixed (int* cp = codepoints)
            glyphs = R.LoadFontData(file, fontFile.Length, size, cp, count, Raylib_cs.FontType.Default);
        if (glyphs == null) return null;

        var sizes = new (int w, int h)[count];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            bool blank = img.Data == null || img.Width <= 0 || img.Height <= 0;
            if (!blank && img.Format != Raylib_cs.PixelFormat.UncompressedGrayscale)
            {
                R.UnloadFontData(glyphs, count); // not the one-channel glyphs this packer copies: raylib's own atlas instead
                return null;
            }
            sizes[i] = blank ? (0, 0) : (img.Width, img.Height);
        }
        var (width, height, at) = Pack(sizes);

        // two channels as raylib's font textures have: white, and the glyph's coverage as its alpha
        var pixels = (byte*)R.MemAlloc((uint)(width * height * 2));
        var texels = new Span<ushort>(pixels, width * height);
        texels.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        var recs = (Raylib_cs.Rectangle*)R.MemAlloc((uint)(sizeof(Raylib_cs.Rectangle) * count));
        for (int i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = at[i];
            var src = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++)
            {
                byte* o = pixels + ((y + row) * width + x) * 2 + 1;
                for (int col = 0; col < w; col++) o[col * 2] = src[row * w + col];
            }
            recs[i] = new Raylib_cs.Rectangle(x, y, w, h);
            R.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha };
        var texture = R.LoadTextureFromImage(atlas);
        R.UnloadImage(atlas);
        return new RFont { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}

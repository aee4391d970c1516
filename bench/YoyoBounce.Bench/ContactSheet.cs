
/*
 * Composes one tall art sheet in memory and saves it as a PNG. Drawing runs back to front and top
 * to bottom: each section takes its top edge from the one above (ty, then py, then sy), so a
 * change of height in one moves those below it. The helpers paint straight onto the sheet, and
 * Rect, Blit, TileOver and, through Rect, Text all end in Put, which blends one pixel. Put does no
 * bounds check, so clipping is the job of its callers.
 */
namespace YoyoBounce.Bench;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;

/// <summary>
/// One PNG with every picture of the game, for looking at the art: the fifteen yo-yos on their palettes
/// (large, at 64 px and at 32 px, with the palette swatches and the name), the scene tiles laid over
/// palette backgrounds, the three top-tier pictures tiled with a sample button on top, and the shapes and icons.
/// </summary>
public static class ContactSheet
{
    /// <summary>
    /// Five columns of 312 px, the cell width in Write; the two must change together.
    /// </summary>
    const int Width = 1560;

    public static void Write(string path)
    {
        var sheet = new Pixmap(Width, 2700);
        var ink = Color.Hex("#101216");
        // Covers the whole sheet first, and Put leaves alpha at 255, so later drawing blends over
        // an opaque ground.
        Rect(sheet, 0, 0, sheet.width, sheet.height, Color.Hex("#202329"));

        // the fifteen yo-yos, five to a row
        const int cw = 312, ch = 400;
        // The sections below start at 3 * ch + 20 = 1220, which leaves room for three rows of
        // five. A sixteenth name would land at y = 1200 and run into the scene tiles.
        for (int i = 0; i < YoyoTable.BuiltIn.Names.Length; i++)
        {
            string name = YoyoTable.BuiltIn.Names[i];
            var pal = YoyoTable.BuiltIn.For(name);
            // Index 7 gives column 2, row 1, so its cell starts at (624, 400).
            int x = (i % 5) * cw, y = (i / 5) * ch;
            Rect(sheet, x + 2, y + 2, cw - 4, ch - 4, pal.Background);
            // 28 = (312 - 256) / 2 centres the large picture in its cell.
            Blit(sheet, YoyoPictures.Model(name, 256), x + 28, y + 14, Color.White);
            Blit(sheet, YoyoPictures.Model(name, 64), x + 24, y + 282, Color.White);
            Blit(sheet, YoyoPictures.Model(name, 32), x + 100, y + 298, Color.White);
            Rect(sheet, x + 230, y + 290, 24, 24, pal.Accent);
            // The background swatch lies on the same background colour, so a slightly larger
            // square in a changed shade goes under it as a 2 px rim; without that it could not be
            // seen.
            Rect(sheet, x + 258, y + 290, 24, 24, pal.Background.Shade(0.8f));
            Rect(sheet, x + 260, y + 292, 20, 20, pal.Background);
            // Upper case is needed because the font has no small letters. At scale 3 a character
            // advances 18 px, so 16 characters fit between x + 24 and the cell's right edge.
            Text(sheet, name.ToUpperInvariant(), x + 24, y + 360, 3, pal.Accent);
        }

        // the scene tiles, each over a dark palette background (upper part, drawn white) and a light one
        // (lower part, the tile tinted black so it reads as a darker shade)
        int ty = 3 * ch + 20;
        Text(sheet, "SCENE TILES", 20, ty, 3, Color.White);
        // Both lists are indexed by scene, so each needs at least as many names as
        // BackgroundArt.Scenes, or the loop runs past the end of the array.
        string[] over = { "Default", "Jam", "Grassy", "Edge", "90s" };
        string[] light = { "Bubblegum", "Vintage", "Apples", "Ancient", "Bubblegum" };
        for (int i = 0; i < BackgroundArt.Scenes.Length; i++)
        {
            var pal = YoyoTable.BuiltIn.For(over[i]);
            var lp = YoyoTable.BuiltIn.For(light[i]);
            int x = 10 + i * cw, y = ty + 40;
            var tile = BackgroundArt.SceneTile(BackgroundArt.Scenes[i], 128);
            Rect(sheet, x, y, 292, 200, pal.Background);
            // 292 px is wider than two 128 px tiles, so the seams between repeats show.
            TileOver(sheet, tile, x, y, 292, 200, Color.White);
            Rect(sheet, x, y + 200, 292, 92, lp.Background);
            // The black tint zeroes the tile's colours and leaves its alpha, which then sets how
            // much the background darkens. The pattern starts again from the tile's first row here
            // and does not carry on from the band above.
            TileOver(sheet, tile, x, y + 200, 292, 92, Color.Black);
            Text(sheet, BackgroundArt.Scenes[i].ToUpperInvariant(), x + 12, y + 300, 3, Color.White);
        }

        // the three top-tier pictures, tiled twice across, with a button in the accent on top
        int py = ty + 390;
        Text(sheet, "TOP TIER PICTURES", 20, py, 3, Color.White);
        string[] withPictures = YoyoTable.BuiltIn.All.Where(e => e.HasPicture).Select(e => e.name).ToArray();
        // A step of 516 is a 500 px panel and a 16 px space; the third panel ends at 10 + 2 * 516
        // + 500 = 1542, inside the sheet.
        for (int i = 0; i < withPictures.Length; i++)
        {
            string n = withPictures[i];
            var pal = YoyoTable.BuiltIn.For(n);
            int x = 10 + i * 516, y = py + 40;
            TileOver(sheet, YoyoPictures.Tier3(n, 256), x, y, 500, 500, Color.White);
            // The shadow must come before the button that covers it. It is 30 px wider, so
            // starting 15 px further left it shows equally on both sides.
            Blit(sheet, GameArt.Shadow(330, 130, 0.25f), x + 85, y + 312, pal.Accent.Shade(0.35f).WithAlpha(0.28f));
            Blit(sheet, GameArt.RoundedRect(300, 96, 0.25f), x + 100, y + 310, pal.Accent);
            // Centred on the 300 x 96 button: 100 + (300 - 64) / 2 = 218 and 310 + (96 - 64) / 2 =
            // 326.
            Blit(sheet, GameArt.Icon("play", 64), x + 218, y + 326, pal.Background);
            Blit(sheet, YoyoPictures.Model(n, 200), x + 150, y + 60, Color.White);
            Text(sheet, n.ToUpperInvariant(), x + 12, y + 508, 3, Color.White);
        }

        // shapes and icons, tinted the way the game tints them
        int sy = py + 600;
        Text(sheet, "SHAPES AND ICONS", 20, sy, 3, Color.White);
        var def = YoyoTable.BuiltIn.All[0];
        Rect(sheet, 10, sy + 40, Width - 20, 470, def.Background);
        int gx = 30, gy = sy + 60;
        Blit(sheet, GameArt.Disc(96), gx, gy, def.Accent); gx += 120;
        // gx is the running left edge, moved on after each shape. Vertical offsets centre shapes
        // of other heights on the 96 px disc: (96 - 128) / 2 = -16 here, +24 for one 48 px high.
        Blit(sheet, GameArt.Ring(128, 0.06f), gx, gy - 16, def.Accent); gx += 150;
        Blit(sheet, GameArt.Glow(128), gx, gy - 16, def.Accent); gx += 150;
        Blit(sheet, GameArt.Capsule(320, 48), gx, gy + 24, def.Accent.WithAlpha(0.68f)); gx += 340;
        // gx stays put after the shadow, since the button on the next line belongs on top of it.
        Blit(sheet, GameArt.Shadow(230, 100, 0.25f), gx - 10, gy + 14, def.Accent.Shade(0.35f).WithAlpha(0.28f));
        Blit(sheet, GameArt.RoundedRect(200, 64, 0.25f), gx + 5, gy + 20, def.Accent); gx += 240;
        Blit(sheet, GameArt.Sparkle(64), gx, gy + 16, Color.White); gx += 80;
        Blit(sheet, GameArt.Confetti(32, 48), gx, gy + 24, def.Accent); gx += 44;
        Blit(sheet, GameArt.Confetti(32, 48), gx, gy + 24, Color.White); gx += 50;
        Blit(sheet, GameArt.Coin(96), gx, gy, Color.Hex("#FFC83D")); gx += 110;
        Blit(sheet, GameArt.Coin(48), gx, gy + 24, Color.Hex("#FFC83D"));
        var str = GameArt.String(16, 256);
        // Two copies end to end show whether the string joins without a seam; the lower one runs
        // past the sheet's bottom edge and Blit cuts it there.
        for (int k = 0; k < 2; k++) Blit(sheet, str, Width - 60, sy + 50 + k * 256, def.Accent);
        Blit(sheet, GameArt.String(16, 256), Width - 90, sy + 50, Color.White);
        int ix = 30, iy = gy + 150;
        // The row does not wrap: an icon at index 12 would start at 30 + 12 * 128 = 1566, beyond
        // the 1560 px width.
        foreach (string icon in GameArt.IconNames)
        {
            Blit(sheet, GameArt.RoundedRect(112, 112, 0.25f), ix - 8, iy - 8, def.Accent);
            Blit(sheet, GameArt.Icon(icon, 96), ix, iy, def.Background);
            // The offsets 24 and 36 centre the 48 and 24 px versions under the 96 px one, to
            // compare the same icon at small sizes.
            Blit(sheet, GameArt.Icon(icon, 48), ix + 24, iy + 130, Color.White);
            Blit(sheet, GameArt.Icon(icon, 24), ix + 36, iy + 190, Color.White);
            ix += 128;
        }
        Text(sheet, "YOYO BOUNCE ART", Width - 300, sheet.height - 30, 2, Color.Hex("#8A90A0"));
        PngWriter.Save(sheet, path);
    }

    // ---- composing helpers (straight alpha over an opaque sheet) ----

    static void Rect(Pixmap p, int x0, int y0, int w, int h, Color c)
    {
        // The limits are clipped before the loop, so a rectangle partly or wholly outside draws
        // only what lies inside, or nothing.
        for (int y = Math.Max(0, y0); y < Math.Min(p.height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(p.width, x0 + w); x++)
                Put(p, x, y, c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// x and y must be inside the picture: an x beyond the width would land in the next row.
    /// Colours and alpha are in 0..1 and not premultiplied.
    /// </summary>
    static void Put(Pixmap p, int x, int y, float r, float g, float b, float a)
    {
        int i = (y * p.width + x) * 4;
        float k = 1f - a;
        // The cast cuts off the fraction, so 0.5 is added to round. Red 1 at alpha 0.25 over 100
        // gives 63.75 + 75 + 0.5 = 139.25, stored as 139.
        p.Rgba[i] = (byte)Math.Clamp(r * 255f * a + p.Rgba[i] * k + 0.5f, 0, 255);
        p.Rgba[i + 1] = (byte)Math.Clamp(g * 255f * a + p.Rgba[i + 1] * k + 0.5f, 0, 255);
        p.Rgba[i + 2] = (byte)Math.Clamp(b * 255f * a + p.Rgba[i + 2] * k + 0.5f, 0, 255);
        p.Rgba[i + 3] = 255;
    }

    /// <summary>Draws the picture with its colours multiplied by the tint, as the renderer does.</summary>
    static void Blit(Pixmap dst, Pixmap src, int ox, int oy, Color tint)
    {
        for (int y = 0; y < src.height; y++)
        {
            int dy = oy + y;
            if (dy < 0 || dy >= dst.height) continue;
            for (int x = 0; x < src.width; x++)
            {
                int dx = ox + x;
                if (dx < 0 || dx >= dst.width) continue;
                int i = (y * src.width + x) * 4;
                // The tint's alpha scales the picture's own, which is how the shadows are drawn at
                // 0.28.
                float a = src.Rgba[i + 3] / 255f * tint.A;
                if (a <= 0) continue;
                Put(dst, dx, dy, src.Rgba[i] / 255f * tint.R, src.Rgba[i + 1] / 255f * tint.G, src.Rgba[i + 2] / 255f * tint.B, a);
            }
        }
    }

    /// <summary>
    /// Only the right and bottom edges are clipped, so ox and oy must not be negative. Opacity
    /// comes from the tile alone; the tint's alpha is not read.
    /// </summary>
    static void TileOver(Pixmap dst, Pixmap tile, int ox, int oy, int w, int h, Color tint)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The remainder repeats the tile from the area's own corner: with a 128 px tile,
                // column 300 reads tile column 44.
                int i = ((y % tile.height) * tile.width + x % tile.width) * 4;
                float a = tile.Rgba[i + 3] / 255f;
                if (a <= 0 || ox + x >= dst.width || oy + y >= dst.height) continue;
                Put(dst, ox + x, oy + y, tile.Rgba[i] / 255f * tint.R, tile.Rgba[i + 1] / 255f * tint.G, tile.Rgba[i + 2] / 255f * tint.B, a);
            }
    }

    // ---- a 5x7 pixel font for the captions ----

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['B'] = new[] { "#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### " },
        ['C'] = new[] { " ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####" },
        ['D'] = new[] { "#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['F'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    " },
        ['G'] = new[] { " ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### " },
        ['H'] = new[] { "#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['I'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####" },
        ['J'] = new[] { "  ###", "    #", "    #", "    #", "    #", "#   #", " ### " },
        ['K'] = new[] { "#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #" },
        ['L'] = new[] { "#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####" },
        ['M'] = new[] { "#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #" },
        ['N'] = new[] { "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['P'] = new[] { "#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    " },
        ['Q'] = new[] { " ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #" },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['U'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['V'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  " },
        ['W'] = new[] { "#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #" },
        ['X'] = new[] { "#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #" },
        ['Y'] = new[] { "#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['Z'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####" },
        ['0'] = new[] { " ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### " },
        ['1'] = new[] { "  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        ['2'] = new[] { " ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####" },
        ['3'] = new[] { "#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### " },
        ['4'] = new[] { "   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # " },
        ['5'] = new[] { "#####", "#    ", "#### ", "    #", "    #", "#   #", " ### " },
        ['6'] = new[] { "  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### " },
        ['7'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   " },
        ['8'] = new[] { " ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### " },
        ['9'] = new[] { " ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  " },
        ['-'] = new[] { "     ", "     ", "     ", "#####", "     ", "     ", "     " },
        ['.'] = new[] { "     ", "     ", "     ", "     ", "     ", " ##  ", " ##  " },
    };

    /// <summary>
    /// x and y are the top left corner of the first character, and each '#' becomes a square of
    /// scale px. A glyph must have seven rows of at least five characters, or the indexing fails.
    /// </summary>
    static void Text(Pixmap p, string text, int x, int y, int scale, Color c)
    {
        foreach (char ch in text)
        {
            // A character without a glyph, such as a space, draws nothing but still takes its
            // width.
            if (Glyphs.TryGetValue(ch, out var g))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if (g[row][col] == '#') Rect(p, x + col * scale, y + row * scale, scale, scale, c);
            // Five columns and one empty one as the gap between letters.
            x += 6 * scale;
        }
    }
}

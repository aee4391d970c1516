/*
 * Loads every picture into memory before drawing, because the largest width and height among them
 * set the one cell size of the grid.
 */
using R = Raylib_cs.Raylib;

namespace YoyoBounce.Bench;

/// <summary>Lays screenshots side by side into one picture (rows of a given width), scaled down, for looking at many at once.</summary>
public static class Montage
{
    public static void Write(string output, int perRow, float scale, IReadOnlyList<string> inputs)
    {
        var images = inputs.Select(p => R.LoadImage(p)).ToList();
        int w = (int)(images.Max(i => i.Width) * scale), h = (int)(images.Max(i => i.Height) * scale);
        // Rounds up so a part-filled last row gets its height: 7 pictures, 3 per row, give 9 / 3 =
        // 3.
        int rows = (images.Count + perRow - 1) / perRow;
        var sheet = R.GenImageColor(w * Math.Min(perRow, images.Count), h * rows, new Raylib_cs.Color(20, 20, 24, 255));
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            var src = new Raylib_cs.Rectangle(0, 0, img.Width, img.Height);
            // Index 4 with 3 per row lands in column 1, row 1; a smaller picture keeps its cell's
            // top-left corner.
            var dst = new Raylib_cs.Rectangle(i % perRow * w, i / perRow * h, img.Width * scale, img.Height * scale);
            R.ImageDraw(ref sheet, img, src, dst, new Raylib_cs.Color(255, 255, 255, 255));
            R.UnloadImage(img);
        }
        R.ExportImage(sheet, output);
        R.UnloadImage(sheet);
    }
}

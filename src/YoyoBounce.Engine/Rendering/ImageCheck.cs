/*
 * Decodes a saved picture and counts the distinct colours on a coarse grid of its pixels, passing
 * it when they reach a minimum.
 */
using R = Raylib_cs.Raylib;

namespace YoyoBounce.Engine.Rendering;

/// <summary>Checks a screenshot: it exists, decodes, and is not one flat colour (the smoke test's "not blank").</summary>
public static class ImageCheck
{
    public static (bool ok, string why) NotBlank(string path, int minColours = 8)
    {
        if (!File.Exists(path)) return (false, "no screenshot at " + path);
        var img = R.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return (false, "the screenshot does not decode");
            var seen = new HashSet<int>();
            // Steps of at least 1 keep pictures under 64 rows or 36 columns from looping forever;
            // 1280x720 steps 35 across and 11 down.
            for (int y = 0; y < img.Height; y += Math.Max(1, img.Height / 64))
                for (int x = 0; x < img.Width; x += Math.Max(1, img.Width / 36))
                {
                    var c = R.GetImageColor(img, x, y);
                    // Alpha is left out, so pixels differing only in opacity count once.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return seen.Count >= minColours
                ? (true, seen.Count + " colours in " + img.Width + "x" + img.Height)
                : (false, "the screenshot is blank (" + seen.Count + " colours)");
        }
        finally { R.UnloadImage(img); }
    }
}

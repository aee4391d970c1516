namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Rendering;

/// <summary>How well one colour reads on another, and the colours that make a label read on any palette.</summary>
public static class Legibility
{
    /// <summary>What the labels that matter reach against what they are drawn on: the usual mark for text.</summary>
    public const float LabelContrast = 4.5f;

    /// <summary>How far a top-tier picture stays out of the way while a round runs: drawn at this opacity over
    /// the background colour, its brightest coin or sweet is a texture, and the accent reads first.</summary>
    public const float PictureInPlay = 0.25f;

    static float Channel(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Relative luminance of an opaque colour (sRGB).</summary>
    public static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black and white).</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour drawn with its alpha over an opaque one.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0, 1);
        return new Color(under.R + (top.R - under.R) * a, under.G + (top.G - under.G) * a, under.B + (top.B - under.B) * a, 1);
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    /// <summary>
    /// The plate a label in <paramref name="ink"/> sits on: the background colour itself when the label already
    /// reads on it, else the background moved toward near-black (under a light label) or white (under a dark
    /// one) just far enough that it does, so the plate stays a shade of the background.
    /// </summary>
    public static Color Backing(Color ink, Color background, float wanted = LabelContrast)
    {
        var bg = background.WithAlpha(1);
        var opaqueInk = ink.WithAlpha(1);
        if (Ratio(opaqueInk, bg) >= wanted) return bg;
        var toward = Luminance(opaqueInk) > Luminance(bg) ? new Color(0.03f, 0.03f, 0.05f, 1) : Color.White;
        for (int step = 1; step <= 20; step++)
        {
            var c = Mix(bg, toward, step * 0.05f);
            if (Ratio(opaqueInk, c) >= wanted) return c;
        }
        return toward;
    }
}

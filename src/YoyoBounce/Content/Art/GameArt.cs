using System.Numerics;

namespace YoyoBounce.Content.Art;

/// <summary>
/// The game's plain shapes and icons: white (or greyscale where a little shading helps), so the renderer's
/// tint gives them the palette's colour at draw time.
/// </summary>
public static class GameArt
{
    static readonly Vector4 W = Ink.White;
    static Vector4 Grey(float v, float a = 1f) => new(v, v, v, a);
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A white filled circle touching the picture's edges, with a soft anti-aliased rim.</summary>
    public static Pixmap Disc(int size)
    {
        var r = Raster.Centered(size, size, 1f);
        r.Fill(Sdf.Circle(0, 0, 1f - 1.2f / r.scale), W);
        return r.ToPixmap();
    }

    /// <summary>A white ring whose outer edge touches the picture's edges; thickness01 is its width as a fraction of the outer radius.</summary>
    public static Pixmap Ring(int size, float thickness01)
    {
        var r = Raster.Centered(size, size, 1f);
        float outer = 1f - 1.2f / r.scale;
        float t = MathF.Min(1f, MathF.Max(thickness01, 1f / r.scale));
        r.Fill(Sdf.Ring(0, 0, outer - t * 0.5f, t), W);
        return r.ToPixmap();
    }

    /// <summary>A white capsule filling the picture (the target band).</summary>
    public static Pixmap Capsule(int w, int h)
    {
        var r = Raster.TopLeft(w, h, w);
        float hw = MathF.Max(w * 0.5f - 1.2f, 0.25f), hh = MathF.Max(h * 0.5f - 1.2f, 0.25f);
        r.Fill(Sdf.Rect(w * 0.5f, h * 0.5f, hw, hh, MathF.Min(hw, hh)), W);
        return r.ToPixmap();
    }

    /// <summary>A white radial glow, brightest in the middle and fading smoothly to nothing at the edge.</summary>
    public static Pixmap Glow(int size)
    {
        var r = Raster.Centered(size, size, 1f);
        var stops = new (float, Vector4)[9];
        for (int i = 0; i < stops.Length; i++)
        {
            float t = i / (stops.Length - 1f);
            float a = MathF.Exp(-4.2f * t * t) * (1f - t * t * t * t);
            stops[i] = (t, Grey(1f, a));
        }
        r.Fill(Sdf.Circle(0, 0, 1f), Ink.Radial(0, 0, 1f, stops));
        return r.ToPixmap();
    }

    /// <summary>A white rounded rectangle filling the picture; the corner radius is radius01 of the short side.</summary>
    public static Pixmap RoundedRect(int w, int h, float radius01)
    {
        var r = Raster.TopLeft(w, h, w);
        float rad = Math.Clamp(radius01, 0f, 0.5f) * MathF.Min(w, h);
        r.Fill(Sdf.Rect(w * 0.5f, h * 0.5f, MathF.Max(w * 0.5f - 1.2f, 0.25f), MathF.Max(h * 0.5f - 1.2f, 0.25f), MathF.Max(rad - 1.2f, 0f)), W);
        return r.ToPixmap();
    }

    /// <summary>
    /// A soft, blurred rounded rectangle for drop shadows, fading out before the picture's edges. It is white like
    /// the other shapes so the tint sets its colour: the accent darkened, at low opacity.
    /// </summary>
    public static Pixmap Shadow(int w, int h, float radius01)
    {
        var r = Raster.TopLeft(w, h, w);
        float margin = MathF.Min(w, h) * 0.12f;
        float hw = w * 0.5f - margin, hh = h * 0.5f - margin;
        float rad = Math.Clamp(radius01, 0f, 0.5f) * 2f * MathF.Min(hw, hh);
        r.Fill(Sdf.Rect(w * 0.5f, h * 0.5f, hw, hh, rad), W, margin * 1.9f);
        return r.ToPixmap();
    }

    /// <summary>
    /// The yo-yo's string: a thin twisted cord down the middle of the picture, light grey with white and darker
    /// twists so the tint colours it; the twist repeats a whole number of times, so the picture tiles vertically.
    /// </summary>
    public static Pixmap String(int w, int h) => String(w, h, 0);

    /// <summary>The same cord drawn with its origin moved down by shift pixels (for checking the wrap-around).</summary>
    internal static Pixmap String(int w, int h, int shift)
    {
        var r = new Raster(w, h, 1f, 0f, -shift);
        r.wrap = true;
        float cx = w * 0.5f, half = MathF.Max(1.2f, w * 0.2f);
        int twists = Math.Max(1, (int)MathF.Round(h / (half * 3.2f)));
        float period = h / (float)twists;
        var cord = Sdf.Rect(cx, h * 0.5f, half, h * 0.5f + 2f);
        // round shading across the cord
        r.Fill(cord, Ink.Linear(cx - half, 0, cx + half, 0, (0f, Grey(0.72f)), (0.35f, Grey(0.97f)), (0.6f, Grey(0.9f)), (1f, Grey(0.66f))));
        // the strands: slanted grooves and highlights, one pair per twist
        r.clip = Sdf.Rect(cx, h * 0.5f, half, h * 0.5f + 2f);
        float slant = half * 1.3f;
        for (int i = 0; i < twists; i++)
        {
            float y = i * period;
            r.Fill(Sdf.Line(cx - half * 1.2f, y + slant, cx + half * 1.2f, y - slant, MathF.Max(1f, half * 0.35f)), Grey(0.55f, 0.55f));
            r.Fill(Sdf.Line(cx - half * 1.2f, y + period * 0.5f + slant, cx + half * 1.2f, y + period * 0.5f - slant, MathF.Max(1f, half * 0.28f)), Grey(1f, 0.9f));
        }
        r.clip = null;
        return r.ToPixmap();
    }

    /// <summary>A white four-point star with a faint halo.</summary>
    public static Pixmap Sparkle(int size)
    {
        var r = Raster.Centered(size, size, 1f);
        r.Fill(Sdf.Circle(0, 0, 0.62f), Ink.Radial(0, 0, 0.62f, (0f, Grey(1f, 0.45f)), (0.5f, Grey(1f, 0.15f)), (1f, Grey(1f, 0f))));
        // concave sides: the star is what is left of a square after four circles bite into it
        float e = 0.97f;
        var star = Sdf.Rect(0, 0, e, e, 0, MathF.PI / 4).Intersect(Sdf.Circle(0, 0, e));
        float c = 0.98f, k = 0.86f;
        foreach (var (sx, sy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            star = star.Subtract(Sdf.Circle(sx * c, sy * c, k));
        r.Fill(star, W);
        r.Fill(Sdf.Circle(0, 0, 0.14f), W);
        return r.ToPixmap();
    }

    /// <summary>A white rounded rectangle for confetti.</summary>
    public static Pixmap Confetti(int w, int h) => RoundedRect(w, h, 0.25f);

    /// <summary>
    /// A coin in greys: a bright face, a darker rim with a bevel, and an embossed "Y" mark; the tint turns it gold
    /// (or any other colour).
    /// </summary>
    public static Pixmap Coin(int size)
    {
        var r = Raster.Centered(size, size, 1f);
        float px = 1f / r.scale;
        r.Fill(Sdf.Circle(0, 0, 1f - 1.2f * px), Grey(0.62f));
        r.Fill(Sdf.Circle(0, 0, 0.9f), Ink.Linear(-0.6f, -0.7f, 0.6f, 0.7f, (0f, Grey(0.88f)), (1f, Grey(0.7f))));
        r.Fill(Sdf.Circle(0, 0, 0.76f), Ink.Linear(-0.5f, -0.6f, 0.5f, 0.6f, (0f, Grey(0.98f)), (1f, Grey(0.84f))));
        r.Fill(Sdf.Arc(0, 0, 0.83f, Sdf.Deg(-165), Sdf.Deg(-100), 0.07f), Grey(1f, 0.9f));
        r.Fill(Sdf.Ring(0, 0, 0.76f, 0.035f), Grey(0.66f));
        var y = Sdf.Path(0.17f, P(-0.3f, -0.38f), P(0f, -0.02f), P(0.3f, -0.38f)).Union(Sdf.Line(0f, -0.02f, 0f, 0.42f, 0.17f));
        r.Fill(y.Move(0.035f, 0.045f), Grey(0.6f, 0.9f));
        r.Fill(y.Move(-0.02f, -0.025f), Grey(1f));
        r.Fill(y, Grey(0.8f));
        r.Fill(Sdf.Ellipse(-0.36f, -0.42f, 0.2f, 0.08f, Sdf.Deg(-40)), Grey(1f, 0.55f), 0.08f);
        return r.ToPixmap();
    }

    public static readonly string[] IconNames = { "play", "store", "retry", "home", "back", "music", "music-off", "continue", "close", "erase", "check" };

    /// <summary>A white icon (see IconNames); an unknown name gives a transparent picture.</summary>
    public static Pixmap Icon(string name, int size)
    {
        var r = Raster.Centered(size, size, 1f);
        const float stroke = 0.16f;
        switch (name)
        {
            case "play":
                r.Fill(Sdf.Polygon(P(-0.3f, -0.5f), P(0.56f, 0f), P(-0.3f, 0.5f)).Grow(0.1f).Move(-0.04f, 0), W);
                break;
            case "store":
                r.Fill(Sdf.Arc(0, -0.3f, 0.27f, Sdf.Deg(-180), Sdf.Deg(0), 0.13f), W);
                r.Fill(Sdf.Polygon(P(-0.6f, -0.22f), P(0.6f, -0.22f), P(0.52f, 0.66f), P(-0.52f, 0.66f)).Grow(0.07f).Move(0, 0.02f), W);
                r.Erase(Sdf.Circle(-0.27f, -0.04f, 0.07f));
                r.Erase(Sdf.Circle(0.27f, -0.04f, 0.07f));
                break;
            case "retry":
            {
                float a0 = Sdf.Deg(-50), a1 = Sdf.Deg(235);
                r.Fill(Sdf.Arc(0, 0.04f, 0.56f, a0, a1, stroke), W);
                // arrowhead at the start of the arc, pointing along it (clockwise on screen)
                float ex = 0.56f * MathF.Cos(a0), ey = 0.04f + 0.56f * MathF.Sin(a0);
                float tx = -MathF.Sin(a0), ty = MathF.Cos(a0); // direction of decreasing angle is -tangent
                float hx = -tx, hy = -ty;
                float nx = MathF.Cos(a0), ny = MathF.Sin(a0);
                r.Fill(Sdf.Polygon(P(ex + hx * 0.3f, ey + hy * 0.3f), P(ex + nx * 0.26f, ey + ny * 0.26f), P(ex - nx * 0.26f, ey - ny * 0.26f)).Grow(0.04f), W);
                break;
            }
            case "home":
                r.Fill(Sdf.Path(stroke, P(-0.66f, -0.02f), P(0f, -0.62f), P(0.66f, -0.02f)), W);
                r.Fill(Sdf.Rect(0, 0.3f, 0.44f, 0.36f, 0.08f).Subtract(Sdf.Rect(0, 0.5f, 0.13f, 0.26f, 0.06f)), W);
                r.Fill(Sdf.Rect(0.36f, -0.42f, 0.07f, 0.16f, 0.03f), W);
                break;
            case "back":
                r.Fill(Sdf.Line(0.6f, 0, -0.5f, 0, stroke), W);
                r.Fill(Sdf.Path(stroke, P(-0.08f, -0.46f), P(-0.54f, 0f), P(-0.08f, 0.46f)), W);
                break;
            case "music":
                MusicNote(r);
                break;
            case "music-off":
                MusicNote(r);
                r.Erase(Sdf.Line(-0.7f, -0.7f, 0.7f, 0.7f, stroke + 0.16f));
                r.Fill(Sdf.Line(-0.68f, -0.68f, 0.68f, 0.68f, stroke), W);
                break;
            case "continue":
            {
                r.Fill(Sdf.Rect(0, 0, 0.74f, 0.56f, 0.14f), W);
                for (int i = 0; i < 5; i++)
                {
                    float x = -0.48f + i * 0.24f;
                    r.Erase(Sdf.Rect(x, -0.43f, 0.055f, 0.045f, 0.02f));
                    r.Erase(Sdf.Rect(x, 0.43f, 0.055f, 0.045f, 0.02f));
                }
                r.Erase(Sdf.Polygon(P(-0.15f, -0.22f), P(0.25f, 0f), P(-0.15f, 0.22f)).Grow(0.04f));
                break;
            }
            case "close":
                r.Fill(Sdf.Line(-0.46f, -0.46f, 0.46f, 0.46f, stroke + 0.02f).Union(Sdf.Line(-0.46f, 0.46f, 0.46f, -0.46f, stroke + 0.02f)), W);
                break;
            case "erase":
                r.Fill(Sdf.Polygon(P(-0.66f, 0f), P(-0.26f, -0.44f), P(0.62f, -0.44f), P(0.62f, 0.44f), P(-0.26f, 0.44f)).Grow(0.08f), W);
                r.Erase(Sdf.Line(0.0f, -0.18f, 0.36f, 0.18f, 0.12f).Union(Sdf.Line(0.0f, 0.18f, 0.36f, -0.18f, 0.12f)));
                break;
            case "check":
                r.Fill(Sdf.Path(stroke + 0.03f, P(-0.52f, 0.02f), P(-0.16f, 0.4f), P(0.56f, -0.42f)), W);
                break;
        }
        return r.ToPixmap();
    }

    static void MusicNote(Raster r)
    {
        var heads = Sdf.Ellipse(-0.36f, 0.46f, 0.2f, 0.15f, Sdf.Deg(-22)).Union(Sdf.Ellipse(0.4f, 0.32f, 0.2f, 0.15f, Sdf.Deg(-22)));
        var stems = Sdf.Line(-0.19f, 0.42f, -0.19f, -0.46f, 0.11f).Union(Sdf.Line(0.57f, 0.28f, 0.57f, -0.6f, 0.11f));
        var beam = Sdf.Polygon(P(-0.245f, -0.4f), P(0.625f, -0.54f), P(0.625f, -0.76f), P(-0.245f, -0.62f)).Grow(0.02f);
        r.Fill(heads.Union(stems).Union(beam), W);
    }
}

namespace YoyoBounce.Engine.Rendering;

/// <summary>A colour as four floats r, g, b, a, each from 0 to 1 (straight, not premultiplied, alpha).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    /// <summary>From 0-255 channels, e.g. Color.Rgb(0xFF, 0x5C, 0x8A).</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        int r = Convert.ToInt32(s[..2].ToString(), 16), g = Convert.ToInt32(s[2..4].ToString(), 16), b = Convert.ToInt32(s[4..6].ToString(), 16);
        int a = s.Length >= 8 ? Convert.ToInt32(s[6..8].ToString(), 16) : 255;
        return Rgb(r, g, b, a);
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Mixes toward another colour by t (0 = this, 1 = other), alpha included.</summary>
    public Color Lerp(Color o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>Darker (factor below 1) or lighter toward white (factor above 1), keeping alpha.</summary>
    public Color Shade(float factor) => factor <= 1f
        ? new(R * factor, G * factor, B * factor, A)
        : Lerp(new Color(1, 1, 1, A), Math.Min(1f, factor - 1f));

    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

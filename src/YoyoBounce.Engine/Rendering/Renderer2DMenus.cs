using System.Numerics;
using R = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;

/// <summary>The focus ring round the focused button, and the shapes and lettering a menu drawn over the scene is made of.</summary>
public sealed partial class Renderer2D
{
    const float RingGap = Focus.RingGap, RingWidth = Focus.RingWidth; // design pixels

    /// <summary>The ring sits just outside the button, in the colour of the button's own face (the palette's accent).</summary>
    void DrawFocusRing()
    {
        var b = Focus.current;
        if (!Focus.visible || b == null || !Focus.CanFocus(b) || HeldMenu.isOpen) return;
        var (c, size) = Focus.RingOf(b);
        bool round = MathF.Abs(size.X - size.Y) < 0.03f * Math.Max(size.X, size.Y);
        Ring(c, size.X, size.Y, round ? 1f : 0.62f, RingWidth, FaceColour(b));
    }

    static Color FaceColour(Button b)
    {
        foreach (var c in b.gameObject.components) if (c is Image img && img.dropShadow) return Tint(img).WithAlpha(1);
        foreach (var t in b.transform.children)
            foreach (var c in t.gameObject.components) if (c is Image img && img.dropShadow) return Tint(img).WithAlpha(1);
        return GamePolicy.Current.RingColour;
    }

    /// <summary>A rounded outline centred on a design pixel; roundness 1 makes a square a circle.</summary>
    public void Ring(Vector2 centre, float w, float h, float roundness, float thickness, Color ink)
    {
        Vector2 tl = Win(new Vector2(centre.X - w / 2, centre.Y - h / 2));
        var rect = new RRect(tl.X, tl.Y, w * scale, h * scale);
        R.DrawRectangleRoundedLinesEx(rect, roundness, 24, Math.Max(2f, thickness * scale), ToR(ink));
    }

    /// <summary>A filled rounded rectangle given in design pixels (top-left, size); corner radius a quarter of the short side by default.</summary>
    public void Box(float x, float y, float w, float h, Color fill, float roundness = 0.5f)
    {
        Vector2 tl = Win(new Vector2(x, y));
        R.DrawRectangleRounded(new RRect(tl.X, tl.Y, w * scale, h * scale), roundness, 24, ToR(fill));
    }

    public void Label(string text, float x, float y, float designSize, Color ink, TextAlign align)
    {
        float size = designSize * scale;
        if (size < 1) return;
        var font = fonts.For(text, size);
        float spacing = 4 * scale;
        Vector2 m = R.MeasureTextEx(font, text, size, spacing);
        Vector2 c = Win(new Vector2(x, y));
        float left = align switch { TextAlign.Left => c.X, TextAlign.Right => c.X - m.X, _ => c.X - m.X / 2 };
        Text(font, text, new Vector2(left, c.Y - m.Y / 2), size, spacing, ToR(ink));
        TextsDrawn++;
    }

    /// <summary>A filled circle centred on a design pixel, its radius in design pixels.</summary>
    public void Disc(Vector2 centre, float radius, Color fill) => R.DrawCircleV(Win(centre), radius * scale, ToR(fill));

    /// <summary>Darkens the whole window (a menu over the scene), blending straight rather than premultiplied.</summary>
    public void Dim(Color shade)
    {
        SetPremultiplied(false);
        R.DrawRectangle(0, 0, R.GetScreenWidth(), R.GetScreenHeight(), ToR(shade));
    }
}

using System.Numerics;
using R = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;

/// <summary>The focus ring around the focused button, and the menus drawn over the scene (<see cref="MenuPanel"/> and its widgets).</summary>
public sealed partial class Renderer2D
{
    const float RingGap = Focus.RingGap, RingWidth = Focus.RingWidth; // design pixels

    /// <summary>The ring sits just outside the button, in the colour of the button's own face (else the game's <see cref="GamePolicy.RingColour"/>).</summary>
    void DrawFocusRing()
    {
        var b = Focus.Current;
        if (!Focus.Visible || b == null || !Focus.CanFocus(b) || HeldMenu.IsOpen) return;
        var (c, size) = Focus.RingOf(b);
        bool circular = MathF.Abs(size.X - size.Y) < 0.03f * Math.Max(size.X, size.Y);
        Ring(c, size.X, size.Y, circular ? 1f : 0.62f, RingWidth, FaceColour(b));
    }

    static Color FaceColour(Button b)
    {
        foreach (var c in b.GameObject.components) if (c is Image img && img.DropShadow) return Tint(img).WithAlpha(1);
        foreach (var t in b.Transform.children)
            foreach (var c in t.GameObject.components) if (c is Image img && img.DropShadow) return Tint(img).WithAlpha(1);
        return b.GameObject.instance.Policy.RingColour;
    }

    /// <summary>A rounded outline centred on a design pixel; roundness 1 makes a square a circle.</summary>
    void Ring(Vector2 centre, float w, float h, float roundness, float thickness, Color ink)
    {
        Vector2 tl = Win(new Vector2(centre.X - w / 2, centre.Y - h / 2));
        var rect = new RRect(tl.X, tl.Y, w * scale, h * scale);
        R.DrawRectangleRoundedLinesEx(rect, roundness, 24, Math.Max(2f, thickness * scale), ToR(ink));
    }

    /// <summary>A filled rounded rectangle given in design pixels (top-left, size); corner radius a quarter of the short side by default.</summary>
    void Box(float x, float y, float w, float h, Color fill, float roundness = 0.5f)
    {
        Vector2 tl = Win(new Vector2(x, y));
        R.DrawRectangleRounded(new RRect(tl.X, tl.Y, w * scale, h * scale), roundness, 24, ToR(fill));
    }

    void Label(string text, float x, float y, float designSize, Color ink, TextAlign align)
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
    void Disc(Vector2 centre, float radius, Color fill) => R.DrawCircleV(Win(centre), radius * scale, ToR(fill));

    /// <summary>Darkens the whole window (a menu over the scene), blending straight rather than premultiplied.</summary>
    void Dim(Color shade)
    {
        SetPremultiplied(false);
        R.DrawRectangle(0, 0, R.GetScreenWidth(), R.GetScreenHeight(), ToR(shade));
    }

    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    /// <summary>
    /// A menu over the dimmed scene, in the game's two colours: a panel in the background colour with a soft
    /// shadow, its title, lines and hint in the accent, the rows as accent buttons with background-coloured
    /// lettering (a quiet row outlined instead), and the ring on the chosen row while it shows.
    /// </summary>
    public void DrawMenu(MenuPanel panel, FocusRing ring, Color accent, Color background)
    {
        accent = accent.WithAlpha(1); background = background.WithAlpha(1);
        Dim(new Color(0.04f, 0.04f, 0.06f, 0.62f));
        Box(panel.X - 4, panel.Y + 22, panel.Width + 8, panel.Height + 8, accent.Shade(0.3f).WithAlpha(0.3f), 0.12f);
        Box(panel.X, panel.Y, panel.Width, panel.Height, background, 0.12f);
        float cx = panel.CentreX;
        Label(panel.Title, cx, panel.TitleY, panel.TitleSize, accent, TextAlign.Center);
        for (int i = 0; i < panel.Lines.Length; i++)
            Label(panel.Lines[i], cx, panel.LinesY + i * panel.LineGap, panel.LineSize, accent, TextAlign.Center);

        var list = panel.List;
        for (int i = 0; i < list.Rows.Count; i++)
        {
            var row = list.Rows[i];
            float y = list.RowY(i);
            Color ink = RowFace(list, y, row.Quiet, accent, background);
            switch (row)
            {
                case MenuSlider s: Slider(list, s, y, ink, accent); break;
                case MenuToggle t: Toggle(list, t, y, ink, accent); break;
                default: Label(row.Label, list.CentreX, y, row.LabelSize, ink, TextAlign.Center); break;
            }
            if (ring.Visible && list.Selected == i) DrawFocusRing(list, y, accent);
        }
        Label(panel.Hint, cx, panel.HintY, panel.HintSize, accent.WithAlpha(0.8f), TextAlign.Center);
    }

    /// <summary>The focus ring around a row of a list, just outside it.</summary>
    void DrawFocusRing(ButtonList list, float y, Color ink) =>
        Ring(new Vector2(list.CentreX, y), list.Width + 2 * RingGap, list.RowHeight + 2 * RingGap, 0.62f, RingWidth, ink);

    /// <summary>A row's face with its shadow, filled or (quiet) outlined; gives the colour of its lettering.</summary>
    Color RowFace(ButtonList list, float y, bool quiet, Color accent, Color background)
    {
        float top = y - list.RowHeight / 2;
        Box(list.X, top + 12, list.Width, list.RowHeight, accent.Shade(0.3f).WithAlpha(quiet ? 0.12f : 0.26f));
        if (quiet)
        {
            Box(list.X, top, list.Width, list.RowHeight, background);
            Ring(new Vector2(list.CentreX, y), list.Width - 6, list.RowHeight - 6, 0.5f, 6, accent);
        }
        else Box(list.X, top, list.Width, list.RowHeight, accent);
        return quiet ? accent : background;
    }

    void Slider(ButtonList list, MenuSlider s, float y, Color ink, Color accent)
    {
        int value = Math.Clamp(s.Value(), 0, 100);
        Label(s.Label, list.X + 48, y, s.LabelSize, ink, TextAlign.Left);
        float x0 = list.TrackX0, x1 = list.TrackX1;
        const float th = 18;
        float f = value / 100f, kx = x0 + (x1 - x0) * f;
        Box(x0 - th / 2, y - th / 2, x1 - x0 + th, th, ink.WithAlpha(0.35f), 1f);
        Box(x0 - th / 2, y - th / 2, kx - x0 + th, th, ink, 1f);
        var knob = new Vector2(kx, y);
        Disc(knob, 30, ink);
        Disc(knob, 14, accent);
        Label(Percent[value], list.X + list.Width - 36, y, 44, ink, TextAlign.Right);
    }

    void Toggle(ButtonList list, MenuToggle t, float y, Color ink, Color accent)
    {
        bool on = t.Value();
        Label(t.Label, list.X + 48, y, t.LabelSize, ink, TextAlign.Left);
        const float w = 150, h = 76;
        float x = list.X + list.Width - 40 - w;
        Box(x, y - h / 2, w, h, on ? ink : ink.WithAlpha(0.35f), 1f);
        Disc(new Vector2(on ? x + w - h / 2 : x + h / 2, y), h / 2 - 9, on ? accent : ink);
    }
}

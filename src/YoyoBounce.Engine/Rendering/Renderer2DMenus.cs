using System.Numerics;
using R = Raylib_cs.Raylib;
using RRect = Raylib_cs.Rectangle;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;

/// <summary>The focus ring round the focused button, and the pause menu over the dimmed scene.</summary>
public sealed partial class Renderer2D
{
    const float RingGap = Focus.RingGap, RingWidth = Focus.RingWidth; // design pixels

    /// <summary>The ring sits just outside the button, in the colour of the button's own face (the palette's accent).</summary>
    void DrawFocusRing()
    {
        var b = Focus.current;
        if (!Focus.visible || b == null || !Focus.CanFocus(b) || PauseMenu.isOpen) return;
        var (c, size) = Focus.RingOf(b);
        bool round = MathF.Abs(size.X - size.Y) < 0.03f * Math.Max(size.X, size.Y);
        Ring(c, size.X, size.Y, round ? 1f : 0.62f, RingWidth, FaceColour(b));
    }

    static Color FaceColour(Button b)
    {
        foreach (var c in b.gameObject.components) if (c is Image img && img.dropShadow) return Tint(img).WithAlpha(1);
        foreach (var t in b.transform.children)
            foreach (var c in t.gameObject.components) if (c is Image img && img.dropShadow) return Tint(img).WithAlpha(1);
        return PauseMenu.Palette().accent;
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

    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    /// <summary>
    /// The pause menu in the equipped palette: the scene dimmed, a panel in the background colour with a soft
    /// shadow, the rows as accent buttons with background-coloured lettering, the selected one ringed while
    /// keys or a controller are in use.
    /// </summary>
    public void DrawPauseMenu()
    {
        var (accent, back) = PauseMenu.Palette();
        accent = accent.WithAlpha(1); back = back.WithAlpha(1);
        SetPremultiplied(false);
        R.DrawRectangle(0, 0, R.GetScreenWidth(), R.GetScreenHeight(), ToR(new Color(0.04f, 0.04f, 0.06f, 0.62f)));

        const float px = PauseMenu.PanelX, py = PauseMenu.PanelY, pw = PauseMenu.PanelW, ph = PauseMenu.PanelH;
        Box(px - 4, py + 22, pw + 8, ph + 8, accent.Shade(0.3f).WithAlpha(0.3f), 0.12f);
        Box(px, py, pw, ph, back, 0.12f);
        if (PauseMenu.confirmingQuit)
        {
            DrawQuitQuestion(accent, back);
            return;
        }
        Label("PAUSED", 540, PauseMenu.TitleY, 124, accent, TextAlign.Center);

        for (int i = 0; i < PauseMenu.RowCount; i++)
        {
            var row = (PauseMenu.Row)i;
            float y = PauseMenu.RowY(row);
            bool quiet = row == PauseMenu.Row.Quit; // QUIT is drawn as an outline: it is not what most players want
            Color ink = MenuButton(y, quiet, accent, back);
            switch (row)
            {
                case PauseMenu.Row.Resume: Label("RESUME", 540, y, 64, ink, TextAlign.Center); break;
                case PauseMenu.Row.Quit: Label("QUIT", 540, y, 60, ink, TextAlign.Center); break;
                case PauseMenu.Row.Music: Slider("MUSIC", GameSettings.musicVolume, y, ink, accent); break;
                case PauseMenu.Row.Sound: Slider("SOUND", GameSettings.soundVolume, y, ink, accent); break;
                case PauseMenu.Row.Fullscreen: Switch("FULLSCREEN", GameSettings.fullscreen, y, ink, accent); break;
                case PauseMenu.Row.ReduceMotion: Switch("REDUCE MOTION", GameSettings.reduceMotion, y, ink, accent); break;
                case PauseMenu.Row.TimingHints: Switch("TIMING HINTS", GameSettings.timingHints, y, ink, accent); break;
            }
            if (PauseMenu.ringVisible && PauseMenu.selected == row)
                Ring(new Vector2(540, y), PauseMenu.RowW + 2 * RingGap, PauseMenu.RowH + 2 * RingGap, 0.62f, RingWidth, accent);
        }
        Label("ESC OR START TO GO ON", 540, PauseMenu.HintY, 40, accent.WithAlpha(0.8f), TextAlign.Center);
    }

    /// <summary>A row-sized button of the menu, filled or (quiet) outlined; gives the colour of its lettering.</summary>
    Color MenuButton(float y, bool quiet, Color accent, Color back)
    {
        float top = y - PauseMenu.RowH / 2;
        Box(PauseMenu.RowX, top + 12, PauseMenu.RowW, PauseMenu.RowH, accent.Shade(0.3f).WithAlpha(quiet ? 0.12f : 0.26f));
        if (quiet)
        {
            Box(PauseMenu.RowX, top, PauseMenu.RowW, PauseMenu.RowH, back);
            Ring(new Vector2(540, y), PauseMenu.RowW - 6, PauseMenu.RowH - 6, 0.5f, 6, accent);
        }
        else Box(PauseMenu.RowX, top, PauseMenu.RowW, PauseMenu.RowH, accent);
        return quiet ? accent : back;
    }

    static readonly PauseMenu.QuitChoice[] QuitChoices = Enum.GetValues<PauseMenu.QuitChoice>();

    /// <summary>What QUIT asks during a round: the round would end with its points, KEEP PLAYING first and filled.</summary>
    void DrawQuitQuestion(Color accent, Color back)
    {
        Label("QUIT?", 540, PauseMenu.TitleY, 124, accent, TextAlign.Center);
        Label("THE ROUND ENDS HERE", 540, PauseMenu.QuestionY, 52, accent, TextAlign.Center);
        Label("AND ITS POINTS ARE LOST", 540, PauseMenu.QuestionY + PauseMenu.QuestionGap, 52, accent, TextAlign.Center);
        foreach (var c in QuitChoices)
        {
            float y = PauseMenu.ChoiceY(c);
            bool quiet = c == PauseMenu.QuitChoice.Quit;
            Color ink = MenuButton(y, quiet, accent, back);
            Label(quiet ? "QUIT" : "KEEP PLAYING", 540, y, quiet ? 60 : 64, ink, TextAlign.Center);
            if (PauseMenu.ringVisible && PauseMenu.quitChoice == c)
                Ring(new Vector2(540, y), PauseMenu.RowW + 2 * RingGap, PauseMenu.RowH + 2 * RingGap, 0.62f, RingWidth, accent);
        }
        Label("ESC OR START TO GO ON", 540, PauseMenu.HintY, 40, accent.WithAlpha(0.8f), TextAlign.Center);
    }

    void Slider(string name, int value, float y, Color ink, Color accent)
    {
        Label(name, PauseMenu.RowX + 48, y, 54, ink, TextAlign.Left);
        const float x0 = PauseMenu.TrackX0, x1 = PauseMenu.TrackX1, th = 18;
        float f = Math.Clamp(value, 0, 100) / 100f, kx = x0 + (x1 - x0) * f;
        Box(x0 - th / 2, y - th / 2, x1 - x0 + th, th, ink.WithAlpha(0.35f), 1f);
        Box(x0 - th / 2, y - th / 2, kx - x0 + th, th, ink, 1f);
        Vector2 k = Win(new Vector2(kx, y));
        R.DrawCircleV(k, 30 * scale, ToR(ink));
        R.DrawCircleV(k, 14 * scale, ToR(accent));
        Label(Percent[Math.Clamp(value, 0, 100)], PauseMenu.RowX + PauseMenu.RowW - 36, y, 44, ink, TextAlign.Right);
    }

    void Switch(string name, bool on, float y, Color ink, Color accent)
    {
        Label(name, PauseMenu.RowX + 48, y, name.Length > 11 ? 48 : 54, ink, TextAlign.Left);
        const float w = 150, h = 76;
        float x = PauseMenu.RowX + PauseMenu.RowW - 40 - w;
        Box(x, y - h / 2, w, h, on ? ink : ink.WithAlpha(0.35f), 1f);
        Vector2 k = Win(new Vector2(on ? x + w - h / 2 : x + h / 2, y));
        R.DrawCircleV(k, (h / 2 - 9) * scale, ToR(on ? accent : ink));
    }
}

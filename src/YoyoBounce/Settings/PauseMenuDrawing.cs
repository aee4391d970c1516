/*
 * Paints one frame of the pause menu from back to front, so each later shape covers the earlier
 * ones. Draw dims the scene, lays down the shadow and panel, then paints either the setting rows
 * or the quit question, never both. Both paths use MenuButton, which paints a plate and returns
 * the colour that is readable on it; labels, sliders and switches must use that returned ink. Menu
 * state, settings and layout are only read here, and positions are in design pixels with each row
 * placed by its centre line.
 */
using System.Numerics;

namespace YoyoBounce.Settings;

using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>The pause menu over the dimmed scene, drawn by the window host through the engine's renderer.</summary>
public static class PauseMenuDrawing
{
    const float RingGap = Focus.RingGap, RingWidth = Focus.RingWidth; // design pixels

    /// <summary>
    /// The index is the percentage itself, 0 to 100, so a lookup must be clamped first. Building
    /// the texts once saves making a new string for each slider on every frame.
    /// </summary>
    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    /// <summary>
    /// The pause menu in the equipped palette: the scene dimmed, a panel in the background colour with a soft
    /// shadow, the rows as accent buttons with background-coloured lettering, the selected one ringed while
    /// keys or a controller are in use.
    /// </summary>
    public static void Draw(Renderer2D r)
    {
        var (accent, back) = PauseMenu.Palette();
        // Full opacity keeps the dimmed scene from showing through the panel; the fainter tones
        // below set their own alpha.
        accent = accent.WithAlpha(1); back = back.WithAlpha(1);
        r.Dim(new Color(0.04f, 0.04f, 0.06f, 0.62f));

        const float px = PauseMenu.PanelX, py = PauseMenu.PanelY, pw = PauseMenu.PanelW, ph = PauseMenu.PanelH;
        // The shadow goes first so the panel covers most of it: it sticks out 4 at each side and,
        // from 22 + 8, 30 below.
        r.Box(px - 4, py + 22, pw + 8, ph + 8, accent.Shade(0.3f).WithAlpha(0.3f), 0.12f);
        r.Box(px, py, pw, ph, back, 0.12f);
        if (PauseMenu.confirmingQuit)
        {
            DrawQuitQuestion(r, accent, back);
            return;
        }
        r.Label("PAUSED", 540, PauseMenu.TitleY, 124, accent, TextAlign.Center);

        for (int i = 0; i < PauseMenu.RowCount; i++)
        {
            var row = (PauseMenu.Row)i;
            float y = PauseMenu.RowY(row);
            bool quiet = row == PauseMenu.Row.Quit; // QUIT is drawn as an outline: it is not what most players want
            Color ink = MenuButton(r, y, quiet, accent, back);
            switch (row)
            {
                case PauseMenu.Row.Resume: r.Label("RESUME", 540, y, 64, ink, TextAlign.Center); break;
                case PauseMenu.Row.Quit: r.Label("QUIT", 540, y, 60, ink, TextAlign.Center); break;
                case PauseMenu.Row.Music: Slider(r, "MUSIC", GameSettings.musicVolume, y, ink, accent); break;
                case PauseMenu.Row.Sound: Slider(r, "SOUND", GameSettings.soundVolume, y, ink, accent); break;
                case PauseMenu.Row.Fullscreen: Switch(r, "FULLSCREEN", GameSettings.fullscreen, y, ink, accent); break;
                case PauseMenu.Row.ReduceMotion: Switch(r, "REDUCE MOTION", GameSettings.reduceMotion, y, ink, accent); break;
                case PauseMenu.Row.TimingHints: Switch(r, "TIMING HINTS", GameSettings.timingHints, y, ink, accent); break;
            }
            // Drawn after the row's contents and larger than the plate by RingGap on each side.
            // The centre 540 is RowX + RowW / 2, 170 + 370.
            if (PauseMenu.ringVisible && PauseMenu.selected == row)
                r.Ring(new Vector2(540, y), PauseMenu.RowW + 2 * RingGap, PauseMenu.RowH + 2 * RingGap, 0.62f, RingWidth, accent);
        }
        r.Label("ESC OR START TO GO ON", 540, PauseMenu.HintY, 40, accent.WithAlpha(0.8f), TextAlign.Center);
    }

    /// <summary>A row-sized button of the menu, filled or (quiet) outlined; gives the colour of its lettering.</summary>
    static Color MenuButton(Renderer2D r, float y, bool quiet, Color accent, Color back)
    {
        // Boxes are placed by their top edge, but y is the centre line: the first row at 640
        // starts at 584.
        float top = y - PauseMenu.RowH / 2;
        r.Box(PauseMenu.RowX, top + 12, PauseMenu.RowW, PauseMenu.RowH, accent.Shade(0.3f).WithAlpha(quiet ? 0.12f : 0.26f));
        if (quiet)
        {
            // Filling with the panel colour hides the shadow behind the outline, leaving only the
            // 12 pixels below the plate.
            r.Box(PauseMenu.RowX, top, PauseMenu.RowW, PauseMenu.RowH, back);
            r.Ring(new Vector2(540, y), PauseMenu.RowW - 6, PauseMenu.RowH - 6, 0.5f, 6, accent);
        }
        else r.Box(PauseMenu.RowX, top, PauseMenu.RowW, PauseMenu.RowH, accent);
        return quiet ? accent : back;
    }

    /// <summary>
    /// Kept because Enum.GetValues makes a new array on each call.
    /// </summary>
    static readonly PauseMenu.QuitChoice[] QuitChoices = Enum.GetValues<PauseMenu.QuitChoice>();

    /// <summary>What QUIT asks during a round: the round would end with its points, KEEP PLAYING first and filled.</summary>
    static void DrawQuitQuestion(Renderer2D r, Color accent, Color back)
    {
        r.Label("QUIT?", 540, PauseMenu.TitleY, 124, accent, TextAlign.Center);
        r.Label("THE ROUND ENDS HERE", 540, PauseMenu.QuestionY, 52, accent, TextAlign.Center);
        r.Label("AND ITS POINTS ARE LOST", 540, PauseMenu.QuestionY + PauseMenu.QuestionGap, 52, accent, TextAlign.Center);
        foreach (var c in QuitChoices)
        {
            float y = PauseMenu.ChoiceY(c);
            bool quiet = c == PauseMenu.QuitChoice.Quit;
            Color ink = MenuButton(r, y, quiet, accent, back);
            r.Label(quiet ? "QUIT" : "KEEP PLAYING", 540, y, quiet ? 60 : 64, ink, TextAlign.Center);
            if (PauseMenu.ringVisible && PauseMenu.quitChoice == c)
                r.Ring(new Vector2(540, y), PauseMenu.RowW + 2 * RingGap, PauseMenu.RowH + 2 * RingGap, 0.62f, RingWidth, accent);
        }
        r.Label("ESC OR START TO GO ON", 540, PauseMenu.HintY, 40, accent.WithAlpha(0.8f), TextAlign.Center);
    }

    static void Slider(Renderer2D r, string name, int value, float y, Color ink, Color accent)
    {
        r.Label(name, PauseMenu.RowX + 48, y, 54, ink, TextAlign.Left);
        const float x0 = PauseMenu.TrackX0, x1 = PauseMenu.TrackX1, th = 18;
        // At 50 the knob sits at 470 + 230 * 0.5 = 585.
        float f = Math.Clamp(value, 0, 100) / 100f, kx = x0 + (x1 - x0) * f;
        // The bar runs half its thickness past both ends, so its round caps centre on x0 and x1,
        // the knob's extreme positions.
        r.Box(x0 - th / 2, y - th / 2, x1 - x0 + th, th, ink.WithAlpha(0.35f), 1f);
        r.Box(x0 - th / 2, y - th / 2, kx - x0 + th, th, ink, 1f);
        var k = new Vector2(kx, y);
        r.Disc(k, 30, ink);
        r.Disc(k, 14, accent);
        r.Label(Percent[Math.Clamp(value, 0, 100)], PauseMenu.RowX + PauseMenu.RowW - 36, y, 44, ink, TextAlign.Right);
    }

    static void Switch(Renderer2D r, string name, bool on, float y, Color ink, Color accent)
    {
        r.Label(name, PauseMenu.RowX + 48, y, name.Length > 11 ? 48 : 54, ink, TextAlign.Left);
        const float w = 150, h = 76;
        float x = PauseMenu.RowX + PauseMenu.RowW - 40 - w;
        r.Box(x, y - h / 2, w, h, on ? ink : ink.WithAlpha(0.35f), 1f);
        // The knob's centre stays half the height from either end, 832 when on and 758 when off,
        // and its radius of 29 leaves a 9 pixel margin.
        r.Disc(new Vector2(on ? x + w - h / 2 : x + h / 2, y), h / 2 - 9, on ? accent : ink);
    }
}

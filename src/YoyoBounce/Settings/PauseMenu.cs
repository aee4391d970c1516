using System.Numerics;

namespace YoyoBounce.Settings;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;

/// <summary>
/// The pause menu, one per run: RESUME, the MUSIC and SOUND volumes, FULLSCREEN, REDUCE MOTION, TIMING HINTS
/// and QUIT, built from the engine's menu widgets. Esc (where Esc is not "back"), a controller's Start and
/// the window losing focus open it; Esc, Start, B and RESUME close it. While it is open the game does not
/// run at all and every input goes to the menu, so the input that resumes is never a tap. Up and Down (Tab,
/// the D-pad) choose a row, Left and Right change it, Enter, Space or A press it; the mouse presses rows and
/// drags the sliders. QUIT while a round is at stake asks first, QUIT or KEEP PLAYING, with KEEP PLAYING
/// chosen. The engine runs it as the game's held menu (HeldMenu.StepOrHold) and the window host draws it.
/// </summary>
public sealed class PauseMenu : IHeldMenu
{
    /// <summary>The rows, top to bottom.</summary>
    public enum Row { Resume, Music, Sound, Fullscreen, ReduceMotion, TimingHints, Quit }
    public const int RowCount = (int)Row.Quit + 1;

    /// <summary>The two answers of the question QUIT asks during a round.</summary>
    public enum QuitChoice { KeepPlaying, Quit }

    /// <summary>Frames after the window changes (a resize, the fullscreen switch) in which the pointer is only re-read.</summary>
    public const int WindowSettleFrames = FocusRing.WindowSettleFrames;

    // ---- layout, in design pixels (1080 x 1920, origin top-left)
    public const float PanelX = 110, PanelY = 330, PanelW = 860, PanelH = 1290;
    public const float TitleY = 470, RowX = 170, RowW = 740, RowH = 112, FirstRowY = 640, RowGap = 136;
    public const float TrackX0 = 470, TrackX1 = 700, HintY = 1560;
    // the question QUIT asks during a round: two lines of text and the two answers, as wide and tall as the rows
    public const float QuestionY = 760, QuestionGap = 80, FirstChoiceY = 1130;

    /// <summary>Centre line of a row.</summary>
    public static float RowY(Row r) => FirstRowY + (int)r * RowGap;

    /// <summary>Centre line of an answer of the quit question.</summary>
    public static float ChoiceY(QuitChoice c) => FirstChoiceY + (int)c * RowGap;

    public bool isOpen { get; private set; }
    public Row selected => (Row)rows.list.selected;
    /// <summary>The ring on the selected row shows (keys or a controller are in use; the mouse hides it).</summary>
    public bool ringVisible => ring.visible;
    /// <summary>QUIT was pressed: the host ends the run.</summary>
    public bool quitRequested { get; private set; }
    /// <summary>QUIT asked whether to end the round: the menu shows the question instead of its rows.</summary>
    public bool confirmingQuit { get; private set; }
    /// <summary>The chosen answer while the question is up.</summary>
    public QuitChoice quitChoice => (QuitChoice)question.list.selected;

    readonly GameSettings settings;
    readonly Func<bool> askBeforeQuit, escapeGoesBack;
    readonly Func<(Color accent, Color background)> palette;
    readonly MenuPanel rows, question;
    readonly FocusRing ring = new();

    /// <param name="settings">the run's settings, which the rows show and change</param>
    /// <param name="askBeforeQuit">whether quitting now would end a round and lose its points</param>
    /// <param name="escapeGoesBack">whether Esc means "back" on this screen rather than "pause"</param>
    /// <param name="palette">the equipped palette's accent and background</param>
    public PauseMenu(GameSettings settings, Func<bool> askBeforeQuit, Func<bool> escapeGoesBack, Func<(Color accent, Color background)> palette)
    {
        this.settings = settings;
        this.askBeforeQuit = askBeforeQuit;
        this.escapeGoesBack = escapeGoesBack;
        this.palette = palette;

        rows = Panel("PAUSED", FirstRowY);
        foreach (var r in Enum.GetValues<Row>()) rows.list.rows.Add(RowOf(r));
        question = Panel("QUIT?", FirstChoiceY);
        question.lines = new[] { "THE ROUND ENDS HERE", "AND ITS POINTS ARE LOST" };
        question.linesY = QuestionY;
        question.lineGap = QuestionGap;
        question.list.sidewaysWalks = true; // any arrow goes to the other answer
        question.list.rows.Add(new MenuButton { label = "KEEP PLAYING", labelSize = 64, pressed = Close }); // back to the round
        question.list.rows.Add(new MenuButton { label = "QUIT", labelSize = 60, quiet = true, pressed = Quit });
    }

    static MenuPanel Panel(string title, float firstRowY)
    {
        var p = new MenuPanel { x = PanelX, y = PanelY, width = PanelW, height = PanelH, title = title, titleY = TitleY, hint = "ESC OR START TO GO ON", hintY = HintY };
        var l = p.list;
        (l.x, l.width, l.rowHeight, l.firstY, l.gap, l.trackX0, l.trackX1) = (RowX, RowW, RowH, firstRowY, RowGap, TrackX0, TrackX1);
        return p;
    }

    MenuRow RowOf(Row r) => r switch
    {
        Row.Resume => new MenuButton { label = "RESUME", labelSize = 64, pressed = Close },
        Row.Music => Slider("MUSIC", () => settings.musicVolume, settings.SetMusicVolume),
        Row.Sound => Slider("SOUND", () => settings.soundVolume, settings.SetSoundVolume),
        Row.Fullscreen => Toggle("FULLSCREEN", () => settings.fullscreen, settings.SetFullscreen),
        Row.ReduceMotion => Toggle("REDUCE MOTION", () => settings.reduceMotion, settings.SetReduceMotion),
        Row.TimingHints => Toggle("TIMING HINTS", () => settings.timingHints, settings.SetTimingHints),
        // drawn as an outline: it is not what most players want
        Row.Quit => new MenuButton { label = "QUIT", labelSize = 60, quiet = true, pressed = PressQuit },
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "a row of the pause menu with nothing to show"),
    };

    static MenuSlider Slider(string label, Func<int> value, Action<int> set) =>
        new() { label = label, value = value, set = set, step = GameSettings.VolumeStep, pointerStep = 5 };

    // a long name is set smaller, so it clears the switch
    static MenuToggle Toggle(string label, Func<bool> value, Action<bool> set) =>
        new() { label = label, labelSize = label.Length > 11 ? 48 : 54, value = value, set = set };

    /// <summary>Ends the run at the end of this frame, as QUIT does (a replay played to its end without a window).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Opens the menu (the window host calls it when the window loses focus).</summary>
    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        rows.list.selected = (int)Row.Resume;
        confirmingQuit = false;
        rows.list.Release();
        ring.Restart(PlayerInput.pointerPx);
        GameLog.Log("Paused");
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        confirmingQuit = false;
        rows.list.Release();
        if (Prefs.Dirty) Prefs.Save(); // the settings are kept at once, not only at the next scene load
        GameLog.Log("Resumed");
    }

    /// <summary>A frame while the menu is shut: opens it when Esc (where Esc is not "back") or Start asks.</summary>
    public bool OpenIfAsked()
    {
        if (!PlayerInput.GetPadDown(PadButton.Start) && !(PlayerInput.GetKeyDown(Key.Escape) && !escapeGoesBack())) return false;
        Open();
        ring.visible = PlayerInput.anyPadDown || !PlayerInput.pointerDown;
        return true;
    }

    /// <summary>A frame while the menu is open: the game is held, and the input is the menu's.</summary>
    public void Step()
    {
        if (PlayerInput.GetPadDown(PadButton.Start) || PlayerInput.GetPadDown(PadButton.B) || PlayerInput.GetKeyDown(Key.Escape)) { Close(); return; }
        Vector2 p = PlayerInput.pointerPx;
        ring.FollowPointer(p);
        (confirmingQuit ? question : rows).list.Handle(ring, p);
    }

    public void Draw(Renderer2D renderer)
    {
        var (accent, background) = palette();
        renderer.DrawMenu(confirmingQuit ? question : rows, ring, accent, background);
    }

    void PressQuit()
    {
        if (!askBeforeQuit()) { Quit(); return; }
        // quitting now would end the round and its points: ask once, with the safe answer chosen
        confirmingQuit = true;
        question.list.selected = (int)QuitChoice.KeepPlaying;
    }

    void Quit()
    {
        quitRequested = true;
        GameLog.Log("Quit from the pause menu");
    }
}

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

    public bool IsOpen { get; private set; }
    public Row Selected => (Row)rows.List.Selected;
    /// <summary>The ring on the selected row shows (keys or a controller are in use; the mouse hides it).</summary>
    public bool RingVisible => ring.Visible;
    /// <summary>QUIT was pressed: the host ends the run.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>QUIT asked whether to end the round: the menu shows the question instead of its rows.</summary>
    public bool ConfirmingQuit { get; private set; }
    /// <summary>The chosen answer while the question is up.</summary>
    public QuitChoice QuitSelection => (QuitChoice)question.List.Selected;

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
        foreach (var r in Enum.GetValues<Row>()) rows.List.Rows.Add(RowOf(r));
        question = Panel("QUIT?", FirstChoiceY);
        question.Lines = new[] { "THE ROUND ENDS HERE", "AND ITS POINTS ARE LOST" };
        question.LinesY = QuestionY;
        question.LineGap = QuestionGap;
        question.List.SidewaysWalks = true; // any arrow goes to the other answer
        question.List.Rows.Add(new MenuButton { Label = "KEEP PLAYING", LabelSize = 64, Pressed = Close }); // back to the round
        question.List.Rows.Add(new MenuButton { Label = "QUIT", LabelSize = 60, Quiet = true, Pressed = Quit });
    }

    static MenuPanel Panel(string title, float firstRowY)
    {
        var p = new MenuPanel { X = PanelX, Y = PanelY, Width = PanelW, Height = PanelH, Title = title, TitleY = TitleY, Hint = "ESC OR START TO GO ON", HintY = HintY };
        var l = p.List;
        (l.X, l.Width, l.RowHeight, l.FirstY, l.Gap, l.TrackX0, l.TrackX1) = (RowX, RowW, RowH, firstRowY, RowGap, TrackX0, TrackX1);
        return p;
    }

    MenuRow RowOf(Row r) => r switch
    {
        Row.Resume => new MenuButton { Label = "RESUME", LabelSize = 64, Pressed = Close },
        Row.Music => Slider("MUSIC", () => settings.MusicVolume, settings.SetMusicVolume),
        Row.Sound => Slider("SOUND", () => settings.SoundVolume, settings.SetSoundVolume),
        Row.Fullscreen => Toggle("FULLSCREEN", () => settings.Fullscreen, settings.SetFullscreen),
        Row.ReduceMotion => Toggle("REDUCE MOTION", () => settings.ReduceMotion, settings.SetReduceMotion),
        Row.TimingHints => Toggle("TIMING HINTS", () => settings.TimingHints, settings.SetTimingHints),
        // drawn as an outline: it is not what most players want
        Row.Quit => new MenuButton { Label = "QUIT", LabelSize = 60, Quiet = true, Pressed = PressQuit },
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "a row of the pause menu with nothing to show"),
    };

    static MenuSlider Slider(string label, Func<int> value, Action<int> set) =>
        new() { Label = label, Value = value, Set = set, Step = GameSettings.VolumeStep, PointerStep = 5 };

    // a long name is set smaller, so it clears the switch
    static MenuToggle Toggle(string label, Func<bool> value, Action<bool> set) =>
        new() { Label = label, LabelSize = label.Length > 11 ? 48 : 54, Value = value, Set = set };

    /// <summary>Ends the run at the end of this frame, as QUIT does (a replay played to its end without a window).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Opens the menu (the window host calls it when the window loses focus).</summary>
    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        rows.List.Selected = (int)Row.Resume;
        ConfirmingQuit = false;
        rows.List.Release();
        ring.Restart(PlayerInput.PointerPx);
        GameLog.Log("Paused");
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        ConfirmingQuit = false;
        rows.List.Release();
        if (Prefs.Dirty) Prefs.Save(); // the settings are kept at once, not only at the next scene load
        GameLog.Log("Resumed");
    }

    /// <summary>A frame while the menu is shut: opens it when Esc (where Esc is not "back") or Start asks.</summary>
    public bool OpenIfAsked()
    {
        if (!PlayerInput.GetPadDown(PadButton.Start) && !(PlayerInput.GetKeyDown(Key.Escape) && !escapeGoesBack())) return false;
        Open();
        ring.Visible = PlayerInput.AnyPadDown || !PlayerInput.PointerDown;
        return true;
    }

    /// <summary>A frame while the menu is open: the game is held, and the input is the menu's.</summary>
    public void Step()
    {
        if (PlayerInput.GetPadDown(PadButton.Start) || PlayerInput.GetPadDown(PadButton.B) || PlayerInput.GetKeyDown(Key.Escape)) { Close(); return; }
        Vector2 p = PlayerInput.PointerPx;
        ring.FollowPointer(p);
        (ConfirmingQuit ? question : rows).List.Handle(ring, p);
    }

    public void Draw(Renderer2D renderer)
    {
        var (accent, background) = palette();
        renderer.DrawMenu(ConfirmingQuit ? question : rows, ring, accent, background);
    }

    void PressQuit()
    {
        if (!askBeforeQuit()) { Quit(); return; }
        // quitting now would end the round and its points: ask once, with the safe answer chosen
        ConfirmingQuit = true;
        question.List.Selected = (int)QuitChoice.KeepPlaying;
    }

    void Quit()
    {
        QuitRequested = true;
        GameLog.Log("Quit from the pause menu");
    }
}

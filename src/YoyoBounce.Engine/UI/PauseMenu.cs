using System.Numerics;

namespace YoyoBounce.Engine.UI;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The pause menu: RESUME, the MUSIC and SOUND volumes, FULLSCREEN, REDUCE MOTION, TIMING HINTS and QUIT. Esc (where Esc
/// is not "back"), a controller's Start and the window losing focus open it; Esc, Start, B and RESUME close
/// it. While it is open the game does not run at all and every input goes to the menu, so the input that
/// resumes is never a tap. Up and Down (Tab, the D-pad) choose a row, Left and Right change it, Enter, Space
/// or A press it; the mouse presses rows and drags the sliders. Both hosts run each frame through
/// <see cref="StepOrHold"/>; the window host draws it (Renderer2D.DrawPauseMenu). QUIT while the game says a
/// round is on (<see cref="AskBeforeQuit"/>) asks first, QUIT or KEEP PLAYING, with KEEP PLAYING chosen.
/// </summary>
public static class PauseMenu
{
    public enum Row { Resume, Music, Sound, Fullscreen, ReduceMotion, TimingHints, Quit }
    public const int RowCount = 7;

    public static bool isOpen { get; private set; }
    public static Row selected { get; private set; }
    /// <summary>The ring on the selected row shows (keys or a controller are in use; the mouse hides it).</summary>
    public static bool ringVisible { get; private set; }
    /// <summary>QUIT was pressed: the host ends the run.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>The two answers of the question QUIT asks during a round.</summary>
    public enum QuitChoice { KeepPlaying, Quit }
    /// <summary>QUIT asked whether to end the round: the menu shows the question instead of its rows.</summary>
    public static bool confirmingQuit { get; private set; }
    /// <summary>The chosen answer while the question is up.</summary>
    public static QuitChoice quitChoice { get; private set; }
    /// <summary>Whether quitting now would end a round and lose its points (the game sets it; by default never).</summary>
    public static Func<bool> AskBeforeQuit = static () => false;

    /// <summary>The equipped palette's accent and background (the game sets it at start-up).</summary>
    public static Func<(Color accent, Color background)> Palette = static () => (Color.white, new Color(0.1f, 0.1f, 0.14f, 1));

    static int dragging = -1;
    static Vector2 lastPointer = new(-1, -1);

    /// <summary>Frames after the window changes (a resize, the fullscreen switch) in which the pointer is only re-read:
    /// the same mouse position lands elsewhere on the resized canvas, which is not the mouse being used.</summary>
    public const int WindowSettleFrames = 30;
    static (int w, int h, bool fullscreen) window;
    static int settling;

    // ---- layout, in design pixels (1080 x 1920, origin top-left); the window host draws from the same numbers
    public const float PanelX = 110, PanelY = 330, PanelW = 860, PanelH = 1290;
    public const float TitleY = 470, RowX = 170, RowW = 740, RowH = 112, FirstRowY = 640, RowGap = 136;
    public const float TrackX0 = 470, TrackX1 = 700, HintY = 1560;
    // the question QUIT asks during a round: two lines of text and the two answers, as wide and tall as the rows
    public const float QuestionY = 760, QuestionGap = 80, FirstChoiceY = 1130;

    /// <summary>Centre line of an answer of the quit question.</summary>
    public static float ChoiceY(QuitChoice c) => FirstChoiceY + (int)c * RowGap;

    /// <summary>Centre line of a row.</summary>
    public static float RowY(Row r) => FirstRowY + (int)r * RowGap;

    public static bool IsSlider(Row r) => r is Row.Music or Row.Sound;

    internal static void Reset()
    {
        isOpen = false; selected = Row.Resume; ringVisible = false; quitRequested = false; dragging = -1; lastPointer = new(-1, -1);
        window = default; settling = 0; confirmingQuit = false; quitChoice = QuitChoice.KeepPlaying;
        StepsPerFrame = static () => 1;
    }

    /// <summary>Ends the run at the end of this frame, as QUIT does (a replay played to its end without a window).</summary>
    public static void RequestQuit() => quitRequested = true;

    /// <summary>Opens the menu (the window host calls it when the window loses focus).</summary>
    public static void Open()
    {
        if (isOpen) return;
        isOpen = true;
        selected = Row.Resume;
        confirmingQuit = false;
        dragging = -1;
        lastPointer = PlayerInput.pointerPx;
        window = WindowNow();
        settling = 0;
        GameLog.Log("Paused");
    }

    public static void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        confirmingQuit = false;
        dragging = -1;
        if (Prefs.Dirty) Prefs.Save(); // the settings are kept at once, not only at the next scene load
        GameLog.Log("Resumed");
    }

    /// <summary>One host frame: the menu's, if it is open or opens now (the game is held), else the game's step.</summary>
    public static void StepOrHold()
    {
        if (!isOpen && OpenAsked()) { Open(); ringVisible = PlayerInput.anyPadDown || !PlayerInput.pointerDown; SceneRuntime.Hold(); return; }
        if (isOpen) { Handle(); SceneRuntime.Hold(); return; }
        SceneRuntime.Step();
        // the game may ask for more steps per host frame (a replay watched at double speed); they count as one frame
        for (int extra = StepsPerFrame() - 1; extra > 0 && !isOpen && !quitRequested; extra--) SceneRuntime.StepExtra();
    }

    /// <summary>Game steps per host frame while the menu is shut: 1, or more for a sped-up view (the game sets it).</summary>
    public static Func<int> StepsPerFrame = static () => 1;

    static bool OpenAsked() =>
        PlayerInput.GetPadDown(PadButton.Start) || (PlayerInput.GetKeyDown(Key.Escape) && !InputPolicy.EscapeGoesBack());

    static void Handle()
    {
        if (PlayerInput.GetPadDown(PadButton.Start) || PlayerInput.GetPadDown(PadButton.B) || PlayerInput.GetKeyDown(Key.Escape)) { Close(); return; }

        Vector2 p = PlayerInput.pointerPx;
        if ((PlayerInput.pointerDown && PlayerInput.pointerPressHasPosition) || PointerMoved(p)) ringVisible = false;

        if (confirmingQuit) { HandleQuestion(p); return; }

        int move = 0;
        if (PlayerInput.GetKeyDown(Key.Up)) move = -1;
        else if (PlayerInput.GetKeyDown(Key.Down)) move = 1;
        else if (PlayerInput.GetKeyDown(Key.Tab)) move = PlayerInput.shiftHeld ? -1 : 1;
        if (move != 0)
        {
            if (ringVisible) selected = (Row)(((int)selected + move + RowCount) % RowCount);
            ringVisible = true;
            return;
        }
        int change = PlayerInput.GetKeyDown(Key.Left) ? -1 : PlayerInput.GetKeyDown(Key.Right) ? 1 : 0;
        if (change != 0)
        {
            ringVisible = true;
            Change(selected, change);
            return;
        }
        if (PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.Space))
        {
            ringVisible = true;
            Press(selected);
            return;
        }

        if (PlayerInput.pointerDown && PlayerInput.pointerPressHasPosition)
        {
            int row = RowAt(p);
            if (row < 0) return;
            selected = (Row)row;
            if (IsSlider(selected)) { dragging = row; SetFromPointer(selected, p.X); }
            else Press(selected);
        }
        else if (dragging >= 0 && (PlayerInput.pointerHeld || PlayerInput.pointerUp)) SetFromPointer((Row)dragging, p.X); // the release point counts too
        if (PlayerInput.pointerUp) dragging = -1;
    }

    /// <summary>The quit question: any arrow or Tab goes to the other answer, Enter, Space or A press the chosen one,
    /// the mouse presses the one it clicks; Esc, Start and B (handled before) resume like KEEP PLAYING.</summary>
    static void HandleQuestion(Vector2 p)
    {
        bool move = PlayerInput.GetKeyDown(Key.Up) || PlayerInput.GetKeyDown(Key.Down) || PlayerInput.GetKeyDown(Key.Left) || PlayerInput.GetKeyDown(Key.Right)
                    || PlayerInput.GetKeyDown(Key.Tab);
        if (move)
        {
            if (ringVisible) quitChoice = quitChoice == QuitChoice.Quit ? QuitChoice.KeepPlaying : QuitChoice.Quit;
            ringVisible = true;
            return;
        }
        if (PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.Space))
        {
            ringVisible = true;
            Answer(quitChoice);
            return;
        }
        if (PlayerInput.pointerDown && PlayerInput.pointerPressHasPosition && ChoiceAt(p) is QuitChoice c)
        {
            quitChoice = c;
            Answer(c);
        }
    }

    static void Answer(QuitChoice c)
    {
        if (c == QuitChoice.Quit) Quit();
        else Close(); // back to the round
    }

    static void Quit()
    {
        quitRequested = true;
        GameLog.Log("Quit from the pause menu");
    }

    static readonly QuitChoice[] Choices = Enum.GetValues<QuitChoice>();

    /// <summary>The answer of the quit question under a design pixel, or none.</summary>
    public static QuitChoice? ChoiceAt(Vector2 px)
    {
        if (px.X < RowX || px.X > RowX + RowW) return null;
        foreach (var c in Choices)
            if (MathF.Abs(px.Y - ChoiceY(c)) <= RowH / 2) return c;
        return null;
    }

    static (int, int, bool) WindowNow() => (Screen.width, Screen.height, GameSettings.fullscreen);

    /// <summary>Whether the mouse moved since the last frame; a change of the window restarts the settling.</summary>
    static bool PointerMoved(Vector2 p)
    {
        var now = WindowNow();
        if (now != window) { window = now; settling = WindowSettleFrames; }
        bool moved = settling == 0 && lastPointer.X >= 0 && Vector2.DistanceSquared(p, lastPointer) > 4f;
        if (settling > 0) settling--;
        lastPointer = p;
        return moved;
    }

    /// <summary>The row under a design pixel, or -1.</summary>
    public static int RowAt(Vector2 px)
    {
        if (px.X < RowX || px.X > RowX + RowW) return -1;
        for (int i = 0; i < RowCount; i++)
            if (MathF.Abs(px.Y - RowY((Row)i)) <= RowH / 2) return i;
        return -1;
    }

    static void SetFromPointer(Row r, float x)
    {
        float f = Math.Clamp((x - TrackX0) / (TrackX1 - TrackX0), 0, 1);
        int v = (int)MathF.Round(f * 20) * 5; // the pointer sets it in steps of 5 per cent
        if (r == Row.Music) GameSettings.SetMusicVolume(v); else GameSettings.SetSoundVolume(v);
    }

    /// <summary>Left (-1) or Right (+1) on a row: a volume step, or a switch turned off or on.</summary>
    static void Change(Row r, int dir)
    {
        switch (r)
        {
            case Row.Music: GameSettings.SetMusicVolume(Snap(GameSettings.musicVolume, dir)); break;
            case Row.Sound: GameSettings.SetSoundVolume(Snap(GameSettings.soundVolume, dir)); break;
            case Row.Fullscreen: GameSettings.SetFullscreen(dir > 0); break;
            case Row.ReduceMotion: GameSettings.SetReduceMotion(dir > 0); break;
            case Row.TimingHints: GameSettings.SetTimingHints(dir > 0); break;
        }
    }

    /// <summary>The next multiple of the volume step in a direction (a value the mouse left at 35 goes to 30 or 40).</summary>
    static int Snap(int v, int dir)
    {
        int s = GameSettings.VolumeStep;
        int down = v / s * s;
        return dir < 0 ? (down == v ? v - s : down) : down + s;
    }

    static void Press(Row r)
    {
        switch (r)
        {
            case Row.Resume: Close(); break;
            case Row.Fullscreen: GameSettings.SetFullscreen(!GameSettings.fullscreen); break;
            case Row.ReduceMotion: GameSettings.SetReduceMotion(!GameSettings.reduceMotion); break;
            case Row.TimingHints: GameSettings.SetTimingHints(!GameSettings.timingHints); break;
            case Row.Quit:
                if (!AskBeforeQuit()) { Quit(); break; }
                // quitting now would end the round and its points: ask once, with the safe answer chosen
                confirmingQuit = true;
                quitChoice = QuitChoice.KeepPlaying;
                break;
        }
    }
}

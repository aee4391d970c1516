namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Replays;
using YoyoBounce.Round;

/// <summary>
/// Watching a replay: from the menu's best-round button, or from the command line (in the window, or without
/// one to check it). The round's scene gets a "REPLAY" mark and the replay's controls in its free corner.
/// </summary>
public static class ReplayScene
{
    /// <summary>Watches the best round kept in the data folder; false when there is none to watch.</summary>
    public static bool WatchBest()
    {
        var best = BestRound.Load();
        if (best == null) return false;
        ReplayPlayer.Watch(best, null, BuildControls);
        return true;
    }

    /// <summary>Plays the replay of --replay as the run's first scene. Without a window it runs as fast as it
    /// can, prints the score it reached and whether it is the recorded one, and ends the run (exit 0 or 3).</summary>
    public static void FromCommandLine(GameOptions o)
    {
        if (o.Replay is not { } replay) return; // read and checked with the command line: there is one whenever --replay is given
        if (o.Headless)
        {
            ReplayPlayer.Watch(replay, p =>
            {
                Console.WriteLine("replay: the round reached " + p.ReachedScore + "; the file records " + p.Replay.score
                    + (p.Matches ? ": they match" : ": they differ"));
                GameRun.Current.exitCode = p.Matches ? 0 : ReplayDiffers;
                p.Restore();
                GameRun.Current.PauseMenu?.RequestQuit();
            }, null, ReplayPlayer.Load.Now);
        }
        else ReplayPlayer.Watch(replay, null, BuildControls, ReplayPlayer.Load.ByTheHost);
    }

    /// <summary>A replay checked without a window that the run stopped before its end (--frames, a signal):
    /// it did not show that it reaches its score, so it says so and the run ends with <see cref="ReplayDiffers"/>.</summary>
    public static void StoppedEarly(GameRun run)
    {
        if (run.roundWatch is not ReplayPlayer { Done: false } p) return;
        Console.WriteLine("replay: stopped at step " + Math.Max(0, p.Step) + " of part " + (p.PartIndex + 1) + ", before the round ended; the file records " + p.Replay.score);
        run.exitCode = ReplayDiffers;
        p.Restore();
    }

    /// <summary>The exit code of a replay that did not reach the score it records.</summary>
    public const int ReplayDiffers = 3;

    /// <summary>
    /// The mark and the controls take the round's free right-hand corner (the score has the left one), so
    /// they never land on the yo-yo's column, the band or the controls a miss brings up: PAUSE and 2X side by
    /// side, LEAVE across under them, then REPLAY and a word on what the replay is doing (paused, double
    /// speed, over).
    /// </summary>
    static void BuildControls(ReplayPlayer player)
    {
        var canvas = SceneRuntime.Make("ReplayControls");
        canvas.KeepsRunningWhileSuspended = true; // the controls work while the round is paused
        var face = new Material("ReplayButtons");
        var ink = new Material("ReplayButtonInk");
        var pal = Themes.Palettes.Colour?.PaletteChoice();
        Color accent = pal is { Length: >= 2 } ? pal[0].WithAlpha(1) : Color.White;
        Color back = pal is { Length: >= 2 } ? pal[1].WithAlpha(1) : Color.Black;
        face.Color = accent;
        ink.Color = back;

        Box corner = RoundLayout.RightCorner;
        // PAUSE and 2X side by side (PAUSE wider: its word is longer), LEAVE across under them, with room
        // between the rows for the focus ring; REPLAY and the word on what the replay is doing under the buttons
        float pauseW = corner.width * 0.62f - Gap / 2, speedW = corner.width - Gap - pauseW;
        float row1 = corner.Top + RowTop + ButtonH / 2, row2 = row1 + ButtonH + RowGap;
        var pause = SceneKit.MakeButton(canvas, "Pause", corner.Left + pauseW / 2, row1, pauseW, ButtonH, "PAUSE", null, face, ink, player.TogglePause, 40);
        var speed = SceneKit.MakeButton(canvas, "Speed", corner.Right - speedW / 2, row1, speedW, ButtonH, "2X", null, face, ink, player.ToggleSpeed, 40);
        SceneKit.MakeButton(canvas, "Leave", corner.CentreX, row2, corner.width, ButtonH, "LEAVE", null, face, ink, () => player.Leave(), 40);
        var mark = SceneKit.Label(canvas, "Mark", corner.CentreX, row2 + ButtonH / 2 + 44, 44, "REPLAY");
        mark.LetterSpacing = 8;
        mark.Color = accent;
        mark.DropShadow = true;
        var status = SceneKit.Label(canvas, "Status", corner.CentreX, row2 + ButtonH / 2 + 92, 32, "");
        status.LetterSpacing = 4;
        status.Color = accent;
        status.DropShadow = true;

        var controls = canvas.AddComponent<ReplayControls>();
        controls.Player = player;
        controls.Status = status;
        controls.PauseCaption = pause.caption;
        controls.SpeedCaption = speed.caption;
    }

    const float RowTop = 8, ButtonH = 84, Gap = 12, RowGap = 28;
}

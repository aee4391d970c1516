namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Replays;

/// <summary>
/// Watching a replay: from the menu's best-round button, or from the command line (in the window, or without
/// one to check it). The round's scene gets a "REPLAY" mark at the top and the replay's controls along the
/// bottom, below the round's own buttons.
/// </summary>
public static class ReplayScene
{
    public const float ControlsY = 1848, ButtonW = 250, ButtonH = 104;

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
        if (o.Headless)
        {
            ReplayPlayer.Watch(o.Replay, p =>
            {
                Console.WriteLine("replay: the round reached " + p.reachedScore + "; the file records " + p.replay.score
                    + (p.matches ? ": they match" : ": they differ"));
                GameRun.Current.exitCode = p.matches ? 0 : ReplayDiffers;
                p.Restore();
                PauseMenu.RequestQuit();
            }, null, ReplayPlayer.Load.Now);
        }
        else ReplayPlayer.Watch(o.Replay, null, BuildControls, ReplayPlayer.Load.ByTheHost);
    }

    /// <summary>The exit code of a replay that did not reach the score it records.</summary>
    public const int ReplayDiffers = 3;

    static void BuildControls(ReplayPlayer player)
    {
        var canvas = Engine.Make("ReplayControls");
        canvas.runsWhileSuspended = true; // the controls work while the round is paused
        var face = new Material("ReplayButtons");
        var ink = new Material("ReplayButtonInk");
        var pal = Themes.Palettes.Colour?.PaletteChoice();
        Color accent = pal is { Length: >= 2 } ? pal[0].WithAlpha(1) : Color.white;
        Color back = pal is { Length: >= 2 } ? pal[1].WithAlpha(1) : Color.black;
        face.color = accent;
        ink.color = back;

        var mark = SceneKit.Label(canvas, "Mark", 540, 52, 46, "REPLAY");
        mark.letterSpacing = 10;
        mark.color = accent;
        var status = SceneKit.Label(canvas, "Status", 540, 1760, 44, "");
        status.letterSpacing = 4;
        status.color = accent;
        status.dropShadow = true;

        var controls = canvas.AddComponent<ReplayControls>();
        controls.player = player;
        controls.status = status;
        var pause = SceneKit.MakeButton(canvas, "Pause", 540 - 290, ControlsY, ButtonW, ButtonH, "PAUSE", null, face, ink, player.TogglePause, 46);
        var speed = SceneKit.MakeButton(canvas, "Speed", 540, ControlsY, ButtonW, ButtonH, "2X", null, face, ink, player.ToggleSpeed, 46);
        SceneKit.MakeButton(canvas, "Leave", 540 + 290, ControlsY, ButtonW, ButtonH, "LEAVE", null, face, ink, () => player.Leave(), 46);
        controls.pauseCaption = pause.caption;
        controls.speedCaption = speed.caption;
    }
}

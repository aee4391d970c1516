/*
 * Plays whole scripted rounds through a bot and checks what the timing meter shows of them. Play
 * is the shared path: it opens a game, sets the hints before the scene loads, steps until the End
 * scene, and returns the meter's marks beside what the round logged and recorded. The first test
 * compares marks with the logged judgements, the second compares a round with hints to the same
 * round without them. The last goes through the pause menu instead and needs no bot.
 */
namespace YoyoBounce.Tests.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Replays;
using YoyoBounce.Round;
using YoyoBounce.Tests.Replays;

/// <summary>The timing hints: where the last ten taps met the yo-yo, off until the player turns them on.</summary>
public class TimingHintTests
{
    /// <summary>Plays a scripted round with the hints on or off; gives the meter's marks and the round's final state.</summary>
    static (List<(float offset, TimingMeter.Mark kind)> marks, List<string> judged, string state, bool shown) Play(bool hints, long seed = 12)
    {
        using var g = new TestGame(null, seed: seed, beforeScene: TestGame.ReturningPlayer);
        // The hints are set before the scene loads, so the meter begins the round with the choice
        // already made.
        GameRun.Current.Settings.SetTimingHints(hints);
        SceneRuntime.LoadSceneNow("Game");
        var bot = new RoundBot(new RoundPlan(seed, false, 0.2f, 14, Ending.TapsTooEarly), 14);
        var meter = SceneRuntime.FindComponent<TimingMeter>();
        var recorder = (RoundRecorder)GameRun.Current.roundWatch;
        bool shown = false;
        List<(float, TimingMeter.Mark)> marks = null;
        // The bot acts before each step, so its tap belongs to the frame about to run. The cap of
        // 20000 steps ends the loop if the round never reaches End.
        for (int i = 0; i < 20000 && SceneRuntime.ActiveSceneName != "End"; i++)
        {
            bot.Before();
            SceneRuntime.Step();
            if (SceneRuntime.ActiveSceneName == "Game")
            {
                // One frame with the pieces active is enough to make this true for the whole
                // round; a missing child counts as not shown.
                shown |= meter.GameObject.Child("Pieces")?.ActiveSelf == true;
                // Read after each step taken in the Game scene, so the value kept is the one from
                // the last frame before End.
                marks = meter.Marks().ToList();
            }
        }
        var judged = g.Log.Where(l => l is "OK" or "PERFECT!" || l.StartsWith("Failsafe triggered", StringComparison.Ordinal)).ToList();
        // The setting is also written to Prefs, so it is put back to off before the method
        // returns.
        GameRun.Current.Settings.SetTimingHints(false);
        return (marks, judged, recorder.FinalState, shown);
    }

    [Fact]
    public void The_meter_keeps_the_last_ten_taps_where_they_met_the_yoyo_newest_first_with_the_miss()
    {
        var (marks, judged, _, shown) = Play(hints: true);
        Assert.True(shown);
        Assert.Equal(10, marks.Count);
        Assert.Equal(TimingMeter.Mark.Miss, marks[0].kind); // the round ended with a tap that came too early
        Assert.True(marks[0].offset > Radius);
        // the nine before it are the last nine bounces, in the round's own judgement
        var lastBounces = judged.Where(l => l is "OK" or "PERFECT!").TakeLast(9).Reverse().ToList();
        // Starts at 1 because marks[0] is the miss: marks[1] pairs with lastBounces[0], the newest
        // bounce, since the list was reversed.
        for (int i = 1; i < 10; i++)
        {
            Assert.Equal(lastBounces[i - 1] == "PERFECT!" ? TimingMeter.Mark.Perfect : TimingMeter.Mark.Ok, marks[i].kind);
            Assert.InRange(marks[i].offset, -Radius, Radius);
            if (marks[i].kind == TimingMeter.Mark.Ok) Assert.True(MathF.Abs(marks[i].offset) > 0.1f, "a plain bounce was judged " + marks[i].offset + " from the centre");
        }
        Assert.Contains(marks, m => m.kind == TimingMeter.Mark.Perfect);
    }

    const float Radius = Scenes.GameScene.NormHitboxRadius;

    [Fact]
    public void The_hints_are_off_by_default_and_never_change_what_a_tap_scores()
    {
        // This game is disposed at the end of the statement, before Play opens its own.
        using (new TestGame()) Assert.False(GameRun.Current.Settings.TimingHints);
        var on = Play(hints: true);
        // Both calls use the default seed 12, so plan and bot are the same and the hints are the
        // only difference.
        var off = Play(hints: false);
        Assert.False(off.shown); // the round looks as it always did
        Assert.Equal(on.judged, off.judged);
        Assert.Equal(on.state, off.state);
    }

    [Fact]
    public void The_pause_menu_turns_the_hints_on_in_the_middle_of_a_round_and_keeps_the_setting()
    {
        using var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        SceneRuntime.LoadSceneNow("Game");
        g.Step(3);
        var pieces = SceneRuntime.FindComponent<TimingMeter>().GameObject.Child("Pieces");
        Assert.False(pieces.ActiveSelf);
        var (script, error) = InputScript.Parse(new[] { "0 pad Start", "1 key Down", "2 key Down", "3 key Down", "4 key Down", "5 key Down", "6 key Enter", "7 key Escape" });
        Assert.Null(error);
        // Ten frames cover the script's frames 0 to 7 and leave two more. Each frame's input is
        // applied before its step.
        for (long f = 0; f < 10; f++) { script.Apply(f); HeldMenu.StepOrHold(); }
        Assert.True(GameRun.Current.Settings.TimingHints);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.TimingHints));
        Assert.True(pieces.ActiveSelf);
        GameRun.Current.Settings.SetTimingHints(false);
    }
}

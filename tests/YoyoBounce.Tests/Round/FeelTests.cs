using System.Numerics;
using System.Text.Json;

namespace YoyoBounce.Tests.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>
/// What the player feels in a round, pinned with the figures of the README's tuning table and played through
/// the real scenes: how long a fall takes and how many frames the window stays open, the perfect window, the
/// band's glide, the spin, the countdown bar, the score label, the "Game Over" event, the preferences
/// written on a scene change, and the same run from the same seed and taps.
/// </summary>
public class FeelTests
{
    static yoyomovement Yoyo => TestGame.Find<yoyomovement>();

    static TestGame StartRound(long seed = 1)
    {
        var g = new TestGame(null, seed: seed, beforeScene: () => Prefs.SetInt("HasPlayed", 69));
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        return g;
    }

    [Theory]
    // a first round: about 1.1 s to the window, about 8 frames in it, so nearly every tap lands
    [InlineData(0, 60, 70, 8, 10)]
    // from 150: about 0.6 s, and the window open for 4 or 5 frames
    [InlineData(150, 33, 37, 4, 5)]
    public void A_fall_from_the_top_reaches_the_window_in_its_time_and_stays_in_it_for_its_frames(int score, int reachMin, int reachMax, int insideMin, int insideMax)
    {
        using var g = StartRound();
        DataHandler.instance.score = score;
        Yoyo.SpeedCalcs();
        g.Tap(); // starts the fall
        int reach = g.StepUntil(() => Yoyo.isTouching, 200);
        int inside = g.StepUntil(() => !Yoyo.isTouching, 60);
        Assert.InRange(reach, reachMin, reachMax);
        Assert.InRange(inside, insideMin, insideMax);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.15f, true)]
    [InlineData(-0.15f, true)]
    [InlineData(0.17f, false)]
    [InlineData(-0.17f, false)]
    [InlineData(0.25f, false)]
    public void The_perfect_window_is_0_16_either_side_of_the_band_centre(float offset, bool perfect)
    {
        using var g = StartRound();
        Yoyo.Transform.Position = new Vector3(0, Target.instance.newPoint + offset, 0);
        g.Step();
        Assert.Equal(perfect, Yoyo.isPerfect);
    }

    [Fact]
    public void The_band_glides_to_its_new_centre_at_six_gap_fractions_a_second()
    {
        using var g = StartRound();
        var band = Target.instance;
        float y0 = band.Transform.Position.Y;
        band.newPoint = y0 + 2f;
        g.Step();
        float y1 = band.Transform.Position.Y;
        Assert.Equal(0.2f, y1 - y0, 3);          // 6 x 2 units x 1/60 s
        g.Step();
        Assert.Equal(0.18f, band.Transform.Position.Y - y1, 3); // the gap left shrinks by a tenth each frame
    }

    [Fact]
    public void The_yoyo_spins_140_degrees_per_unit_travelled_one_way_falling_and_the_other_rising()
    {
        using var g = StartRound();
        g.Tap();
        (float turned, float travelled) Measure(int frames)
        {
            float turned = 0, travelled = 0;
            for (int i = 0; i < frames; i++)
            {
                float a = Yoyo.Transform.WorldAngleZ(), y = Yoyo.Transform.Position.Y;
                g.Step();
                float d = Yoyo.Transform.WorldAngleZ() - a;
                if (d > 180) d -= 360; else if (d < -180) d += 360;
                turned += d;
                travelled += Yoyo.Transform.Position.Y - y;
            }
            return (turned, travelled);
        }
        var fall = Measure(20);
        Assert.True(fall.travelled < -0.2f);
        Assert.Equal(140f, fall.turned / -fall.travelled, 0); // falling turns it one way

        Yoyo.Transform.Position = new Vector3(0, Target.instance.newPoint, 0);
        g.Tap(); // a bounce
        Assert.True(Yoyo.bounce);
        var rise = Measure(15);
        Assert.True(rise.travelled > 0.2f);
        Assert.Equal(-140f, rise.turned / rise.travelled, 0); // rising the other
    }

    [Fact]
    public void After_a_miss_the_countdown_bar_empties_over_two_and_a_half_seconds()
    {
        using var g = StartRound();
        g.Tap();
        Yoyo.Transform.Position = new Vector3(0, -6.5f, 0);
        g.Step(); // the miss
        var bar = GameObject.Find("Canvas/TimerBar/Fill").GetComponent<Image>();
        g.Step(30);
        Assert.Equal(0.8f, bar.FillAmount, 2);    // half a second gone of 2.5
        g.Step(45);
        Assert.Equal(0.5f, bar.FillAmount, 2);
        g.StepUntil(() => Yoyo.end, 200);
        Assert.InRange(bar.FillAmount, -0.001f, 0.02f);
    }

    [Fact]
    public void The_score_label_shows_the_score_after_every_bounce()
    {
        using var g = StartRound();
        var label = GameObject.Find("Canvas/Score").GetComponent<TextLabel>();
        Assert.Equal("0", label.Text);
        g.Tap();
        foreach (var (offset, score) in new[] { (0.4f, "1"), (0f, "3"), (0f, "7") }) // OK, then perfect x2, perfect x4
        {
            if (Yoyo.bounce) g.StepUntil(() => !Yoyo.bounce, 300);
            Yoyo.Transform.Position = new Vector3(0, Target.instance.newPoint + offset, 0);
            Yoyo.moveSpeedCurrent = 0.5f;
            g.Step(); // the perfect zone looks at its window
            g.Tap();
            Assert.Equal(score, label.Text);
            Yoyo.moveSpeedCurrent = 8; // swing up to the top quickly
        }
    }

    [Theory]
    [InlineData(12, 30, 12, 30)]
    [InlineData(40, 30, 40, 40)]
    public void The_end_screen_sends_one_game_over_event_with_the_score_and_the_high_score(int score, int highBefore, int sentScore, int sentHigh)
    {
        using var g = StartRound();
        DataHandler.instance.highscore = highBefore;
        DataHandler.instance.HighScoreSave();
        g.Tap();
        DataHandler.instance.score = score;
        Yoyo.End();
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "End", 600);
        g.Step(3);
        string file = Path.Combine(DataFolder.Path, "analytics.jsonl");
        var events = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == "Game Over").ToList();
        var e = Assert.Single(events);
        var values = e.GetProperty("values");
        Assert.Equal(sentScore, values.GetProperty("Score").GetInt32());
        Assert.Equal(sentHigh, values.GetProperty("HighScore").GetInt32());
    }

    [Fact]
    public void Preferences_reach_the_disk_when_the_next_scene_loads()
    {
        using var g = new TestGame(null);
        SceneRuntime.LoadSceneNow("Game");
        g.Step(); // the first round ever stores "HasPlayed"
        string prefs = Path.Combine(DataFolder.Path, "prefs.json");
        Assert.Equal(69, Prefs.GetInt("HasPlayed"));
        Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("HasPlayed"));
        SceneRuntime.LoadScene("End");
        g.Step();
        Assert.Equal("End", SceneRuntime.ActiveSceneName);
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(69, doc.RootElement.GetProperty("HasPlayed").GetInt32());
    }

    /// <summary>A round in automatic mode with taps at fixed frames: every log line with its frame, the band centres and the final score.</summary>
    static List<string> PlayedRun(long seed)
    {
        var run = new List<string>();
        try
        {
            using var g = new TestGame(null, autoplay: true, seed: seed, beforeScene: () => Prefs.SetInt("HasPlayed", 69));
            GameLog.Frame = 0;
            SceneRuntime.LoadSceneNow("Game");
            float centre = float.NaN;
            for (int frame = 0; frame < 1500; frame++)
            {
                if (frame is 400 or 401 or 900) PlayerInput.Tap(); // taps that land wherever the yo-yo happens to be
                g.Step();
                if (Target.instance != null && Target.instance.newPoint != centre)
                {
                    centre = Target.instance.newPoint;
                    run.Add(frame + " centre " + centre.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            run.AddRange(g.Log);
            run.Add("score " + DataHandler.instance.score + " scene " + SceneRuntime.ActiveSceneName);
        }
        finally { GameRun.Current.Options.Autoplay = false; }
        return run;
    }

    [Fact]
    public void The_same_seed_and_taps_give_the_same_run_and_another_seed_another()
    {
        var first = PlayedRun(7);
        var again = PlayedRun(7);
        var other = PlayedRun(8);
        Assert.True(first.Count(l => l.Contains(" centre ")) > 5);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}

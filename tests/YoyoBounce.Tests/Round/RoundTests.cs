/*
 * Plays the "Game" scene frame by frame through TestGame and checks the rules of a round:
 * starting, bouncing, missing, scoring, speeding up, continuing and ending. Most tests open the
 * scene with StartRound, make the first tap, which only starts the fall, then set up a situation
 * with Place or by writing to the yo-yo and the shared DataHandler and AdManager instances. A step
 * or a tap then lets the game react, and the test reads the flags, the score and the log lines.
 * Tests that need many bounces switch on Autoplay, an option held outside the test's own game, and
 * switch it off again in a finally block.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Scenes;

/// <summary>The round, played headlessly with scripted taps.</summary>
public class RoundTests
{
    /// <summary>
    /// Searches again at each access, so it gives the yo-yo of the scene loaded now and not one
    /// kept from an earlier scene.
    /// </summary>
    static yoyomovement Yoyo => TestGame.Find<yoyomovement>();

    /// <summary>
    /// The action in before takes effect ahead of the scene, so preferences or ads set there are
    /// seen by the round's first frame. The caller owns the returned game and disposes it with
    /// using.
    /// </summary>
    static TestGame StartRound(Action before = null)
    {
        var g = new TestGame(null, beforeScene: before);
        SceneRuntime.LoadSceneNow("Game");
        g.Step(); // first frames
        return g;
    }

    /// <summary>Puts the yo-yo at a height, falling at a speed.</summary>
    static void Place(float y, float speed = 0f)
    {
        // With acc at 0 the speed stays as given, so a test can work out the next move: speed / 60
        // units a frame. A positive speed falls. This holds only until SpeedCalcs sets acc again.
        var yo = Yoyo;
        yo.Transform.Position = new Vector3(0, y, 0);
        yo.moveSpeedCurrent = speed;
        yo.acc = 0;
    }

    [Fact]
    public void The_first_tap_only_starts_the_round_and_the_first_round_ever_shows_the_hint()
    {
        // No "HasPlayed" is stored beforehand, so this counts as the first round ever: the hint
        // shows and the round itself stores 69.
        using var g = StartRound();
        Assert.Equal("TAP ANYWHERE", Yoyo.Tap.Text);
        Assert.Equal(69, Prefs.GetInt("HasPlayed"));
        Assert.False(Yoyo.start);
        float y0 = Yoyo.Transform.Position.Y;
        g.Step(10);
        Assert.Equal(y0, Yoyo.Transform.Position.Y); // nothing moves before the first tap
        Place(Target.instance.newPoint); // even inside the window, the first tap only starts
        g.Tap();
        Assert.True(Yoyo.start);
        Assert.False(Yoyo.bounce);
        Assert.Equal(0, DataHandler.instance.score);
        Assert.False(Yoyo.Tap.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_later_round_hides_the_hint_at_once()
    {
        using var g = StartRound(() => Prefs.SetInt("HasPlayed", 69));
        Assert.False(Yoyo.Tap.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_just_above_the_window_bounces_on_the_next_frame()
    {
        using var g = StartRound();
        g.Tap();
        float c = Target.instance.newPoint, r = Yoyo.normHitboxRadius;
        // The yo-yo starts 0.05 above the window's edge and moves 0.1, which leaves it 0.05 inside
        // when the armed failsafe is judged.
        Place(c + r + 0.05f, 6f); // 0.1 units a frame: inside after this frame's move
        g.Tap();
        Assert.True(Yoyo.triggerBounceFailsafe);
        Assert.Contains("Triggering failsafe. isTouching = False", g.Log);
        g.Step();
        Assert.True(Yoyo.bounce);
        Assert.Contains("Successful bounce after failsafe triggered", g.Log);
        // One point means an OK bounce: the yo-yo is still far above the perfect zone, and a
        // bounce at score 0 is worth 1.
        Assert.Equal(1, DataHandler.instance.score);
    }

    [Fact]
    public void A_miss_by_tap_shakes_the_camera_and_a_fall_out_of_view_does_not()
    {
        using (var g = StartRound())
        {
            g.Tap();
            // At 0.5 units a second the yo-yo moves less than 0.01 a frame, so it is still outside
            // the window when the failsafe is judged and the tap becomes a miss.
            Place(3f, 0.5f);
            g.Tap();
            g.Step();
            Assert.True(Yoyo.countdown);
            Assert.Contains("Failsafe triggered. isTouching = False", g.Log);
            Assert.Contains("SHOWCONTINUE = True", g.Log);
            Assert.Contains("camShake", Yoyo.camAnim.FiredTriggers);
        }
        using (var g = StartRound())
        {
            g.Tap();
            // The first of the two steps takes it from -5.95 to about -6.05, out of view below -6,
            // so the miss comes without a second tap.
            Place(-5.95f, 6f);
            g.Step(2);
            Assert.True(Yoyo.countdown);
            Assert.DoesNotContain("camShake", Yoyo.camAnim.FiredTriggers);
            Assert.True(Yoyo.EndButton.GetBool("OnScreen"));
            Assert.True(Yoyo.timerBarAnim.GetBool("OnScreen"));
        }
    }

    /// <summary>
    /// Only the first row meets all three conditions: showContinue set, a score above 0 and a
    /// rewarded ad ready. Each other row breaks just one of them, and END must show in all four.
    /// </summary>
    [Theory]
    [InlineData(true, 5, true, true)]
    [InlineData(false, 5, true, false)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, 5, false, false)]
    public void The_continue_button_shows_only_when_a_continue_may_be_offered(bool showContinue, int score, bool ready, bool shown)
    {
        using var g = StartRound(() => GameRun.Current.Ads = new FakeAds { rewardedReady = ready });
        GameRun.Current.Ads = new FakeAds { rewardedReady = ready };
        AdManager.instance.showContinue = showContinue;
        g.Tap();
        DataHandler.instance.score = score;
        Place(-6.5f, 1f);
        g.Step();
        Assert.Equal(shown, Yoyo.ContinueButton.GetBool("OnScreen"));
        Assert.True(Yoyo.EndButton.GetBool("OnScreen"));
    }

    [Fact]
    public void Taps_while_rising_or_counting_down_do_nothing()
    {
        using var g = StartRound();
        g.Tap();
        Place(Target.instance.newPoint, 5f);
        g.Tap();
        Assert.True(Yoyo.bounce);
        int score = DataHandler.instance.score;
        g.Tap();
        g.Tap();
        Assert.Equal(score, DataHandler.instance.score);
        Assert.False(Yoyo.triggerBounceFailsafe);

        Place(-6.5f, 1f);
        // The yo-yo is still rising from the bounce above. Clearing the flag makes it count as
        // falling, so the step at -6.5 is a miss.
        Yoyo.bounce = false;
        g.Step();
        Assert.True(Yoyo.countdown);
        // Taken after the miss, so that only lines logged by the two taps below are searched.
        int lines = g.Log.Count;
        g.Tap();
        g.Tap();
        Assert.DoesNotContain(g.Log.Skip(lines), l => l.StartsWith("Triggering failsafe"));
    }

    [Fact]
    public void Perfect_bounces_in_a_row_score_2_4_6_6_times_and_an_ok_bounce_restarts_the_run()
    {
        using var g = StartRound();
        g.Tap();
        // Reading the gain once is enough: the score runs 2, 6, 12, 18, 19, 21 and stays under 25,
        // where an OK bounce starts to be worth 2.
        int k = Yoyo.okScoreIncrease;
        var gains = new List<int>();
        foreach (bool perfect in new[] { true, true, true, true, false, true })
        {
            int before = DataHandler.instance.score;
            Yoyo.isPerfect = perfect;
            Yoyo.SuccessfulBounce();
            gains.Add(DataHandler.instance.score - before);
        }
        Assert.Equal(new[] { 2 * k, 4 * k, 6 * k, 6 * k, k, 2 * k }, gains);
        Assert.Equal(5, g.Count("PERFECT!"));
        Assert.Equal(1, g.Count("OK"));
    }

    [Fact]
    public void A_perfect_bounce_comes_from_the_perfect_zone_inside_its_window()
    {
        using var g = StartRound();
        g.Tap();
        Place(Target.instance.newPoint + 0.02f, 0.3f);
        // isPerfect is refreshed by a frame, not by Place, so without this step the tap would be
        // judged on the old position.
        g.Step(); // the perfect zone looks at its window
        Assert.True(Yoyo.isPerfect);
        g.Tap();
        Assert.Contains("PERFECT!", g.Log);
        Assert.Equal(2 * Yoyo.okScoreIncrease, DataHandler.instance.score);
    }

    // the round's tuning as the README's table gives it: acceleration linear between the landmarks
    // 0/10/25/50/100/150/250 -> 0.12/0.16/0.20/0.26/0.33/0.40/0.48, points 1/1/2/2/3/4/5
    [Theory]
    [InlineData(0, 0, false, 0.12f, 1)]
    [InlineData(9, 0, false, 0.156f, 1)]
    [InlineData(10, 1, false, 0.16f, 1)]
    [InlineData(24, 1, false, 0.197333f, 1)]
    [InlineData(25, 2, false, 0.20f, 2)]
    [InlineData(40, 2, false, 0.236f, 2)]
    [InlineData(50, 3, false, 0.26f, 2)]
    [InlineData(75, 3, false, 0.295f, 2)]
    [InlineData(100, 4, false, 0.33f, 3)]
    [InlineData(150, 5, false, 0.40f, 4)]
    [InlineData(249, 5, false, 0.4792f, 4)]
    [InlineData(250, 5, true, 0.48f, 5)]
    [InlineData(300, 5, true, 0.52f, 5)]
    [InlineData(9999, 5, true, 8.2792f, 5)]
    public void Thresholds_count_as_reached_and_the_last_one_sets_max_speed(int score, int index, bool max, float acc, int gain)
    {
        // Worked from the table: 9 lies nine tenths of the way from 0 to 10, so 0.12 + 0.9 x 0.04
        // = 0.156. Past 250 the last slope of 0.0008 a point goes on: 300 gives 0.48 + 50 x 0.0008
        // = 0.52, while the index stays at 5 and the gain at 5.
        using var g = StartRound();
        DataHandler.instance.score = score;
        // Cleared first, so that a true value below can only come from this SpeedCalcs call.
        Yoyo.maxSpeed = false;
        Yoyo.SpeedCalcs();
        Assert.Equal(index, Yoyo.indexRef);
        Assert.Equal(max, Yoyo.maxSpeed);
        // The tolerance grows with values above 1, because the float result for 9999 is less exact
        // in absolute terms.
        Assert.Equal(acc, Yoyo.acc, 1e-4f * Math.Max(1f, acc));
        Assert.Equal(gain, Yoyo.okScoreIncrease);
    }

    [Fact]
    public void At_max_speed_acceleration_and_gain_stay_fixed()
    {
        try
        {
            using var g = StartRound(() => GameRun.Current.Options.Autoplay = true);
            DataHandler.instance.score = 300;
            Yoyo.SpeedCalcs();
            float acc = Yoyo.acc;
            int gain = Yoyo.okScoreIncrease;
            g.Tap();
            for (int bounces = 0; bounces < 3; bounces++)
            {
                // Waiting for the rise and then for its end makes each pass one whole bounce.
                g.StepUntil(() => Yoyo.bounce);
                g.StepUntil(() => !Yoyo.bounce);
            }
            // Proves that bounces really scored; otherwise an unchanged acceleration would show
            // nothing. On the last slope a higher score would have raised it above 0.52.
            Assert.True(DataHandler.instance.score > 300);
            Assert.Equal(acc, Yoyo.acc);
            Assert.Equal(gain, Yoyo.okScoreIncrease);
        }
        finally { GameRun.Current.Options.Autoplay = false; }
    }

    [Fact]
    public void A_continued_round_keeps_its_score_and_ramps_the_acceleration_in_five_logged_steps()
    {
        using var g = new TestGame();
        try
        {
            GameRun.Current.Options.Autoplay = true;
            SceneRuntime.LoadSceneNow("Game");
            // The flag and the score must be in place between the load and the first step, which
            // sets up the round. StartRound would be too late, as it has already stepped.
            AdManager.instance.isContinue = true;
            DataHandler.instance.score = 40;
            g.Step();
            Assert.Equal(40, DataHandler.instance.score);
            // accs[0] is the acceleration the round starts with, and accs[i] the one after bounce
            // i.
            var accs = new List<float> { Yoyo.acc };
            g.Tap();
            for (int i = 0; i < 5; i++)
            {
                g.StepUntil(() => Yoyo.bounce);
                g.StepUntil(() => !Yoyo.bounce);
                accs.Add(Yoyo.acc);
            }
            var steps = g.Log.Where(l => l.StartsWith("incrament = ")).ToList();
            Assert.Equal(5, steps.Count);
            float a0 = GameScene.AccLandmarks[0];
            // each step adds one more fifth of the target, then the normal calculation takes over
            Assert.True(accs[0] < accs[1] && accs[1] < accs[2] && accs[2] < accs[3] && accs[3] < accs[4]);
            Assert.True(accs[0] > a0);
            Assert.True(accs[5] < accs[4]); // drops back to the plain value after the fifth step
            Assert.Equal(0, Yoyo.catchUpCountDown);
        }
        finally { GameRun.Current.Options.Autoplay = false; }
    }

    /// <summary>
    /// The match is case-sensitive: "shinobi" and "RICH" get the plain sound, as do "Default" and
    /// an empty name.
    /// </summary>
    [Theory]
    [InlineData("Shinobi", "Bounce Shuriken")]
    [InlineData("Rich", "Bounce Coin")]
    [InlineData("Tasty", "Bounce Munch")]
    [InlineData("shinobi", "Bounce")]
    [InlineData("RICH", "Bounce")]
    [InlineData("Default", "Bounce")]
    [InlineData("", "Bounce")]
    public void The_bounce_sound_follows_the_equipped_name_exactly(string current, string sound)
    {
        Assert.Equal(sound, yoyomovement.BounceSoundFor(current).name);
        using var g = StartRound();
        DataHandler.instance.current = current;
        g.Tap();
        Place(Target.instance.newPoint, 1f);
        g.Tap();
        Assert.Contains("current = " + current, g.Log);
        var played = AudioManager.instance.FindSound(sound);
        // The plain bounce is played as a one-shot and is recognised by its log line; the special
        // sounds play on their own source, which can be asked directly.
        if (sound == "Bounce") Assert.Contains("play one shot", g.Log);
        else Assert.True(played.source.IsPlaying);
        Assert.InRange(played.source.Pitch, 0.65f, 1.35f);
    }

    [Fact]
    public void The_countdown_ends_about_two_and_a_half_seconds_after_a_miss()
    {
        using var g = StartRound();
        g.Tap();
        Place(-6.5f, 1f);
        g.Step();
        Assert.True(Yoyo.countdown);
        int frames = g.StepUntil(() => Yoyo.end, 400);
        // 2.5 seconds at 60 frames a second is 150 frames, with two to spare either way.
        Assert.InRange(frames, 148, 152);
        Assert.True(AudioManager.instance.slowMusicBool);
    }

    [Fact]
    public void Each_bounce_draws_exactly_one_new_band_centre()
    {
        try
        {
            using var g = StartRound(() => GameRun.Current.Options.Autoplay = true);
            g.Tap();
            var centres = new List<float>();
            // Starts from the opening centre, so only centres drawn after it are collected.
            float last = Target.instance.newPoint;
            for (int i = 0; i < 600; i++)
            {
                g.Step();
                if (Target.instance.newPoint != last) { centres.Add(Target.instance.newPoint); last = Target.instance.newPoint; }
            }
            int bounces = g.Count("OK") + g.Count("PERFECT!");
            Assert.True(bounces >= 3);
            Assert.InRange(centres.Count, bounces - 1, bounces); // the last bounce may not have reached the band's frame yet
            Assert.All(centres, c => Assert.InRange(c, GameScene.BandMin, GameScene.BandMax));
        }
        finally { GameRun.Current.Options.Autoplay = false; }
    }

    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(0.599f, true)]
    [InlineData(0.6f, false)]
    [InlineData(-0.6f, false)]
    [InlineData(-0.599f, true)]
    [InlineData(0.7f, false)]
    [InlineData(-0.75f, false)]
    public void The_hit_window_is_0_6_either_side_of_the_band_centre_with_strict_bounds(float offset, bool inside)
    {
        // No tap is made, so the yo-yo does not move during the step and is judged at exactly the
        // offset given.
        using var g = StartRound();
        float c = Target.instance.newPoint;
        Yoyo.Transform.Position = new Vector3(0, c + offset, 0);
        g.Step();
        Assert.Equal(inside, Yoyo.isTouching);
    }

    [Fact]
    public void The_end_plays_misclick_once_saves_the_high_score_and_then_loads_the_end_screen()
    {
        using var g = StartRound();
        g.Tap();
        DataHandler.instance.score = 12;
        // Calls the end directly, without a miss or a countdown. The scene changes only some
        // frames later, so the test waits for "End" before reading the saved results.
        Yoyo.End();
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "End", 600);
        Assert.Equal(1, g.Count("Play Misclick Sound"));
        Assert.Equal(12, DataHandler.instance.highscore);
        Assert.True(DataHandler.instance.hsLabel);
        Assert.False(AdManager.instance.isContinue);
    }

    [Fact]
    public void Before_the_first_bounce_the_band_stands_still()
    {
        using var g = StartRound();
        float y = Target.instance.Transform.Position.Y;
        g.Tap();
        // Twenty frames end well before the first fall reaches the window, which takes about 60,
        // so no bounce can have moved the band.
        g.Step(20);
        Assert.Equal(GameScene.BandStart, Target.instance.newPoint);
        Assert.Equal(y, Target.instance.Transform.Position.Y);
    }
}

/*
 * Plays the End, Menu and Game scenes frame by frame through TestGame and checks what the player
 * would see, hear and find saved. A test sets up the static instances (DataHandler, AudioManager,
 * AdManager), loads a scene and steps it, since a scene's objects do their starting work in the
 * steps after the load. For the end screen, EndAfter does this, and the coin transfer is then
 * followed through its counters, labels, particles and sound play counts. Frames count as
 * sixtieths of a second.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Loop;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>The end screen, the menu's buttons, the coin transfer, the labels and the string.</summary>
public class EndScreenTests
{
    /// <summary>Opens the end screen after a round that scored <paramref name="score"/>.</summary>
    static TestGame EndAfter(int score, int pointsBefore = 0, Action before = null)
    {
        // The balance and the high score go to storage before the End scene loads, and the single
        // step after the load lets that scene make its award. Tests therefore begin one frame into
        // the end screen, with the score already added to the points.
        var g = new TestGame(beforeScene: before);
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        DataHandler.instance.points = pointsBefore;
        DataHandler.instance.pointSave();
        DataHandler.instance.score = score;
        DataHandler.instance.HighScoreSave();
        DataHandler.instance.HighScoreLoad();
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        return g;
    }

    /// <summary>
    /// Looked up at each use, so after a scene change it gives the object of the new scene instead
    /// of one from the scene that was left.
    /// </summary>
    static ParticleSystemScore Transfer => TestGame.Find<ParticleSystemScore>();
    static Score EndScore => TestGame.Find<Score>();

    [Fact]
    public void The_award_is_saved_before_any_coin_flies_and_the_labels_agree_after_the_last_coin()
    {
        using var g = EndAfter(12, pointsBefore: 30);
        Assert.Equal(42, DataHandler.instance.points);
        // Memory is cleared first, so the 42 can only come from what was saved.
        DataHandler.instance.points = 0;
        DataHandler.instance.pointLoad();
        Assert.Equal(42, DataHandler.instance.points); // on disk already
        Assert.Equal(30, Transfer.count);              // the label still shows the balance before the round
        Assert.Equal(12, Transfer.spawnCount);
        g.StepUntil(() => Transfer.Particles.ParticleCount == 0 && Transfer.count == 42, 900);
        Assert.Equal(0, Transfer.spawnCount);
        Assert.Equal("42", Transfer.YOs.Text);
        Assert.Equal("0", Transfer.scoreText.Text);
        // The log would hold a failsafe line if a label had been corrected at the end, so its
        // absence shows that the coins alone brought the labels to their totals.
        Assert.DoesNotContain(g.Log, l => l.StartsWith("failsafeTriggered"));
    }

    [Theory]
    [InlineData(1, 0, "YO", "YO")]
    [InlineData(0, 1, "YOs", "YO")]
    [InlineData(0, 2, "YOs", "YOs")]
    [InlineData(1, 1, "YO", "YOs")]
    public void The_end_screen_unit_word_follows_the_points_it_shows(int pointsBefore, int score, string unitBefore, string unitAfter)
    {
        using var g = EndAfter(score, pointsBefore);
        var unit = GameObject.Find("Canvas/PointsUnit").GetComponent<TextLabel>();
        Assert.Equal(unitBefore, unit.Text);
        g.StepUntil(() => Transfer.Particles.ParticleCount == 0 && Transfer.count == pointsBefore + score, 900);
        // The count reaches its total during a step, so one more is run before the unit word is
        // read, giving that label a frame to follow.
        g.Step();
        Assert.Equal((pointsBefore + score).ToString(), Transfer.YOs.Text);
        Assert.Equal(unitAfter, unit.Text);
    }

    /// <summary>
    /// The interval between coins shrinks as the score grows, down to a floor of 0.02 seconds,
    /// which 337 has reached and 5000 does not go below. One burst serves every score above zero:
    /// it emits one coin per cycle and has as many cycles as points.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(1, 0.1f, 1)]
    [InlineData(10, 0.0978f, 10)]
    [InlineData(337, 0.02f, 337)]
    [InlineData(5000, 0.02f, 5000)]
    public void One_coin_per_point_from_one_second_on(int score, float rate, int cycles)
    {
        using var g = EndAfter(score);
        var bursts = Transfer.Particles.Bursts;
        // Without points there is no burst to inspect. The 120 frames run past the one-second mark
        // at which a first coin would have left.
        if (score == 0) { Assert.Empty(bursts); g.Step(120); Assert.Equal(0, Transfer.Particles.ParticleCount); return; }
        var b = Assert.Single(bursts);
        Assert.Equal(1.0f, b.Time);
        Assert.Equal(1, b.Count);
        Assert.Equal(cycles, b.Cycles);
        Assert.Equal(rate, Transfer.decreaseRate, 3);
        Assert.True(Transfer.decreaseRate >= 0.02f);
        // EndAfter has already run the first frame, so 58 more make 59.
        g.Step(58); // 59 frames of the end screen
        Assert.Equal(0, Transfer.Particles.ParticleCount);
        g.Step(1);
        Assert.Equal(1, Transfer.Particles.ParticleCount); // the first coin leaves one second (60 frames) in
    }

    [Fact]
    public void Coins_landing_in_one_callback_count_once_and_the_last_coin_corrects_both_labels()
    {
        using var g = EndAfter(3, pointsBefore: 7);
        var t = Transfer;
        // The saved total is 10, so these values put the labels back to where they stood before
        // the transfer, with three coins still to count.
        t.count = 7; t.spawnCount = 3;
        t.Particles.Emit(1); // pretend exactly one coin is left, landing together with others
        // The callback is called by hand with one live particle, which makes this landing the last
        // one. Counting that coin alone would leave 8 and 2, so reaching 10 and 0 shows the
        // correction to the saved total.
        t.OnParticleCollision(null);
        Assert.Equal(10, t.count); // jumped to the saved total, not 8
        Assert.Equal(0, t.spawnCount);
        Assert.Equal("0", t.scoreText.Text);
        Assert.Contains("failsafeTriggered in YOs", g.Log);
        Assert.Contains("failsafeTriggered in Score", g.Log);
    }

    [Fact]
    public void Coins_passing_the_band_together_each_take_one_off_the_score_with_a_tick()
    {
        using var g = EndAfter(5);
        var t = Transfer;
        var band = GameObject.Find("Canvas/CountBand").GetComponent<YoyoBounce.Engine.Particles.Collider>();
        var tick = AudioManager.instance.FindSound("Bounce");
        int plays = tick.plays;
        // three coins born on the band in the same step, long before the burst starts, enter it in one callback
        band.Transform.Position = t.Particles.Transform.Position;
        // The band is centred on the emitter and made large, so that all three coins are inside it
        // in their first step.
        band.Size = new Vector2(12f, 4f);
        t.Particles.Emit(3);
        // Ticks are recorded only into a list supplied here, so it has to be set before the coins
        // enter the band.
        t.Ticks.history = new();
        g.Step();
        // Three coins off a score of 5 leave 2. Taking one off per callback would leave 4.
        Assert.Equal(2, t.spawnCount);
        Assert.Equal("2", t.scoreText.Text);
        // each coin's tick sounds, one after another rather than three on top of each other
        g.Step(CountUpTicks.MaxNudgeFrames + 3 * (CountUpTicks.MinGapFrames + 1));
        Assert.Equal(3, tick.plays - plays);
        Assert.Equal(3, t.Ticks.history.Select(k => k.At).Distinct().Count());
    }

    [Theory]
    [InlineData(12)]  // a coin every 0.097 s
    [InlineData(60)]  // every 0.087 s
    [InlineData(400)] // every 0.02 s: a flood of coins
    public void The_count_up_ticks_vary_in_pitch_and_timing_and_only_a_few_sound_at_once(int score)
    {
        using var g = EndAfter(score);
        var t = Transfer;
        t.Ticks.history = new();
        // At 0.02 seconds a coin, 400 coins need 8 seconds to leave, well inside the limit of 3000
        // frames, or 50 seconds.
        g.StepUntil(() => t.spawnCount == 0, 3000);
        g.Step(30);
        var h = t.Ticks.history;
        float length = AudioManager.instance.FindSound("Bounce").clip.Length;
        // There may be fewer ticks than coins in a flood, but never more. With a score of 12 both
        // bounds are 12, so there each coin must have its tick.
        Assert.InRange(h.Count, Math.Min(score, 12), score);
        for (int i = 0; i < h.Count; i++)
        {
            // A clip played at a higher pitch ends sooner, so a tick lasts length / Pitch. The
            // count includes the tick itself, and the small margin leaves out one that ends just
            // as this one begins.
            int sounding = h.Take(i + 1).Count(k => k.At + length / k.Pitch > h[i].At + 1e-6);
            Assert.True(sounding <= CountUpTicks.MaxVoices, $"{sounding} ticks at once at {h[i].At:F3} s");
        }
        // a tune, not a clock: several notes, never one note four times running, uneven gaps, some accents
        Assert.True(h.Select(k => k.Pitch).Distinct().Count() >= 4);
        for (int i = 3; i < h.Count; i++)
            Assert.False(h[i].Pitch == h[i - 1].Pitch && h[i].Pitch == h[i - 2].Pitch && h[i].Pitch == h[i - 3].Pitch, $"tick {i}");
        // Gaps are rounded to whole frames, so floating-point noise cannot pass for uneven timing.
        var gaps = h.Zip(h.Skip(1), (a, b) => Math.Round((b.At - a.At) * 60)).ToList();
        Assert.True(gaps.Distinct().Count() >= 2, "the ticks come like a clock");
        Assert.True(h.Select(k => k.Level).Distinct().Count() >= 2, "every tick is as strong");
        // in the key: every pitch is the bounce's C moved along C major
        int[] cMajor = { 0, 2, 4, 5, 7, 9, 11 };
        // Pitch becomes semitones from the unshifted clip: 1.5 gives 12 * log2(1.5) = 7.02, so 7,
        // which is in the scale. A pitch below 1 gives a negative remainder, and adding 12 before
        // the second remainder folds it back: 0.75 gives -5, then 7.
        Assert.All(h, k => Assert.Contains(((int)Math.Round(12 * Math.Log2(k.Pitch)) % 12 + 12) % 12, cMajor));
    }

    [Fact]
    public void The_tick_follows_the_equipped_yoyo_at_pitch_one_and_a_half()
    {
        using var g = EndAfter(4, before: () => { });
        foreach (var n in new[] { "Bounce", "Bounce Shuriken", "Bounce Coin", "Bounce Munch" })
            Assert.Equal(1.5f, AudioManager.instance.FindSound(n).source.Pitch);
        // The yoyo is changed after the end screen has started but before the first coin leaves,
        // so the tick has to go by the yoyo equipped when it sounds.
        DataHandler.instance.current = "Rich";
        int before = AudioManager.instance.FindSound("Bounce Coin").plays;
        g.StepUntil(() => Transfer.spawnCount == 0, 900);
        g.Step(CountUpTicks.MaxNudgeFrames + CountUpTicks.MinGapFrames + 1); // the last coin's tick may come a moment later
        Assert.Equal(4, AudioManager.instance.FindSound("Bounce Coin").plays - before);
    }

    [Fact]
    public void Back_from_the_store_runs_the_start_again_without_adding_the_score_twice()
    {
        using var g = EndAfter(5, pointsBefore: 1);
        int deaths = AdManager.instance.deathCount;
        EndScore.store();
        g.Step();
        Assert.Equal("Store", SceneRuntime.ActiveSceneName);
        Assert.Equal("End", Prefs.GetString("lastLoadedScene"));
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        // The balance is 1 + 5 = 6, and a second award would make it 11. With nothing left to
        // transfer there is no burst, and the label starts at the full balance. The death count is
        // the one thing that does rise again on the second visit.
        Assert.Equal(6, DataHandler.instance.points);
        Assert.Empty(Transfer.Particles.Bursts);
        Assert.Equal(6, Transfer.count);
        Assert.Equal(deaths + 1, AdManager.instance.deathCount);
    }

    [Theory]
    [InlineData("retry", "Game", 0)]
    [InlineData("store", "Store", 9)]
    [InlineData("menu", "Menu", 9)]
    public void Every_button_saves_the_points_and_only_retry_zeroes_the_score(string button, string scene, int scoreAfter)
    {
        using var g = EndAfter(9, pointsBefore: 2);
        // The award left 11 on disk, so reading 50 back at the end proves that the button itself
        // saved.
        DataHandler.instance.points = 50; // changed in memory since the award
        switch (button)
        {
            case "retry": EndScore.Restart(); break;
            case "store": EndScore.store(); break;
            case "menu": EndScore.Menu(); break;
        }
        // Checked before the next step, so the change of score comes from the button's method and
        // not from the scene it opens.
        Assert.Equal(scoreAfter, DataHandler.instance.score);
        g.Step();
        Assert.Equal(scene, SceneRuntime.ActiveSceneName);
        DataHandler.instance.points = 0;
        DataHandler.instance.pointLoad();
        Assert.Equal(50, DataHandler.instance.points);
    }

    [Fact]
    public void The_score_label_grows_until_the_first_frame_at_or_above_800()
    {
        using var g = EndAfter(3);
        var label = EndScore.scoreText;
        float last = label.FontSize;
        int frames = 0;
        // The size must rise in every single frame until the limit is reached. The frame count
        // stops the loop if growth stalls below it, and the assertion that follows then fails.
        while (label.FontSize < 800 && frames < 600) { g.Step(); frames++; Assert.True(label.FontSize > last); last = label.FontSize; }
        Assert.True(label.FontSize >= 800);
        g.Step(5);
        // Compared with the last size reached and not with 800, because the final step of growth
        // may overshoot and the label keeps that size.
        Assert.Equal(last, label.FontSize);
    }

    [Fact]
    public void The_end_screen_resets_the_music_and_the_continue_flags()
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        // Each flag and pitch is set to the opposite of what the end screen should leave, so a
        // value that is merely untouched cannot pass.
        AudioManager.instance.slowMusicBool = true;
        foreach (var s in AudioManager.instance.sounds) s.source.Pitch = 0.4f;
        AdManager.instance.showContinue = false;
        AdManager.instance.isContinue = true;
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        Assert.False(AudioManager.instance.slowMusicBool);
        Assert.True(AdManager.instance.showContinue);
        Assert.False(AdManager.instance.isContinue);
        Assert.Equal(1f, AudioManager.instance.FindSound("MM A").source.Pitch);
        // The reset does not reach every sound: this one keeps the 0.4 given above, while "MM A"
        // goes back to 1.
        Assert.Equal(0.4f, AudioManager.instance.FindSound("SM A Mel").source.Pitch);
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(10, 11, true)]
    public void A_new_high_score_is_celebrated_and_an_equalled_one_is_not(int best, int score, bool celebrated)
    {
        using var g = EndAfter(score, before: () => { });
        // set the stored best first, then replay the round's end with the given score
        DataHandler.instance.highscore = best;
        // EndAfter has already shown an end screen with this score, so the label flag is cleared
        // to keep that first visit from deciding the second.
        DataHandler.instance.hsLabel = false;
        DataHandler.instance.HighScoreSave();
        SceneRuntime.LoadSceneNow("End");
        // Counted just before the step in which the scene starts, so a celebration from the first
        // visit is left out of the difference.
        int celebrations = AudioManager.instance.FindSound("Celebration").plays;
        g.Step();
        var hs = TestGame.Find<HSlabel>();
        Assert.Equal(celebrated, hs.highscoreLabel.Text == "NEW HIGHSCORE!");
        Assert.Equal(celebrated ? 1 : 0, AudioManager.instance.FindSound("Celebration").plays - celebrations);
        Assert.Equal(celebrated, hs.Confetti.IsPlaying);
        Assert.Equal(NumberText.Of(Math.Max(best, score)), hs.HScore.Text);
    }
}

/// <summary>
/// Menu tests run TestGame.Consented before the scene loads and step at least once before they
/// press anything, so that the menu's objects have started. A button does not change the scene at
/// once: the load follows some frames later, which is why these tests step until the new scene is
/// active.
/// </summary>
public class MenuTests
{
    static Shape Shapes => TestGame.Find<Shape>();

    [Fact]
    public void Pressing_start_twice_plays_the_transition_once_and_the_fill_loads_the_round()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        g.Step();
        // Both flags start at the opposite of what a fresh round needs, so the checks below show
        // that pressing start resets them.
        AdManager.instance.isContinue = true;
        AdManager.instance.showContinue = false;
        int before = AudioManager.instance.FindSound("M Trans").plays;
        Shapes.start();
        Shapes.start();
        Assert.Equal(1, AudioManager.instance.FindSound("M Trans").plays - before);
        Assert.False(AdManager.instance.isContinue);
        Assert.True(AdManager.instance.showContinue);
        // Starting locks the other button, just as the store button locks button1, so a second
        // choice cannot be made while the transition runs.
        Assert.False(Shapes.button2.Interactable);
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Game", 120);
    }

    [Fact]
    public void The_store_button_remembers_the_menu_and_locks_the_start_button()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        g.Step();
        Shapes.store();
        Assert.Equal("Menu", Prefs.GetString("lastLoadedScene"));
        Assert.False(Shapes.button1.Interactable);
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Store", 120);
    }

    [Fact]
    public void A_click_on_the_start_button_goes_through_the_real_button()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        g.Step();
        // Press and release fall on the same point within one frame. The point has to lie on the
        // start button, so it must follow if the layout moves that button.
        PlayerInput.PointerPress(new Vector2(540, 1490));
        PlayerInput.PointerRelease(new Vector2(540, 1490));
        g.Step();
        // One step is too short for the transition to finish, so the chosen scene is checked here
        // and not the active one.
        Assert.Equal("Game", Shapes.nextScene);
        Assert.Contains("Pressed", Shapes.startButton.FiredTriggers);
    }

    [Fact]
    public void The_menu_colours_ten_frames_each_followed_by_a_ratio_line()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        g.Step(30);
        // Keeps the ratio lines and the bare frame numbers of one or two digits, in log order.
        // Number n is then at index 2 * (n - 1) with its ratio right after it.
        var lines = g.Log.Where(l => l.StartsWith("RATIO = ") || (l.Length <= 2 && l.All(char.IsDigit))).ToList();
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal((i + 1).ToString(), lines[2 * i]);
            Assert.StartsWith("RATIO = ", lines[2 * i + 1]);
        }
        // Thirty frames were run, so exactly ten ratio lines show that the colouring stops after
        // the tenth.
        Assert.Equal(10, g.Log.Count(l => l.StartsWith("RATIO = ")));
        Assert.Equal(1, g.Count("Play Intro Slam Sound"));
    }
}

public class LabelAndStringTests
{
    [Theory]
    [InlineData(1, "1", "YO")]
    [InlineData(0, "0", "YOs")]
    [InlineData(2, "2", "YOs")]
    public void The_points_label_reads_YO_only_for_one(int points, string number, string unit)
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        // The points are set and saved before the first step, so the label finds them when it
        // starts.
        DataHandler.instance.points = points;
        DataHandler.instance.pointSave();
        g.Step();
        var label = TestGame.Find<PtsLabel>();
        Assert.Equal(number, label.points.Text);
        Assert.Equal(unit, label.YOs.Text);
    }

    [Fact]
    public void Without_a_points_file_the_label_shows_the_balance_in_memory()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        // Nothing calls pointSave here, so the 77 exists only in memory.
        DataHandler.instance.points = 77;
        g.Step();
        Assert.Equal("77", TestGame.Find<PtsLabel>().points.Text);
    }

    /// <summary>
    /// The lower-case and upper-case names show that the match on the equipped yoyo ignores case.
    /// </summary>
    [Theory]
    [InlineData("Shinobi", false)]
    [InlineData("rich", false)]
    [InlineData("TASTY", false)]
    [InlineData("Honey", true)]
    [InlineData("Default", true)]
    public void The_string_hangs_ten_units_above_the_yoyo_and_top_tier_yoyos_hang_without_one(string equipped, bool shown)
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        // Set between the load and the first step, because whether the string is shown is settled
        // when the scene starts.
        DataHandler.instance.current = equipped;
        g.Step();
        // Objects already destroyed can share the name and are passed over. The string must be
        // found even when hidden, since its inactive state is what is checked.
        var str = SceneRuntime.Objects.First(o => o.Name == "String" && !o.IsDestroyed);
        Assert.Equal(shown, str.ActiveSelf);
        if (!shown) return;
        var yoyo = TestGame.Find<yoyomovement>();
        // The tap comes first so that the distance is checked through 40 frames of play and not
        // only at rest. The string follows the yoyo in height, while its X stays at 0.25.
        g.Tap();
        for (int i = 0; i < 40; i++)
        {
            g.Step();
            Assert.Equal(yoyo.Transform.Position.Y + 10, str.Transform.Position.Y, 4);
            Assert.Equal(0.25f, str.Transform.Position.X);
        }
    }
}

/*
 * Records rounds played by a RoundBot and plays the recordings again, expecting the same score and
 * final state. Record runs a round in its own TestGame and hands back what the RoundRecorder kept;
 * tests then feed it to a ReplayPlayer in a second game, or to the command line through
 * CheckHeadless, where exit code 3 means the recorded score was not confirmed. Other tests cover
 * the menu's way in, pausing, speed, leaving, and what must stay unchanged. The game lives in
 * static state such as GameRun.Current and DataHandler.instance, so one game is closed before the
 * next opens.
 */
namespace YoyoBounce.Tests.Replays;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Replays;
using YoyoBounce.Round;

/// <summary>Real rounds recorded and played again: the same score and the same final state, and nothing kept.</summary>
public class ReplayTests
{
    /// <summary>
    /// The first number seeds the run and the fourth is the number of bounces asked of the bot.
    /// Plan 9 is the one that continues, so it alone covers a recording in two parts.
    /// </summary>
    public static TheoryData<RoundPlan> Plans() => new()
    {
        new RoundPlan(1, false, 0.5f, 6, Ending.FallsOut),
        new RoundPlan(2, false, 0.07f, 9, Ending.TapsTooEarly),      // a long run of perfect bounces
        new RoundPlan(3, false, 0.3f, 14, Ending.PressesEnd),
        new RoundPlan(4, true, 0, 12, Ending.TapsTooEarly),         // plays itself
        new RoundPlan(5, false, 0.12f, 20, Ending.FallsOut),        // perfect and plain bounces mixed
        new RoundPlan(6, false, 0.55f, 3, Ending.PressesEnd),
        new RoundPlan(7, true, 0, 25, Ending.PressesEnd),
        new RoundPlan(8, false, 0.05f, 30, Ending.TapsTooEarly),    // perfect all the way into the fast part
        new RoundPlan(9, false, 0.4f, 8, Ending.FallsOut, continues: true, afterContinue: 7),
        new RoundPlan(10, false, 0.2f, 40, Ending.TapsTooEarly),
    };

    /// <summary>Plays one round as the plan says and gives its recording and the state it ended in.</summary>
    static (Replay replay, string finalState, int score) Record(RoundPlan plan)
    {
        using var g = new TestGame(null, seed: plan.seed, beforeScene: TestGame.ReturningPlayer);
        GameRun.Current.Options.Autoplay = plan.autoplay;
        HouseAdNetwork net = null;
        // The continue is earned through a rewarded ad. It lasts one second and closes by itself,
        // since nothing but plain steps follows the click on the button below.
        if (plan.continues) { net = HouseAdNetwork.Install("ready", new HouseAdSettings { RewardedLengthSeconds = 1 }); net.AutoClose = true; }
        SceneRuntime.LoadSceneNow("Game");
        // The recorder is in place once the Game scene is loaded. It is fetched once, before the
        // loop, and goes on through a continue: plan 9's recording has both parts.
        var recorder = Assert.IsType<RoundRecorder>(GameRun.Current.roundWatch);
        var bot = new RoundBot(plan, plan.bounces);
        bool continued = false;
        // The bot acts before a step so that its input counts in that step. The limit of 20000
        // turns a round that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 20000 && SceneRuntime.ActiveSceneName != "End"; i++)
        {
            bot.Before();
            var yoyo = SceneRuntime.FindComponent<yoyomovement>();
            if (plan.continues && !continued && yoyo is { countdown: true } && yoyo.ContinueButton.GetBool("OnScreen"))
            {
                GameObject.Find("Canvas/ContinueButton").GetComponent<Button>().Click();
                continued = true;
                // After the continue a different yoyomovement object is in the scene, which is the
                // sign that the second part has begun.
                g.StepUntil(() => SceneRuntime.FindComponent<yoyomovement>() != yoyo, 600);
                // The second part gets a bot of its own: in plan 9 it is asked for 8 bounces
                // before the miss and 7 after. Its ending is FallsOut whatever the plan says.
                // Going round the loop without a step lets the new bot act first.
                bot = new RoundBot(plan with { ending = Ending.FallsOut }, plan.afterContinue);
                continue;
            }
            SceneRuntime.Step();
        }
        Assert.Equal("End", SceneRuntime.ActiveSceneName);
        Assert.Equal(plan.continues, continued);
        GameRun.Current.Options.Autoplay = false;
        return (recorder.Recording, recorder.FinalState, DataHandler.instance.score);
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void A_recorded_round_plays_again_to_the_same_score_and_the_same_final_state(RoundPlan plan)
    {
        var (recorded, finalState, score) = Record(plan);
        Assert.Equal(score, recorded.score);
        Assert.Equal(plan.continues ? 2 : 1, recorded.Parts.Count);
        string text = recorded.ToText();
        Assert.True(text.Length < 4096, "a round's replay is a few kilobytes at most, not " + text.Length + " bytes");
        // The replay played below is the one parsed from the text, so anything the format failed
        // to carry would show as a different round.
        Assert.Null(Replay.Parse(System.Text.Encoding.UTF8.GetBytes(text), out var replay));

        // another run, another seed: everything the round needs comes from the file
        using var g = new TestGame(null, seed: 777, beforeScene: TestGame.ReturningPlayer);
        ReplayPlayer done = null;
        ReplayPlayer.Watch(replay, p => done = p, null, ReplayPlayer.Load.Now);
        g.StepUntil(() => done != null, 20000);
        Assert.Equal(recorded.score, done.ReachedScore);
        // Two different rounds can reach one score, so the final state is compared as well.
        Assert.Equal(finalState, done.FinalState);
        Assert.True(done.Matches);
        // Closed here and not at the end of the method, since CheckHeadless starts a whole run of
        // its own in the same process. The using disposes it a second time, which Dispose has to
        // bear.
        g.Dispose();

        // and as the command line checks it, without a window
        var (exit, output) = CheckHeadless(replay);
        Assert.Equal(0, exit);
        Assert.Contains("replay: the round reached " + recorded.score + "; the file records " + recorded.score + ": they match", output, StringComparison.Ordinal);

        if (plan.continues)
        {
            // the part after the continue must carry the score the part before it reached
            replay.Parts[1].StartScore += 1;
            // The changed file still parses, so the answer is 3 from playing it and not 2 from
            // refusing it.
            Assert.Equal(3, CheckHeadless(replay).exit);
        }
    }

    /// <summary>Runs --headless --replay on a replay, in a data folder of its own; the exit code and what it printed.</summary>
    static (int exit, string output) CheckHeadless(Replay replay, params string[] more)
    {
        // The replay lies beside the data folder, not in it, so what appears under data was
        // written by the run.
        string dir = Directory.CreateTempSubdirectory("yb-replay-cli-").FullName;
        string file = Path.Combine(dir, "round.replay");
        try
        {
            File.WriteAllBytes(file, replay.ToBytes());
            var (o, parseExit) = Program.Parse(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--replay", file }.Concat(more).ToArray(), TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, parseExit);
            var output = new StringWriter();
            int exit;
            using (ConsoleCapture.Output(output)) exit = GameRun.Run(o);
            // The data folder is new, so finding one of these files means that watching was
            // treated as playing.
            foreach (var kept in new[] { "highscore.dat", "stats.json", "best.replay", "pts.dat", "analytics.jsonl" })
                Assert.False(File.Exists(Path.Combine(dir, "data", kept)), kept + " was written by watching a replay");
            return (exit, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_long_round_keeps_to_a_few_kilobytes()
    {
        var (replay, _, score) = Record(new RoundPlan(61, false, 0.5f, 220, Ending.TapsTooEarly));
        Assert.True(score > 500, "the long round scored only " + score);
        int bytes = replay.ToBytes().Length;
        // The lower bound shows that a long round was really recorded; the upper one, 4096 bytes,
        // is the same limit the shorter rounds keep to.
        Assert.InRange(bytes, 1000, 4 * 1024);
    }

    [Fact]
    public void A_round_with_perfect_runs_is_among_the_recordings()
    {
        // the table above is only worth its name if some of its rounds have perfect bounces in a row
        var (replay, _, score) = Record(new RoundPlan(2, false, 0.07f, 9, Ending.TapsTooEarly));
        Assert.True(score >= 2 * 9, "the perfect round scored only " + score);
        Assert.NotEmpty(replay.Parts[0].Inputs);
    }

    [Fact]
    public void Watching_the_best_round_changes_nothing_and_gives_the_player_back_their_yoyo()
    {
        var plan = new RoundPlan(21, false, 0.1f, 10, Ending.PressesEnd);
        var (replay, _, _) = Record(plan);
        // a player who has never played a round: watching one does not count as the first round either
        using var g = new TestGame(null, seed: 3, beforeScene: TestGame.Consented);
        File.WriteAllBytes(g.Dir + RoundRecorder.BestFile, replay.ToBytes());
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(5);
        var dh = DataHandler.instance;
        dh.current = "Jam"; dh.currentSave(); dh.points = 41; dh.pointSave();
        // Score and high score are set in memory without a save, so after the replay they cannot
        // simply be read back from a file.
        dh.highscore = 5000; dh.score = 17;
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(5);
        int deaths = AdManager.instance.deathCount;
        // Taken after the menu has settled, so files the menu itself writes are already in it.
        var before = Snapshot(g.Dir);

        ReplayPlayer done = null;
        var p = ReplayPlayer.Watch(BestRound.Load(), x => done = x, null);
        g.Step(3);
        Assert.Equal("Game", SceneRuntime.ActiveSceneName);
        Assert.Equal("Default", dh.current); // the round's own yo-yo is shown, not the equipped one
        g.StepUntil(() => done != null, 20000);
        p.Leave();
        g.Step(5);

        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        Assert.Equal("Jam", dh.current);
        Assert.Equal(17, dh.score);
        Assert.Equal(5000, dh.highscore);
        Assert.Equal(41, dh.points);
        Assert.Equal(deaths, AdManager.instance.deathCount);
        Assert.IsType<RoundRecorder>(GameRun.Current.roundWatch);
        Assert.Equal(before, Snapshot(g.Dir)); // no save, no statistics, no analytics, no prefs written
        // The snapshot shows what reached the disk; this also catches a key set in memory and not
        // yet written.
        Assert.False(Prefs.HasKey("HasPlayed"));
    }

    [Theory]
    [InlineData(false, false)] // the recorded round runs out to its end, and the menu comes back
    [InlineData(true, false)]  // a continued round, the same
    [InlineData(false, true)]  // LEAVE pressed while the recorded round counts down after its miss
    public void Leaving_a_replay_after_its_miss_fades_the_slowed_game_stems_out_before_they_play_at_their_own_speed(bool continues, bool leaveInCountdown)
    {
        // Both plans end in a miss, because the countdown after it is what slows the music.
        var plan = continues ? new RoundPlan(9, false, 0.4f, 8, Ending.FallsOut, continues: true, afterContinue: 7) : new RoundPlan(1, false, 0.5f, 6, Ending.FallsOut);
        var (recorded, _, _) = Record(plan);
        using var g = new TestGame(null, seed: 777, beforeScene: TestGame.ReturningPlayer);
        ReplayPlayer done = null;
        var p = ReplayPlayer.Watch(recorded, x => done = x, null, ReplayPlayer.Load.Now);
        g.Step();
        var am = YoyoBounce.Audio.AudioManager.instance;
        var game = am.sounds.Where(x => x.clip.Name.StartsWith("GM ", StringComparison.Ordinal)).ToList();
        bool Slowed() => game.Any(x => x.source.IsPlaying && x.source.Volume > 0 && x.source.Pitch < 1f);
        // There are two moments to stop at: the replay's end, or, for the third case, the middle
        // of the countdown, with the stems already slowed and the round not yet over.
        g.StepUntil(() => done != null || (leaveInCountdown && Slowed() && SceneRuntime.FindComponent<yoyomovement>() is { countdown: true, end: false }), 20000);
        Assert.True(Slowed(), "the game stems were not slowed and heard at the replay's end");
        p.Leave();
        // Volumes can fall below zero, so they are clamped before the loudest is taken. This value
        // goes into the first check and each check's result into the next, so the fade is followed
        // frame by frame.
        float before = game.Max(x => x.source.IsPlaying ? Math.Max(0f, x.source.Volume) : 0f);
        for (int frames = 0; frames < 120; frames++)
        {
            g.Step();
            before = YoyoBounce.Tests.Round.ContinuedRoundTests.FadesStillSlowed(game, before, am.gameVol, frames);
        }
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        // The stems end at normal speed and silent. The frame checks above make sure that the fade
        // came before the return to speed.
        Assert.All(game, x => Assert.Equal(1f, x.source.Pitch));
        Assert.All(game, x => Assert.True(x.source.Volume <= 0));
    }

    /// <summary>
    /// Gives one line for each file, name and SHA-256, so a failed comparison shows which file
    /// changed. Files are sorted because the system promises no order, and debug.log is left out so
    /// that log lines do not count as a change. Subfolders are not looked into.
    /// </summary>
    static string Snapshot(string dir) => string.Join("\n", Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal)
        .Where(f => !f.EndsWith("debug.log", StringComparison.Ordinal))
        .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public void Only_a_new_high_score_keeps_its_round_as_the_best_replay()
    {
        using var g = new TestGame(null, seed: 4, beforeScene: TestGame.ReturningPlayer);
        string best = g.Dir + RoundRecorder.BestFile;
        int PlayOnce(int bounces)
        {
            SceneRuntime.LoadSceneNow("Game");
            var bot = new RoundBot(new RoundPlan(4, false, 0.5f, bounces, Ending.TapsTooEarly), bounces);
            for (int i = 0; i < 20000 && SceneRuntime.ActiveSceneName != "End"; i++) { bot.Before(); SceneRuntime.Step(); }
            return DataHandler.instance.score;
        }
        int first = PlayOnce(6);
        Assert.True(File.Exists(best));
        Assert.Null(Replay.Parse(File.ReadAllBytes(best), out var kept));
        Assert.Equal(first, kept.score);
        byte[] bytes = File.ReadAllBytes(best);
        PlayOnce(2); // lower: the best round stays
        Assert.Equal(bytes, File.ReadAllBytes(best));
        int third = PlayOnce(12);
        Assert.True(third > first);
        Assert.Null(Replay.Parse(File.ReadAllBytes(best), out kept));
        Assert.Equal(third, kept.score);
    }

    [Fact]
    public void The_command_line_checks_a_replay_without_a_window_exit_0_when_it_reaches_its_score_and_3_when_not()
    {
        var (replay, _, score) = Record(new RoundPlan(31, false, 0.3f, 8, Ending.PressesEnd));
        foreach (var (recordedScore, exit, says) in new[] { (score, 0, ": they match"), (score + 1, 3, ": they differ") })
        {
            // Just the recorded score is altered. The round still reaches its own score, so a file
            // that claims one point more must give 3.
            replay.score = recordedScore;
            var (code, output) = CheckHeadless(replay);
            Assert.Equal(exit, code);
            Assert.Contains("replay: the round reached " + score + "; the file records " + recordedScore + says, output, StringComparison.Ordinal);
        }
        // stopped before the round's end, it has not shown that it reaches its score
        var (early, said) = CheckHeadless(replay, "--frames", "60");
        // Sixty frames are steps 0 to 59, hence step 59 in the message, which counts parts from 1.
        Assert.Equal(3, early);
        Assert.Contains("replay: stopped at step 59 of part 1, before the round ended", said, StringComparison.Ordinal);

        // a replay with taps taken out plays a different round, and says so
        var kept = replay.Parts[0].Inputs.Where((i, n) => i.Kind != Replay.Kind.Tap || n < 4).ToList();
        replay.Parts[0].Inputs.Clear();
        replay.Parts[0].Inputs.AddRange(kept);
        // The loop above left score + 1 here; with the true score back, the 3 can come from the
        // missing taps alone.
        replay.score = score;
        Assert.Equal(3, CheckHeadless(replay).exit);
    }

    [Theory]
    [InlineData("key Tab", "StartButton")]      // the ring still starts on the start button
    [InlineData("key Tab|key Down", "StoreButton")]
    [InlineData("key Tab|key Left", "StatsButton")]
    [InlineData("key Tab|key Right", "BestButton")]
    [InlineData("pad Down|pad Right", "BestButton")]
    public void The_menu_reaches_the_best_round_and_the_statistics_by_keys_and_controller(string presses, string expected)
    {
        var (replay, _, _) = Record(new RoundPlan(41, false, 0.4f, 3, Ending.FallsOut));
        using var g = new TestGame(null, beforeScene: TestGame.Consented);
        File.WriteAllBytes(g.Dir + RoundRecorder.BestFile, replay.ToBytes());
        YoyoBounce.Stats.PlayStats.CountRound(new YoyoBounce.Stats.PlayStats.Round(3, 3, 0, 0, 100, "Default"));
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(40);
        var start = GameObject.Find("Canvas/StartButton").Transform.Position;
        Assert.Equal(1490, YoyoBounce.Engine.Core.Canvas.ToPx(start).Y, 1); // the start button has not moved
        // Presses go on even frames: "key Tab|key Down" becomes "0 key Tab" and "2 key Down". The
        // loop runs two frames a press, four in this case, so the last press is followed by an
        // empty frame too.
        var (script, _) = YoyoBounce.Engine.Input.InputScript.Parse(presses.Split('|').Select((p, i) => (i * 2) + " " + p).ToArray());
        for (int f = 0; f < presses.Split('|').Length * 2; f++) { script.Apply(f); HeldMenu.StepOrHold(); }
        Assert.True(Focus.Visible);
        Assert.Equal(expected, Focus.Current?.GameObject.Name);
        Focus.Current.Click();
        g.Step(3);
        if (expected == "BestButton")
        {
            Assert.Equal("Game", SceneRuntime.ActiveSceneName);
            Assert.IsType<ReplayPlayer>(GameRun.Current.roundWatch);
        }
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("pad B")]
    [InlineData("click LEAVE")]
    public void A_watched_replay_pauses_runs_at_double_speed_ignores_the_players_taps_and_leaves(string leave)
    {
        var (replay, finalState, _) = Record(new RoundPlan(51, false, 0.25f, 12, Ending.TapsTooEarly));
        using var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        File.WriteAllBytes(g.Dir + RoundRecorder.BestFile, replay.ToBytes());
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(40);
        var best = GameObject.Find("Canvas/BestButton").GetComponent<Button>();
        best.Click();
        g.Step(2);
        var player = Assert.IsType<ReplayPlayer>(GameRun.Current.roundWatch);
        Assert.NotNull(GameObject.Find("ReplayControls/Mark"));
        foreach (var name in new[] { "Pause", "Speed", "Leave" })
        {
            // the controls keep to the round's free corner: off the yo-yo's column, the score and the band
            var b = GameObject.Find("ReplayControls/" + name).GetComponent<Button>();
            var c = Canvas.ToPx(b.Transform.Position);
            var box = YoyoBounce.Round.Box.Centred(c.X, c.Y, b.Size.X * Canvas.PixelsPerUnit, b.Size.Y * Canvas.PixelsPerUnit);
            Assert.False(box.Overlaps(YoyoBounce.Round.RoundLayout.Column), name);
            Assert.False(box.Overlaps(YoyoBounce.Round.RoundLayout.ScorePlate), name);
            Assert.False(box.Overlaps(YoyoBounce.Round.RoundLayout.BandStrip(Scenes.GameScene.BandMin, Scenes.GameScene.BandMax)), name);
        }
        // Runs one frame, with an input event or with null for none. A new script is parsed for
        // each event and applied at frame 0, so earlier events are not repeated.
        void Frame(string e)
        {
            if (e != null)
            {
                var (script, error) = InputScript.Parse(new[] { "0 " + e });
                Assert.Null(error);
                script.Apply(0);
            }
            HeldMenu.StepOrHold();
        }

        // the player's own presses never reach the round
        for (int i = 0; i < 60; i++) Frame(i % 3 == 0 ? "tap" : i % 3 == 1 ? "pad A" : "key Enter");
        Frame("key Space");
        Assert.True(player.Paused);
        var yoyo = SceneRuntime.FindComponent<yoyomovement>();
        float y = yoyo.Transform.Position.Y;
        long frames = Time.FrameCount;
        for (int i = 0; i < 30; i++) Frame(null);
        Assert.Equal(y, yoyo.Transform.Position.Y);
        Assert.Equal(frames, Time.FrameCount);
        Frame("pad X");
        Assert.False(player.Paused);
        Frame("pad Y"); // double speed: two steps a frame, and the sound still one step a frame (real time)
        frames = Time.FrameCount;
        long sound = GameRun.Current.Audio.Mixer.RenderedFrames;
        Frame(null);
        Assert.Equal(frames + 2, Time.FrameCount);
        Assert.Equal(sound + YoyoBounce.Engine.Audio.AudioMixer.FramesPerStep, GameRun.Current.Audio.Mixer.RenderedFrames);
        for (int i = 0; i < 20000 && !player.Done; i++) Frame(null);
        Assert.True(player.Matches);
        Assert.Equal(finalState, player.FinalState);

        if (leave == "click LEAVE")
        {
            var at = Canvas.ToPx(GameObject.Find("ReplayControls/Leave").Transform.Position);
            // A click takes pixels, so the button's place is looked up now. Invariant formatting
            // keeps the decimal point whatever the machine's language.
            leave = FormattableString.Invariant($"click {at.X} {at.Y}");
        }
        Frame(leave);
        Frame(null);
        // The press that leaves must be used up by the replay and not open the pause menu as well.
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        Assert.IsType<RoundRecorder>(GameRun.Current.roundWatch);
        // Double speed was still on when the replay was left; it must not carry over to the menu.
        Assert.Equal(1, GamePolicy.Current.StepsPerFrame);
        Assert.False(SceneRuntime.Suspended);
    }

    [Fact]
    public void A_replay_that_opens_the_run_leaves_the_player_with_their_own_yoyo_not_the_replays()
    {
        var (replay, _, _) = Record(new RoundPlan(71, false, 0.3f, 4, Ending.PressesEnd));
        replay.yoyo = "Shinobi"; // a top-tier yo-yo this new player does not own
        using var g = new TestGame(null, beforeScene: TestGame.Consented);
        ReplayPlayer done = null;
        var p = ReplayPlayer.Watch(replay, x => done = x, null, ReplayPlayer.Load.Now);
        g.Step(2);
        Assert.Equal("Shinobi", DataHandler.instance.current);
        g.StepUntil(() => done != null, 20000);
        Assert.True(done.Matches); // the yo-yo changes the look and the sound, never the round
        p.Leave();
        g.Step(5);
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        Assert.NotEqual("Shinobi", DataHandler.instance.current);
        Assert.True(AdManager.instance.showContinue);
        // Passes when no current yo-yo was stored, or when the stored one is not the replay's,
        // since the player's own choice may have been written by now.
        Assert.False(File.Exists(g.Dir + DataHandler.CurrentFile) && DataHandler.PeekCurrent() == "Shinobi");
    }
}

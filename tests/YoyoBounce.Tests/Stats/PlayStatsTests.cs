/*
 * Checks the play statistics at three points: reading the file, counting a finished round, and
 * showing the numbers on the menu's panel. The file tests write raw text or bytes to
 * PlayStats.FilePath and then call Load or CountRound, which either repair single values or set
 * the whole file aside. The round test lets a bot play two rounds and compares the stored totals
 * with the log and the scores. The panel tests check the texts alone first, then opening and
 * closing in the Menu scene.
 */
namespace YoyoBounce.Tests.Stats;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Stats;
using YoyoBounce.Tests.Replays;

/// <summary>The statistics: counted from real rounds, repaired when read, shown on the menu's panel.</summary>
public class PlayStatsTests
{
    /// <summary>
    /// Each row states a repair rule. Negative numbers and values of the wrong kind become 0.
    /// Numbers too large stop at the top of their range: 2147483647 for the best score,
    /// 9223372036854775807 for the YOs. Perfect bounces cannot exceed bounces, nor the best run the
    /// perfect bounces, so 5, 80 and 99 read as 5, 5 and 5. In roundsWith an entry survives only
    /// with a known name in its exact case and a usable count, which leaves Edge out of five.
    /// </summary>
    public static TheoryData<string, string> Repaired() => new()
    {
        // what the file holds, and the values read from it (rounds best run bounces perfect yos steps, then yo-yos)
        { "{\"rounds\":3,\"bestScore\":40,\"bestPerfectRun\":2,\"bounces\":50,\"perfectBounces\":9,\"yosEarned\":77,\"stepsPlayed\":3600,\"roundsWith\":{\"Jam\":2,\"Default\":1}}", "3 40 2 50 9 77 3600 Default=1,Jam=2" },
        { "{\"rounds\":-4,\"bestScore\":-1,\"bounces\":-9}", "0 0 0 0 0 0 0 " },
        { "{\"rounds\":\"many\",\"bestScore\":2.5,\"bounces\":true,\"yosEarned\":null}", "0 0 0 0 0 0 0 " },
        { "{\"bounces\":5,\"perfectBounces\":80,\"bestPerfectRun\":99}", "0 0 5 5 5 0 0 " },
        { "{\"yosEarned\":123456789012345678901234567890}", "0 0 0 0 0 9223372036854775807 0 " },
        { "{\"roundsWith\":{\"Gold\":4,\"jam\":3,\"Rich\":-2,\"Noire\":\"x\",\"Edge\":1}}", "0 0 0 0 0 0 0 Edge=1" },
        { "{\"bestScore\":99999999999}", "0 2147483647 0 0 0 0 0 " },
        { "{}", "0 0 0 0 0 0 0 " },
    };

    /// <summary>
    /// Sorting by ordinal name makes the text independent of dictionary order. The space before the
    /// yo-yos is there even when there are none, which is why most expected strings end in a space.
    /// </summary>
    static string Shown(PlayStats s) => string.Join(" ", s.Rounds, s.BestScore, s.BestPerfectRun, s.Bounces, s.PerfectBounces, s.YosEarned, s.StepsPlayed)
        + " " + string.Join(",", s.RoundsWith.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + "=" + k.Value));

    [Theory]
    [MemberData(nameof(Repaired))]
    public void Values_read_from_the_file_are_clamped_and_repaired(string file, string read)
    {
        using var g = new TestGame();
        File.WriteAllText(PlayStats.FilePath, file);
        var s = PlayStats.Load();
        Assert.Equal(read, Shown(s).Replace("bestPerfectRun", ""));
        Assert.True(File.Exists(PlayStats.FilePath)); // repaired, not damaged: the file stays
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"rounds\":3")]
    [InlineData("\"rounds\"")]
    public void A_file_that_is_not_a_json_object_is_set_aside_and_counting_starts_again(string file)
    {
        using var g = new TestGame();
        File.WriteAllText(PlayStats.FilePath, file);
        // Counting reads the file first, so the damaged text is met and moved aside here, before
        // the new round is written.
        PlayStats.CountRound(new PlayStats.Round(12, 10, 4, 3, 600, "Honey"));
        Assert.True(File.Exists(PlayStats.FilePath + SafeFile.CorruptSuffix));
        Assert.Equal(file, File.ReadAllText(PlayStats.FilePath + SafeFile.CorruptSuffix));
        Assert.Contains(g.Log, l => l.Contains("Damaged save file " + PlayStats.FilePath, StringComparison.Ordinal));
        // One round counted from nothing: the score of 12 appears twice, as best score and as YOs
        // earned, followed in their places by best run 3, bounces 10, perfect bounces 4 and 600
        // steps.
        Assert.Equal("1 12 3 10 4 12 600 Honey=1", Shown(PlayStats.Load()));
    }

    [Fact]
    public void A_name_that_is_not_utf8_makes_the_file_damaged_rather_than_stopping_the_game()
    {
        using var g = new TestGame();
        // In UTF-8 the byte 0xc3 opens a two-byte sequence and 0x28 cannot continue it. The file
        // is built as bytes because a string written as text could not carry this pair.
        var bytes = new List<byte>("{\"rounds\":2,\"roundsWith\":{\""u8.ToArray()) { 0xc3, 0x28 };
        bytes.AddRange("\":1}}"u8.ToArray());
        File.WriteAllBytes(PlayStats.FilePath, bytes.ToArray());
        // The valid "rounds":2 is lost too: a bad name condemns the whole file, unlike a bad
        // value, which is repaired alone.
        Assert.Equal(0, PlayStats.Load().Rounds);
        Assert.True(File.Exists(PlayStats.FilePath + SafeFile.CorruptSuffix));
    }

    [Fact]
    public void Real_rounds_are_counted_when_they_end()
    {
        using var g = new TestGame(null, seed: 8, beforeScene: TestGame.ReturningPlayer);
        var scores = new List<int>();
        var perfects = 0;
        // The first round allows the bot a narrow margin over six bounces, the second a wide one
        // over four, so that the log should hold both kinds of judgement.
        foreach (var (within, bounces) in new[] { (0.06f, 6), (0.5f, 4) })
        {
            SceneRuntime.LoadSceneNow("Game");
            var bot = new RoundBot(new RoundPlan(8, false, within, bounces, Ending.TapsTooEarly), bounces);
            // Both rounds share one game and one log, so the count before each round is subtracted
            // to get that round's own perfect bounces.
            int before = g.Count("PERFECT!");
            for (int i = 0; i < 20000 && SceneRuntime.ActiveSceneName != "End"; i++) { bot.Before(); SceneRuntime.Step(); }
            Assert.Equal("End", SceneRuntime.ActiveSceneName);
            scores.Add(DataHandler.instance.score);
            perfects += g.Count("PERFECT!") - before;
        }
        var s = PlayStats.Load();
        Assert.Equal(2, s.Rounds);
        // The best score is the larger of the two rounds while the YOs earned are their sum, so
        // the second round must add to the file, not replace it.
        Assert.Equal(scores.Max(), s.BestScore);
        Assert.Equal(scores.Sum(), s.YosEarned);
        Assert.Equal(g.Count("PERFECT!") + g.Count("OK"), s.Bounces);
        Assert.Equal(perfects, s.PerfectBounces);
        // Six is the number of bounces in the longer round, so a larger value would mean a run
        // carried over from one round to the next.
        Assert.InRange(s.BestPerfectRun, 1, 6);
        Assert.InRange(s.StepsPlayed, 300, 20000);
        Assert.Equal("Default", s.MostPlayed);
    }

    /// <summary>
    /// Steps count as sixtieths of a second. The share is cut, not rounded: 3 of 7 is 42.86 and
    /// shows as 42%. From an hour on the seconds are dropped, so 3725 seconds, 1 hour 2 minutes 5
    /// seconds, read 1H 02M. With no bounces there is nothing to divide by and a dash is shown, as
    /// it is when no yo-yo has been played.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "-", "0M 00S", "-")]
    [InlineData(7, 3, 59 * 60, "42%", "0M 59S", "DEFAULT")]
    [InlineData(3, 3, 3725 * 60, "100%", "1H 02M", "DEFAULT")]
    public void The_panel_shows_each_value_in_words_a_player_reads(int bounces, int perfect, long steps, string share, string time, string most)
    {
        var s = new PlayStats { Bounces = bounces, PerfectBounces = perfect, StepsPlayed = steps };
        if (bounces > 0) s.RoundsWith["Default"] = 1;
        var t = StatsPanel.Texts(s);
        Assert.Equal(StatsPanel.RowNames.Length, t.Length);
        Assert.Equal(share, t[3]);
        Assert.Equal(time, t[5]);
        Assert.Equal(most, t[6]);
    }

    [Fact]
    public void The_panel_opens_from_the_menu_by_mouse_and_by_keys_and_esc_closes_it_without_pausing()
    {
        using var g = new TestGame(null, beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(2);
        Assert.Null(GameObject.Find("Canvas/StatsButton")); // a new player's menu is as it always was
        PlayStats.CountRound(new PlayStats.Round(33, 5, 2, 2, 120, "Default"));
        // The button appears only when the Menu scene is built with a round on file, so the scene
        // has to be loaded again after counting one.
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(5);
        var panel = SceneRuntime.FindComponent<StatsPanel>();
        var statsButton = GameObject.Find("Canvas/StatsButton").GetComponent<Button>();
        var start = GameObject.Find("Canvas/StartButton");
        Assert.True(statsButton.Transform.Position.X < start.Transform.Position.X); // beside the start button, which stays where it was

        // Pointer input is given in pixels, so the button's position is converted first.
        PlayerInput.PointerPress(Canvas.ToPx(statsButton.Transform.Position));
        PlayerInput.PointerRelease(Canvas.ToPx(statsButton.Transform.Position));
        g.Step();
        Assert.True(panel.IsShown);
        // Values[1] is the best score, the 33 of the round counted above.
        Assert.Equal("33", panel.Values[1].Text);
        PlayerInput.KeyPress(Key.Escape);
        HeldMenu.StepOrHold();
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
        Assert.False(panel.IsShown);

        // keys: the ring walks to STATS, Enter opens it, the ring sits on BACK, Enter closes it
        Assert.Same(statsButton, Focus.Current); // the focus goes back to the button that opened the panel
        // The focus already sits on the button, so the i == 0 case forces at least one Tab;
        // without it the loop would end at once and prove nothing. Six presses are the most it may
        // take to come round.
        for (int i = 0; i < 6 && (i == 0 || Focus.Current != statsButton); i++) { PlayerInput.KeyPress(Key.Tab); g.Step(); }
        Assert.Same(statsButton, Focus.Current);
        Assert.True(Focus.Visible, "ring after tab");
        PlayerInput.KeyPress(Key.Enter);
        g.Step();
        Assert.True(panel.IsShown);
        Assert.Same(panel.Back, Focus.Current);
        // The panel is closed here with the pad's A button, which presses the focused control just
        // as Enter did when opening.
        PlayerInput.PadPress(PadButton.A);
        g.Step();
        Assert.False(panel.IsShown);
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
    }
}

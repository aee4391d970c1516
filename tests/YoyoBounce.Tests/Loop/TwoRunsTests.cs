namespace YoyoBounce.Tests.Loop;

using System.Text.RegularExpressions;
using YoyoBounce.Engine.Core;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>Two runs of the game in one process, stepped by turns on one thread, each in its own data folder.</summary>
public class TwoRunsTests
{
    sealed record Outcome(string[] Log, int Score, int Points, int HighScore, long Frames, string Scene, (string name, string bytes)[] Files);

    /// <summary>One round as a player plays it, a step at a time: the first tap starts the fall, a tap each time the
    /// yo-yo is in the window until <paramref name="bounces"/> bounces, then a tap while it is far from the band (a
    /// miss); the countdown runs out and the end screen counts the coins over.</summary>
    static IEnumerable<int> Round(TestGame g, int bounces, int missAfter)
    {
        g.Tap();
        yield return 0;
        int made = 0, sinceBounce = 0;
        for (int frame = 1; frame < 6000; frame++)
        {
            bool over, touching;
            using (g.Enter())
            {
                over = SceneRuntime.ActiveSceneName == "End";
                // in the window on its way down (a tap on the way up is not taken)
                touching = TestGame.Find<yoyomovement>() is { isTouching: true, tap: false, bounce: false };
            }
            if (over) break;
            if (made < bounces && touching) { g.Tap(); made++; sinceBounce = 0; }
            else if (made == bounces && ++sinceBounce == missAfter) { g.Tap(); made++; }
            else g.Step();
            yield return frame;
        }
        for (int i = 0; i < 400; i++) { g.Step(); yield return i; }
    }

    static Outcome Result(TestGame g)
    {
        using (g.Enter())
        {
            var data = DataHandler.instance;
            var files = Directory.GetFiles(g.Dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)
                .Where(name => name != "debug.log" && !name.EndsWith(".lock", StringComparison.Ordinal))
                .Select(name => (name, name == "analytics.jsonl"
                    // the analytics events carry the wall-clock time they were sent at
                    ? Regex.Replace(File.ReadAllText(Path.Combine(g.Dir, name)), "\"time\":\"[^\"]*\"", "")
                    : Convert.ToHexString(File.ReadAllBytes(Path.Combine(g.Dir, name)))))
                .ToArray();
            return new Outcome(g.Log.ToArray(), data.score, data.points, data.highscore, Time.FrameCount, SceneRuntime.ActiveSceneName, files);
        }
    }

    static readonly (long seed, int bounces, int missAfter)[] Players = { (11, 6, 25), (23, 3, 40) };

    static Outcome Alone((long seed, int bounces, int missAfter) p)
    {
        using var g = new TestGame("Game", seed: p.seed);
        foreach (var _ in Round(g, p.bounces, p.missAfter)) { }
        return Result(g);
    }

    [Fact]
    public void Two_runs_stepped_by_turns_end_exactly_as_each_does_alone()
    {
        var alone = Players.Select(Alone).ToArray();

        using var a = new TestGame("Game", seed: Players[0].seed);
        using var b = new TestGame("Game", seed: Players[1].seed);
        using var ra = Round(a, Players[0].bounces, Players[0].missAfter).GetEnumerator();
        using var rb = Round(b, Players[1].bounces, Players[1].missAfter).GetEnumerator();
        bool moreA = true, moreB = true;
        while (moreA | moreB)
        {
            if (moreA) moreA = ra.MoveNext();
            if (moreB) moreB = rb.MoveNext();
        }
        var together = new[] { Result(a), Result(b) };

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("End", alone[i].Scene);
            Assert.True(alone[i].Score > 0 && alone[i].Points == alone[i].Score, "run " + i + " scored " + alone[i].Score + " and has " + alone[i].Points + " points");
            Assert.Equal(alone[i].Log, together[i].Log);
            Assert.Equal((alone[i].Score, alone[i].Points, alone[i].HighScore, alone[i].Frames), (together[i].Score, together[i].Points, together[i].HighScore, together[i].Frames));
            Assert.Equal(alone[i].Files, together[i].Files);
        }
        Assert.NotEqual(alone[0].Score, alone[1].Score); // the two rounds differ, so one leaking into the other shows
    }
}

/*
 * Checks that text scripts of timed input parse or name their first bad line, that their events
 * reach PlayerInput in the frame they name, and that random numbers repeat by seed. The tests that
 * play a script first make a fresh EngineInstance current, then go frame by frame: Apply sets the
 * input, the static PlayerInput members are read, and SceneRuntime.Step ends the frame. The random
 * tests need no engine run, only a seed.
 */
namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("10 tap", null)]
    [InlineData("10 click 540 960", null)]
    [InlineData("10 drag 100 900 900 900 30", null)]
    [InlineData("10 key Enter", null)]
    [InlineData("# a comment\n\n10 key a", null)]
    [InlineData("10 tap\nten tap", "line 2: expected a frame number")]
    [InlineData("10 click 540", "line 1: \"click\" wants X Y")]
    [InlineData("10 click 2000 10", "line 1: \"click\" wants X Y")]
    [InlineData("10 click NaN 10", "line 1: \"click\" wants X Y")]
    [InlineData("1 tap\n2 drag 0 0 10 10 0", "line 2: \"drag\" wants")]
    [InlineData("3 key Shift", "line 1: \"key\" wants one key name")]
    [InlineData("3 jump", "line 1: unknown event \"jump\"")]
    [InlineData("3 tap now", "line 1: \"tap\" takes nothing")]
    [InlineData("-3 tap", "line 1: expected a frame number")]
    public void Scripts_parse_or_name_the_bad_line(string text, string error)
    {
        var (script, problem) = InputScript.Parse(text.Split('\n'));
        // Exactly one of the pair is null. The message is compared by its start, so a row may
        // leave out the tail.
        if (error == null) { Assert.Null(problem); Assert.NotNull(script); }
        else { Assert.Null(script); Assert.StartsWith(error, problem); }
    }

    [Fact]
    public void A_drag_presses_moves_and_releases_over_its_frames()
    {
        var (script, _) = InputScript.Parse(new[] { "2 drag 100 500 500 500 4" });
        var seen = new List<(bool down, bool up, float x)>();
        new EngineInstance().MakeCurrent();
        // A drag of 4 frames from frame 2 stands at 100 + 400 * (f - 2) / 4: 100 in frame 2, 300
        // in frame 4, and 500 in frame 6, where it is released.
        for (long f = 0; f < 8; f++)
        {
            script.Apply(f);
            seen.Add((PlayerInput.PointerDown, PlayerInput.PointerUp, PlayerInput.PointerPx.X));
            SceneRuntime.Step();
        }
        Assert.True(seen[2].down);
        Assert.Equal(100, seen[2].x);
        Assert.Equal(300, seen[4].x);
        Assert.True(seen[6].up);
        Assert.Equal(500, seen[6].x);
        // PointerDown marks the press itself, not the holding, so it shows in one frame of the
        // drag.
        Assert.Equal(1, seen.Count(s => s.down));
    }

    [Theory]
    [InlineData("F11", false)] // the window's fullscreen key, as a real F11: never a bounce
    [InlineData("Enter", true)]
    [InlineData("a", true)]
    public void A_scripted_key_is_down_for_its_frame_and_a_tap_unless_it_is_the_window_key(string key, bool tap)
    {
        var (script, _) = InputScript.Parse(new[] { "3 key " + key });
        Assert.True(PlayerInput.TryParseKey(key, out Key k));
        new EngineInstance().MakeCurrent();
        // Frames 0 to 2 pass without an event, and frame 3 is then read before its Step.
        for (long f = 0; f < 3; f++) { script.Apply(f); SceneRuntime.Step(); }
        script.Apply(3);
        Assert.True(PlayerInput.GetKeyDown(k));
        Assert.Equal(tap, PlayerInput.AnyDown);
        SceneRuntime.Step();
    }
}

public class RandomTests
{
    [Fact]
    public void The_closed_range_holds_both_ends_and_a_seed_repeats()
    {
        GameRandom.Seed(42);
        var a = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0.65f, 1.35f)).ToArray();
        GameRandom.Seed(42);
        var b = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(0.65f, 1.35f)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0.65f, 1.35f));
        // Each end strip is 0.01 of a 0.7 wide range, so even draws put about 28 of 2000 in it.
        Assert.True(a.Min() < 0.66f && a.Max() > 1.34f);
        Assert.Equal(3f, GameRandom.Range(3f, 3f));
    }

    /// <summary>A split stream draws numbers of its own: the same from the same place and purpose, others for
    /// another purpose, and the stream it came from goes on as if it had never been split.</summary>
    [Fact]
    public void A_split_stream_repeats_with_its_seed_and_never_moves_the_one_it_came_from()
    {
        static uint[] Draw(RandomStream r) => Enumerable.Range(0, 64).Select(_ => r.Next()).ToArray();
        var run = new RandomStream(7);
        var untouched = Draw(new RandomStream(7));
        // The split comes before run draws anything, so a split that used up a number would shift
        // run's sequence away from untouched.
        var ads = Draw(run.Split(20251));
        Assert.Equal(untouched, Draw(run));
        Assert.Equal(ads, Draw(new RandomStream(7).Split(20251)));
        Assert.NotEqual(ads, Draw(new RandomStream(7).Split(1)));
        Assert.NotEqual(ads, Draw(new RandomStream(8).Split(20251)));
        Assert.NotEqual(untouched, ads);
        var unit = new RandomStream(3);
        // InRange includes its bounds, so the top one sits just under 1 to make a result of
        // exactly 1 fail.
        Assert.All(Enumerable.Range(0, 4000).Select(_ => unit.Unit()), u => Assert.InRange(u, 0.0, 0.9999999999));
    }
}

/*
 * Checks that the reduced-motion setting takes the large movement out of animation clips without
 * changing where they end, and that script lines for the controller are parsed strictly. The clip
 * test measures one clip by sampling its poses with the setting off and then on. The parser test
 * needs no running game and looks only at the returned script and problem text.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Desktop;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Input;
public class ReducedMotionAndScriptTests
{
    public static TheoryData<string> ClipNames => new() { "shake", "slide in", "slide out", "fill" };

    /// <summary>
    /// A name that is not listed falls through to the fill, so a new entry in ClipNames needs an
    /// arm here too.
    /// </summary>
    static AnimClip Make(string name) => name switch
    {
        "shake" => Clips.Shake(0.3f, 0.25f),
        "slide in" => Clips.SlideIn(new Vector3(0, -9, 0), 0.45f),
        "slide out" => Clips.SlideOut(new Vector3(0, -9, 0), 0.3f),
        _ => Clips.Fill(2.6f, 46f, 0.5f),
    };

    /// <summary>How far the clip sweeps its object over its run: the largest offset, or the scale's travel for the fill.</summary>
    static float Sweep(AnimClip clip, bool fill)
    {
        float most = 0;
        // Samples 0.05 to 0.95 and leaves out both ends: a slide out finishes at its full offset
        // even with reduced motion, and counting that would look like a sweep.
        for (int i = 1; i < 20; i++)
        {
            var (offset, scale, _) = clip.Pose(i / 20f);
            most = Math.Max(most, fill ? MathF.Abs(scale.X - clip.Pose(0).scale.X) : offset.Length());
        }
        return most;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Reduced_motion_takes_the_sweep_out_of_shakes_slides_and_fills(string name)
    {
        using var g = new TestGame();
        bool fill = name == "fill";
        var clip = Make(name);
        float full = Sweep(clip, fill);
        GameRun.Current.Settings.SetReduceMotion(true);
        // Pose consults the setting on every call, so a clip made earlier follows the change.
        float reduced = Sweep(clip, fill); // the same clip, read as it plays
        Assert.True(full > 0.2f, name + " moves with full motion");
        Assert.True(reduced <= full * 0.05f, name + " sweeps " + reduced + " of " + full);
        // where it ends is where it would have ended: on screen, off screen, covering the screen
        var (endFull, scaleFull, _) = clip.Pose(1f);
        // The pose above was read with reduced motion still on; the next one is read with it off,
        // and the two must match.
        GameRun.Current.Settings.SetReduceMotion(false);
        var (end, scale, _) = clip.Pose(1f);
        Assert.Equal(end, endFull);
        Assert.Equal(scale, scaleFull);
    }

    [Theory]
    [InlineData("5 pad A", null)]
    [InlineData("5 pad Start", null)]
    [InlineData("5 pad LT", null)]
    [InlineData("5 key Tab", null)]
    [InlineData("5 pad", "controller button")]
    [InlineData("5 pad a", "controller button")]
    [InlineData("5 pad 3", "controller button")]
    [InlineData("5 pad Select", "controller button")]
    [InlineData("5 pad A B", "controller button")]
    public void Pad_lines_name_one_controller_button(string line, string error)
    {
        // Names must match exactly, so "a", "3" and an extra "B" are refused. The problem text
        // gives the script's line, 1, and not the frame number 5.
        var (script, problem) = InputScript.Parse(new[] { line });
        if (error == null) Assert.Null(problem);
        else
        {
            Assert.Null(script);
            Assert.Contains("line 1", problem);
            Assert.Contains(error, problem);
        }
    }
}

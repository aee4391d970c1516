/*
 * Checks how StepPoses draws a transform between its last two captured poses. Each test sets a
 * pose, calls StepPoses.Capture, sets the next pose and captures again, standing in for two steps
 * of the game. The blended result is then read through Drawn and compared with a pose worked out
 * by hand. The order matters, because a capture records the transforms as they stand when it is
 * called.
 */
using System.Numerics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

/// <summary>Drawing between the last two steps: what is blended and what is shown as it stands.</summary>
public class StepPoseTests
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case begins with its own engine
    /// instance made current before any object is created.
    /// </summary>
    public StepPoseTests() => new EngineInstance().MakeCurrent();

    static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>
    /// Blend rewrites the three values in place, so they start as the pose the transform has now.
    /// Alpha is static and stays set after the call.
    /// </summary>
    static (Vector3 pos, float angle, Vector3 scale) Drawn(Transform t, float alpha)
    {
        StepPoses.Alpha = alpha;
        Vector3 pos = t.Position, scale = t.LossyScale;
        float angle = t.WorldAngleZ();
        StepPoses.Blend(t, ref pos, ref angle, ref scale);
        return (pos, angle, scale);
    }

    /// <summary>
    /// At 0.25 a fall from 2 to 1.6 is drawn at 2 - 0.25 * 0.4 = 1.9. From 170 to -170 the short
    /// way is 20 degrees, which gives 175, and a scale from 0.2 to 1 gives 0.4. The nine-unit
    /// respawn, the 120 degree turn and the change of sign in the scale are expected at the last
    /// pose, unblended.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3, float, Vector3, Vector3, float, Vector3> Moves => new()
    {
        // name, pose after the step before last, pose after the last step, pose drawn at a blend of 0.25
        { "a fall", new(0, 2, 0), 0, Vector3.One, new(0, 1.6f, 0), 0, Vector3.One, new(0, 1.9f, 0), 0, Vector3.One },
        { "a spin across 180", Vector3.Zero, 170, Vector3.One, Vector3.Zero, -170, Vector3.One, Vector3.Zero, 175, Vector3.One },
        { "a pop", Vector3.Zero, 0, new(0.2f, 0.2f, 1), Vector3.Zero, 0, new(1, 1, 1), Vector3.Zero, 0, new(0.4f, 0.4f, 1) },
        { "a respawn far away", new(0, -5, 0), 0, Vector3.One, new(0, 4, 0), 0, Vector3.One, new(0, 4, 0), 0, Vector3.One },
        { "a sudden half turn", Vector3.Zero, 0, Vector3.One, Vector3.Zero, 120, Vector3.One, Vector3.Zero, 120, Vector3.One },
        { "a mirror", Vector3.Zero, 0, new(-1, 1, 1), Vector3.Zero, 0, Vector3.One, Vector3.Zero, 0, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Motion_is_blended_and_jumps_are_shown_as_they_land(string name, Vector3 p0, float a0, Vector3 s0, Vector3 p1, float a1, Vector3 s1, Vector3 pDrawn, float aDrawn, Vector3 sDrawn)
    {
        var t = new GameObject(name).Transform;
        t.Position = p0; t.Rotation = Z(a0); t.LocalScale = s0;
        StepPoses.Capture();
        t.Position = p1; t.Rotation = Z(a1); t.LocalScale = s1;
        StepPoses.Capture();
        var (pos, angle, scale) = Drawn(t, 0.25f);
        Assert.True(Vector3.Distance(pDrawn, pos) < 1e-4f, $"{name}: drawn at {pos}, not {pDrawn}");
        // Equal directions can differ by a full turn, such as 175 and -185, so the difference is
        // brought into -180 to 180. The remainder keeps its sign in C#, hence a correction at both
        // ends.
        float da = (angle - aDrawn) % 360; if (da > 180) da -= 360; if (da < -180) da += 360;
        Assert.True(MathF.Abs(da) < 1e-2f, $"{name}: drawn at {angle} degrees, not {aDrawn}");
        Assert.True(Vector3.Distance(sDrawn, scale) < 1e-4f, $"{name}: drawn at scale {scale}, not {sDrawn}");
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(-1.5f, true)]
    [InlineData(2.5f, false)]
    [InlineData(-2.5f, false)]
    public void A_step_of_a_unit_and_a_half_is_blended_and_one_of_two_and_a_half_is_shown_where_it_lands(float move, bool blended)
    {
        var t = new GameObject("mover").Transform;
        t.Position = new Vector3(0, 1, 0);
        StepPoses.Capture();
        t.Position = new Vector3(0, 1 + move, 0);
        StepPoses.Capture();
        float drawnY = Drawn(t, 0.5f).pos.Y;
        // A move of 1.5 from height 1 is drawn at 1.75 halfway, while a move of 2.5 is drawn at
        // 3.5, where it landed.
        Assert.Equal(blended ? 1 + move / 2 : 1 + move, drawnY, 4);
    }

    public enum Case { NewThisStep, InactiveTheStepBefore, MovedAfterTheStep, NoBlendAsked }

    [Theory]
    [InlineData(Case.NewThisStep)]
    [InlineData(Case.InactiveTheStepBefore)]
    [InlineData(Case.MovedAfterTheStep)]
    [InlineData(Case.NoBlendAsked)]
    public void Objects_without_two_steps_of_motion_are_drawn_where_they_stand(Case c)
    {
        var go = new GameObject("thing");
        var t = go.Transform;
        float alpha = 0.5f;
        t.Position = new Vector3(0, 1, 0);
        // A new object misses the first capture altogether, and an inactive one is switched off
        // during it, so neither has an earlier pose to blend from.
        if (c != Case.NewThisStep)
        {
            if (c == Case.InactiveTheStepBefore) go.SetActive(false);
            StepPoses.Capture();
            go.SetActive(true);
        }
        t.Position = new Vector3(0, 0.5f, 0);
        StepPoses.Capture();
        if (c == Case.MovedAfterTheStep) t.Position = new Vector3(0, 0.2f, 0); // a scene load or the host placed it
        if (c == Case.NoBlendAsked) alpha = 1;
        // A blend of the captured heights 1 and 0.5 would give 0.75, which none of the cases
        // expects: the object stands at 0.2 when moved after the step and at 0.5 otherwise.
        Assert.Equal(t.Position, Drawn(t, alpha).pos);
    }

    [Fact]
    public void A_child_follows_its_moving_parent_between_steps()
    {
        var parent = new GameObject("string").Transform;
        var child = new GameObject("yoyo", parent).Transform;
        child.LocalPosition = new Vector3(0, -1, 0);
        parent.Position = new Vector3(0, 0, 0);
        StepPoses.Capture();
        parent.Position = new Vector3(1, 0, 0);
        StepPoses.Capture();
        Assert.True(Vector3.Distance(new Vector3(0.5f, -1, 0), Drawn(child, 0.5f).pos) < 1e-5f);
        // Position takes no blend argument and relies on the Alpha of 0.5 that Drawn set on the
        // line before.
        Assert.True(Vector3.Distance(new Vector3(0.5f, -1, 0), StepPoses.Position(child)) < 1e-5f);
    }
}

using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>Where a transform stood (world position, z angle, scale) after each of the last two logic steps.</summary>
internal struct StepPose
{
    public Vector3 prevPosition, position, prevScale, scale;
    public float prevAngle, angle;
    /// <summary>The capture that last wrote this pose (0: never).</summary>
    public long capture;
    /// <summary>The previous pose is from the capture just before and the move between them may be blended.</summary>
    public bool blend;
}

/// <summary>One run's poses: how many captures it has made and the blend of its next drawing.</summary>
internal sealed class StepPoseState
{
    /// <summary>Captures so far; never reset, so a pose left from an earlier capture can never pass for the last one.</summary>
    public long captures;

    /// <summary>The blend of the next drawing: 0 shows the step before last, 1 the last step as it is (no blending).</summary>
    public float Alpha = 1;
}

/// <summary>
/// Drawing between logic steps: after every step the window host records where each active object stands;
/// each drawn frame then shows positions, rotations and scales blended between the last two steps by the
/// pacer's fraction. Nothing else is blended (logic, input and sound stay on steps).
///
/// A pose is shown as it is, not blended, when the blend would draw something that never happened:
/// - an object new this step, or one that was inactive the step before (it has no previous pose);
/// - a jump: more than <see cref="JumpLimit"/> world units, a turn of more than <see cref="TurnLimit"/>
///   degrees, or a scale that changes sign (a mirror) in one step — resets and respawns, not motion;
/// - a transform moved outside the steps (after the last capture), by a scene load or by the host.
/// </summary>
public static class StepPoses
{
    /// <summary>World units an object may move in one step and still be blended: a sixth of the screen's
    /// height; the fastest thing in the game, at its top speed, moves well under a unit a step.</summary>
    public const float JumpLimit = 2f;

    /// <summary>Degrees an object may turn in one step and still be blended.</summary>
    public const float TurnLimit = 90f;

    /// <summary>The blend of the next drawing of the run on the calling flow: 0 shows the step before last, 1 the
    /// last step as it is (no blending).</summary>
    public static float Alpha { get => EngineInstance.Current.Poses.Alpha; set => EngineInstance.Current.Poses.Alpha = value; }

    /// <summary>Records the pose of every active object of the run on the calling flow; called right after each logic step.</summary>
    public static void Capture()
    {
        var run = EngineInstance.Current;
        long captures = ++run.Poses.captures;
        var objs = run.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            Transform t = go.Transform;
            ref StepPose p = ref t.stepPose;
            Vector3 pos = t.Position, scale = t.LossyScale;
            float angle = t.WorldAngleZ();
            bool follows = p.capture != 0 && p.capture == captures - 1;
            p.prevPosition = p.position; p.prevScale = p.scale; p.prevAngle = p.angle;
            p.position = pos; p.scale = scale; p.angle = angle;
            p.capture = captures;
            p.blend = follows && !IsJump(p.prevPosition, pos, p.prevAngle, angle, p.prevScale, scale);
        }
    }

    static bool IsJump(Vector3 fromPos, Vector3 toPos, float fromAngle, float toAngle, Vector3 fromScale, Vector3 toScale)
    {
        Vector2 d = new(toPos.X - fromPos.X, toPos.Y - fromPos.Y);
        if (d.LengthSquared() > JumpLimit * JumpLimit) return true;
        if (MathF.Abs(AngleDelta(fromAngle, toAngle)) > TurnLimit) return true;
        return fromScale.X * toScale.X < 0 || fromScale.Y * toScale.Y < 0;
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, in -180..180 degrees.</summary>
    static float AngleDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// What to draw for <paramref name="t"/>, given its pose as it stands now (<paramref name="position"/>,
    /// <paramref name="angle"/>, <paramref name="scale"/>, replaced by the blended pose when it may be blended).
    /// </summary>
    public static void Blend(Transform t, ref Vector3 position, ref float angle, ref Vector3 scale)
    {
        var poses = t.GameObject.instance.Poses;
        float a = poses.Alpha;
        if (a >= 1) return;
        ref readonly StepPose p = ref t.stepPose;
        if (!p.blend || p.capture != poses.captures) return;
        // moved since the last step: show where it is now
        if (position != p.position || scale != p.scale || angle != p.angle) return;
        position = Vector3.Lerp(p.prevPosition, p.position, a);
        scale = Vector3.Lerp(p.prevScale, p.scale, a);
        angle = p.prevAngle + AngleDelta(p.prevAngle, p.angle) * a;
    }

    /// <summary>The drawn world position of <paramref name="t"/> (the camera's, for one).</summary>
    public static Vector3 Position(Transform t)
    {
        Vector3 pos = t.Position, scale = default;
        float angle = 0;
        if (t.GameObject.instance.Poses.Alpha >= 1) return pos;
        scale = t.LossyScale;
        angle = t.WorldAngleZ();
        Blend(t, ref pos, ref angle, ref scale);
        return pos;
    }
}

using System.Numerics;

namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Rendering;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World units, y up.
/// UI elements live in the same world: one design pixel is 1/<see cref="Canvas.PixelsPerUnit"/> world units,
/// and <see cref="AnchoredPosition"/> reads and writes the local position in design pixels.
/// </summary>
public sealed class Transform
{
    public readonly GameObject GameObject;
    Transform? parent;
    internal readonly List<Transform> children = new();

    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>Where it stood after the last two logic steps (drawing between steps).</summary>
    internal StepPose stepPose;

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public void SetParent(Transform? newParent, bool keepWorld = false)
    {
        if (newParent == parent) return;
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorld) { Position = wp; Rotation = wr; }
    }

    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * LocalScale, LocalRotation) + LocalPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Rotates in the object's own frame by Euler angles in degrees (x, then y, then z).</summary>
    public void Rotate(float xDeg, float yDeg, float zDeg)
    {
        const float d2r = MathF.PI / 180f;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * d2r)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * d2r)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * d2r);
        LocalRotation = Quaternion.Normalize(LocalRotation * q);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Local position in design pixels (UI elements).</summary>
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X * Canvas.PixelsPerUnit, LocalPosition.Y * Canvas.PixelsPerUnit);
        set => LocalPosition = new Vector3(value.X / Canvas.PixelsPerUnit, value.Y / Canvas.PixelsPerUnit, LocalPosition.Z);
    }

    /// <summary>The world z rotation in degrees (the only one a 2D drawing needs).</summary>
    public float WorldAngleZ()
    {
        Quaternion q = Rotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
    }

    /// <summary>How much the object's face is foreshortened horizontally/vertically by its x/y tilt (1 = face-on).</summary>
    public Vector2 WorldFaceScale()
    {
        Quaternion q = Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q);
        return new Vector2(MathF.Sqrt(right.X * right.X + right.Y * right.Y), MathF.Sqrt(up.X * up.X + up.Y * up.Y));
    }
}

/// <summary>The portrait design canvas and its place in the world.</summary>
public static class Canvas
{
    public const float Width = 1080f, Height = 1920f;
    /// <summary>Design pixels per world unit: the camera shows 12 units (y -6..+6) over 1920 pixels.</summary>
    public const float PixelsPerUnit = 160f;
    public const float WorldHalfHeight = Height / PixelsPerUnit / 2f; // 6
    public const float WorldHalfWidth = Width / PixelsPerUnit / 2f;   // 3.375

    /// <summary>World position of a design pixel (origin top-left, y down).</summary>
    public static Vector3 Px(float x, float y, float z = 0) => new((x - Width / 2f) / PixelsPerUnit, (Height / 2f - y) / PixelsPerUnit, z);

    /// <summary>Design pixel (origin top-left) of a world position.</summary>
    public static Vector2 ToPx(Vector3 world) => new(world.X * PixelsPerUnit + Width / 2f, Height / 2f - world.Y * PixelsPerUnit);

    /// <summary>A length in design pixels as world units.</summary>
    public static float U(float px) => px / PixelsPerUnit;
}

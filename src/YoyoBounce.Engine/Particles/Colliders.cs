/*
 * Keeps the box colliders of a run and tells components when one box enters or leaves a trigger
 * box. Colliders add themselves to the run's Physics on creation; Tick compares the trigger boxes
 * with the others and calls components only when a pair's state differs from what the touching
 * list remembers.
 */
using System.Numerics;

namespace YoyoBounce.Engine.Particles;

using YoyoBounce.Engine.Core;

/// <summary>A box in the world: a trigger area (reports what enters it) or a solid collider. Tagged through its object.</summary>
public sealed class Collider : Component
{
    public Vector2 Size = new(1, 1);
    public Vector2 Offset;
    public bool IsTrigger;

    protected internal override void OnCreate() => GameObject.instance.Physics.all.Add(this);

    /// <summary>
    /// Size is the full width and height around the offset centre, edges included; the object's
    /// rotation and scale play no part.
    /// </summary>
    public bool Contains(Vector2 world)
    {
        Vector3 p = Transform.Position;
        return MathF.Abs(world.X - (p.X + Offset.X)) <= Size.X / 2 && MathF.Abs(world.Y - (p.Y + Offset.Y)) <= Size.Y / 2;
    }

    /// <summary>
    /// Boxes 2 and 4 wide overlap in X while their centres are at most 3 apart, so touching edges
    /// count.
    /// </summary>
    public bool Overlaps(Collider o)
    {
        Vector3 a = Transform.Position, b = o.Transform.Position;
        return MathF.Abs((a.X + Offset.X) - (b.X + o.Offset.X)) <= (Size.X + o.Size.X) / 2
            && MathF.Abs((a.Y + Offset.Y) - (b.Y + o.Offset.Y)) <= (Size.Y + o.Size.Y) / 2;
    }
}

/// <summary>Trigger contacts between one run's colliders (<see cref="EngineInstance.Physics"/>): enter and exit, once per change.</summary>
public sealed class Physics
{
    internal readonly List<Collider> all = new();
    /// <summary>
    /// Pairs are ordered: two overlapping triggers are held twice, once from each side.
    /// </summary>
    readonly List<(Collider trigger, Collider other)> touching = new();

    internal void RemoveDead()
    {
        all.RemoveAll(static c => c.removed || c.GameObject.IsDestroyed);
        // Contacts of a removed or destroyed collider are forgotten here without an OnTriggerExit
        // call.
        touching.RemoveAll(static p => p.trigger.removed || p.other.removed || p.trigger.GameObject.IsDestroyed || p.other.GameObject.IsDestroyed);
    }

    internal void Tick()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.IsTrigger) continue;
            for (int j = 0; j < all.Count; j++)
            {
                var o = all[j];
                if (i == j || o.GameObject == t.GameObject) continue;
                // Disabling either collider makes this false, so a standing contact then ends with
                // an exit.
                bool now = t.IsActiveAndEnabled && o.IsActiveAndEnabled && t.Overlaps(o);
                int k = touching.IndexOf((t, o));
                if (now && k < 0)
                {
                    touching.Add((t, o));
                    foreach (var c in t.GameObject.components) if (c.IsActiveAndEnabled) c.OnTriggerEnter(o);
                    foreach (var c in o.GameObject.components) if (c.IsActiveAndEnabled) c.OnTriggerEnter(t);
                }
                else if (!now && k >= 0)
                {
                    touching.RemoveAt(k);
                    // Unlike enter, exit also reaches disabled components, because disabling may
                    // be the very thing that ended the contact.
                    foreach (var c in t.GameObject.components) if (!c.removed) c.OnTriggerExit(o);
                    foreach (var c in o.GameObject.components) if (!c.removed) c.OnTriggerExit(t);
                }
            }
        }
    }
}

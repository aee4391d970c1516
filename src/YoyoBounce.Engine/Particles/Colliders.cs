using System.Numerics;

namespace YoyoBounce.Engine.Particles;

using YoyoBounce.Engine.Core;

/// <summary>A box in the world: a trigger area (reports what enters it) or a solid collider. Tagged through its object.</summary>
public sealed class Collider : Component
{
    public Vector2 size = new(1, 1);
    public Vector2 offset;
    public bool isTrigger;

    protected internal override void OnCreate() => gameObject.instance.Physics.all.Add(this);

    public bool Contains(Vector2 world)
    {
        Vector3 p = transform.position;
        return MathF.Abs(world.X - (p.X + offset.X)) <= size.X / 2 && MathF.Abs(world.Y - (p.Y + offset.Y)) <= size.Y / 2;
    }

    public bool Overlaps(Collider o)
    {
        Vector3 a = transform.position, b = o.transform.position;
        return MathF.Abs((a.X + offset.X) - (b.X + o.offset.X)) <= (size.X + o.size.X) / 2
            && MathF.Abs((a.Y + offset.Y) - (b.Y + o.offset.Y)) <= (size.Y + o.size.Y) / 2;
    }
}

/// <summary>Trigger contacts between one run's colliders (<see cref="EngineInstance.Physics"/>): enter and exit, once per change.</summary>
public sealed class Physics
{
    internal readonly List<Collider> all = new();
    readonly List<(Collider trigger, Collider other)> touching = new();

    internal void RemoveDead()
    {
        all.RemoveAll(static c => c.removed || c.gameObject.isDestroyed);
        touching.RemoveAll(static p => p.trigger.removed || p.other.removed || p.trigger.gameObject.isDestroyed || p.other.gameObject.isDestroyed);
    }

    internal void Tick()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.isTrigger) continue;
            for (int j = 0; j < all.Count; j++)
            {
                var o = all[j];
                if (i == j || o.gameObject == t.gameObject) continue;
                bool now = t.isActiveAndEnabled && o.isActiveAndEnabled && t.Overlaps(o);
                int k = touching.IndexOf((t, o));
                if (now && k < 0)
                {
                    touching.Add((t, o));
                    foreach (var c in t.gameObject.components) if (c.isActiveAndEnabled) c.OnTriggerEnter(o);
                    foreach (var c in o.gameObject.components) if (c.isActiveAndEnabled) c.OnTriggerEnter(t);
                }
                else if (!now && k >= 0)
                {
                    touching.RemoveAt(k);
                    foreach (var c in t.gameObject.components) if (!c.removed) c.OnTriggerExit(o);
                    foreach (var c in o.gameObject.components) if (!c.removed) c.OnTriggerExit(t);
                }
            }
        }
    }
}

using System.Numerics;

namespace YoyoBounce.Engine.Particles;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

/// <summary>One live particle (world units, seconds).</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Lifetime, Size, Rotation, AngularVelocity;
    public Color Color;
    public uint InsideMask;
    public int Id;
    internal bool collided;
}

/// <summary>A burst of the emission: from <see cref="Time"/> seconds of playback, <see cref="Count"/> particles
/// per cycle, <see cref="Cycles"/> cycles <see cref="Interval"/> seconds apart.</summary>
public struct Burst
{
    public float Time; public int Count; public int Cycles; public float Interval;
    public Burst(float time, int count, int cycles = 1, float interval = 0.01f) { this.Time = time; this.Count = count; this.Cycles = cycles; this.Interval = interval; }
}

/// <summary>
/// A particle system of ours: emission over time and in bursts, a start colour, simple motion (speed,
/// gravity, drag, an optional attraction point), size and alpha over life, and contacts with trigger areas
/// and colliders that call the components on the system's object. Pooled: no allocation while it runs.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public int MaxParticles = 256;
    public Sprite? Sprite;
    /// <summary>When set, each particle is drawn as this text (short headlines) at its size in world units.</summary>
    public string? Text;
    public Vector2 Lifetime = new(1f, 1f), Speed = new(2f, 3f), StartSize = new(0.2f, 0.3f);
    public Vector2 Direction = Vector2.UnitY;
    public float SpreadDegrees = 360f;
    /// <summary>Every other particle leaves mirrored left-right (a burst fanning out both ways on the same arc).</summary>
    public bool AlternateMirror;
    public float ShapeRadius;
    public float Gravity;
    public float Drag;
    public Color StartColor = Color.White;
    /// <summary>When set, half the particles are born with this colour instead (confetti in accent and white).</summary>
    public Color? SecondColor;
    public float EndSize = 1f;
    public bool FadeOut = true;
    public float AngularSpeed;
    public float RateOverTime;
    public bool EmissionEnabled = true;
    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>When set, particles accelerate toward this world point (pickups flying to a counter).</summary>
    public Vector3? AttractTo;
    public float Attraction = 30f;
    /// <summary>Particles of this system are reported when they enter these areas, and hit these colliders.</summary>
    public readonly List<Collider> Triggers = new();
    public readonly List<Collider> Colliders = new();
    public bool KillOnCollision = true;

    Particle[] pool = Array.Empty<Particle>();
    int count;
    double playback;
    bool playing;
    float rateAccumulator;
    Burst[] bursts = Array.Empty<Burst>();
    int[] burstCyclesDone = Array.Empty<int>();
    int nextId;
    readonly List<Particle> entered = new(32);
    Collider? hitThisTick;

    public int ParticleCount => count;
    public bool IsPlaying => playing;
    public double PlaybackTime => playback;
    public ReadOnlySpan<Particle> Live => pool == null ? ReadOnlySpan<Particle>.Empty : pool.AsSpan(0, count);

    protected internal override void OnCreate()
    {
        pool = new Particle[Math.Max(1, MaxParticles)];
        GameObject.instance.Particles.all.Add(this);
        if (PlayOnAwake) Play();
    }

    public void Play() { playing = true; playback = 0; rateAccumulator = 0; Array.Clear(burstCyclesDone); }
    public void Stop() { playing = false; }
    public void Clear() { count = 0; }

    /// <summary>Replaces the emission's burst list.</summary>
    public void SetBursts(params Burst[] list)
    {
        bursts = list ?? Array.Empty<Burst>();
        burstCyclesDone = new int[bursts.Length];
    }

    public IReadOnlyList<Burst> Bursts => bursts;

    /// <summary>Emits particles now.</summary>
    public void Emit(int n)
    {
        if (pool == null) pool = new Particle[Math.Max(1, MaxParticles)];
        Vector3 origin = Transform.Position;
        var random = Run.Random; // the random source of the run this system plays in
        for (int i = 0; i < n; i++)
        {
            if (count >= pool.Length) return;
            ref Particle p = ref pool[count++];
            Vector2 dir = AlternateMirror && (nextId & 1) == 1 ? new Vector2(-Direction.X, Direction.Y) : Direction;
            float ang = MathF.Atan2(dir.Y, dir.X) + (Rand(random) - 0.5f) * SpreadDegrees * MathF.PI / 180f;
            float sp = Lerp(Speed, Rand(random));
            float r = ShapeRadius * MathF.Sqrt(Rand(random));
            float a2 = Rand(random) * MathF.Tau;
            p.Position = new Vector2(origin.X + r * MathF.Cos(a2), origin.Y + r * MathF.Sin(a2));
            p.Velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * sp;
            p.Age = 0;
            p.Lifetime = Math.Max(0.01f, Lerp(Lifetime, Rand(random)));
            p.Size = Lerp(StartSize, Rand(random));
            p.Rotation = Rand(random) * 360f;
            p.AngularVelocity = (Rand(random) * 2 - 1) * AngularSpeed;
            p.Color = SecondColor.HasValue && (nextId & 1) == 1 ? SecondColor.Value : StartColor;
            p.InsideMask = 0;
            p.collided = false;
            p.Id = nextId++;
        }
    }

    static float Lerp(Vector2 range, float u) => range.X + (range.Y - range.X) * u;
    static float Rand(RandomStream random) => random.Next() / (float)uint.MaxValue;

    /// <summary>The particles that entered a trigger area in this contact; written back with <see cref="SetTriggerParticles"/>.</summary>
    public int GetTriggerParticles(List<Particle> into)
    {
        into.Clear();
        into.AddRange(entered);
        return into.Count;
    }

    public void SetTriggerParticles(List<Particle> list)
    {
        // Particles are values: writing them back changes their colour, size or life when the game edits them.
        foreach (var edited in list)
            for (int i = 0; i < count; i++)
                if (pool[i].Id == edited.Id) { pool[i] = edited; break; }
    }

    internal void Simulate(float dt)
    {
        if (pool == null) return;
        if (playing)
        {
            double before = playback;
            playback += dt;
            if (EmissionEnabled)
            {
                if (RateOverTime > 0)
                {
                    rateAccumulator += RateOverTime * dt;
                    int n = (int)rateAccumulator;
                    rateAccumulator -= n;
                    Emit(n);
                }
                for (int b = 0; b < bursts.Length; b++)
                {
                    ref Burst burst = ref bursts[b];
                    while (burstCyclesDone[b] < Math.Max(1, burst.Cycles))
                    {
                        double at = burst.Time + burstCyclesDone[b] * (double)burst.Interval;
                        if (at > playback + 1e-7) break;
                        burstCyclesDone[b]++;
                        Emit(burst.Count);
                    }
                }
            }
            _ = before;
        }

        entered.Clear();
        hitThisTick = null;
        Vector2 attract = AttractTo.HasValue ? new Vector2(AttractTo.Value.X, AttractTo.Value.Y) : default;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (AttractTo.HasValue)
            {
                Vector2 d = attract - p.Position;
                float len = d.Length();
                if (len > 1e-4f) p.Velocity += d / len * Attraction * dt;
            }
            p.Velocity.Y -= Gravity * dt;
            if (Drag > 0) p.Velocity *= MathF.Max(0, 1 - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;

            for (int t = 0; t < Triggers.Count && t < 32; t++)
            {
                var area = Triggers[t];
                if (area == null || !area.IsActiveAndEnabled) continue;
                uint bit = 1u << t;
                bool inside = area.Contains(p.Position);
                bool entering = inside && (p.InsideMask & bit) == 0;
                p.InsideMask = inside ? p.InsideMask | bit : p.InsideMask & ~bit;
                if (entering) entered.Add(p);
            }
            for (int c = 0; c < Colliders.Count; c++)
            {
                var col = Colliders[c];
                if (col == null || !col.IsActiveAndEnabled || !col.Contains(p.Position)) continue;
                p.collided = true;
                hitThisTick ??= col;
                break;
            }
        }

        if (entered.Count > 0)
            foreach (var comp in GameObject.components) if (comp.IsActiveAndEnabled) comp.OnParticleTrigger();
        if (hitThisTick != null)
            foreach (var comp in GameObject.components) if (comp.IsActiveAndEnabled) comp.OnParticleCollision(hitThisTick.GameObject);

        // retire dead and landed particles, keeping the rest in birth order
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool[i];
            if (p.Age >= p.Lifetime || (p.collided && KillOnCollision)) continue;
            if (w != i) pool[w] = p;
            w++;
        }
        count = w;
        if (playing && !Looping && EmissionDone()) playing = false;
    }

    bool EmissionDone()
    {
        if (RateOverTime > 0 && EmissionEnabled) return false;
        for (int b = 0; b < bursts.Length; b++) if (burstCyclesDone[b] < Math.Max(1, bursts[b].Cycles)) return false;
        return true;
    }

    /// <summary>Size and alpha factors of a particle at its age (for drawing).</summary>
    public (float size, float alpha) Look(in Particle p)
    {
        float u = Math.Clamp(p.Age / p.Lifetime, 0, 1);
        float s = p.Size * (1 + (EndSize - 1) * u);
        float a = FadeOut ? (u < 0.7f ? 1 : 1 - (u - 0.7f) / 0.3f) : 1;
        return (s, a);
    }
}

/// <summary>One run's particle systems (<see cref="EngineInstance.Particles"/>), stepped once a frame.</summary>
public sealed class ParticleWorld
{
    internal readonly List<ParticleSystem> all = new();
    internal void RemoveDead() => all.RemoveAll(static p => p.removed || p.GameObject.IsDestroyed);
    internal void Tick(bool frozen = false)
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && (!frozen || all[i].GameObject.RunsWhileSuspended())) all[i].Simulate(Time.DeltaTime);
    }
}

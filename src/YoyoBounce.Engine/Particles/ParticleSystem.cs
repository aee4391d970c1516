using System.Numerics;

namespace YoyoBounce.Engine.Particles;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

/// <summary>One live particle (world units, seconds).</summary>
public struct Particle
{
    public Vector2 position, velocity;
    public float age, lifetime, size, rotation, angularVelocity;
    public Color color;
    public uint insideMask;
    public int id;
    internal bool collided;
}

/// <summary>A burst of the emission: from <see cref="time"/> seconds of playback, <see cref="count"/> particles
/// per cycle, <see cref="cycles"/> cycles <see cref="interval"/> seconds apart.</summary>
public struct Burst
{
    public float time; public int count; public int cycles; public float interval;
    public Burst(float time, int count, int cycles = 1, float interval = 0.01f) { this.time = time; this.count = count; this.cycles = cycles; this.interval = interval; }
}

/// <summary>
/// A particle system of ours: emission over time and in bursts, a start colour, simple motion (speed,
/// gravity, drag, an optional attraction point), size and alpha over life, and contacts with trigger areas
/// and colliders that call the components on the system's object. Pooled: no allocation while it runs.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public int maxParticles = 256;
    public Sprite? sprite;
    /// <summary>When set, each particle is drawn as this text (headlines like "PERFECT!") at its size in world units.</summary>
    public string? text;
    public Vector2 lifetime = new(1f, 1f), speed = new(2f, 3f), startSize = new(0.2f, 0.3f);
    public Vector2 direction = Vector2.UnitY;
    public float spreadDegrees = 360f;
    /// <summary>Every other particle leaves mirrored left-right (coins fanning out both ways on the same arc).</summary>
    public bool alternateMirror;
    public float shapeRadius;
    public float gravity;
    public float drag;
    public Color startColor = Color.white;
    /// <summary>When set, half the particles are born with this colour instead (confetti in accent and white).</summary>
    public Color? secondColor;
    public float endSize = 1f;
    public bool fadeOut = true;
    public float angularSpeed;
    public float rateOverTime;
    public bool emissionEnabled = true;
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>When set, particles accelerate toward this world point (coins flying to the points label).</summary>
    public Vector3? attractTo;
    public float attraction = 30f;
    /// <summary>Particles of this system are reported when they enter these areas, and hit these colliders.</summary>
    public readonly List<Collider> triggers = new();
    public readonly List<Collider> colliders = new();
    public bool killOnCollision = true;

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

    public int particleCount => count;
    public bool isPlaying => playing;
    public double playbackTime => playback;
    public ReadOnlySpan<Particle> Live => pool == null ? ReadOnlySpan<Particle>.Empty : pool.AsSpan(0, count);

    protected internal override void OnCreate()
    {
        pool = new Particle[Math.Max(1, maxParticles)];
        gameObject.instance.Particles.all.Add(this);
        if (playOnAwake) Play();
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
        if (pool == null) pool = new Particle[Math.Max(1, maxParticles)];
        Vector3 origin = transform.position;
        var random = Run.Random; // the random source of the run this system plays in
        for (int i = 0; i < n; i++)
        {
            if (count >= pool.Length) return;
            ref Particle p = ref pool[count++];
            Vector2 dir = alternateMirror && (nextId & 1) == 1 ? new Vector2(-direction.X, direction.Y) : direction;
            float ang = MathF.Atan2(dir.Y, dir.X) + (Rand(random) - 0.5f) * spreadDegrees * MathF.PI / 180f;
            float sp = Lerp(speed, Rand(random));
            float r = shapeRadius * MathF.Sqrt(Rand(random));
            float a2 = Rand(random) * MathF.Tau;
            p.position = new Vector2(origin.X + r * MathF.Cos(a2), origin.Y + r * MathF.Sin(a2));
            p.velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * sp;
            p.age = 0;
            p.lifetime = Math.Max(0.01f, Lerp(lifetime, Rand(random)));
            p.size = Lerp(startSize, Rand(random));
            p.rotation = Rand(random) * 360f;
            p.angularVelocity = (Rand(random) * 2 - 1) * angularSpeed;
            p.color = secondColor.HasValue && (nextId & 1) == 1 ? secondColor.Value : startColor;
            p.insideMask = 0;
            p.collided = false;
            p.id = nextId++;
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
                if (pool[i].id == edited.id) { pool[i] = edited; break; }
    }

    internal void Simulate(float dt)
    {
        if (pool == null) return;
        if (playing)
        {
            double before = playback;
            playback += dt;
            if (emissionEnabled)
            {
                if (rateOverTime > 0)
                {
                    rateAccumulator += rateOverTime * dt;
                    int n = (int)rateAccumulator;
                    rateAccumulator -= n;
                    Emit(n);
                }
                for (int b = 0; b < bursts.Length; b++)
                {
                    ref Burst burst = ref bursts[b];
                    while (burstCyclesDone[b] < Math.Max(1, burst.cycles))
                    {
                        double at = burst.time + burstCyclesDone[b] * (double)burst.interval;
                        if (at > playback + 1e-7) break;
                        burstCyclesDone[b]++;
                        Emit(burst.count);
                    }
                }
            }
            _ = before;
        }

        entered.Clear();
        hitThisTick = null;
        Vector2 attract = attractTo.HasValue ? new Vector2(attractTo.Value.X, attractTo.Value.Y) : default;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool[i];
            p.age += dt;
            if (attractTo.HasValue)
            {
                Vector2 d = attract - p.position;
                float len = d.Length();
                if (len > 1e-4f) p.velocity += d / len * attraction * dt;
            }
            p.velocity.Y -= gravity * dt;
            if (drag > 0) p.velocity *= MathF.Max(0, 1 - drag * dt);
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;

            for (int t = 0; t < triggers.Count && t < 32; t++)
            {
                var area = triggers[t];
                if (area == null || !area.isActiveAndEnabled) continue;
                uint bit = 1u << t;
                bool inside = area.Contains(p.position);
                bool entering = inside && (p.insideMask & bit) == 0;
                p.insideMask = inside ? p.insideMask | bit : p.insideMask & ~bit;
                if (entering) entered.Add(p);
            }
            for (int c = 0; c < colliders.Count; c++)
            {
                var col = colliders[c];
                if (col == null || !col.isActiveAndEnabled || !col.Contains(p.position)) continue;
                p.collided = true;
                hitThisTick ??= col;
                break;
            }
        }

        if (entered.Count > 0)
            foreach (var comp in gameObject.components) if (comp.isActiveAndEnabled) comp.OnParticleTrigger();
        if (hitThisTick != null)
            foreach (var comp in gameObject.components) if (comp.isActiveAndEnabled) comp.OnParticleCollision(hitThisTick.gameObject);

        // retire dead and landed particles, keeping the rest in birth order
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool[i];
            if (p.age >= p.lifetime || (p.collided && killOnCollision)) continue;
            if (w != i) pool[w] = p;
            w++;
        }
        count = w;
        if (playing && !looping && EmissionDone()) playing = false;
    }

    bool EmissionDone()
    {
        if (rateOverTime > 0 && emissionEnabled) return false;
        for (int b = 0; b < bursts.Length; b++) if (burstCyclesDone[b] < Math.Max(1, bursts[b].cycles)) return false;
        return true;
    }

    /// <summary>Size and alpha factors of a particle at its age (for drawing).</summary>
    public (float size, float alpha) Look(in Particle p)
    {
        float u = Math.Clamp(p.age / p.lifetime, 0, 1);
        float s = p.size * (1 + (endSize - 1) * u);
        float a = fadeOut ? (u < 0.7f ? 1 : 1 - (u - 0.7f) / 0.3f) : 1;
        return (s, a);
    }
}

/// <summary>One run's particle systems (<see cref="EngineInstance.Particles"/>), stepped once a frame.</summary>
public sealed class ParticleWorld
{
    internal readonly List<ParticleSystem> all = new();
    internal void RemoveDead() => all.RemoveAll(static p => p.removed || p.gameObject.isDestroyed);
    internal void Tick(bool frozen = false)
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && (!frozen || all[i].gameObject.RunsWhileSuspended())) all[i].Simulate(Time.deltaTime);
    }
}

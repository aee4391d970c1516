using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace YoyoBounce.Content.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>
/// The small building blocks of the game's synthesiser: pitch maths, a sine table, band-limited
/// oscillators, a state-variable filter, a seeded noise source and envelope helpers.
/// Everything is plain float maths so a clip comes out the same on every run.
/// </summary>
internal static class Dsp
{
    public const float Rate = AudioClip.Rate;
    public const float InvRate = 1f / AudioClip.Rate;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) * (1f / 12f));

    /// <summary>Frames for a time in seconds.</summary>
    public static int Frames(float seconds) => (int)(seconds * Rate + 0.5f);

    /// <summary>Per-frame multiplier of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayCoef(float seconds) => seconds <= 0f ? 0f : MathF.Exp(-1f / (seconds * Rate));

    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    static readonly float[] sineTable = MakeSine();

    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return t;
    }

    const float TableOffset = 64f * TableSize; // keeps phases down to -64 cycles positive without a floor

    /// <summary>Sine of a phase given in cycles (anything above -64, so FM phases may go negative).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float cycles) => Table(cycles * TableSize + TableOffset);

    /// <summary>Sine of a phase already in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase) => Table(phase * TableSize);

    /// <summary>The sine table read between its entries at <paramref name="x"/> (an index, 0 and up).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Table(float x)
    {
        int i = (int)x;
        float fr = x - i;
        ref float t = ref MemoryMarshal.GetArrayDataReference(sineTable);
        i &= TableSize - 1;
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * fr;
    }

    /// <summary>Polynomial correction of a step at phase 0 (PolyBLEP), for a phase increment <paramref name="dt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt, float invDt)
    {
        if (t < dt) { t *= invDt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) * invDt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A soft saturation that stays within -1..1 (a cheap tanh).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Soft(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>FNV-1a of a name, used to seed each clip's own random numbers.</summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s) { h ^= c; h *= 16777619u; }
        return h == 0 ? 1u : h;
    }
}

/// <summary>A xorshift random source owned by one clip or one note; never shared between threads.</summary>
internal struct Rng
{
    uint s;

    public Rng(uint seed)
    {
        s = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < 4; i++) Next();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Next()
    {
        uint x = s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        s = x;
        return x;
    }

    /// <summary>White noise in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise() => (int)Next() * (1f / 2147483648f);

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Unit();

    public int Int(int maxExclusive) => maxExclusive <= 1 ? 0 : (int)((Next() >> 1) % (uint)maxExclusive);

    public bool Chance(float p) => Unit() < p;
}

/// <summary>Saw, square and pulse with PolyBLEP edges, so high notes stay clean.</summary>
internal struct BlepOsc
{
    public float phase, dt, invDt;

    public BlepOsc(float hz, float startPhase = 0f)
    {
        phase = startPhase - MathF.Floor(startPhase);
        dt = 0; invDt = 0;
        SetHz(hz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetHz(float hz)
    {
        dt = Math.Clamp(hz * Dsp.InvRate, 1e-6f, 0.45f);
        invDt = 1f / dt;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Saw()
    {
        float t = phase;
        float v = 2f * t - 1f - Dsp.Blep(t, dt, invDt);
        t += dt;
        if (t >= 1f) t -= 1f;
        phase = t;
        return v;
    }

    /// <summary>Pulse with duty <paramref name="width"/> (0.5 is a square), zero-mean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Pulse(float width)
    {
        float t = phase;
        float v = t < width ? 1f : -1f;
        v += Dsp.Blep(t, dt, invDt);
        float t2 = t - width;
        if (t2 < 0f) t2 += 1f;
        v -= Dsp.Blep(t2, dt, invDt);
        t += dt;
        if (t >= 1f) t -= 1f;
        phase = t;
        return v - (2f * width - 1f);
    }
}

/// <summary>
/// A trapezoidal state-variable filter (low, band and high outputs from one state).
/// Set the cutoff at control rate; each Process call runs one frame.
/// </summary>
internal struct Svf
{
    float ic1, ic2, a1, a2, a3, k;
    public float low, band, high;

    public Svf(float hz, float q) { ic1 = ic2 = 0; a1 = a2 = a3 = k = 0; low = band = high = 0; Set(hz, q); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(float hz, float q)
    {
        float fc = Math.Clamp(hz, 10f, Dsp.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc * Dsp.InvRate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float v0)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2; band = v1; high = v0 - k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float v0) { Process(v0); return low; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float v0) { Process(v0); return band; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float v0) { Process(v0); return high; }
}

/// <summary>
/// Attack-decay-sustain-release: a linear attack, exponential decay towards the sustain level,
/// and an exponential release once the gate closes. One call per frame.
/// </summary>
internal struct Adsr
{
    readonly int attack, gate;
    readonly float decayCoef, sustain, releaseCoef;
    float level;
    int i;

    public Adsr(float attackS, float decayS, float sustainLevel, float releaseS, int gateFrames)
    {
        attack = Math.Max(1, Dsp.Frames(attackS));
        decayCoef = Dsp.DecayCoef(decayS);
        sustain = sustainLevel;
        releaseCoef = Dsp.DecayCoef(releaseS);
        gate = gateFrames;
        level = 0; i = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int n = i++;
        if (n < gate)
        {
            if (n < attack) level = (n + 1f) / attack;
            else level = sustain + (level - sustain) * decayCoef;
        }
        else level *= releaseCoef;
        return level;
    }

    /// <summary>Frames after the gate closes until the release has fallen to about -45 dB.</summary>
    public static int Tail(float releaseS) => Dsp.Frames(releaseS * 5.2f);
}

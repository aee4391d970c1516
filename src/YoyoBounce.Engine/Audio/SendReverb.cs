using System.Numerics;
using System.Runtime.CompilerServices;

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// The mixer's send reverb: per channel eight parallel feedback combs, each with a gentle low-pass in its
/// loop, followed by four all-passes in series. The right channel's delays are a little longer than the
/// left's, which spreads the tail across the stereo field. Comb feedback is set per comb from its delay so
/// every comb dies away in the same time (1.5 s to -60 dB at low frequencies; the low-pass makes the highs
/// fade sooner, as in a real room). Input is the mono sum of the mix, scaled by the send level; the tail is
/// added back on top.
///
/// Every delay is longer than a mixer block, so within a block no line reads what the same block writes.
/// The loop damping is a short average of the delayed sound for the same reason (1/4, 1/2, 1/4 of three
/// neighbouring samples: unity at low frequencies, about -0.6 dB a pass at 4 kHz, -6 dB at 12 kHz). So
/// every line runs a whole block at a time with vector arithmetic. Each line is a power-of-two ring whose
/// first samples are repeated past its end, so a block always reads one unbroken stretch.
/// </summary>
internal sealed class SendReverb
{
    public const int Combs = 8;
    public const int AllPasses = 4;
    const int Spread = 25;
    const float AllPassFeedback = 0.5f;

    // delays in frames at 48 kHz, mutually prime so the echoes never line up; all longer than a block
    static readonly int[] combDelays = { 1213, 1297, 1381, 1451, 1531, 1607, 1693, 1759 };
    static readonly int[] allPassDelays = { 613, 479, 373, 269 };

    // ring sizes: a delay plus a block must fit (1784 + 256 < 2048, 638 + 256 < 1024)
    const int CombRing = 2048, ApRing = 1024;
    // samples repeated after the end of each ring: the longest stretch a block reads
    const int Guard = AudioMixer.BlockFrames + 2;

    /// <summary>Input scale: with it the tail of a steady tone at send 1 is about as loud as the tone itself
    /// (the input is the sum of both channels), so at the game's send levels the dry sound stays in front.</summary>
    public const float InputGain = 0.03f;
    /// <summary>Low-frequency decay time to -60 dB.</summary>
    public const float DecaySeconds = 1.5f;

    readonly float[][] comb = new float[2 * Combs][];
    readonly int[] combDelay = new int[2 * Combs];
    readonly float[] feedback = new float[2 * Combs];
    readonly float[][] allPass = new float[2 * AllPasses][];
    readonly int[] apDelay = new int[2 * AllPasses];
    int write; // where this block's sound goes in every line, counted modulo CombRing

    readonly float[] input = new float[AudioMixer.BlockFrames];
    readonly float[] left = new float[AudioMixer.BlockFrames];
    readonly float[] right = new float[AudioMixer.BlockFrames];

    /// <summary>True while the reverb holds no sound; the mixer skips it then.</summary>
    public bool idle { get; private set; } = true;

    public SendReverb()
    {
        for (int c = 0; c < 2; c++)
        {
            for (int k = 0; k < Combs; k++)
            {
                int d = combDelays[k] + c * Spread;
                int i = c * Combs + k;
                combDelay[i] = d;
                // -60 dB after DecaySeconds: each pass around the loop loses 60 dB * d / (rate * T)
                feedback[i] = MathF.Pow(10f, -3f * d / (AudioClip.Rate * DecaySeconds));
                comb[i] = new float[CombRing + Guard];
            }
            for (int k = 0; k < AllPasses; k++)
            {
                apDelay[c * AllPasses + k] = allPassDelays[k] + c * Spread;
                allPass[c * AllPasses + k] = new float[ApRing + Guard];
            }
        }
    }

    public void Clear()
    {
        foreach (var b in comb) Array.Clear(b);
        foreach (var b in allPass) Array.Clear(b);
        write = 0;
        idle = true;
    }

    /// <summary>
    /// Feeds <paramref name="n"/> (at most one block) frames of the dry mix in <paramref name="io"/>
    /// (interleaved stereo) into the reverb at a send level gliding from <paramref name="send"/> by
    /// <paramref name="sendStep"/> a frame, and adds the tail back into <paramref name="io"/>.
    /// </summary>
    public unsafe void Process(float* io, int n, float send, float sendStep)
    {
        float inPeak, outPeak;
        fixed (float* x = input, l = left, r = right)
        {
            for (int i = 0; i < n; i++)
                x[i] = (io[2 * i] + io[2 * i + 1]) * (InputGain * (send + sendStep * i));
            inPeak = Peak(x, n);

            Channel(0, x, l, n);
            Channel(1, x, r, n);

            for (int i = 0; i < n; i++)
            {
                io[2 * i] += l[i];
                io[2 * i + 1] += r[i];
            }
            outPeak = MathF.Max(Peak(l, n), Peak(r, n));
        }
        write = (write + n) & (CombRing - 1);

        // Once nothing goes in and the tail has died away (below -100 dB), wipe the lines and rest;
        // that also keeps the loops from ever decaying into slow subnormal numbers.
        if (inPeak < 1e-7f && outPeak < 1e-5f)
        {
            if (!idle) Clear();
        }
        else idle = false;
    }

    unsafe void Channel(int c, float* x, float* acc, int n)
    {
        new Span<float>(acc, n).Clear();
        for (int k = 0; k < Combs; k++)
        {
            int i = c * Combs + k;
            fixed (float* b = comb[i])
                Comb(b, combDelay[i], feedback[i], x, acc, n);
        }
        for (int k = 0; k < AllPasses; k++)
        {
            int i = c * AllPasses + k;
            fixed (float* b = allPass[i])
                AllPass(b, apDelay[i], acc, n);
        }
    }

    unsafe void Comb(float* ring, int d, float fb, float* x, float* acc, int n)
    {
        const int mask = CombRing - 1;
        int w = write & mask;
        float* r = ring + ((w - d - 2) & mask); // the three delayed samples of frame j are r[j], r[j + 1], r[j + 2]
        int first = Math.Min(n, CombRing - w);
        CombRun(r, ring + w, fb, x, acc, first);
        if (first < n) CombRun(r + first, ring, fb, x + first, acc + first, n - first);
        if (w < Guard || first < n) MirrorGuard(ring, CombRing);
    }

    unsafe void AllPass(float* ring, int d, float* io, int n)
    {
        const int mask = ApRing - 1;
        int w = write & mask;
        float* r = ring + ((w - d) & mask);
        int first = Math.Min(n, ApRing - w);
        AllPassRun(r, ring + w, io, first);
        if (first < n) AllPassRun(r + first, ring, io + first, n - first);
        if (w < Guard || first < n) MirrorGuard(ring, ApRing);
    }

    static unsafe void MirrorGuard(float* ring, int size) =>
        new Span<float>(ring, Guard).CopyTo(new Span<float>(ring + size, Guard));

    /// <summary>
    /// A comb over a stretch of frames: r[j + 2] is the sound from d frames before frame j (the output),
    /// r[j + 1] and r[j] the two before it; the new loop sound goes to w[j].
    /// </summary>
    static unsafe void CombRun(float* r, float* w, float fb, float* x, float* acc, int n)
    {
        float gEdge = 0.25f * fb, gMid = 0.5f * fb;
        int j = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var ve = new Vector<float>(gEdge);
            var vm = new Vector<float>(gMid);
            for (; j <= n - Vector<float>.Count; j += Vector<float>.Count)
            {
                var y = Load(r + 2 + j);
                Store(w + j, Load(x + j) + (y + Load(r + j)) * ve + Load(r + 1 + j) * vm);
                Store(acc + j, Load(acc + j) + y);
            }
        }
        for (; j < n; j++)
        {
            float y = r[2 + j];
            w[j] = x[j] + (y + r[j]) * gEdge + r[1 + j] * gMid;
            acc[j] += y;
        }
    }

    /// <summary>An all-pass over a stretch of frames, in place on <paramref name="io"/>: r[j] is the line's sound from d frames before.</summary>
    static unsafe void AllPassRun(float* r, float* w, float* io, int n)
    {
        int j = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(AllPassFeedback);
            for (; j <= n - Vector<float>.Count; j += Vector<float>.Count)
            {
                var b = Load(r + j);
                var s = Load(io + j);
                Store(w + j, s + b * g);
                Store(io + j, b - s);
            }
        }
        for (; j < n; j++)
        {
            float b = r[j], s = io[j];
            w[j] = s + b * AllPassFeedback;
            io[j] = b - s;
        }
    }

    /// <summary>The largest magnitude among <paramref name="n"/> samples.</summary>
    internal static unsafe float Peak(float* p, int n)
    {
        float peak = 0;
        int j = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var m = Vector<float>.Zero;
            for (; j <= n - Vector<float>.Count; j += Vector<float>.Count)
                m = Vector.MaxNative(m, Vector.Abs(Load(p + j)));
            for (int k = 0; k < Vector<float>.Count; k++) peak = MathF.Max(peak, m[k]);
        }
        for (; j < n; j++) peak = MathF.Max(peak, MathF.Abs(p[j]));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe Vector<float> Load(float* p) => Unsafe.ReadUnaligned<Vector<float>>(p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Store(float* p, Vector<float> v) => Unsafe.WriteUnaligned(p, v);
}

using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A value that glides linearly to a new target over <see cref="Frames"/> frames, so gain and pitch changes
/// never jump. The mixer advances it block by block and mixes each block with a straight line from the
/// value at its start to the value at its end.
/// </summary>
internal struct GainRamp
{
    /// <summary>About 5 ms at 48 kHz.</summary>
    public const int Frames = 240;

    public float value;
    public float target;
    float step;
    int left;

    public void Jump(float v)
    {
        value = target = v;
        step = 0;
        left = 0;
    }

    public void To(float t)
    {
        if (t == target) return;
        target = t;
        left = Frames;
        step = (t - value) / Frames;
    }

    public bool moving => left > 0;

    /// <summary>Moves on by <paramref name="n"/> frames; returns the value at the block start and the per-frame change across it.</summary>
    public float Advance(int n, out float perFrame)
    {
        float start = value;
        if (left == 0)
        {
            perFrame = 0;
            return start;
        }
        if (left > n)
        {
            value += step * n;
            left -= n;
        }
        else
        {
            value = target;
            left = 0;
        }
        perFrame = (value - start) / n;
        return start;
    }
}

/// <summary>
/// One playing instance of a clip. Each source owns one voice for <see cref="AudioSource.Play"/>; the mixer
/// keeps a fixed pool more for one-shots and for the short fade-outs of stopped or restarted sounds.
/// </summary>
internal sealed class MixerVoice
{
    public const long One = 1L << 32;
    const float FracScale = 1f / 4294967296f;

    /// <summary>The clip's 16-bit samples (a streamed clip: the chunk being played, which starts at clip frame
    /// <see cref="firstFrame"/>); the mix multiplies them by the gain times <see cref="AudioClip.SampleScale"/>.</summary>
    public short[]? samples;
    public int frames;
    int firstFrame;
    ClipStream? stream;
    // the streamed chunk being played (none yet), and the last chunk a silent voice passed into
    ClipStream.Chunk? chunk;
    int passed = -1;
    /// <summary>Position in the clip, in frames, as 32.32 fixed point (exact for pitch 1, no drift).</summary>
    public long pos;
    public GainRamp gain;
    public GainRamp pitch;

    public AudioSource? owner;
    /// <summary>The source's own voice: it follows the source's volume, pitch and group live.</summary>
    public bool main;
    /// <summary>A one-shot: volume, pitch and group as they were when it started.</summary>
    public float fixedVolume, fixedPitch;
    public MixerGroup? fixedGroup;
    /// <summary>A released voice fading out; it ends when its gain reaches 0.</summary>
    public bool fading;

    public bool active;
    public int slot = -1;
    public long serial;

    public void Begin(AudioClip clip)
    {
        LetGo();
        samples = clip.Pcm;
        stream = clip.Stream;
        firstFrame = 0;
        passed = -1;
        frames = clip.Frames;
        pos = 0;
        fading = false;
    }

    public void CopyPlayback(MixerVoice from)
    {
        LetGo();
        stream = from.stream;
        if (from.chunk != null) chunk = stream!.Enter(from.chunk.index);
        samples = chunk != null ? chunk.data : stream == null ? from.samples : null;
        firstFrame = from.firstFrame;
        passed = from.passed;
        frames = from.frames;
        pos = from.pos;
        gain = from.gain;
        pitch = from.pitch;
    }

    public double seconds => (pos >> 32) / (double)AudioClip.Rate + (uint)pos * (double)FracScale / AudioClip.Rate;

    /// <summary>
    /// Adds <paramref name="n"/> frames of this voice into <paramref name="dst"/> (interleaved stereo) and
    /// advances it; with no <paramref name="dst"/> (a mix nobody hears) it only advances, as a silent voice does.
    /// Returns false when the clip's last frame has been rendered.
    /// </summary>
    public unsafe bool Mix(float* dst, int n)
    {
        float g = gain.Advance(n, out float dg);
        // the stored integers times a power of two: folding it into the gain mixes the stored values exactly
        g *= AudioClip.SampleScale;
        dg *= AudioClip.SampleScale;
        float p0 = pitch.Advance(n, out float dp);
        long step = (long)(p0 * 4294967296.0);
        long dstep = (long)(dp * 4294967296.0);
        long end = (long)frames << 32;
        if (pos >= end) { endedAt = 0; return false; }
        long pos0 = pos;

        if (dst == null || (g == 0 && dg == 0))
        {
            if (dst != null && stream != null) Passing(); // heard again soon, maybe: its chunk is made ahead
            Skip(n, step, dstep);
        }
        else
        {
            if (stream != null) Load();
            // indexed by clip frame: a chunk's array starts at its first frame
            fixed (short* held = samples)
            {
                short* s = held - 2L * firstFrame;
                if (step == One && dstep == 0 && (pos & 0xFFFFFFFFL) == 0)
                {
                    int idx = (int)(pos >> 32);
                    int count = Math.Min(n, frames - idx);
                    MixStraight(s + 2 * idx, dst, count, g, dg);
                    pos += (long)count << 32;
                }
                else pos = MixHermite(s, frames, pos, step, dstep, g, dg, dst, n);
            }
        }
        if (fading && !gain.moving && gain.value == 0) return false;
        if (pos < end) return true;
        endedAt = FramesBefore(pos0, step, dstep, end, n);
        return false;
    }

    /// <summary>Of the last block, the frames the clip still filled before its end (where a stem queued after it starts).</summary>
    public int endedAt;

    static int FramesBefore(long pos, long step, long dstep, long end, int n)
    {
        int k = 0;
        while (k < n && pos < end)
        {
            pos += step;
            step += dstep;
            k++;
        }
        return k;
    }

    /// <summary>A streamed clip: the chunk this block starts in (a block never reads past the chunk's array), and
    /// the next one asked for ahead.</summary>
    void Load()
    {
        int k = (int)((pos >> 32) / ClipStream.ChunkFrames);
        if (chunk != null && chunk.index == k) return;
        var next = stream!.Enter(k);
        LetGo();
        chunk = next;
        samples = next.data; // the chunk keeps its samples while a voice plays it
        passed = k;
        firstFrame = ClipStream.FirstFrame(k);
        if (ClipStream.MakeAhead) stream.Ahead(k + 1);
    }

    /// <summary>The voice no longer plays its streamed chunk (it moved on, or ended).</summary>
    public void LetGo()
    {
        if (chunk == null) return;
        ClipStream.Leave(chunk);
        chunk = null;
        samples = null;
    }

    /// <summary>A silent voice of a streamed clip does not need its samples, but its chunk is made ahead, so the
    /// clip is ready when it is heard again (music faded back in mid-stem).</summary>
    void Passing()
    {
        int k = (int)((pos >> 32) / ClipStream.ChunkFrames);
        if (k == passed) return;
        passed = k;
        if (ClipStream.MakeAhead) stream!.Ahead(k);
    }

    /// <summary>A voice that is fully silent only moves its position (muted music still ends on time).</summary>
    void Skip(int n, long step, long dstep)
    {
        if (dstep == 0)
        {
            pos += step * n;
            return;
        }
        for (int i = 0; i < n; i++)
        {
            pos += step;
            step += dstep;
        }
    }

    /// <summary>Pitch exactly 1 on a whole frame: a plain scaled add.</summary>
    static unsafe void MixStraight(short* s, float* d, int count, float g, float dg)
    {
        int total = 2 * count;
        if (dg == 0)
        {
            int i = 0;
            if (Vector.IsHardwareAccelerated && total >= Vector<short>.Count)
            {
                var vg = new Vector<float>(g);
                int last = total - Vector<short>.Count;
                for (; i <= last; i += Vector<short>.Count)
                {
                    // one load of shorts fills two float vectors
                    Vector.Widen(Unsafe.ReadUnaligned<Vector<short>>(s + i), out Vector<int> lo, out Vector<int> hi);
                    float* o = d + i;
                    Unsafe.WriteUnaligned(o, Unsafe.ReadUnaligned<Vector<float>>(o) + Vector.ConvertToSingle(lo) * vg);
                    o += Vector<float>.Count;
                    Unsafe.WriteUnaligned(o, Unsafe.ReadUnaligned<Vector<float>>(o) + Vector.ConvertToSingle(hi) * vg);
                }
            }
            for (; i < total; i++) d[i] += s[i] * g;
            return;
        }
        for (int i = 0; i < total; i += 2)
        {
            d[i] += s[i] * g;
            d[i + 1] += s[i + 1] * g;
            g += dg;
        }
    }

    // Catmull-Rom weights of the four neighbours as cubics in the fraction t, each weight twice (left, right):
    // w0 = -t^3/2 + t^2 - t/2, w1 = 3t^3/2 - 5t^2/2 + 1, w2 = -3t^3/2 + 2t^2 + t/2, w3 = t^3/2 - t^2/2
    static readonly Vector128<float> a01 = Vector128.Create(-0.5f, -0.5f, 1.5f, 1.5f);
    static readonly Vector128<float> b01 = Vector128.Create(1f, 1f, -2.5f, -2.5f);
    static readonly Vector128<float> c01 = Vector128.Create(-0.5f, -0.5f, 0f, 0f);
    static readonly Vector128<float> d01 = Vector128.Create(0f, 0f, 1f, 1f);
    static readonly Vector128<float> a23 = Vector128.Create(-1.5f, -1.5f, 0.5f, 0.5f);
    static readonly Vector128<float> b23 = Vector128.Create(2f, 2f, -0.5f, -0.5f);
    static readonly Vector128<float> c23 = Vector128.Create(0.5f, 0.5f, 0f, 0f);

    /// <summary>
    /// Playback at any rate with 4-point cubic Hermite (Catmull-Rom) interpolation. Frames before the start
    /// and after the end of the clip count as silence. Returns the new position.
    /// </summary>
    static unsafe long MixHermite(short* s, int frames, long pos, long step, long dstep, float g, float dg, float* d, int n)
    {
        long end = (long)frames << 32;
        // below innerEnd (and from frame 1 on) all four neighbours of a position lie inside the clip
        long innerEnd = frames > 3 ? (long)(frames - 2) << 32 : 0;
        int i = 0;
        while (i < n)
        {
            if (pos >= One && pos < innerEnd)
            {
                // how many frames surely stay inside: the rate only glides between two values in a block
                long fastest = Math.Max(step, step + dstep * (n - i));
                int count = fastest > 0 ? (int)Math.Min((innerEnd - 1 - pos) / fastest + 1, n - i) : n - i;
                MixInner(s, ref pos, ref step, dstep, ref g, dg, d + 2 * i, count);
                i += count;
                continue;
            }
            if (pos >= end) break;
            // a frame at the clip's edges: missing neighbours are silence
            int idx = (int)(pos >> 32);
            Fetch(s, frames, idx - 1, out float l0, out float r0);
            Fetch(s, frames, idx, out float l1, out float r1);
            Fetch(s, frames, idx + 1, out float l2, out float r2);
            Fetch(s, frames, idx + 2, out float l3, out float r3);
            var lr = Interpolate(Vector128.Create(l0, r0, l1, r1), Vector128.Create(l2, r2, l3, r3), (uint)pos * FracScale);
            Accumulate(d + 2 * i, lr, g);
            g += dg;
            pos += step;
            step += dstep;
            i++;
        }
        return pos;
    }

    /// <summary><paramref name="n"/> frames that all have their four neighbours inside the clip.</summary>
    static unsafe void MixInner(short* s, ref long posRef, ref long stepRef, long dstep, ref float gRef, float dg, float* d, int n)
    {
        long pos = posRef, step = stepRef;
        float g = gRef;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && n >= 2)
        {
            // two frames at a time, one in each half of the wide registers
            var wa01 = Vector256.Create(a01, a01); var wb01 = Vector256.Create(b01, b01);
            var wc01 = Vector256.Create(c01, c01); var wd01 = Vector256.Create(d01, d01);
            var wa23 = Vector256.Create(a23, a23); var wb23 = Vector256.Create(b23, b23);
            var wc23 = Vector256.Create(c23, c23);
            var gains = Vector128.Create(g, g, g + dg, g + dg);
            var gainStep = Vector128.Create(2 * dg);
            for (; i + 1 < n; i += 2)
            {
                long pos1 = pos + step, step1 = step + dstep;
                short* pa = s + 2 * ((int)(pos >> 32) - 1);
                short* pb = s + 2 * ((int)(pos1 >> 32) - 1);
                var t = Vector256.Create(Vector128.Create((uint)pos * FracScale), Vector128.Create((uint)pos1 * FracScale));
                var y01 = Vector256.Create(Load2(pa), Load2(pb));
                var y23 = Vector256.Create(Load2(pa + 4), Load2(pb + 4));
                var w01 = Vector256.MultiplyAddEstimate(Vector256.MultiplyAddEstimate(Vector256.MultiplyAddEstimate(wa01, t, wb01), t, wc01), t, wd01);
                var w23 = Vector256.MultiplyAddEstimate(Vector256.MultiplyAddEstimate(wa23, t, wb23), t, wc23) * t;
                var sum = Vector256.MultiplyAddEstimate(y01, w01, y23 * w23);
                sum += Vector256.Shuffle(sum, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)); // (La, Ra, ., . | Lb, Rb, ., .)
                var both = Vector128.Create(sum.GetLower().AsDouble().ToScalar(), sum.GetUpper().AsDouble().ToScalar()).AsSingle();
                float* o = d + 2 * i;
                Vector128.MultiplyAddEstimate(both, gains, Vector128.Load(o)).Store(o);
                gains += gainStep;
                pos = pos1 + step1;
                step = step1 + dstep;
            }
            g = gains.ToScalar();
        }
        for (; i < n; i++)
        {
            short* p = s + 2 * ((int)(pos >> 32) - 1);
            Accumulate(d + 2 * i, Interpolate(Load2(p), Load2(p + 4), (uint)pos * FracScale), g);
            g += dg;
            pos += step;
            step += dstep;
        }
        posRef = pos;
        stepRef = step;
        gRef = g;
    }

    /// <summary>The interpolated frame between y1 and y2 at fraction t, given (l0 r0 l1 r1) and (l2 r2 l3 r3); result in lanes 0 and 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Interpolate(Vector128<float> y01, Vector128<float> y23, float t)
    {
        var vt = Vector128.Create(t);
        var w01 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(a01, vt, b01), vt, c01), vt, d01);
        var w23 = Vector128.MultiplyAddEstimate(Vector128.MultiplyAddEstimate(a23, vt, b23), vt, c23) * vt;
        var sum = Vector128.MultiplyAddEstimate(y01, w01, y23 * w23);   // (L01, R01, L23, R23)
        return sum + Vector128.Shuffle(sum, Vector128.Create(2, 3, 0, 1)); // (L, R, ., .)
    }

    /// <summary>Adds a frame (lanes 0 and 1) times <paramref name="g"/> to the two floats at <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Accumulate(float* o, Vector128<float> lr, float g)
    {
        double* pair = (double*)o;
        var acc = Vector128.CreateScalarUnsafe(*pair).AsSingle();
        *pair = Vector128.MultiplyAddEstimate(lr, Vector128.Create(g), acc).AsDouble().ToScalar();
    }

    /// <summary>Two stereo frames (four samples) as floats holding the stored integers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe Vector128<float> Load2(short* p) =>
        Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<long>(p)).AsInt16()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Fetch(short* s, int frames, int idx, out float l, out float r)
    {
        if ((uint)idx < (uint)frames)
        {
            l = s[2 * idx];
            r = s[2 * idx + 1];
        }
        else
        {
            l = 0;
            r = 0;
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace YoyoBounce.Content.Audio;

/// <summary>The instruments of the synthesiser; each is rendered by <see cref="Voices"/>.</summary>
internal enum Voice : byte
{
    // drums
    Kick, Snare, Clap, Hat, Shaker, Crash, Riser, Rim, Brush,
    // basses
    BassSynth, BassSoft, BassUpright,
    // chords and melody
    Pad, Arp, Lead, Bell, EPiano, Vibes, Horn,
    // sound-effect voices
    Pluck, Swish, Crunch, Whoosh, Buzz, Chime, Glide, Boom,
}

/// <summary>
/// One sounding note of a clip: where it starts, how long its gate is held, and how many frames it
/// rings in total (gate plus release, never past the end of its clip).
/// </summary>
internal struct Note
{
    public int start, gate, length;
    public float pitch;       // MIDI note number (fractions allowed)
    public float vel;         // playing strength 0..1 (brightness as well as level)
    public float amp;         // mix level
    public float pan;         // -1 left .. 1 right
    public float p1, p2, p3, p4; // voice-specific shape parameters (see Voices)
    public Voice voice;
    public int chord;         // further notes sounded with this one: semitones above pitch, one per byte (0: none)
    public bool duck;         // pumps with the kick (see MusicScore.duck)
    public uint seed;         // this note's own noise seed
}

/// <summary>
/// A clip's notes on a beat grid: the sequencer. Beats are counted from the start of the clip,
/// swing moves every off-beat eighth later, and each note gets its own seed from the clip's name.
/// </summary>
internal sealed class MusicScore
{
    public readonly string name;
    public readonly int frames;
    public readonly int framesPerBeat;
    public readonly List<Note> notes = new();
    /// <summary>Frames of the longest note so far.</summary>
    public int longestNote;
    public Rng rng;

    /// <summary>Share of a beat taken by the first eighth: 0.5 straight, about 0.64 swung.</summary>
    public float swing = 0.5f;
    /// <summary>Random timing spread in seconds (a player's feel); 0 for machine-tight parts.</summary>
    public float timingJitter;
    /// <summary>Random spread of note levels, as a fraction.</summary>
    public float levelJitter;
    /// <summary>Gain over one beat for notes marked <see cref="Note.duck"/> (side-chain pumping), or none.</summary>
    public float[]? duck;

    readonly uint seedBase;

    public MusicScore(string name, int frames, int framesPerBeat)
    {
        this.name = name;
        this.frames = frames;
        this.framesPerBeat = framesPerBeat;
        seedBase = Dsp.Hash(name);
        rng = new Rng(seedBase);
    }

    public double SwingBeat(double beat)
    {
        double whole = Math.Floor(beat);
        double f = beat - whole;
        double s = swing;
        double m = f < 0.5 ? f * 2.0 * s : s + (f - 0.5) * 2.0 * (1.0 - s);
        return whole + m;
    }

    public int Frame(double beat) => (int)Math.Round(SwingBeat(beat) * framesPerBeat);

    /// <summary>Adds a note at <paramref name="beat"/> held for <paramref name="beats"/>.</summary>
    public void Add(Voice v, double beat, double beats, float pitch, float amp, float pan = 0f, float vel = 1f,
        float p1 = 0f, float p2 = 0f, float p3 = 0f, float p4 = 0f, bool duck = false)
    {
        int s = Frame(beat);
        int e = Frame(beat + beats);
        if (timingJitter > 0f)
        {
            int j = (int)(rng.Range(-1f, 1f) * timingJitter * Dsp.Rate);
            s += j; e += j;
        }
        if (levelJitter > 0f) amp *= 1f + rng.Range(-levelJitter, levelJitter);
        AddFrames(v, s, e - s, pitch, amp, pan, vel, p1, p2, p3, p4, duck);
    }

    /// <summary>Adds a chord as one note of a chord-playing voice (the pad): up to four pitches, lowest first.</summary>
    public void AddChord(Voice v, double beat, double beats, int[] pitches, float amp, float pan = 0f, float vel = 1f,
        float p1 = 0f, float p2 = 0f, float p3 = 0f, float p4 = 0f, bool duck = false)
    {
        int before = notes.Count;
        Add(v, beat, beats, pitches[0], amp, pan, vel, p1, p2, p3, p4, duck);
        if (notes.Count == before) return;
        int packed = 0;
        for (int i = 1; i < Math.Min(4, pitches.Length); i++)
            packed |= Math.Clamp(pitches[i] - pitches[0], 1, 255) << (8 * (i - 1));
        var n = notes[^1];
        n.chord = packed;
        notes[^1] = n;
    }

    /// <summary>Adds a note by frames. Notes are cut to the clip; the renderer fades a cut tail to zero.</summary>
    public void AddFrames(Voice v, int start, int gate, float pitch, float amp, float pan = 0f, float vel = 1f,
        float p1 = 0f, float p2 = 0f, float p3 = 0f, float p4 = 0f, bool duck = false)
    {
        if (start < 0) { gate += start; start = 0; }
        if (start >= frames - 64 || amp <= 0f) return;
        gate = Math.Max(gate, 32);
        var n = new Note
        {
            start = start, gate = gate, pitch = pitch, vel = Math.Clamp(vel, 0f, 1f), amp = amp,
            pan = Math.Clamp(pan, -1f, 1f), p1 = p1, p2 = p2, p3 = p3, p4 = p4, voice = v, duck = duck,
            seed = seedBase ^ ((uint)(notes.Count + 1) * 2654435761u),
        };
        n.length = Math.Min(Voices.Length(in n), frames - start);
        longestNote = Math.Max(longestNote, n.length);
        notes.Add(n);
    }

    /// <summary>
    /// A tempo-synced echo of the last note added: <paramref name="repeats"/> copies every
    /// <paramref name="delayBeats"/>, each quieter by <paramref name="feedback"/> and alternating sides.
    /// Echoes are notes of their own, so any part of a clip can be rendered on its own.
    /// </summary>
    public void EchoLast(int repeats, double delayBeats, float feedback, float spread)
    {
        if (notes.Count == 0) return;
        Note src = notes[^1];
        int step = (int)Math.Round(delayBeats * framesPerBeat);
        float a = src.amp;
        for (int k = 1; k <= repeats; k++)
        {
            a *= feedback;
            float pan = Math.Clamp(src.pan + ((k & 1) == 1 ? -spread : spread), -1f, 1f);
            AddFrames(src.voice, src.start + k * step, src.gate, src.pitch, a, pan, src.vel * 0.8f,
                src.p1, src.p2, src.p3, src.p4, src.duck);
        }
    }
}

/// <summary>
/// Renders a score into a clip buffer. A clip can be cut into windows rendered on different threads:
/// every note is synthesised from its own start (the frames before the window are computed and
/// dropped), so the result does not depend on how the clip was cut.
/// </summary>
internal static class ScoreRenderer
{
    /// <summary>Frames of the fade-in every note starts with.</summary>
    public const int EdgeIn = 48;
    /// <summary>Frames of the fade-out every note ends with (also where a tail is cut at the clip end).</summary>
    public const int EdgeOut = 240;

    /// <summary>Frames every thread's scratch holds (the longest note to render), set before rendering starts.</summary>
    // process-wide: a size only ever raised to the longest note of the game's own scores, the same for every run
    internal static int scratchFrames;

    // per thread, not per run: scratch for the note being rendered, holding nothing between notes
    [ThreadStatic] static float[]? scratchL;
    [ThreadStatic] static float[]? scratchR;

    /// <summary>Mixes every note that sounds in [w0, w1) into <paramref name="buf"/> (interleaved stereo), whose
    /// first frame is the clip's frame <paramref name="origin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderWindow(MusicScore score, float[] buf, int w0, int w1, int origin = 0)
    {
        var notes = CollectionsMarshal.AsSpan(score.notes);
        for (int k = 0; k < notes.Length; k++)
        {
            ref readonly Note n = ref notes[k];
            if (n.start >= w1 || n.start + n.length <= w0) continue;
            int count = Math.Min(n.length, w1 - n.start);
            float[]? left = scratchL, right = scratchR;
            if (left == null || right == null || left.Length < count)
            {
                // room for the longest note in one go, so a thread allocates its scratch once
                int size = Math.Max(count, Math.Max(scratchFrames, 1 << 12));
                scratchL = left = new float[size];
                scratchR = right = new float[size];
            }
            bool stereo = Voices.Render(in n, left, right, count);
            Mix(in n, score, buf, origin, left, stereo ? right : left, Math.Max(0, w0 - n.start), count);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Mix(in Note n, MusicScore score, float[] buf, int origin, float[] left, float[] right, int from, int count)
    {
        float angle = (n.pan + 1f) * (MathF.PI / 4f);
        float gl = MathF.Cos(angle) * 1.41421356f * n.amp;
        float gr = MathF.Sin(angle) * 1.41421356f * n.amp;
        int len = n.length;
        // the fades at either end of the note are applied in place, so the body mixes without a branch
        int inEnd = Math.Min(count, EdgeIn);
        for (int i = from; i < inEnd; i++)
        {
            float e = i * (1f / EdgeIn);
            left[i] *= e;
            if (!ReferenceEquals(right, left)) right[i] *= e;
        }
        int outStart = Math.Max(from, len - EdgeOut);
        for (int i = outStart; i < count; i++)
        {
            float e = (len - 1 - i) * (1f / EdgeOut);
            left[i] *= e;
            if (!ReferenceEquals(right, left)) right[i] *= e;
        }
        var src = left.AsSpan(from, count - from);
        var srcR = right.AsSpan(from, count - from);
        var dst = buf.AsSpan(2 * (n.start + from - origin), 2 * (count - from));
        if (n.duck && score.duck != null)
        {
            float[] duck = score.duck;
            int fpb = score.framesPerBeat;
            int dp = (n.start + from) % fpb;
            for (int i = 0; i < src.Length; i++)
            {
                float d = duck[dp];
                if (++dp == fpb) dp = 0;
                dst[2 * i] += src[i] * gl * d;
                dst[2 * i + 1] += srcR[i] * gr * d;
            }
        }
        else
        {
            for (int i = 0; i < src.Length; i++)
            {
                dst[2 * i] += src[i] * gl;
                dst[2 * i + 1] += srcR[i] * gr;
            }
        }
    }

    /// <summary>Sum of squares and peak of the frames [w0, w1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Measure(float[] buf, int w0, int w1, out double sumSquares, out float peak)
    {
        double ss = 0;
        float pk = 0;
        var span = buf.AsSpan(2 * w0, 2 * (w1 - w0));
        for (int i = 0; i < span.Length; i++)
        {
            float v = span[i];
            ss += v * v;
            float a = MathF.Abs(v);
            if (a > pk) pk = a;
        }
        sumSquares = ss;
        peak = pk;
    }

    /// <summary>A side-chain curve for one beat: down by <paramref name="depth"/> on the kick, back up over <paramref name="recoverS"/>.</summary>
    public static float[] PumpCurve(int framesPerBeat, float depth, float recoverS)
    {
        var c = new float[framesPerBeat];
        int rec = Dsp.Frames(recoverS);
        int attack = Dsp.Frames(0.004f);
        for (int i = 0; i < framesPerBeat; i++)
        {
            float g;
            if (i < attack) g = 1f - depth * (i / (float)attack);                 // dip in quickly, no click
            else if (i < rec)
            {
                float x = (i - attack) / (float)(rec - attack);
                g = 1f - depth * (1f - x * x * (3f - 2f * x));                     // smooth recovery
            }
            else g = 1f;
            c[i] = g;
        }
        return c;
    }
}

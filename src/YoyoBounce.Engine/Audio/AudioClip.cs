namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A sound as 16-bit PCM, interleaved stereo (L, R, L, R ...) at the game's one rate. Everything the mixer
/// plays is one of these; the synthesiser in content/ makes them all. A short sound is held whole
/// (<see cref="Pcm"/>); a long one (the music) is streamed: its samples are made a second at a time as it
/// plays (<see cref="ClipStream"/>), and the mixer plays both the same, sample for sample.
///
/// The synthesiser works in floats; a clip keeps each sample as the nearest step of 1/32768 (16-bit, half
/// the memory of floats, and the depth of the game's 16-bit output anyway). The stored value of a sample
/// is exactly <c>pcm[i] * SampleScale</c>: the mixer reads the integers and folds the scale, a power of
/// two, into its gain, so it mixes exactly the stored values and a run's mix stays bit for bit the same.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The one sample rate of the whole game, in frames per second.</summary>
    public const int Rate = 48000;

    /// <summary>The value of one step of the stored integers: a sample is <c>pcm[i] * SampleScale</c>.</summary>
    public const float SampleScale = 1f / 32768f;

    /// <summary>The clip's own name; music families are told apart by a prefix in it ("MM ", "GM ", "SM ").</summary>
    public readonly string Name;

    /// <summary>Interleaved stereo samples in steps of <see cref="SampleScale"/> (-32768 .. 32767); none for a streamed clip.</summary>
    public readonly short[]? Pcm;

    /// <summary>Where a streamed clip's samples come from; none for a clip held whole.</summary>
    public readonly ClipStream? Stream;

    /// <summary>Stores the samples (nominally -1..1; beyond the 16-bit range they are clamped).</summary>
    public AudioClip(string name, float[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("stereo clips hold an even number of samples", nameof(interleavedStereo));
        this.Name = name;
        Pcm = new short[interleavedStereo.Length];
        Quantise(interleavedStereo, 1f, Pcm);
        Frames = Pcm.Length / 2;
    }

    /// <summary>A clip of samples already in 16-bit steps (the clip keeps the array).</summary>
    public AudioClip(string name, short[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("stereo clips hold an even number of samples", nameof(interleavedStereo));
        this.Name = name;
        Pcm = interleavedStereo;
        Frames = Pcm.Length / 2;
    }

    /// <summary>A streamed clip: its samples are made by <paramref name="renderer"/> as they are played.</summary>
    public AudioClip(string name, IClipRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.Name = name;
        Stream = new ClipStream(renderer);
        Frames = Stream.Frames;
    }

    /// <summary>Each sample times <paramref name="gain"/> (rounded to a float first), stored as the nearest 16-bit step.
    /// Sample i is read before value i is written, first to last, so <paramref name="into"/> may lie over the
    /// samples' own memory (the synthesiser stores a clip's shorts over its floats this way).</summary>
    public static void Quantise(ReadOnlySpan<float> samples, float gain, Span<short> into)
    {
        if (into.Length < samples.Length) throw new ArgumentException("the 16-bit buffer is too short", nameof(into));
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i] * gain;
            into[i] = (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f);
        }
    }

    /// <summary>Number of stereo frames.</summary>
    public readonly int Frames;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)Rate;

    /// <summary>Bytes the samples take in memory now (a streamed clip: the chunks it holds).</summary>
    public long Bytes => Pcm != null ? Pcm.LongLength * sizeof(short) : Stream!.HeldBytes;

    /// <summary>Every 16-bit sample of the clip (a new array each call, made whole for a streamed clip: for checks
    /// and measurements, not for playing).</summary>
    public short[] CopySamples() => Pcm != null ? (short[])Pcm.Clone() : Stream!.RenderAll();

    /// <summary>The stored samples as floats (a new array each call: for checks and measurements, not for playing).</summary>
    public float[] Decode()
    {
        var samples = Pcm ?? Stream!.RenderAll();
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] * SampleScale;
        return f;
    }

    public override string ToString() => Name;
}

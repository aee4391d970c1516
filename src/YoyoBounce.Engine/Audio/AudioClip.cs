namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM, interleaved stereo (L, R, L, R ...) at the game's one rate.
/// Everything the mixer plays is one of these; the synthesiser in content/ makes them all.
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
    public readonly string name;

    /// <summary>Interleaved stereo samples in steps of <see cref="SampleScale"/> (-32768 .. 32767).</summary>
    public readonly short[] pcm;

    /// <summary>Stores the samples (nominally -1..1; beyond the 16-bit range they are clamped).</summary>
    public AudioClip(string name, float[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("stereo clips hold an even number of samples", nameof(interleavedStereo));
        this.name = name;
        pcm = new short[interleavedStereo.Length];
        Quantise(interleavedStereo, 1f, pcm);
    }

    /// <summary>A clip of samples already in 16-bit steps (the clip keeps the array).</summary>
    public AudioClip(string name, short[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("stereo clips hold an even number of samples", nameof(interleavedStereo));
        this.name = name;
        pcm = interleavedStereo;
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
    public int frames => pcm.Length / 2;

    /// <summary>Length in seconds.</summary>
    public float length => frames / (float)Rate;

    /// <summary>Bytes the samples take.</summary>
    public long bytes => pcm.LongLength * sizeof(short);

    /// <summary>The stored samples as floats (a new array each call: for checks and measurements, not for playing).</summary>
    public float[] Decode()
    {
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm[i] * SampleScale;
        return f;
    }

    public override string ToString() => name;
}

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A sound held in memory as float PCM, interleaved stereo (L, R, L, R ...) at the game's one rate.
/// Everything the mixer plays is one of these; the synthesiser in content/ makes them all.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The one sample rate of the whole game, in frames per second.</summary>
    public const int Rate = 48000;

    /// <summary>The clip's own name; music families are told apart by a prefix in it ("MM ", "GM ", "SM ").</summary>
    public readonly string name;

    /// <summary>Interleaved stereo samples, nominally in -1..1.</summary>
    public readonly float[] samples;

    public AudioClip(string name, float[] interleavedStereo)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("stereo clips hold an even number of samples", nameof(interleavedStereo));
        this.name = name;
        samples = interleavedStereo;
    }

    /// <summary>Number of stereo frames.</summary>
    public int frames => samples.Length / 2;

    /// <summary>Length in seconds.</summary>
    public float length => frames / (float)Rate;

    public override string ToString() => name;
}

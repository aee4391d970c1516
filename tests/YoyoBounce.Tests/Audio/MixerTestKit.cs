namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>Small synthetic clips and measurements for the mixer tests.</summary>
static class MixerTestKit
{
    public const int Step = AudioMixer.FramesPerStep;

    /// <summary>A sine burst, the same on both channels. 480 Hz repeats every 100 frames, so copies started whole steps apart stay in phase.</summary>
    public static AudioClip Sine(float seconds, float hz = 480f, float amplitude = 0.25f, string name = "sine")
    {
        int frames = (int)Math.Round(seconds * AudioClip.Rate);
        var d = new float[2 * frames];
        for (int f = 0; f < frames; f++)
            d[2 * f] = d[2 * f + 1] = amplitude * MathF.Sin(2 * MathF.PI * hz * f / AudioClip.Rate);
        return new AudioClip(name, d);
    }

    /// <summary>Repeatable white noise, different on the two channels.</summary>
    public static AudioClip Noise(float seconds, float amplitude = 0.25f, int seed = 7)
    {
        var rng = new Random(seed);
        var d = new float[2 * (int)Math.Round(seconds * AudioClip.Rate)];
        for (int i = 0; i < d.Length; i++) d[i] = amplitude * (2f * (float)rng.NextDouble() - 1f);
        return new AudioClip("noise", d);
    }

    /// <summary>A constant level: its gain is visible sample by sample.</summary>
    public static AudioClip Level(float seconds, float value, string name = "level")
    {
        int frames = (int)Math.Round(seconds * AudioClip.Rate);
        var d = new float[2 * frames];
        Array.Fill(d, value);
        return new AudioClip(name, d);
    }

    /// <summary>Renders whole steps and returns them one after another.</summary>
    public static float[] Render(AudioMixer mixer, int steps)
    {
        var all = new float[2 * Step * steps];
        for (int i = 0; i < steps; i++) mixer.Render(all.AsSpan(2 * Step * i, 2 * Step));
        return all;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += (double)x * x;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    /// <summary>Samples of frames [from, to) of an interleaved buffer.</summary>
    public static ReadOnlySpan<float> Frames(float[] all, int from, int to) => all.AsSpan(2 * from, 2 * (to - from));

    /// <summary>Sign changes of the left channel.</summary>
    public static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 2; i < s.Length; i += 2)
            if ((s[i - 2] < 0) != (s[i] < 0)) n++;
        return n;
    }
}

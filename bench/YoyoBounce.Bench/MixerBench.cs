using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Audio;

/// <summary>
/// How fast the software mixer runs with a full game's worth of sound: nineteen long stem-like clips
/// playing at once (menu, game and shop families, all audible), bounce one-shots at random pitches
/// overlapping on top, a couple of effects, and the reverb send on (the perfect-bounce state). For the
/// second half of the run the stems slow down the way the music does during a missed round's countdown,
/// so the interpolating path is measured as well as the straight one.
/// Reports seconds of sound mixed per second of one core and bytes allocated per rendered step.
/// </summary>
public static class MixerBench
{
    const int Stems = 19;
    const int OneShotEvery = 5;      // steps between bounces: about six of them overlap

    public static (double realTimeFactor, double bytesPerStep) Measure(bool quick)
    {
        var rng = new Random(1234);
        var mixer = new AudioMixer();
        var music = mixer.CreateGroup("Music");
        var effects = mixer.CreateGroup("Effects");
        mixer.CreateSnapshot("normal", 0f);
        var perfect = mixer.CreateSnapshot("perfect", 0.35f);
        mixer.TransitionTo(perfect, 0f);

        float stemSeconds = quick ? 4f : 8f;
        var stems = new AudioSource[Stems];
        for (int i = 0; i < Stems; i++)
        {
            var s = mixer.CreateSource(music);
            s.Clip = Tone("Stem " + i, stemSeconds, 110f * (1 + i % 7), rng);
            s.Volume = 0.05f;
            s.Play();
            stems[i] = s;
        }
        var bounce = mixer.CreateSource(effects);
        bounce.Clip = Tone("Bounce", 0.5f, 660f, rng);
        bounce.Volume = 0.3f;
        var slam = mixer.CreateSource(effects);
        slam.Clip = Tone("Intro Slam", 1.5f, 220f, rng);
        slam.Volume = 0.3f;

        var buffer = new float[2 * AudioMixer.FramesPerStep];
        int steps = quick ? 1200 : 12000;
        // warm up long enough for the runtime to finish optimising the mixing loops
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < steps || clock.ElapsedMilliseconds < (quick ? 500 : 1000); i++)
            Step(i % steps, steps, mixer, stems, bounce, slam, rng, buffer);

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int i = 0; i < steps; i++) Step(i, steps, mixer, stems, bounce, slam, rng, buffer);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        double audioSeconds = steps * (double)AudioMixer.FramesPerStep / AudioClip.Rate;
        return (audioSeconds / clock.Elapsed.TotalSeconds, bytes / (double)steps);
    }

    static void Step(int i, int steps, AudioMixer mixer, AudioSource[] stems, AudioSource bounce, AudioSource slam, Random rng, float[] buffer)
    {
        // the second half: the stems slow down, as in a countdown, and come back to 1 now and then
        bool slowing = i >= steps / 2;
        for (int k = 0; k < stems.Length; k++)
        {
            var s = stems[k];
            s.Pitch = !slowing ? 1f : s.Pitch > 0.5f ? s.Pitch - 0.004f : 1f;
            if (!s.IsPlaying) s.Play();
        }
        if (i % OneShotEvery == 0)
        {
            bounce.Pitch = 0.65f + 0.7f * (float)rng.NextDouble();
            bounce.PlayOneShot(bounce.Clip);
        }
        if (i % 120 == 0)
        {
            slam.Pitch = 1.5f;
            slam.Play();
        }
        mixer.Render(buffer);
    }

    /// <summary>A deterministic tone with a few partials and a little noise, fading in and out.</summary>
    static AudioClip Tone(string name, float seconds, float hz, Random rng)
    {
        int frames = (int)(seconds * AudioClip.Rate);
        var data = new float[2 * frames];
        double w = 2 * Math.PI * hz / AudioClip.Rate;
        for (int f = 0; f < frames; f++)
        {
            float env = MathF.Min(1f, MathF.Min(f, frames - f) / 480f);
            float x = (float)(0.6 * Math.Sin(w * f) + 0.25 * Math.Sin(2.01 * w * f) + 0.1 * Math.Sin(3.02 * w * f));
            float n = (float)(rng.NextDouble() - 0.5) * 0.05f;
            data[2 * f] = env * (x + n);
            data[2 * f + 1] = env * (0.9f * x - n);
        }
        return new AudioClip(name, data);
    }
}

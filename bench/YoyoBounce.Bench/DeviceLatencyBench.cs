using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Audio;

/// <summary>
/// The sound device's latency, where there is a device: a mixer driven like the game's (a step every
/// 1/60 s on this thread, a one-shot every tenth step) feeds the device from its audio thread, and the
/// device mixer measures each sound from the step that asked for it to its first frame entering the device
/// buffer (after the device's first second). Without a device (no sound server) nothing is measured and a
/// line says so; `.ci/device-sound` measures it against a PulseAudio null sink.
/// </summary>
public static class DeviceLatencyBench
{
    public static void Run(bool quick)
    {
        var mixer = new AudioMixer();
        var fx = mixer.CreateGroup("Effects");
        var src = mixer.CreateSource(fx);
        var d = new float[2 * 2400];
        for (int i = 0; i < 2400; i++) d[2 * i] = d[2 * i + 1] = 0.2f * MathF.Sin(i * 0.07f) * (1 - i / 2400f);
        src.Clip = new AudioClip("Bounce", d);
        using var output = AudioOutput.Open(true, mixer);
        if (!output.HasDevice)
        {
            Console.WriteLine("  device latency: no sound device here, not measured (see .ci/device-sound)");
            return;
        }
        var buf = new float[2 * AudioMixer.FramesPerStep];
        int steps = quick ? 240 : 600;
        var clock = Stopwatch.StartNew();
        // a sound server may take a second or two to ask for its first sound
        while (output.deviceMixer.lastFillTime == 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
        double next = clock.Elapsed.TotalSeconds;
        for (int s = 0; s < steps && output.HasDevice; s++)
        {
            if (s % 10 == 5) src.PlayOneShot(src.Clip);
            output.StepDone();
            mixer.Render(buf);
            next += 1.0 / 60;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var dm = output.deviceMixer;
        var (count, mean, max) = dm.latency;
        double period = dm.periodFrames * 1000.0 / AudioClip.Rate;
        string note = count + " sounds, device period " + period.ToString("0.0") + " ms";
        Report.Add("device latency, step to buffer (mean)", mean * 1000, "ms", "<= 20 + period", mean * 1000 <= 20 + period, note);
        Report.Add("device latency, step to buffer (max)", max * 1000, "ms", "<= 20 + period", max * 1000 <= 20 + period);
    }
}

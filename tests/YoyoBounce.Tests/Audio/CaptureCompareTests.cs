using YoyoBounce.Bench;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>
/// The analysis behind the device-capture check, on made-up captures of a made-up recording: a device that
/// starts late, plays quieter, drops part of the start, has a gap, or shifts its timing mid-run.
/// </summary>
public class CaptureCompareTests
{
    const int Rate = CaptureCompare.Rate;

    /// <summary>Three seconds of "music": a slam of 0.5 s, then a steady chord with a beat, never silent
    /// (or with a rest of 100 ms at 2 s).</summary>
    static float[] Recording(bool rest = false)
    {
        var rng = new Random(3);
        var s = new float[3 * Rate + 4800];
        for (int i = 4800; i < s.Length; i++)
        {
            double t = (i - 4800) / (double)Rate;
            double slam = t < 0.5 ? 0.6 * Math.Exp(-6 * t) * (rng.NextDouble() * 2 - 1) : 0;
            double beat = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 2 * t);
            double chord = 0.1 * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277 * t)) * (0.4 + 0.6 * beat);
            s[i] = rest && t >= 2.0 && t < 2.1 ? 0f : (float)(slam + chord);
        }
        return s;
    }

    /// <summary>A capture: <paramref name="lead"/> frames of silence (the device starting), then the recording's
    /// sound with whatever <paramref name="spoil"/> does to it.</summary>
    static float[] Capture(float[] rec, int lead, float gain = 1f, Action<float[]> spoil = null)
    {
        int first = CaptureCompare.Onset(rec);
        var c = new float[lead + rec.Length - first + Rate / 2];
        for (int i = first; i < rec.Length; i++) c[lead + i - first] = rec[i] * gain;
        spoil?.Invoke(c);
        return c;
    }

    [Theory]
    [InlineData(12_345, 1f, 0, 0)]      // a late start changes nothing
    [InlineData(40_000, 0.7f, 0, 0)]    // the device plays 3.1 dB quieter
    [InlineData(20_000, 1f, 0.1, 0)]    // the first 100 ms never arrived
    [InlineData(20_000, 1f, 0, 12)]     // a 12 ms dropout in the middle
    public void The_figures_follow_what_the_device_did(int lead, float gain, double lostStart, int gapMs)
    {
        var rec = Recording();
        var cap = Capture(rec, lead, gain, c =>
        {
            if (lostStart > 0) Array.Clear(c, lead, (int)(lostStart * Rate));
            if (gapMs > 0) Array.Clear(c, lead + 2 * Rate, gapMs * Rate / 1000);
        });
        var r = CaptureCompare.Compare(rec, cap, startupSeconds: 0.5);

        if (lostStart == 0) Assert.InRange(r.levelDiffDb, 20 * Math.Log10(gain) - 0.1, 20 * Math.Log10(gain) + 0.1);
        if (lostStart == 0) Assert.InRange(r.startupShare, gain * gain * 0.98, gain * gain * 1.02);
        else Assert.True(r.startupShare < 0.9, "share " + r.startupShare);
        if (gapMs > 0) Assert.InRange(r.longestGapMs, gapMs - 1, gapMs + 1);
        else if (lostStart == 0) Assert.Equal(0, r.longestGapMs);
        Assert.True(r.comparedSeconds > 2.5);
    }

    [Fact]
    public void A_timing_shift_mid_run_is_followed_and_is_no_gap()
    {
        // the recording rests 100 ms at 2 s; from 1.5 s on the device plays 30 ms later (its offset moved), the
        // 30 ms in between repeating what came before: held against the first second's alignment, the end of
        // the device's rest would look like a 30 ms gap
        var rec = Recording(rest: true);
        int first = CaptureCompare.Onset(rec);
        var cap = Capture(rec, 9000, 1f, c =>
        {
            int at = 9000 + 3 * Rate / 2, shift = 30 * Rate / 1000;
            var tail = c.AsSpan(at, c.Length - at - shift).ToArray();
            tail.CopyTo(c, at + shift);
            c.AsSpan(at - shift, shift).CopyTo(c.AsSpan(at));
        });
        var r = CaptureCompare.Compare(rec, cap, startupSeconds: 0.5);
        Assert.Equal(0, r.longestGapMs);
        Assert.InRange(r.levelDiffDb, -0.2, 0.2);
        Assert.Equal(9000 - first, (int)Math.Round(r.offsetSeconds * Rate));
    }

    [Fact]
    public void A_silent_capture_has_nothing_of_the_start_up()
    {
        var r = CaptureCompare.Compare(Recording(), new float[Rate]);
        Assert.Equal(0, r.startupShare);
        Assert.InRange(r.longestGapMs, 2999, 3001); // all of the recording's three seconds
        Assert.True(r.levelDiffDb < -100);
    }

    [Fact]
    public void The_latency_line_of_the_log_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), "yb-capture-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            File.WriteAllLines(path, new[]
            {
                "First frame drawn",
                AudioOutput.Figures(new DeviceMixer(new MixerCommandQueue())),
            });
            var l = CaptureCompare.LatencyFromLog(path);
            Assert.NotNull(l);
            Assert.Equal(0, l.Value.count);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

using System.Globalization;

namespace YoyoBounce.Bench;

/// <summary>The capture check of the command line: <see cref="CaptureCompare"/>'s figures against their goals.</summary>
public static class CaptureCheck
{
    const int Rate = CaptureCompare.Rate;

    /// <summary>--compare-capture RECORDING.wav CAPTURE.wav [--debug-log PATH] [--startup-seconds S] [--min-seconds S];
    /// a start-up of 0 seconds leaves the start-up share out (a round, whose first sounds may shift).</summary>
    public static int Command(string[] args)
    {
        int at = Array.IndexOf(args, "--compare-capture");
        if (at < 0 || at + 2 >= args.Length)
        {
            Console.WriteLine("usage: --compare-capture RECORDING.wav CAPTURE.wav [--debug-log PATH] [--startup-seconds S] [--min-seconds S]");
            return 2;
        }
        var ci = CultureInfo.InvariantCulture;
        double startup = double.Parse(FuzzBench.Value(args, "--startup-seconds") ?? "1.6", ci);
        double minSeconds = double.Parse(FuzzBench.Value(args, "--min-seconds") ?? "0", ci);
        var rec = CaptureCompare.ReadMono(args[at + 1], out int rr);
        var cap = CaptureCompare.ReadMono(args[at + 2], out int cr);
        if (rr != Rate || cr != Rate) throw new InvalidDataException("both files must be at 48000 Hz");
        var r = CaptureCompare.Compare(rec, cap, Math.Max(startup, 0.1));
        Console.WriteLine("capture check: device start offset " + r.offsetSeconds.ToString("0.000", ci) + " s, correlation at the start "
            + r.correlation.ToString("0.000", ci) + ", " + r.comparedSeconds.ToString("0.0", ci) + " s compared");
        if (startup > 0)
            Report.Add("start-up sound reaching the device", 100 * r.startupShare, "%", ">= 95", r.startupShare >= 0.95, "energy of the first " + startup.ToString(ci) + " s");
        double maxGap = double.Parse(FuzzBench.Value(args, "--max-gap-ms") ?? "5", ci);
        // --show-gaps: gaps are shown, not judged (a run with a full-screen ad has the ad's silence on the device;
        // a device whose sound server starves it now and then)
        bool judgeGaps = !args.Contains("--show-gaps");
        Report.Add("longest gap in the device output", r.longestGapMs, "ms", judgeGaps ? "< " + maxGap.ToString(ci) : "(shown only)", !judgeGaps || r.longestGapMs < maxGap,
            r.longestGapMs > 0 ? "at " + r.gapAtSeconds.ToString("0.000", ci) + " s" : null);
        if (judgeGaps) Report.Add("device level minus recording", r.levelDiffDb, "dB", "within 0.5", Math.Abs(r.levelDiffDb) <= 0.5);
        Report.Add("seconds compared", r.comparedSeconds, "s", ">= " + minSeconds.ToString(ci), r.comparedSeconds >= minSeconds);
        // the largest step from one sample to the next: the device's fades (pause, ad, quitting) stay under the mix's own
        if (args.Contains("--edges"))
        {
            var recS = CaptureCompare.ReadStereo(args[at + 1]);
            var capS = CaptureCompare.ReadStereo(args[at + 2]);
            float own = LargestJump(recS), dev = LargestJump(capS);
            // the device's effects start on its own times, so where they meet the music differs a little
            Report.Add("largest sample jump on the device", dev, "of full scale", "<= 1.25 x the recording's " + own.ToString("0.000", ci), dev <= own * 1.25f + 2f / 32768,
                "pause, resume, the ad and the quit fade instead of cutting");
            var (cuts, at1) = Cuts(capS);
            Report.Add("cuts on the device", cuts, "cuts", "0", cuts == 0,
                cuts > 0 ? "the first at " + (at1 / (double)Rate).ToString("0.000", ci) + " s of the capture" : "sound dropping in 1 ms to a tenth, or starting from silence at full level");
        }
        string log = FuzzBench.Value(args, "--debug-log");
        if (log != null && File.Exists(log) && args.Contains("--joins"))
        {
            // stems queued only after the one before had ended on the device start late: a gap, or stems on top of each other
            var line = File.ReadLines(log).LastOrDefault(l => l.Contains("stem joins", StringComparison.Ordinal));
            var m = line == null ? null : System.Text.RegularExpressions.Regex.Match(line, @"(\d+) stem joins, (\d+) late");
            if (m is { Success: true })
            {
                int joins = int.Parse(m.Groups[1].Value, ci), late = int.Parse(m.Groups[2].Value, ci);
                Report.Add("stem joins on the device made late", late, "joins", "0", late == 0, joins + " joins in all, each on the sample where the stem before ended");
            }
            else Report.Add("stem joins on the device made late", -1, "joins", "0", false, "no device figures in the log");
        }
        // --no-latency: a run with a stall injected on purpose has sounds that came late by design
        var lat = args.Contains("--no-latency") ? null : CaptureCompare.LatencyFromLog(FuzzBench.Value(args, "--debug-log"));
        if (lat is { } l)
        {
            Report.Add("device latency, step to buffer (mean)", l.mean, "ms", "<= 20 + period", l.mean <= 20 + l.period, l.count + " sounds, period " + l.period.ToString("0.0", ci) + " ms");
            Report.Add("device latency, step to buffer (max)", l.max, "ms", "<= 20 + period", l.max <= 20 + l.period);
        }
        Report.Write("capture-report.json");
        return Report.Figures.All(f => f.met) ? 0 : 1;
    }

    /// <summary>
    /// Places where the sound is cut instead of faded: its level over 1 ms drops to under a tenth of the 1 ms
    /// before (from above -40 dBFS), or it starts within 1 ms at above -30 dBFS out of 2 ms of silence (under
    /// -60 dBFS). A fade of 5 ms or more is neither. The first half second after the first sound (the run's
    /// own start) is left out.
    /// </summary>
    static (int count, int first) Cuts(short[] s)
    {
        int frames = s.Length / 2, ms = Rate / 1000;
        var e = new double[frames / ms];
        for (int w = 0; w < e.Length; w++)
        {
            double sum = 0;
            for (int f = w * ms; f < (w + 1) * ms; f++) sum += (double)s[2 * f] * s[2 * f] + (double)s[2 * f + 1] * s[2 * f + 1];
            e[w] = Math.Sqrt(sum / (2 * ms)) / 32768;
        }
        int start = Array.FindIndex(e, x => x > 0.003);
        if (start < 0) return (0, 0);
        int count = 0, first = 0;
        double db40 = 0.01, db30 = 0.0316, db60 = 0.001;
        for (int w = start + 500; w + 1 < e.Length; w++)
        {
            bool drop = e[w - 1] > db40 && e[w] < 0.1 * e[w - 1] && e[w + 1] < 0.1 * e[w - 1];
            bool burst = w >= 2 && e[w - 2] < db60 && e[w - 1] < db60 && e[w] > db30;
            if (!drop && !burst) continue;
            if (count++ == 0) first = w * ms;
            w += 50; // one cut, not its every millisecond
        }
        return (count, first);
    }

    static float LargestJump(short[] s)
    {
        int most = 0;
        for (int i = 2; i < s.Length; i++) most = Math.Max(most, Math.Abs(s[i] - s[i - 2]));
        return most / 32768f;
    }
}

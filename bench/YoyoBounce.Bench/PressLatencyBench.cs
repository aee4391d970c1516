using System.Diagnostics;
using System.Globalization;

namespace YoyoBounce.Bench;

/// <summary>
/// From a key press to the first sample of the sound it causes, at the sound server's sink: the real game in
/// a window (under Xvfb when there is no display), on the age gate with the music muted, so the only sound is
/// the key's click; the presses are sent with xdotool and the sink's monitor is read by parec with a 5 ms
/// latency, every chunk stamped with the moment it arrived. A sample's moment is its chunk's less the frames
/// after it in the chunk. The figure includes everything before the hardware: the window's input, the step,
/// the device period and the sound server; a real card adds its own buffer.
/// Needs a PulseAudio server (the caller's: .ci/device-sound starts one with a null sink named "out"),
/// parec and xdotool; without them it says so and measures nothing.
/// </summary>
public static class PressLatencyBench
{
    const int Rate = 48000;
    public const double GoalMedianMs = 20, GoalWorstMs = 30;

    /// <summary>--press-latency [--presses N] [--sink NAME]: prints the figures; exit 1 when a goal is missed.</summary>
    public static int Command(string[] args)
    {
        int presses = 40;
        int at = Array.IndexOf(args, "--presses");
        if (at >= 0 && at + 1 < args.Length) presses = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        at = Array.IndexOf(args, "--sink");
        string sink = at >= 0 && at + 1 < args.Length ? args[at + 1] : "out";
        var r = Measure(presses, sink);
        if (r == null) return 0;
        Report.Write("press-latency-report.json");
        return r.Value.median <= GoalMedianMs && r.Value.worst <= GoalWorstMs ? 0 : 1;
    }

    public static (double median, double worst)? Measure(int presses, string sink)
    {
        if (!Tool("parec") || !Tool("xdotool"))
        {
            Console.WriteLine("  press to sink: parec or xdotool missing, not measured");
            return null;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "YoyoBounce.dll");
        string data = Path.Combine(Path.GetTempPath(), "yb-press-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // the music muted: the key's click is the only sound
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"mutedMusic\": 1}");

        var cap = new Capture(sink);
        if (!cap.Start())
        {
            Console.WriteLine("  press to sink: parec could not record the sink '" + sink + "', not measured");
            return null;
        }
        Thread.Sleep(800); // the recorder settles

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", "AgeVeri", "--frames", ((presses + 10) * 40 + 400).ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--window", "540x960" })
            psi.ArgumentList.Add(a);
        psi.Environment["YB_TRACE_PACING"] = "1";
        using var p = new Process { StartInfo = psi };
        var firstFrame = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith("[pace]", StringComparison.Ordinal)) firstFrame.Set(); };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var sent = new List<long>();
        if (firstFrame.Wait(20000))
        {
            Thread.Sleep(2500); // the device's first second and the sound server's start
            Xdo("mousemove", "640", "200"); // over the window (it opens in the middle of the screen), off the keys
            var rnd = new Random(5);
            for (int i = 0; i < presses && !p.HasExited; i++)
            {
                Thread.Sleep(450 + rnd.Next(150)); // the click before has died away
                // the moment before the call counts: the press reaches the window somewhere in the call (xdotool
                // takes a few milliseconds to start), so the figure errs long, never short
                sent.Add(Stopwatch.GetTimestamp());
                Xdo("keydown", "1");
                Thread.Sleep(40);
                Xdo("keyup", "1");
            }
        }
        p.WaitForExit();
        Thread.Sleep(300);
        cap.Stop();
        // which device played, with which period, and whether it was opened again meanwhile
        string log = Path.Combine(data, "debug.log");
        if (File.Exists(log))
            foreach (var line in File.ReadLines(log).Where(l => l.StartsWith("Audio: ", StringComparison.Ordinal) || l.Contains("] Audio: ", StringComparison.Ordinal)))
                Console.WriteLine("  " + (line.Length > 160 ? line[..160] + " ..." : line));
        try { Directory.Delete(data, true); } catch (IOException) { }

        var lat = new List<double>();
        foreach (long t in sent)
        {
            double onset = cap.FirstSoundAfter(t - Stopwatch.Frequency / 200, Stopwatch.Frequency * 3 / 10);
            if (!double.IsNaN(onset)) lat.Add(onset);
        }
        if (lat.Count == 0)
        {
            Console.WriteLine($"  press to sink: no sound found after {sent.Count} presses ({cap.Frames} frames captured)");
            Report.Add("press to sound at the sink (median)", 0, "ms", $"<= {GoalMedianMs}", false, "no sound reached the sink");
            return (double.MaxValue, double.MaxValue);
        }
        if (Environment.GetEnvironmentVariable("YB_PRESS_LIST") == "1") Console.WriteLine("  each press (ms): " + string.Join(" ", lat.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture))));
        lat.Sort();
        double median = lat[lat.Count / 2], worst = lat[^1], mean = lat.Average();
        double sd = Math.Sqrt(lat.Sum(x => (x - mean) * (x - mean)) / lat.Count);
        string note = $"{lat.Count} of {sent.Count} presses: mean {mean:0.0}, range {lat[0]:0.0}-{worst:0.0}, sd {sd:0.0} ms (before the hardware; a real card adds its own buffer)";
        Report.Add("press to sound at the sink (median)", median, "ms", $"<= {GoalMedianMs}", median <= GoalMedianMs, note);
        Report.Add("press to sound at the sink (worst)", worst, "ms", $"<= {GoalWorstMs}", worst <= GoalWorstMs);
        return (median, worst);
    }

    static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = Process.Start(psi)!;
        x.WaitForExit();
    }

    /// <summary>The sink's monitor as parec delivers it, each chunk with the moment it arrived.</summary>
    sealed class Capture
    {
        readonly string sink;
        Process parec;
        Thread reader;
        readonly List<short> left = new(1 << 22);
        readonly List<(long frameEnd, long time)> chunks = new();

        public Capture(string sink) => this.sink = sink;

        public long Frames { get { lock (chunks) return left.Count; } }

        public bool Start()
        {
            var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", sink + ".monitor", "--rate=48000", "--channels=2", "--format=s16le", "--latency-msec=5", "--raw" })
                psi.ArgumentList.Add(a);
            try { parec = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception) { return false; }
            if (parec == null) return false;
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            var s = parec.StandardOutput.BaseStream;
            reader = new Thread(() =>
            {
                var buf = new byte[1 << 14];
                int carry = 0;
                while (true)
                {
                    int n;
                    try { n = s.Read(buf, carry, buf.Length - carry); } catch (IOException) { break; }
                    long now = Stopwatch.GetTimestamp();
                    if (n <= 0) break;
                    n += carry;
                    int whole = n / 4 * 4;
                    lock (chunks)
                    {
                        for (int i = 0; i < whole; i += 4) left.Add(Math.Max(Math.Abs((int)BitConverter.ToInt16(buf, i)), Math.Abs((int)BitConverter.ToInt16(buf, i + 2))) is int m ? (short)Math.Min(m, short.MaxValue) : (short)0);
                        chunks.Add((left.Count, now));
                    }
                    carry = n - whole;
                    if (carry > 0) Array.Copy(buf, whole, buf, 0, carry);
                }
            }) { IsBackground = true, Priority = ThreadPriority.Highest };
            reader.Start();
            Thread.Sleep(200);
            return !parec.HasExited;
        }

        public void Stop()
        {
            try { if (parec != null && !parec.HasExited) parec.Kill(); } catch (InvalidOperationException) { }
            reader?.Join(2000);
        }

        /// <summary>Milliseconds from <paramref name="from"/> (Stopwatch ticks) to the first sample that sounds
        /// within <paramref name="within"/> ticks after it; NaN when none does.</summary>
        public double FirstSoundAfter(long from, long within)
        {
            lock (chunks)
            {
                const int threshold = 64; // -54 dBFS: the sink is digital silence between the clicks
                long prevEnd = 0;
                int quiet = 0; // frames below the threshold just before: an onset follows silence
                foreach (var (end, time) in chunks)
                {
                    if (time < from) { prevEnd = end; continue; }
                    if (time > from + within + Stopwatch.Frequency / 10) break;
                    for (long f = prevEnd; f < end; f++)
                    {
                        if (left[(int)f] < threshold) { quiet++; continue; }
                        bool onset = quiet >= Rate / 500;
                        quiet = 0;
                        if (!onset) continue;
                        double at = time - (end - 1 - f) * (double)Stopwatch.Frequency / Rate;
                        if (at < from) continue;
                        double ms = (at - from) * 1000.0 / Stopwatch.Frequency - 5; // 'from' was 5 ms before the press
                        return ms > within * 1000.0 / Stopwatch.Frequency ? double.NaN : ms;
                    }
                    prevEnd = end;
                }
                return double.NaN;
            }
        }
    }
}

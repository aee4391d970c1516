using System.Diagnostics;
using System.Globalization;

namespace YoyoBounce.Bench;

/// <summary>
/// Pacing and input delay of the real game under Xvfb, read from the lines the game writes with
/// YB_TRACE_PACING=1: at a 60 Hz drawing rate the share of drawn frames that run exactly one logic step;
/// at 144 Hz the largest on-screen jump of the falling and rising yo-yo between drawn frames and the frames
/// that repeat the picture before while it moves; and, with presses sent through xdotool, the delay from a
/// press reaching the game to the step that judges it.
/// </summary>
public static class PacingBench
{
    sealed record Trace(List<(double ms, int steps, double? y)> frames, List<double> reads, List<double> judged, List<(double start, double end)> presses);

    public static void Run(bool quick)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "YoyoBounce.dll");
        int seconds = quick ? 6 : 20;
        bool canPress = File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

        var t60 = Play(game, 60, seconds, canPress);
        var counted = t60.frames.Skip(60).ToList(); // the first second: start-up and the first pictures
        double one = counted.Count(f => f.steps == 1) / (double)Math.Max(1, counted.Count);
        int none = counted.Count(f => f.steps == 0), two = counted.Count(f => f.steps >= 2);
        Report.Add("drawn frames with exactly one step at 60 Hz", one * 100, "%", ">= 99", one >= 0.99, $"{counted.Count} frames: {none} with none, {two} with two or more");
        double stepMove = LargestMove(t60.frames.Skip(60).ToList(), out _);

        var t144 = Play(game, 144, seconds, canPress);
        double jump = LargestMove(t144.frames.Skip(144).ToList(), out int repeats);
        Report.Add("yo-yo jump between drawn frames at 144 Hz", jump, "design px", "smooth, 0 repeats", repeats == 0 && jump < stepMove,
            $"{repeats} pictures repeated while it moved; the largest move of one logic step is {stepMove:0.0} px, 60/144 of it {stepMove * 60 / 144:0.0} px");

        if (!canPress)
        {
            Report.Add("press to judging step", 0, "ms", "<= 1 display frame", false, "no xdotool: not measured");
            return;
        }
        foreach (var (hz, t) in new[] { (60, t60), (144, t144) })
        {
            var delays = new List<double>();
            var afterRead = new List<double>();
            foreach (var (start, end) in t.presses)
            {
                double judged = t.judged.FirstOrDefault(j => j > start, double.NaN);
                double read = t.reads.FirstOrDefault(r => r > start, double.NaN);
                if (double.IsNaN(judged) || judged - start > 500) continue;
                delays.Add(Math.Max(0, judged - end));
                if (!double.IsNaN(read)) afterRead.Add(judged - read);
            }
            if (delays.Count == 0) { Report.Add($"press to judging step at {hz} Hz", 0, "ms", "<= 1 display frame", false, "no press reached the game"); continue; }
            delays.Sort();
            double frame = 1000.0 / hz, step = 1000.0 / 60;
            double worst = delays[^1];
            // above 60 Hz a step runs in the first drawn frame after its time comes, so the frames that run one are
            // a step apart only on average (at 144 Hz two or three frames, 13.9 or 20.8 ms): a press that comes just
            // after such a frame read its input waits for the next one, at most a step and a display frame away
            double goal = hz <= 60 ? frame : step + frame;
            Report.Add($"press to judging step at {hz} Hz (worst)", worst, "ms", $"<= {goal:0.0}", worst <= goal + 1,
                $"{delays.Count} presses: median {delays[delays.Count / 2]:0.0} ms; read to judged at most {afterRead.DefaultIfEmpty(0).Max():0.00} ms; a display frame is {frame:0.0} ms");
        }
    }

    /// <summary>The largest move of the drawn yo-yo between two drawn frames, in design pixels, and how many
    /// frames drew it where the frame before did while it was moving on both sides.</summary>
    static double LargestMove(List<(double ms, int steps, double? y)> frames, out int repeats)
    {
        repeats = 0;
        double largest = 0;
        for (int k = 1; k < frames.Count; k++)
        {
            if (frames[k].y is not double y || frames[k - 1].y is not double y0) continue;
            double d = Math.Abs(y - y0) * 160; // design pixels
            // a jump of the round's own (a restart at the top) is not motion
            if (d > 2 * 160) continue;
            largest = Math.Max(largest, d);
            if (d == 0 && k >= 2 && k + 1 < frames.Count && frames[k - 2].y is double ya && frames[k + 1].y is double yb && ya != y0 && yb != y) repeats++;
        }
        return largest;
    }

    static Trace Play(string game, int hz, int seconds, bool press)
    {
        string data = Path.Combine(Path.GetTempPath(), "yb-pace-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--scene", "Game", "--autoplay", "--fps", hz.ToString(CultureInfo.InvariantCulture), "--frames", (seconds * 60 + 60).ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--window", "540x960", "--seed", "3" })
            psi.ArgumentList.Add(a);
        psi.Environment["YB_TRACE_PACING"] = "1";
        var trace = new Trace(new(), new(), new(), new());
        using var p = new Process { StartInfo = psi };
        var firstFrame = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (trace) Parse(e.Data, trace);
            if (e.Data.StartsWith("[pace]", StringComparison.Ordinal)) firstFrame.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (press && firstFrame.Wait(20000))
        {
            Thread.Sleep(1500);
            Xdo("mousemove", "640", "600"); // the window opens in the middle of the screen
            var rnd = new Random(hz);
            int presses = Math.Max(8, seconds * 2);
            for (int i = 0; i < presses && !p.HasExited; i++)
            {
                Thread.Sleep(120 + rnd.Next(200));
                double start = UnixMs();
                Xdo("mousedown", "1");
                double end = UnixMs();
                lock (trace) trace.presses.Add((start, end));
                Thread.Sleep(60);
                Xdo("mouseup", "1");
            }
        }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return trace;
    }

    static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var x = Process.Start(psi)!;
        x.WaitForExit();
    }

    static void Parse(string line, Trace t)
    {
        // other output of the game may share a line with a trace line: anything that does not read is skipped
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static bool Num(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        if (parts.Length >= 5 && parts[0] == "[pace]" && Num(parts[1], out double ms) && parts[2].StartsWith("steps=", StringComparison.Ordinal)
            && int.TryParse(parts[2].AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int steps) && parts[4].StartsWith("y=", StringComparison.Ordinal))
        {
            string y = parts[4][2..];
            if (y == "-") t.frames.Add((ms, steps, null));
            else if (Num(y, out double yv)) t.frames.Add((ms, steps, yv));
        }
        else if (parts.Length >= 3 && parts[0] == "[input]" && Num(parts[2], out double at))
        {
            if (parts[1] == "read") t.reads.Add(at);
            else if (parts[1] == "judged") t.judged.Add(at);
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Storage;

/// <summary>
/// --soak-window [--minutes M] [--seed S]: the soak in the real window host, paced at 60 steps a second,
/// drawing every frame, with the sound device's stream running: the same scripted player as the headless
/// soak (<see cref="SoakPlayer"/>) plays for M real minutes (10 by default) from a fresh data folder. Samples
/// the resident memory and the managed heap (after a full collection) every minute and the time between
/// frames throughout; at the end the save files are read back as the headless soak does. Without a display
/// it runs itself under xvfb-run. The figures join the bench report's long run.
/// </summary>
public static class WindowSoak
{
    public static int Command(string[] args)
    {
        double minutes = double.Parse(FuzzBench.Value(args, "--minutes") ?? "10", CultureInfo.InvariantCulture);
        int seed = int.Parse(FuzzBench.Value(args, "--seed") ?? "7", CultureInfo.InvariantCulture);
        string child = FuzzBench.Value(args, "--soak-window-child");
        if (!(minutes > 0))
        {
            Console.Error.WriteLine("usage: --soak-window [--minutes M (real minutes, > 0)] [--seed S]");
            return 2;
        }
        if (child != null)
        {
            Report.Quiet = true;
            bool ok = Run(minutes, seed, Console.Out);
            File.WriteAllText(child, JsonSerializer.Serialize(Report.Figures));
            return ok ? 0 : 1;
        }
        Console.WriteLine($"Window soak: {minutes:0.#} real minutes of scripted play in the window host, seed {seed}");
        bool met = RunSomewhere(minutes, seed);
        Report.Write("bench-report.json");
        return met ? 0 : 1;
    }

    /// <summary>Runs the window soak here when there is a display, else under xvfb-run; adds its figures to the report.</summary>
    public static bool RunSomewhere(double minutes, int seed)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Run(minutes, seed, Console.Out);
        string xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Report.Add("window soak", 0, "", "measured", false, "no display and no xvfb-run: skipped");
            return false;
        }
        string outFile = Path.GetTempFileName();
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // a machine without a sound card: a private sound server with a null sink gives the stream a device
        using Process sound = PrivateSoundServer(psi);
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", typeof(WindowSoak).Assembly.Location, "--soak-window",
                     "--minutes", minutes.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--soak-window-child", outFile })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) p.WaitForExit();
        if (sound != null && !sound.HasExited) { sound.Kill(); sound.WaitForExit(); }
        var figures = new List<Figure>();
        try { figures = JsonSerializer.Deserialize<List<Figure>>(File.ReadAllText(outFile)) ?? figures; }
        catch (JsonException) { }
        File.Delete(outFile);
        if (figures.Count == 0) Report.Add("window soak", 0, "", "measured", false, "the window soak wrote no figures");
        foreach (var f in figures) Report.Add(f.name, f.value, f.unit, f.goal, f.met, f.note);
        return figures.Count > 0 && figures.All(f => f.met);
    }

    /// <summary>
    /// Starts pulseaudio with a null sink in a runtime folder of its own when there is no sound server to talk to,
    /// and points <paramref name="child"/> at it. Null when one is already reachable or none can be started.
    /// </summary>
    static Process PrivateSoundServer(ProcessStartInfo child)
    {
        string pulse = new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.FirstOrDefault(File.Exists);
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (pulse == null || Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (runtime != null && File.Exists(Path.Combine(runtime, "pulse", "native")))) return null;
        string dir = Path.Combine(Path.GetTempPath(), "yb-soak-sound-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "-n", "--exit-idle-time=-1", "--load=module-null-sink sink_name=soak rate=48000", "--load=module-native-protocol-unix" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        try
        {
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            for (int i = 0; i < 50 && !File.Exists(Path.Combine(dir, "pulse", "native")) && !p.HasExited; i++) Thread.Sleep(100);
            child.Environment["XDG_RUNTIME_DIR"] = dir;
            return p;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static bool Run(double minutes, int seed, TextWriter log)
    {
        string dir = Path.Combine(Path.GetTempPath(), "yb-window-soak-" + Guid.NewGuid().ToString("N")[..8]);
        // the soak's run plays on an instance of its own, whose folder and log are opened before the run starts on it
        new EngineInstance().MakeCurrent();
        DataFolder.Use(dir, "YoyoBounce");
        GameLog.Open(DataFolder.Path);
        GameRun.Start(new GameOptions { Seed = seed }, wantDevice: true);
        bool device = GameRun.Current.Audio.HasDevice;

        var player = new SoakPlayer(seed);
        long steps = (long)Math.Ceiling(minutes * 60 * Time.StepsPerSecond);
        long minute = 60L * Time.StepsPerSecond;
        var resident = new List<long>();
        var heap = new List<long>();
        var gaps = new List<double>((int)Math.Min(steps, int.MaxValue));
        var clock = Stopwatch.StartNew();
        double lastAt = -1;
        long stepped = 0;
        string exception = null;

        void Sample()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            resident.Add(Environment.WorkingSet);
            heap.Add(GC.GetTotalMemory(false));
        }

        // the player acts at the start of every step, after the window's own input, as a person's clicks would arrive
        SceneRuntime.BeforeStep += player.BeforeStep;
        SceneRuntime.AfterStep += () =>
        {
            stepped++;
            double now = clock.Elapsed.TotalMilliseconds;
            bool sampled = stepped % minute == 0;
            if (lastAt >= 0) gaps.Add(now - lastAt);
            if (sampled)
            {
                Sample();
                log.WriteLine($"  ... {stepped / minute} minutes, {player.Rounds} rounds, resident {resident[^1] / 1048576.0:0.0} MB");
            }
            // the collection of a sample is ours, not the game's: the next gap starts after it
            lastAt = sampled ? clock.Elapsed.TotalMilliseconds : now;
        };
        Sample();
        long chunksLateBefore = YoyoBounce.Engine.Audio.ClipStream.ChunksMadeLate;
        try
        {
            var cfg = new WindowHost.Config { FirstScene = GameScenes.DefaultFirst, Frames = steps, Width = 540, Height = 960, Audio = GameRun.Current.Audio };
            int rc = WindowHost.Run(cfg);
            if (rc != 0) exception = "the window did not open (exit " + rc + ")";
        }
        catch (Exception e)
        {
            exception = e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        int inRun = resident.Count; // the samples taken while the window was up; the one after it closed is shown apart
        Sample();
        Prefs.Save();
        long lateSounds = GameRun.Current.Audio.LateSounds;
        long lateChunks = YoyoBounce.Engine.Audio.ClipStream.ChunksMadeLate - chunksLateBefore;
        GameRun.End();
        GameLog.Close();
        Prefs.Close();

        int end = Math.Max(0, inRun - 1);
        int warm = Math.Min(end, Math.Max(1, inRun / 6));
        double residentGrowth = (resident[end] - resident[warm]) / 1048576.0;
        double heapGrowth = (heap[end] - heap[warm]) / 1048576.0;
        gaps.Sort();
        double median = gaps.Count == 0 ? 0 : gaps[gaps.Count / 2];
        double p99 = gaps.Count == 0 ? 0 : gaps[(int)(gaps.Count * 0.99)];
        double worst = gaps.Count == 0 ? 0 : gaps[^1];
        int late = gaps.Count(g => g > 50);
        bool coverage = player.Rounds > 0 && player.EndScreens > 0 && player.MenuVisits > 1;

        Report.Add("window soak: real time played", seconds / 60, "min", ">= " + minutes.ToString("0.#", CultureInfo.InvariantCulture), exception == null && stepped >= steps,
            $"{stepped:N0} steps drawn; {player.Rounds} rounds, {player.EndScreens} end screens, {player.MenuVisits} menu and {player.StoreVisits} store visits, {player.AdsClosed} ads closed; sound device {(device ? "open" : "NOT open")}");
        Report.Add("window soak: exceptions", exception == null ? 0 : 1, "count", "0", exception == null, exception?.Split('\n')[0]);
        Report.Add("window soak: rounds played", player.Rounds, "rounds", "> 0", coverage);
        Report.Add("window soak: resident memory growth", residentGrowth, "MB", "< 5", residentGrowth < 5,
            $"{resident[warm] / 1048576.0:0.0} MB after warm-up -> {resident[end] / 1048576.0:0.0} MB at the last minute, {resident[^1] / 1048576.0:0.0} MB once the window closed; by minute: {string.Join(" ", resident.Take(inRun).Select(b => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)))}");
        Report.Add("window soak: managed heap growth", heapGrowth, "MB", "< 1", heapGrowth < 1, $"{heap[warm] / 1048576.0:0.00} -> {heap[end] / 1048576.0:0.00} MB");
        Report.Add("window soak: frame time median", median, "ms", "16.7 +- 2", Math.Abs(median - 1000.0 / 60) < 2, $"p99 {p99:0.0} ms, worst {worst:0.0} ms (minute samples excluded)");
        Report.Add("window soak: frames later than 50 ms", late, "frames", "< 0.1 %", late < Math.Max(1, gaps.Count / 1000), $"of {gaps.Count:N0}");
        Report.Add("window soak: music made when needed, not ahead", lateChunks, "seconds", "0", lateChunks == 0, "chunks of a stem a voice reached before the music worker had made them");
        Report.Add("window soak: sounds the device played late", lateSounds, "sounds", "0", lateSounds == 0, device ? "commands that reached the device after their moment" : "no device: the stream did not run");
        return exception == null && coverage && residentGrowth < 5 && heapGrowth < 1;
    }
}

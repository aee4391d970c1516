using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>
/// The game logic on the headless host: time and bytes allocated per step of an autoplay round, and the
/// resident memory of long play (rounds that end, end screens and retries) after one and after ten
/// minutes of game time.
/// </summary>
public static class LogicBench
{
    static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "yb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static void Start(string scene)
    {
        GameLog.Close();
        GameLog.KeepInMemory = false;
        GameRun.Start(new GameOptions { Seed = 3, Autoplay = true, DataDir = NewFolder() }, wantDevice: false);
        Prefs.SetInt("HasPlayed", 69);
        SceneRuntime.LoadSceneNow(scene);
    }

    public static void Run(bool quick) => Run(quick ? 20_000 : 200_000);

    static void Run(int n)
    {
        Start(GameScenes.Game);
        int warm = 5000; // a long warm-up lets the runtime finish compiling the hot paths
        for (int i = 0; i < warm; i++) SceneRuntime.Step();
        var sw = new Stopwatch(); // made before the count starts: the stopwatch itself is an allocation
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < n; i++) SceneRuntime.Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / n;
        double perStep = bytes / (double)n;
        Report.Add("logic step time (autoplay round)", us, "us/step", "< 50", us < 50);
        Report.Add("logic bytes allocated per step", perStep, "B/step", "0", bytes == 0, "total " + bytes + " B over " + n + " steps");
        GameRun.End();
    }

    /// <summary>The step figures only, <c>--repeat N</c> times over (5 unless told), each time on a fresh run of
    /// <c>--steps S</c> counted steps (as many as the report's unless told).</summary>
    public static void Repeat(bool quick, string[] args)
    {
        int at = Array.IndexOf(args, "--repeat");
        int times = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int t) && t > 0 ? t : 5;
        at = Array.IndexOf(args, "--steps");
        int steps = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int s) && s > 0 ? s : quick ? 20_000 : 200_000;
        for (int i = 0; i < times; i++) Run(steps);
    }

    /// <summary>Plays rounds that end: bounces by itself, misses on purpose after a while, retries from the end screen.</summary>
    static void PlayRounds(long steps)
    {
        for (long i = 0; i < steps; i++)
        {
            string scene = SceneRuntime.ActiveSceneName;
            if (scene == GameScenes.Game)
            {
                var yo = SceneRuntime.FindComponent<yoyomovement>();
                if (yo != null && yo.start && !yo.countdown && !yo.isTouching && DataHandler.instance.score >= 25 + (int)(i % 7)) PlayerInput.Tap();
            }
            else if (scene == GameScenes.End && Time.FrameCount % 90 == 0) PlayerInput.Tap();
            SceneRuntime.Step();
        }
    }

    public static void Memory(bool quick)
    {
        Start(GameScenes.Game);
        long minute = 60 * Time.StepsPerSecond;
        PlayRounds(minute);
        Settle();
        long after1 = Environment.WorkingSet;
        PlayRounds(minute * 9);
        Settle();
        long after10 = Environment.WorkingSet;
        double growth = (after10 - after1) / (1024.0 * 1024.0);
        Report.Add("resident memory growth, 10 min vs 1 min", growth, "MB", "< 5", growth < 5, $"{after1 / 1048576.0:0.0} MB -> {after10 / 1048576.0:0.0} MB of game time played headless");
        GameRun.End();
    }

    static void Settle()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    }
}

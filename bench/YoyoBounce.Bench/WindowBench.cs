using System.Diagnostics;
using System.Text.Json;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;

/// <summary>
/// Window figures, under Xvfb: the frame time of each scene (a game step and a draw) against a bare
/// Raylib-cs loop that draws the same number of textured quads and texts, and the start-up time to the
/// first drawn frame against a bare Raylib-cs program that opens a window and draws once.
/// </summary>
public static class WindowBench
{
    static readonly string[] Scenes = { "Menu", "Game", "End", "Store", "AgeVeri" };

    public static void Run(bool quick)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!RunUnderXvfb(quick)) Report.Add("window figures", 0, "", "measured", false, "no display and no xvfb-run: skipped");
            return;
        }
        FrameTimes(quick);
        StartUp(quick);
        PacingBench.Run(quick);
        MemoryBench.PeakResident(quick);
    }

    static bool RunUnderXvfb(bool quick)
    {
        string xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return false;
        string outFile = Path.GetTempFileName();
        string self = typeof(WindowBench).Assembly.Location;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", self, "--window-only", outFile }) psi.ArgumentList.Add(a);
        if (quick) psi.ArgumentList.Add("--quick");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        var figs = JsonSerializer.Deserialize<List<Figure>>(File.ReadAllText(outFile)) ?? new();
        File.Delete(outFile);
        foreach (var f in figs) Report.Add(f.name, f.value, f.unit, f.goal, f.met, f.note);
        return figs.Count > 0;
    }

    /// <summary>The child process under Xvfb: measures and writes its figures to a file.</summary>
    public static int WindowOnly(string outFile, bool quick)
    {
        Report.Quiet = true; // the parent prints the figures

        FrameTimes(quick);
        StartUp(quick);
        PacingBench.Run(quick);
        MemoryBench.PeakResident(quick);
        File.WriteAllText(outFile, JsonSerializer.Serialize(Report.Figures));
        return 0;
    }

    static void FrameTimes(bool quick)
    {
        int frames = quick ? 300 : 2000;
        string folder = Path.Combine(Path.GetTempPath(), "yb-wbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        GameRun.Start(new GameOptions { Seed = 5, Autoplay = true, DataDir = folder }, wantDevice: false);
        Prefs.SetInt("HasPlayed", 69);
        Prefs.SetInt("A", 30);
        Prefs.SetInt("Consent", 1);
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        R.InitWindow(540, 960, "bench");
        Screen.Width = 540; Screen.Height = 960;
        var fonts = new Fonts(null);
        var renderer = new Renderer2D(fonts);
        var tex = R.LoadRenderTexture(1, 1); // wakes the GL state the same way in both loops
        foreach (var scene in Scenes)
        {
            SceneRuntime.LoadSceneNow(scene);
            for (int i = 0; i < 120; i++) GameFrame(renderer);
            // each game frame is recorded as it is timed, and the bare loop then draws exactly that frame: the two
            // sides draw the same content frame by frame (the round moves on, so later frames differ from earlier ones)
            var sw = new Stopwatch();
            double game = 0, bare = 0;
            int quads = 0, texts = 0;
            for (int i = 0; i < frames; i++)
            {
                var recorded = new List<Renderer2D.DrawCommand>(64);
                renderer.Recording = recorded;
                sw.Restart();
                GameFrame(renderer);
                game += sw.Elapsed.TotalMilliseconds;
                renderer.Recording = null;
                quads += renderer.QuadsDrawn; texts += renderer.TextsDrawn;
                var cam = Camera.Main;
                var clear = cam == null ? new RColor(0, 0, 0, 255) : new RColor((byte)(cam.BackgroundColor.R * 255), (byte)(cam.BackgroundColor.G * 255), (byte)(cam.BackgroundColor.B * 255), (byte)255);
                sw.Restart();
                R.BeginDrawing();
                R.ClearBackground(clear);
                Renderer2D.Replay(recorded);
                R.EndDrawing();
                bare += sw.Elapsed.TotalMilliseconds;
            }
            game /= frames;
            bare /= frames;
            double ratio = game / bare;
            Report.Add($"window frame time \"{scene}\" vs bare loop", ratio, "ratio", "<= 1.3", ratio <= 1.3, $"{game:0.000} ms vs {bare:0.000} ms, {quads / frames} quads + {texts / frames} texts a frame");
        }
        R.UnloadRenderTexture(tex);
        renderer.Dispose();
        fonts.Dispose();
        R.CloseWindow();
        GameRun.End();
    }

    static void GameFrame(Renderer2D renderer)
    {
        SceneRuntime.Step();
        R.BeginDrawing();
        renderer.Draw(R.GetScreenWidth(), R.GetScreenHeight());
        R.EndDrawing();
    }

    /// <summary>A bare program: open a window, draw one frame (or <paramref name="frames"/> at 60 a second), close.</summary>
    public static int BareWindowOnce(int frames = 1)
    {
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        R.InitWindow(540, 960, "bare");
        if (frames > 1) R.SetTargetFPS(60);
        for (int i = 0; i < frames; i++)
        {
            R.BeginDrawing();
            R.ClearBackground(new RColor(40, 40, 60, 255));
            R.EndDrawing();
            if (i == 0) Console.WriteLine("first frame drawn");
        }
        R.CloseWindow();
        return 0;
    }

    /// <summary>The start-up figures alone, in a display that is already there.</summary>
    public static void StartUpOnly(bool quick) => StartUp(quick);

    static void StartUp(bool quick)
    {
        int runs = quick ? 5 : 11;
        string game = Path.Combine(AppContext.BaseDirectory, "YoyoBounce.dll");
        string self = typeof(WindowBench).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "yb-start-" + Guid.NewGuid().ToString("N"));
        string published = PublishedGame.Path;
        string[] gameArgs = { "--frames", "1", "--scene", "Game", "--data-dir", data, "--window", "540x960", "--verbose" };
        // the three in turn, run after run, so a change in the machine's load falls on all of them alike
        var bare = new List<double>(); var built = new List<double>(); var pub = new List<double>(); var first = new List<double>();
        // the first run writes the save files, and the runtime's start-up record that every later start uses
        UntilFirstFrame("First frame drawn", "dotnet", new[] { game }.Concat(gameArgs).ToArray());
        for (int i = 0; i < runs; i++)
        {
            bare.Add(UntilFirstFrame("first frame drawn", "dotnet", self, "--bare-window"));
            built.Add(UntilFirstFrame("First frame drawn", "dotnet", new[] { game }.Concat(gameArgs).ToArray()));
            if (published != null) pub.Add(UntilFirstFrame("First frame drawn", published, gameArgs));
            // and a player's very first start: a new folder, no saves and no start-up record yet
            string fresh = data + "-first";
            first.Add(UntilFirstFrame("First frame drawn", "dotnet", new[] { game }.Concat(gameArgs.Select(a => a == data ? fresh : a)).ToArray()));
            try { Directory.Delete(fresh, recursive: true); } catch (IOException) { }
        }
        double bareMs = MedianOf(bare), gameMs = MedianOf(built), firstMs = MedianOf(first);
        Report.Add("start-up to first frame vs bare window", gameMs / bareMs, "ratio", "<= 2", gameMs / bareMs <= 2,
            $"{gameMs:0} ms vs {bareMs:0} ms (medians of {runs} runs in turn; game {built.Min():0}-{built.Max():0} ms, bare {bare.Min():0}-{bare.Max():0} ms; "
            + "a start like every one after a player's first, with the start-up record the one before left)");
        Report.Add("start-up, built game's very first start, vs bare window", firstMs / bareMs, "ratio", "note", true,
            $"{firstMs:0} ms vs {bareMs:0} ms (a new data folder each time: the saves made and no start-up record yet; {first.Min():0}-{first.Max():0} ms)");
        if (published == null)
        {
            Report.Add("start-up, published game, vs bare window", 0, "ratio", "<= 1.2", false, "could not publish: not measured (" + PublishedGame.Problem + ")");
            return;
        }
        double pubMs = MedianOf(pub);
        var ratios = pub.Zip(bare, (p, b) => p / b).OrderBy(r => r).ToArray();
        Report.Add("start-up, published game, vs bare window", pubMs / bareMs, "ratio", "<= 1.2", pubMs / bareMs <= 1.2,
            $"{pubMs:0} ms vs {bareMs:0} ms ({PublishedGame.Kind}; {pub.Min():0}-{pub.Max():0} ms; run by run {ratios[0]:0.00} / {ratios[ratios.Length / 2]:0.00} / {ratios[^1]:0.00})");
    }

    static double MedianOf(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    /// <summary>Milliseconds from starting the process to the line that says its first frame is on screen.</summary>
    static double UntilFirstFrame(string marker, string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        double at = double.NaN;
        using var p = new Process { StartInfo = psi };
        void Look(string line) { if (line != null && line.Contains(marker) && double.IsNaN(at)) at = sw.Elapsed.TotalMilliseconds; }
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        p.WaitForExit();
        return double.IsNaN(at) ? sw.Elapsed.TotalMilliseconds : at;
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace YoyoBounce.Bench;

/// <summary>
/// Window figures, under Xvfb: the frame time of each scene (a game step and a draw) against a bare
/// Raylib-cs loop that draws the same number of textured quads and texts, and the start-up time to the
/// first drawn frame against a bare Raylib-cs program that opens a window and draws once.
/// </summary>
public static class WindowBench
{
    static readonly string[] Scenes = { "Game", "End" };

    public static void Run(bool quick)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!RunUnderXvfb(quick)) Report.Add("window figures", 0, "", "measured", false, "no display and no xvfb-run: skipped");
            return;
        }
        FrameTimes(quick);
        StartUp(quick);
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
        FrameTimes(quick);
        StartUp(quick);
        File.WriteAllText(outFile, JsonSerializer.Serialize(Report.Figures));
        return 0;
    }

    static void FrameTimes(bool quick)
    {
        int frames = quick ? 300 : 2000;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "yb-wbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder.Path);
        GameRun.Prepare(new GameOptions { Seed = 5, Autoplay = true }, wantDevice: false);
        Prefs.SetInt("HasPlayed", 69);
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        R.InitWindow(540, 960, "bench");
        Screen.width = 540; Screen.height = 960;
        var fonts = new Fonts(null);
        var renderer = new Renderer2D(fonts);
        var tex = R.LoadRenderTexture(1, 1); // wakes the GL state the same way in both loops
        foreach (var scene in Scenes)
        {
            Engine.LoadSceneNow(scene);
            for (int i = 0; i < 120; i++) GameFrame(renderer);
            var sw = Stopwatch.StartNew();
            int quads = 0, texts = 0;
            for (int i = 0; i < frames; i++) { GameFrame(renderer); quads += renderer.QuadsDrawn; texts += renderer.TextsDrawn; }
            double game = sw.Elapsed.TotalMilliseconds / frames;
            double bare = BareLoop(fonts, frames, quads / frames, texts / frames);
            double ratio = game / bare;
            Report.Add($"window frame time \"{scene}\" vs bare loop", ratio, "ratio", "<= 1.3", ratio <= 1.3, $"{game:0.000} ms vs {bare:0.000} ms, {quads / frames} quads + {texts / frames} texts a frame");
        }
        R.UnloadRenderTexture(tex);
        renderer.Dispose();
        fonts.Dispose();
        R.CloseWindow();
        GameRun.Audio?.Dispose();
    }

    static void GameFrame(Renderer2D renderer)
    {
        Engine.Step();
        R.BeginDrawing();
        renderer.Draw(R.GetScreenWidth(), R.GetScreenHeight());
        R.EndDrawing();
    }

    static unsafe double BareLoop(Fonts fonts, int frames, int quads, int texts)
    {
        var pixels = new byte[256 * 256 * 4];
        Array.Fill(pixels, (byte)200);
        Raylib_cs.Texture2D t;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = 256, Height = 256, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            t = R.LoadTextureFromImage(img);
        }
        R.GenTextureMipmaps(ref t);
        R.SetTextureFilter(t, Raylib_cs.TextureFilter.Trilinear);
        var font = fonts.For("123", 100);
        var sw = new Stopwatch();
        for (int f = -60; f < frames; f++)
        {
            if (f == 0) sw.Start();
            R.BeginDrawing();
            R.ClearBackground(new RColor(40, 40, 60, 255));
            R.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            for (int i = 0; i < quads; i++)
                R.DrawTexturePro(t, new RRect(0, 0, 256, 256), new RRect(40 + (i * 37) % 460, 60 + (i * 53) % 840, 120, 120), new Vector2(60, 60), i * 3 + f, new RColor(230, 230, 230, 230));
            R.EndBlendMode();
            for (int i = 0; i < texts; i++)
                R.DrawTextEx(font, "1234", new Vector2(60 + i * 20, 100 + i * 60), 100, 2, new RColor(250, 250, 250, 255));
            R.EndDrawing();
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        R.UnloadTexture(t);
        return ms;
    }

    /// <summary>A bare program: open a window, draw one frame, close.</summary>
    public static int BareWindowOnce()
    {
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        R.InitWindow(540, 960, "bare");
        R.BeginDrawing();
        R.ClearBackground(new RColor(40, 40, 60, 255));
        R.EndDrawing();
        R.CloseWindow();
        return 0;
    }

    static void StartUp(bool quick)
    {
        int runs = quick ? 3 : 9;
        string game = Path.Combine(AppContext.BaseDirectory, "YoyoBounce.dll");
        string self = typeof(WindowBench).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "yb-start-" + Guid.NewGuid().ToString("N"));
        double gameMs = Median(runs, () => Time("dotnet", game, "--frames", "1", "--scene", "Game", "--data-dir", data, "--window", "540x960"));
        double bareMs = Median(runs, () => Time("dotnet", self, "--bare-window"));
        Report.Add("start-up to first frame vs bare window", gameMs / bareMs, "ratio", "<= 2", gameMs / bareMs <= 2, $"{gameMs:0} ms vs {bareMs:0} ms (median of {runs})");
    }

    static double Median(int n, Func<double> f)
    {
        var v = Enumerable.Range(0, n).Select(_ => f()).OrderBy(x => x).ToArray();
        return v[v.Length / 2];
    }

    static double Time(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return sw.Elapsed.TotalMilliseconds;
    }
}

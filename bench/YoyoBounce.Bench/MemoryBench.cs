using System.Diagnostics;
using System.Globalization;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Content;
using YoyoBounce.Scenes;

/// <summary>
/// Where the game's memory goes, and its peak resident set in the window against a bare Raylib-cs window.
/// The breakdown: the managed heap of a started game, the clips as stored, the pictures' CPU copies (the
/// premultiplied mip chains, the straight pixels only pass through reused buffers) while they are made and
/// after the upload frees them,
/// and what the GL textures hold (with Mesa's software renderer, that too is the game's own memory).
/// </summary>
public static class MemoryBench
{
    const double MB = 1024.0 * 1024.0;

    /// <summary>The breakdown, in this process (no window needed).</summary>
    public static void Breakdown()
    {
        string folder = Path.Combine(Path.GetTempPath(), "yb-mem-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        GameRun.Start(new GameOptions { Seed = 5, DataDir = folder }, wantDevice: false);
        SceneRuntime.LoadSceneNow(GameScenes.Menu);
        for (int i = 0; i < 120; i++) SceneRuntime.Step();
        long heap = GC.GetTotalMemory(forceFullCollection: true);

        var clips = SoundRegistry.Specs.Select(s => s.clip).Distinct().ToList();
        long clipBytes = clips.Sum(c => c.Bytes);
        long floatBytes = clips.Sum(c => (long)c.Frames * 2 * sizeof(float));
        long wholeBytes = clips.Sum(c => (long)c.Frames * 2 * sizeof(short));
        Report.Add("memory: managed heap, menu running (headless)", heap / MB, "MB", "note", true, $"after a full collection; the sound clips are {clipBytes / MB:0.0} MB of it, no pictures made");
        Report.Add("memory: sound clips as held", clipBytes / MB, "MB", "note", true,
            $"{clips.Count} clips, {clips.Sum(c => (long)c.Frames) / (double)AudioClip.Rate:0.0} s in all, 16-bit, {clips.Count(c => c.Stream != null)} of them streamed a second at a time "
            + $"(held: the seconds played so far, of at most {ClipStream.Budget} beyond each clip's first); held whole they were {wholeBytes / MB:0.0} MB, as 32-bit floats {floatBytes / MB:0.0} MB");

        var sprites = Sprites.All().ToList();
        long straight = sprites.Sum(s => (long)s.Width * s.Height * 4);
        long chains = 0;
        foreach (var s in sprites)
            using (var up = s.ForUpload(0)) chains += up.Chain.Length; // made for the count and freed at once
        Report.Add("memory: pictures with mip chains, full size", chains / MB, "MB", "note", true,
            $"{sprites.Count} pictures: their GL textures in a 1080x1920 window (in a 540x960 one most start a level down, a quarter of it); "
            + $"each chain is on the CPU only until its upload, outside the collector's heap, and handed back the moment it is up; one made for the upload (or ahead, in a small window) holds only the levels the window takes; "
            + $"the straight pixels ({straight / MB:0.0} MB in all) pass through a few reused buffers while the chains are made");
        GameRun.End();
    }

    /// <summary>Peak resident set of the game in the window (the menu; the store, whose carousel holds all fifteen
    /// models and has the ones within three places of the shown one made) against a bare Raylib-cs window drawing
    /// as many frames: the built game, and the game as published for players (<see cref="PublishedGame"/>), run
    /// in turn with the bare window, run after run. Needs a display. The data folder holds
    /// the age gate's answers, so that each run shows the scene it names from its first frame.</summary>
    public static void PeakResident(bool quick)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "YoyoBounce.dll");
        string self = typeof(MemoryBench).Assembly.Location;
        string published = PublishedGame.Path;
        int runs = quick ? 3 : 5;
        const int frames = 300;
        string f = frames.ToString(CultureInfo.InvariantCulture);
        string[] scenes = { "Menu", "Store" };
        var bare = new List<double>();
        var built = scenes.ToDictionary(s => s, _ => new List<double>());
        var pub = scenes.ToDictionary(s => s, _ => new List<double>());
        var data = new Dictionary<string, string>();
        foreach (var scene in scenes)
        {
            data[scene] = Path.Combine(Path.GetTempPath(), "yb-rss-" + Guid.NewGuid().ToString("N"));
            // the age gate's answers, as a first start stores them: otherwise every run shows the consent screen first
            Directory.CreateDirectory(data[scene]);
            File.WriteAllText(Path.Combine(data[scene], Prefs.FileName), "{\"A\": 20, \"Consent\": 1}");
        }
        for (int i = 0; i < runs; i++)
        {
            bare.Add(PeakOf("dotnet", self, "--bare-window", f));
            foreach (var scene in scenes)
            {
                string[] args = { "--scene", scene, "--frames", f, "--data-dir", data[scene], "--window", "540x960" };
                built[scene].Add(PeakOf("dotnet", new[] { game }.Concat(args).ToArray()));
                if (published != null) pub[scene].Add(PeakOf(published, args));
            }
        }
        foreach (var d in data.Values) try { Directory.Delete(d, true); } catch (IOException) { }
        double bareMb = MedianOf(bare);
        foreach (var scene in scenes)
        {
            double peak = MedianOf(built[scene]), ratio = peak / bareMb;
            Report.Add($"peak resident \"{scene}\" vs bare window", ratio, "ratio", "<= 1.5", ratio <= 1.5, $"{peak:0} MB vs {bareMb:0} MB (the built game; medians of {runs} runs in turn, {frames} frames each in a 540x960 window, the age gate answered beforehand; "
                + "the bare window clears the screen and draws nothing, so the game's figure includes what the software renderer takes to draw textures and text at all, about 15 MB here)");
            if (published == null)
            {
                Report.Add($"peak resident \"{scene}\", published game, vs bare window", 0, "ratio", "<= 1.25", false, "could not publish: not measured (" + PublishedGame.Problem + ")");
                continue;
            }
            double p = MedianOf(pub[scene]), pr = p / bareMb;
            Report.Add($"peak resident \"{scene}\", published game, vs bare window", pr, "ratio", "<= 1.25", pr <= 1.25,
                $"{p:0} MB vs {bareMb:0} MB ({PublishedGame.Kind}; {pub[scene].Min():0}-{pub[scene].Max():0} MB; medians of {runs} runs in turn)");
        }
    }

    static double MedianOf(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    static double Median(int n, Func<double> f)
    {
        var v = Enumerable.Range(0, n).Select(_ => f()).OrderBy(x => x).ToArray();
        return v[v.Length / 2];
    }

    /// <summary>The largest resident set (VmHWM) the process reached, in MB, read from /proc while it runs.</summary>
    static double PeakOf(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double peak = 0;
        string status = "/proc/" + p.Id + "/status";
        while (!p.WaitForExit(20))
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024);
            }
            catch (IOException) { break; }
        }
        p.WaitForExit();
        return peak;
    }
}

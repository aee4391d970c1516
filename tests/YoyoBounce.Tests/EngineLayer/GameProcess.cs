using System.Diagnostics;
using System.Runtime.InteropServices;

namespace YoyoBounce.Tests.EngineLayer;

/// <summary>The built game started as a process of its own, for what only a whole process shows: exit codes,
/// signals, what reaches standard error.</summary>
static class GameProcess
{
    /// <summary>How to start the game with <paramref name="args"/>; <paramref name="display"/> null: no display at all.</summary>
    public static ProcessStartInfo Info(string display, params string[] args)
    {
        string game = typeof(Program).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        if (!File.Exists(Path.ChangeExtension(game, ".runtimeconfig.json")))
        {
            string me = typeof(GameProcess).Assembly.Location;
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(Path.ChangeExtension(me, ".runtimeconfig.json"));
            start.ArgumentList.Add("--depsfile");
            start.ArgumentList.Add(Path.ChangeExtension(me, ".deps.json"));
        }
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>Runs the game to its end (killed after <paramref name="seconds"/>): its exit code and standard error.</summary>
    public static (int exit, string stderr) Run(ProcessStartInfo info, int seconds = 60)
    {
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the game did not end within " + seconds + " s: " + string.Join(" ", info.ArgumentList));
        }
        return (p.ExitCode, err.Result);
    }

    /// <summary>A fresh folder under the temporary folder, removed by the caller.</summary>
    public static string NewFolder(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "yb-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public static void Signal(Process p, int signal) => Assert.Equal(0, kill(p.Id, signal));
}

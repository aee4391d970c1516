using System.Diagnostics;

namespace YoyoBounce.Tests.EngineLayer;

/// <summary>A window run where no window can open (no display, or one that does not answer) ends with a
/// message and exit code 3, however it was started, instead of crashing inside the window library.</summary>
public class NoDisplayTests
{
    static ProcessStartInfo Game(string display, params string[] args)
    {
        string game = typeof(Program).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        if (!File.Exists(Path.ChangeExtension(game, ".runtimeconfig.json")))
        {
            string me = typeof(NoDisplayTests).Assembly.Location;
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

    [Theory]
    [InlineData(null, false)]    // no display at all, the window opened while the command line is read
    [InlineData(null, true)]     // the same, the window opened after it (a set drawing rate)
    [InlineData(":97", false)]   // a display that is not there
    public async Task A_window_run_without_a_display_exits_3_with_a_message(string display, bool late)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "yb-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--frames", "5", "--data-dir", data };
            if (late) args.AddRange(new[] { "--fps", "60" });
            using var p = Process.Start(Game(display, args.ToArray()))!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
            Assert.Equal(3, p.ExitCode);
            Assert.Contains("could not open a window", await err);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

using System.Diagnostics;

namespace YoyoBounce.Tests.EngineLayer;

/// <summary>A window run where no window can open (no display, or one that does not answer) ends with a
/// message and exit code 3, however it was started, instead of crashing inside the window library.</summary>
public class NoDisplayTests
{
    static ProcessStartInfo Game(string display, params string[] args) => GameProcess.Info(display, args);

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

    [Fact]
    public async Task Without_a_display_or_a_sound_server_the_game_says_one_line_and_the_libraries_none()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = GameProcess.NewFolder("quiet");
        try
        {
            var info = Game(null, "--frames", "5", "--data-dir", data);
            info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-sound-server"); // the sound device is looked for in vain
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
            Assert.Equal(3, p.ExitCode);
            string[] lines = (await err).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(new[] { "yoyobounce: could not open a window (is there a display?); try --headless" }, lines);
            Assert.Contains("Audio: no sound device, the game runs silently", File.ReadAllText(Path.Combine(data, "debug.log")));
        }
        finally
        {
            GameProcess.Remove(data);
        }
    }

    const string Sockets =
        "Num       RefCount Protocol Flags    Type St Inode Path\n" +
        "0000000000000001: 00000002 00000000 00010000 0001 01 23349 /tmp/.X11-unix/X87\n" +
        "0000000000000002: 00000002 00000000 00010000 0001 01 23348 @/tmp/.X11-unix/X99\n" +
        "0000000000000003: 00000003 00000000 00000000 0001 03 74937 @/tmp/.X11-unix/X5\n" + // a connected socket, not a server
        "0000000000000004: 00000002 00000000 00010000 0001 01 10000 /tmp/.X11-unix/X870\n";

    /// <summary>The look for a display never connects to it (a connection opened and closed just before the
    /// window's own can make the X server refuse the window's): a local display counts when an X server is
    /// listening for it in the kernel's socket table.</summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData(":87", true, true)]
    [InlineData(":87.0", true, true)]
    [InlineData("unix:87", true, true)]
    [InlineData(":99", true, true)]            // the abstract socket only
    [InlineData(":087", true, true)]
    [InlineData(":8", true, false)]            // X87 and X870 are not X8
    [InlineData(":5", true, false)]            // only a client's socket with that name
    [InlineData(":97", true, false)]
    [InlineData("otherhost:0", true, true)]    // over the network: the window library tries it
    [InlineData(":x", true, true)]             // a form we do not know: likewise
    [InlineData(":87", false, true)]           // no socket table: the socket file decides
    [InlineData(":97", false, false)]
    public void A_display_is_looked_for_without_connecting_to_it(string display, bool table, bool reachable)
    {
        bool Exists(string path) => path == "/tmp/.X11-unix/X87";
        Assert.Equal(reachable, YoyoBounce.Engine.Hosts.DisplayProbe.Reachable(display, table ? Sockets : null, Exists));
    }
}

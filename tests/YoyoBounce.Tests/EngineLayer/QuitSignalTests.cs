using System.Diagnostics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Hosts;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP quit the game the way closing the window does, whenever they come: the game ends
/// its frame, saves and exits 0. Whole processes, since a signal's default action ends the process.
/// </summary>
public class QuitSignalTests
{
    const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    static string LogOf(string dir)
    {
        try
        {
            using var f = new FileStream(Path.Combine(dir, "debug.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    static bool WaitForLog(string dir, string line, Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (LogOf(dir).Contains(line, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    static Process StartRound(string dir, bool traceStartup)
    {
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        // a round that goes on until it is stopped
        var info = GameProcess.Info(null, "--headless", "--scene", "Game", "--autoplay", "--data-dir", dir, "--ads", "none");
        if (traceStartup) info.Environment["YB_TRACE_STARTUP"] = "1";
        else info.Environment.Remove("YB_TRACE_STARTUP");
        return Process.Start(info)!;
    }

    static async Task EndsWell(Process game, Task<string> err, int signal)
    {
        if (!game.WaitForExit(30_000)) { game.Kill(true); Assert.Fail("still running 30 s after the signal"); }
        Assert.True(game.ExitCode == 0, "exit " + game.ExitCode + " after signal " + signal + ": " + await err);
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    [InlineData(SIGHUP, "SIGHUP")]
    public async Task A_signal_mid_round_quits_with_exit_0_and_the_preferences_saved(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = GameProcess.NewFolder("signal");
        try
        {
            using var game = StartRound(dir, traceStartup: false);
            var err = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                if (!WaitForLog(dir, "AFTER LOAD", game)) Assert.Fail("the round did not start: " + (game.HasExited ? await err : ""));
                Thread.Sleep(300);
                GameProcess.Signal(game, signal);
                await EndsWell(game, err, signal);
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
            }
            // the first round's flag is only in memory until the game quits: only the way out saves it
            Assert.Contains("\"HasPlayed\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.Contains("Quit on " + name, LogOf(dir));
        }
        finally
        {
            GameProcess.Remove(dir);
        }
    }

    /// <summary>The moment the program starts (its first start-up mark), before a word of the command line is read.</summary>
    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task A_signal_the_moment_the_program_starts_still_quits_with_exit_0(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = GameProcess.NewFolder("signal-early");
        try
        {
            using var game = StartRound(dir, traceStartup: true);
            var err = new System.Text.StringBuilder();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                string line;
                while ((line = await game.StandardError.ReadLineAsync()) != null && !line.EndsWith("  main", StringComparison.Ordinal)) err.AppendLine(line);
                Assert.True(line != null, "the game ended before it started: " + err);
                GameProcess.Signal(game, signal);
                var rest = game.StandardError.ReadToEndAsync();
                await EndsWell(game, rest, signal);
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
            }
        }
        finally
        {
            GameProcess.Remove(dir);
        }
    }
}

/// <summary>The process's one signal hook, shared by the runs in it.</summary>
public class SignalHookTests
{
    [Fact]
    public void A_run_that_ends_leaves_the_hook_in_place_for_a_run_still_going()
    {
        if (!OperatingSystem.IsLinux()) return;
        ShutdownSignals.Install();
        ShutdownSignals.Install();
        ShutdownSignals.Uninstall();
        try { Assert.True(ShutdownSignals.Installed); }
        finally { ShutdownSignals.Uninstall(); }
    }
}

/*
 * Runs the game as child processes on data folders that are unreadable, full, locked or otherwise
 * awkward, and judges it by exit code, stderr text and the files left behind. Command makes one
 * temporary root, passes it to the cases in turn through Case, and deletes it at the end. Case
 * puts the outcomes into the shared results list, from which Command derives the report row and
 * its exit code. A typical case plants files in a folder from NewFolder, builds the command line
 * with Start, runs it with RunToEnd and returns null or the first thing that went wrong.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

// a Linux tool (setpriv, file modes, signals): the Unix-only file calls are what it is for
#pragma warning disable CA1416

/// <summary>
/// --hostile-folder: the data-folder cases that need whole game processes, another user or the system: a save
/// file the player may not read, a read-only folder, a full disk, a debug.log that cannot be written, two games on
/// one folder, a lock file the player may not open, SIGTERM / SIGINT / SIGHUP, an unusable --data-dir, a window larger than the monitor, and
/// a damaged start-up record (or something else in its place). The game
/// is started as it is shipped (dotnet exec YoyoBounce.dll); the cases for another user run it as "nobody"
/// with setpriv, which needs root (as in CI); a case whose tool is missing is reported as skipped, not passed.
/// </summary>
public static class HostileFolder
{
    /// <summary>
    /// Used as user id and as group id alike, both for chown and for setpriv.
    /// </summary>
    const int Nobody = 65534;
    static readonly string Game = typeof(DataHandler).Assembly.Location;
    /// <summary>
    /// Case appends, Command reads after the last case. In ok, true means held, null skipped and
    /// false failed. Nothing clears the list, so a second Command in one process would count the
    /// earlier cases again.
    /// </summary>
    static readonly List<(string name, string outcome, bool? ok)> results = new();

    public static int Command(string[] args)
    {
        Console.WriteLine("Hostile data folder: whole-process cases");
        // Eight hex digits of a fresh GUID keep runs that share the temp folder apart.
        string root = Path.Combine(Path.GetTempPath(), "yb-hostile-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        File.SetUnixFileMode(root, (UnixFileMode)0x1ED); // 0755: nobody must reach the folders inside
        try
        {
            Case("save file the player may not read (mode 000)", () => Unreadable(root, "mode000"));
            Case("save file of another owner (root, mode 600)", () => Unreadable(root, "owner"));
            Case("read-only data folder", () => ReadOnlyFolder(root));
            Case("full disk (64 KiB tmpfs)", () => FullDisk(root));
            Case("debug.log cannot be written (a folder in its place)", () => LogNotWritable(root));
            Case("two games on one data folder", () => TwoGames(root));
            Case("a lock file the player may not open (root, mode 600), two games", () => LockNotOpenable(root));
            foreach (string signal in new[] { "TERM", "INT", "HUP" }) Case("SIG" + signal + " mid-round", () => Signal(root, signal));
            Case("--data-dir /dev/null and a file", () => UnusableDataDir(root));
            Case("--window 16384x16384 on a 1280x1024 screen", () => HugeWindow(root));
            Case("start-up record damaged, oversized, or a link, a folder or a FIFO in its place", () => StartupRecord(root));
        }
        finally
        {
            // Cleaning up is best effort: a file that cannot be deleted must not replace the
            // results with an exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Skipped cases do not count against the run. Without root but with xvfb-run and mkfifo,
        // five of the thirteen cases skip; if the other eight hold, the row shows 8, the note says
        // "0 failed, 5 skipped" and the exit code is 0.
        int passed = results.Count(r => r.ok == true), failed = results.Count(r => r.ok == false), skipped = results.Count(r => r.ok == null);
        Report.Add("hostile data folder: cases held", passed, "cases", failed == 0 ? "all" : "all", failed == 0,
            $"{failed} failed, {skipped} skipped" + (failed > 0 ? ": " + string.Join("; ", results.Where(r => r.ok == false).Select(r => r.name)) : ""));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A case answers null when it passed, "skip: why" when it could not run here, or what went wrong.</summary>
    static void Case(string name, Func<string> run)
    {
        // An exception becomes a failed outcome here, so one broken case cannot keep the later
        // ones from running.
        string outcome;
        try { outcome = run(); }
        catch (Exception e) { outcome = "threw " + e.GetType().Name + ": " + e.Message; }
        // The text alone decides: null gives true, "skip: no xvfb-run" gives null, and anything
        // else, such as "exit 1: ...", gives false. A new case must therefore keep to the "skip:"
        // prefix exactly.
        bool? ok = outcome == null ? true : outcome.StartsWith("skip:", StringComparison.Ordinal) ? null : false;
        results.Add((name, outcome, ok));
        Console.WriteLine($"  {(ok == true ? "held   " : ok == null ? "skipped" : "FAILED ")} {name}{(outcome != null ? ": " + outcome : "")}");
    }

    /// <summary>
    /// Either test is enough; the effective user id also catches a root account that goes by
    /// another name.
    /// </summary>
    static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;
    static bool HasSetpriv => File.Exists("/usr/bin/setpriv") || File.Exists("/bin/setpriv");

    /// <summary>
    /// An existing folder is accepted silently, so cases need distinct names to start empty. That
    /// is why Unreadable and Signal, which run more than once, add their argument to the name.
    /// </summary>
    static string NewFolder(string root, string name, bool forNobody)
    {
        string dir = Path.Combine(root, name);
        Directory.CreateDirectory(dir);
        if (forNobody) Chown(dir, Nobody);
        return dir;
    }

    /// <summary>
    /// Giving a file to another user needs root, so callers check IsRoot first. A failure throws,
    /// and Case reports it as a failed case.
    /// </summary>
    static void Chown(string path, int uid)
    {
        using var p = Process.Start("chown", new[] { uid + ":" + uid, path })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException("chown failed on " + path);
    }

    /// <summary>
    /// Builds, but does not launch, the command: optional setpriv part, dotnet host, "exec",
    /// optional host options, game assembly, then the game's own arguments. The output streams are
    /// redirected, so whoever starts it should drain them, or a talkative game stalls on a full
    /// pipe.
    /// </summary>
    static ProcessStartInfo Start(bool asNobody, params string[] args)
    {
        // The host is looked for in three steps: the environment variable if it names an existing
        // file, then the usual install path, then plain "dotnet", which is left to the PATH
        // search.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "/usr/share/dotnet/dotnet";
        if (!File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(asNobody ? "setpriv" : host)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        if (asNobody)
        {
            // The host comes last because setpriv runs the first word after its options. Clearing
            // the groups matters as well: a supplementary group kept from root could still open
            // files that these cases mean to deny.
            foreach (var a in new[] { "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", host }) psi.ArgumentList.Add(a);
            // The inherited HOME is that of the calling root user, where nobody may have no
            // access; /tmp is normally open to everyone.
            psi.Environment["HOME"] = "/tmp";
            psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        }
        psi.ArgumentList.Add("exec");
        // The host needs a runtime config to choose the framework. When none lies beside the
        // game's assembly, the bench's own config and dependency list are used. They must precede
        // the assembly path, since words after it are passed to the game.
        if (!File.Exists(Path.ChangeExtension(Game, ".runtimeconfig.json")))
        {
            string self = typeof(HostileFolder).Assembly.Location;
            foreach (var a in new[] { "--runtimeconfig", Path.ChangeExtension(self, ".runtimeconfig.json"), "--depsfile", Path.ChangeExtension(self, ".deps.json") })
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    sealed record Run(int exit, string stdout, string stderr, double seconds);

    /// <summary>
    /// Runs a command to its end and returns its output. On a timeout it still returns a Run, never
    /// null, with what was printed up to then.
    /// </summary>
    static Run RunToEnd(ProcessStartInfo psi, int timeoutSeconds = 120)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that fills an unread pipe would block, and the
        // wait would then run into the timeout.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed because a wrapper such as xvfb-run has children of its own;
            // a survivor would also hold the pipes open and keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // No Unix process exits with -999, so a timeout fails the callers' comparisons with 0,
            // 2 or 4 without a separate check.
            return new Run(-999, o.Result, e.Result + "\n(timed out)", sw.Elapsed.TotalSeconds);
        }
        return new Run(p.ExitCode, o.Result, e.Result, sw.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Encodes with the game's own codec, so the planted file is one the game can load. Some cases
    /// call this again to get the expected bytes, which relies on equal points giving equal bytes.
    /// </summary>
    static byte[] PointsFile(int points)
    {
        var w = new NrbfWriter();
        SaveCodec.Write(w, new DataHandler.PointData { points = points });
        return w.Written.ToArray();
    }

    /// <summary>
    /// Counts without overlap: "aa" occurs twice in "aaaa". The part must not be empty, or the
    /// search position would never advance.
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A round's end screen on a folder whose points file the game may not read: the file keeps its 5000 YOs.</summary>
    static string Unreadable(string root, string how)
    {
        if (!IsRoot || !HasSetpriv) return "skip: needs root and setpriv to run the game as another user";
        string dir = NewFolder(root, "unreadable-" + how, forNobody: true);
        string pts = Path.Combine(dir, "pts.dat"), prefs = Path.Combine(dir, "prefs.json");
        byte[] five = PointsFile(5000);
        File.WriteAllBytes(pts, five);
        File.WriteAllText(prefs, "{\"A\": 30, \"Consent\": 1}");
        // Two ways to the same refusal. With mode 000 nobody owns the files, but the mode denies
        // even the owner; otherwise root owns them and 0600 shuts out everyone else.
        if (how == "mode000") { Chown(pts, Nobody); Chown(prefs, Nobody); File.SetUnixFileMode(pts, 0); File.SetUnixFileMode(prefs, 0); }
        else { File.SetUnixFileMode(pts, (UnixFileMode)0x180); File.SetUnixFileMode(prefs, (UnixFileMode)0x180); } // root's, 0600
        var r = RunToEnd(Start(true, "--headless", "--scene", "End", "--frames", "240", "--data-dir", dir, "--verbose", "--ads", "none"));
        if (r.exit != 0) return "exit " + r.exit + ": " + Tail(r.stderr);
        // The bench can read the files back because it runs as root here, which file modes do not
        // hold back.
        if (!File.ReadAllBytes(pts).AsSpan().SequenceEqual(five)) return "pts.dat was replaced";
        if (File.ReadAllText(prefs) != "{\"A\": 30, \"Consent\": 1}") return "prefs.json was replaced";
        if (Count(r.stderr, "Could not read save file " + pts) != 1) return "not one warning for pts.dat: " + Tail(r.stderr);
        if (Count(r.stderr, "Progress cannot be saved") != 1) return "the player was not told once";
        // Stack trace lines in .NET begin with three spaces and "at", so this finds an exception
        // that was printed in full instead of as a plain message.
        if (r.stderr.Contains("   at ", StringComparison.Ordinal)) return "a stack trace";
        return null;
    }

    static string ReadOnlyFolder(string root)
    {
        if (!IsRoot || !HasSetpriv) return "skip: needs root and setpriv to run the game as another user";
        string dir = NewFolder(root, "read-only", forNobody: false); // root's folder: nobody may read, not write
        string pts = Path.Combine(dir, "pts.dat");
        File.WriteAllBytes(pts, PointsFile(1234));
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        // The round only has to end normally; the warnings are looked for in the second run, the
        // end screen. The points file is compared after both, so a change made by either shows up.
        var r = RunToEnd(Start(true, "--headless", "--scene", "Game", "--autoplay", "--frames", "900", "--data-dir", dir, "--verbose", "--ads", "none"));
        if (r.exit != 0) return "exit " + r.exit + ": " + Tail(r.stderr);
        var end = RunToEnd(Start(true, "--headless", "--scene", "End", "--frames", "120", "--data-dir", dir, "--verbose", "--ads", "none"));
        if (end.exit != 0) return "end screen: exit " + end.exit + ": " + Tail(end.stderr);
        if (!File.ReadAllBytes(pts).AsSpan().SequenceEqual(PointsFile(1234))) return "pts.dat changed";
        if (!end.stderr.Contains("Could not write save file " + pts, StringComparison.Ordinal)) return "no warning for the failed save";
        if (Count(end.stderr, "Progress cannot be saved") != 1) return "the player was not told once";
        // one line says that nothing is written there, the debug log included, and why in the system's words
        if (Count(end.stderr, "playing on without saving") != 1) return "no word that nothing is saved";
        // This is the system's text for EACCES, so the message must carry the real cause and not
        // just a general notice.
        if (!end.stderr.Contains("(Permission denied)", StringComparison.Ordinal)) return "not why: " + Tail(end.stderr);
        if (end.stderr.Contains("cannot write the debug log", StringComparison.Ordinal)) return "a second line about the debug log";
        return null;
    }

    /// <summary>Two games as "nobody" on a folder whose lock file is root's: neither can know it is alone, so both
    /// play without writing anything in the folder (a purchase in one can never be undone by the other).</summary>
    static string LockNotOpenable(string root)
    {
        if (!IsRoot || !HasSetpriv) return "skip: needs root and setpriv to run the game as another user";
        string dir = NewFolder(root, "lock-not-openable", forNobody: true);
        string lockFile = Path.Combine(dir, "yoyobounce.lock"), pts = Path.Combine(dir, "pts.dat");
        File.WriteAllText(lockFile, "");
        File.SetUnixFileMode(lockFile, (UnixFileMode)0x180); // root's, 0600
        File.WriteAllBytes(pts, PointsFile(4321));
        string[] args = { "--headless", "--scene", "Game", "--autoplay", "--frames", "900", "--data-dir", dir, "--verbose", "--ads", "none" };
        // The first game is left running while the second plays. Each is judged by its own exit
        // code and stderr, so the checks do not depend on which one gets to the lock file first.
        using var first = Process.Start(Start(true, args))!;
        var firstErr = first.StandardError.ReadToEndAsync();
        var second = RunToEnd(Start(true, args));
        if (!first.WaitForExit(120_000)) { first.Kill(entireProcessTree: true); first.WaitForExit(); return "the first game did not end"; }
        foreach (var (which, exit, err) in new[] { ("first", first.ExitCode, firstErr.Result), ("second", second.exit, second.stderr) })
        {
            if (exit != 0) return which + " game: exit " + exit + ": " + Tail(err);
            if (!err.Contains("cannot take the lock file of the data folder", StringComparison.Ordinal)) return which + " game did not say it plays without saving";
            if (Count(err, "Progress cannot be saved") != 1) return which + " game: the player was not told once";
            if (err.Contains("   at ", StringComparison.Ordinal)) return which + " game: a stack trace";
        }
        if (!File.ReadAllBytes(pts).AsSpan().SequenceEqual(PointsFile(4321))) return "pts.dat changed";
        // Only the two planted files may be there. Sorting makes the comparison independent of
        // directory order, and a debug.log, prefs.json or leftover temporary file would fail it.
        string[] files = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        if (!files.SequenceEqual(new[] { "pts.dat", "yoyobounce.lock" })) return "files were written: " + string.Join(", ", files);
        return null;
    }

    static string FullDisk(string root)
    {
        if (!IsRoot) return "skip: needs root to mount a tmpfs";
        string dir = NewFolder(root, "full", forNobody: false);
        // Mounting a tiny tmpfs over the folder confines the full disk to this case; the machine's
        // real disk is not filled.
        using (var m = Process.Start("mount", new[] { "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir })!)
        {
            m.WaitForExit();
            // Even root may be refused a mount, for example in a container, so this is a skip and
            // not a failure.
            if (m.ExitCode != 0) return "skip: cannot mount a tmpfs here";
        }
        try
        {
            string pts = Path.Combine(dir, "pts.dat");
            File.WriteAllBytes(pts, PointsFile(777));
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
            // fill the disk to the last block
            using (var filler = File.OpenHandle(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write))
            {
                // The points and preferences are already written at this time; done after the
                // filler, they would not fit. The loop has no condition, and the IOException for a
                // full device is what ends it.
                var block = new byte[512];
                long at = 0;
                try { for (; ; at += block.Length) RandomAccess.Write(filler, block, at); }
                catch (IOException) { }
            }
            var r = RunToEnd(Start(false, "--headless", "--scene", "Game", "--autoplay", "--frames", "900", "--data-dir", dir, "--verbose", "--ads", "none"));
            if (r.exit != 0) return "round: exit " + r.exit + ": " + Tail(r.stderr);
            var end = RunToEnd(Start(false, "--headless", "--scene", "End", "--frames", "120", "--data-dir", dir, "--verbose", "--ads", "none"));
            if (end.exit != 0) return "end screen: exit " + end.exit + ": " + Tail(end.stderr);
            // An exact comparison also catches a file that was truncated or half rewritten when
            // the space ran out.
            if (!File.ReadAllBytes(pts).AsSpan().SequenceEqual(PointsFile(777))) return "pts.dat changed or was torn";
            if (!end.stderr.Contains("Could not write save file " + pts, StringComparison.Ordinal)) return "no warning for the failed save: " + Tail(end.stderr);
            if (Count(end.stderr, "Progress cannot be saved") != 1) return "the player was not told once";
            if (Directory.GetFiles(dir).Any(f => f.Contains(".tmp", StringComparison.Ordinal))) return "a temporary file was left on the full disk";
            return null;
        }
        finally
        {
            // Unmounting has to happen on every way out, since Command's recursive delete cannot
            // remove a folder that is still a mount point.
            using var u = Process.Start("umount", new[] { dir })!;
            u.WaitForExit();
        }
    }

    static string LogNotWritable(string root)
    {
        string dir = NewFolder(root, "log-folder", forNobody: false);
        // A folder under that name cannot be opened as a file even by root, whereas a mode without
        // write permission would not stop root. The case therefore works for any user.
        Directory.CreateDirectory(Path.Combine(dir, "debug.log"));
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        var r = RunToEnd(Start(false, "--headless", "--scene", "Game", "--autoplay", "--frames", "600", "--data-dir", dir, "--ads", "none"));
        if (r.exit != 0) return "exit " + r.exit + ": " + Tail(r.stderr);
        if (Count(r.stderr, "cannot write the debug log") != 1) return "not one message about the log: " + Tail(r.stderr);
        // The planted preferences lack HasPlayed, so finding it proves that the game wrote the
        // file although its log had failed.
        if (!File.ReadAllText(Path.Combine(dir, "prefs.json")).Contains("HasPlayed", StringComparison.Ordinal)) return "the preferences were not saved";
        return null;
    }

    /// <summary>Waits until the game's debug log holds <paramref name="line"/> (the game is up and playing).</summary>
    static bool WaitForLog(string dir, string line, Process game, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            // A log that does not exist yet raises an IOException and is simply tried again 100 ms
            // later. The wide sharing flags let the game go on writing, or replace the file, while
            // it is read here.
            try
            {
                using var f = new FileStream(Path.Combine(dir, "debug.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    static string TwoGames(string root)
    {
        string dir = NewFolder(root, "two-games", forNobody: false);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        // Without --frames this game is given no frame count to stop at, so it is still there when
        // the second one starts and ends on the signal below.
        using var first = Process.Start(Start(false, "--headless", "--scene", "Game", "--autoplay", "--data-dir", dir, "--ads", "none"))!;
        var firstErr = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // Waiting for the log line makes sure the first game is up before the second starts.
            // Its stderr is read only if already complete, because Result would otherwise block
            // until the game closes the stream.
            if (!WaitForLog(dir, "AFTER LOAD", first)) return "the first game did not start: " + Tail(firstErr.IsCompleted ? firstErr.Result : "");
            var second = RunToEnd(Start(false, "--headless", "--scene", "Game", "--autoplay", "--frames", "600", "--data-dir", dir, "--ads", "none"), 60);
            if (second.exit != 4) return "the second game exited " + second.exit + ": " + Tail(second.stderr);
            if (!second.stderr.Contains("another Yoyo Bounce is already running", StringComparison.Ordinal)) return "the second game did not say why";
            if (first.HasExited) return "the first game stopped";
            kill(first.Id, 15);
            if (!first.WaitForExit(30_000)) return "the first game did not quit on SIGTERM";
            if (first.ExitCode != 0) return "the first game exited " + first.ExitCode;
            // NUL bytes are the trace of a log truncated by another process: a writer that goes on
            // at its old offset leaves a gap, and the gap reads as zeros.
            byte[] log = File.ReadAllBytes(Path.Combine(dir, "debug.log"));
            if (Array.IndexOf(log, (byte)0) >= 0) return "NUL bytes in debug.log";
            if (!Encoding.UTF8.GetString(log).Contains("AFTER LOAD", StringComparison.Ordinal)) return "the first game's log was replaced";
            return null;
        }
        finally
        {
            // An early return above can leave the game running, and nothing else would stop it.
            if (!first.HasExited) first.Kill();
        }
    }

    static string Signal(string root, string name)
    {
        string dir = NewFolder(root, "signal-" + name, forNobody: false);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        using var game = Process.Start(Start(false, "--headless", "--scene", "Game", "--autoplay", "--data-dir", dir, "--ads", "none"))!;
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            if (!WaitForLog(dir, "AFTER LOAD", game)) return "the game did not start";
            // The log line marks the loaded scene; a further 300 ms lets the round get going
            // before the signal arrives.
            Thread.Sleep(300);
            // HUP is the default arm, so another signal added to Command's list needs its own arm
            // here or it would be sent as 1.
            kill(game.Id, name switch { "TERM" => 15, "INT" => 2, _ => 1 });
            if (!game.WaitForExit(30_000)) return "still running 30 s after the signal";
            // Zero means the game handled the signal itself. A process killed by it would report
            // 128 plus the number, such as 143 for SIGTERM.
            if (game.ExitCode != 0) return "exit " + game.ExitCode + ": " + Tail(err.Result);
            string prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            if (!prefs.Contains("\"HasPlayed\"", StringComparison.Ordinal)) return "prefs.json lacks HasPlayed: the way out was not taken";
            if (!File.ReadAllText(Path.Combine(dir, "debug.log")).Contains("Quit on SIG" + name, StringComparison.Ordinal)) return "no quit line in debug.log";
            return null;
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }

    static string UnusableDataDir(string root)
    {
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");
        // Three kinds of unusable path: a device, an ordinary file, and a path below a file, which
        // cannot be created because its parent is no folder.
        foreach (string dir in new[] { "/dev/null", file, Path.Combine(file, "below") })
        {
            var r = RunToEnd(Start(false, "--headless", "--frames", "10", "--data-dir", dir), 60);
            if (r.exit != 2) return dir + ": exit " + r.exit;
            // The message must be the very first text on stderr, so a runtime error or log line
            // printed ahead of it fails the case.
            if (!r.stderr.StartsWith("yoyobounce: --data-dir: ", StringComparison.Ordinal) || r.stderr.Contains("   at ", StringComparison.Ordinal))
                return dir + ": " + Tail(r.stderr);
        }
        return null;
    }

    static string HugeWindow(string root)
    {
        string xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return "skip: no xvfb-run";
        string dir = NewFolder(root, "huge-window", forNobody: false);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        // Both runs share one folder: the first asks for the huge window, the second gives no size
        // and so starts with whatever window.json the first left behind.
        for (int run = 0; run < 2; run++)
        {
            ProcessStartInfo game = Start(false, run == 0
                ? new[] { "--window", "16384x16384", "--frames", "120", "--data-dir", dir, "--ads", "none" }
                : new[] { "--frames", "120", "--data-dir", dir, "--ads", "none" });
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            // xvfb-run gets the game's command as its trailing words; -a picks a free display
            // number and -s sets the screen size. Only file name and arguments are carried over
            // from Start, not its environment, which is enough because asNobody is false.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", game.FileName }.Concat(game.ArgumentList)) psi.ArgumentList.Add(a);
            var r = RunToEnd(psi, 120);
            if (r.exit != 0) return "run " + run + ": exit " + r.exit + ": " + Tail(r.stderr);
            // The time covers the whole command, including the start of the X server and the
            // runtime, not just the frames.
            if (r.seconds > 30) return $"run {run}: 120 frames took {r.seconds:0} s";
            var (w, h) = ReadSize(Path.Combine(dir, "window.json"));
            // ReadSize gives 0x0 for a missing file, so the test for a positive width also fails a
            // run that saved no size.
            if (w > 1280 || h > 1024 || w <= 0) return $"run {run}: window.json holds {w}x{h}";
        }
        // an absurd size planted in the file is ignored and not written back
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"width\": 16384, \"height\": 16384}");
        {
            ProcessStartInfo game = Start(false, "--frames", "120", "--data-dir", dir, "--ads", "none");
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", game.FileName }.Concat(game.ArgumentList)) psi.ArgumentList.Add(a);
            var r = RunToEnd(psi, 120);
            if (r.exit != 0) return "planted size: exit " + r.exit;
            if (r.seconds > 30) return $"planted size: 120 frames took {r.seconds:0} s";
            // The planted numbers exceed the limits themselves, so the game must have replaced
            // them: an untouched file would still read 16384x16384 and fail.
            var (w, h) = ReadSize(Path.Combine(dir, "window.json"));
            if (w > 1280 || h > 1024) return $"planted size written back: {w}x{h}";
        }
        return null;
    }

    /// <summary>
    /// The start-up record (the methods the runtime compiles ahead): a first start makes it; a damaged or an
    /// oversized one never stops a start-up and is made anew; a link, a folder or a FIFO in its place is left as it
    /// is, what a link leads to is never written, and a FIFO never blocks the start.
    /// </summary>
    static string StartupRecord(string root)
    {
        string xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return "skip: no xvfb-run";
        string dir = NewFolder(root, "startup-record", forNobody: false);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"A\": 30, \"Consent\": 1}");
        string path = Path.Combine(dir, YoyoBounce.Engine.Hosts.StartupProfile.FileName);
        // Starts the game once on the shared folder and answers like a case, null for a good
        // start. The argument only labels the message.
        string Play(string what)
        {
            ProcessStartInfo game = Start(false, "--frames", "60", "--data-dir", dir, "--ads", "none");
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", game.FileName }.Concat(game.ArgumentList)) psi.ArgumentList.Add(a);
            var r = RunToEnd(psi, 120);
            if (r.exit != 0) return what + ": exit " + r.exit + ": " + Tail(r.stderr);
            if (r.seconds > 30) return $"{what}: 60 frames took {r.seconds:0} s";
            if (r.stderr.Contains("   at ", StringComparison.Ordinal)) return what + ": a stack trace";
            return null;
        }
        // Judges by kind and length, not by content. The lower bound of 1024 bytes also makes the
        // 16-byte slice taken from the good record below valid.
        bool IsRecord() => PosixFiles.KindOf(path) == EntryKind.Regular && new FileInfo(path).Length is >= 1024 and <= YoyoBounce.Engine.Hosts.StartupProfile.MaxBytes;
        if (Play("a first start") is { } first) return first;
        if (!IsRecord()) return "a first start made no start-up record";
        byte[] good = File.ReadAllBytes(path);
        // A fixed seed draws the same sequence in each run, so a failure is easier to repeat.
        var rng = new Random(26);
        var damaged = new List<(string name, byte[] bytes)> { ("empty", Array.Empty<byte>()), ("cut in half", good[..(good.Length / 2)]), ("16 bytes", good[..16]) };
        var noise = new byte[4096];
        rng.NextBytes(noise);
        damaged.Add(("noise", noise));
        foreach (int flips in new[] { 1, 8, 64, 512 })
        {
            byte[] b = (byte[])good.Clone();
            // The count is an upper limit: a position can be drawn twice, and a drawn byte can
            // equal the old one.
            for (int i = 0; i < flips; i++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            damaged.Add((flips + " bytes changed", b));
        }
        damaged.Add(("4 MB of zeros", new byte[4 << 20]));
        foreach (var (name, bytes) in damaged)
        {
            // Each round overwrites the record that the previous start made anew, so the kinds of
            // damage do not add up.
            File.WriteAllBytes(path, bytes);
            if (Play("a record " + name) is { } e) return e;
            if (!IsRecord()) return "a record " + name + " was not made anew";
        }
        // The link's target lies outside the data folder and holds a good record, so a write
        // through the link would show as changed bytes there.
        string outside = Path.Combine(root, "startup-record-elsewhere.dat");
        File.WriteAllBytes(outside, good);
        // The old record has to go first, because a link cannot be created over an existing name.
        File.Delete(path);
        File.CreateSymbolicLink(path, outside);
        if (Play("a link in its place") is { } link) return link;
        if (PosixFiles.KindOf(path) != EntryKind.Link || !File.ReadAllBytes(outside).AsSpan().SequenceEqual(good)) return "the link was replaced or written through";
        File.Delete(path);
        Directory.CreateDirectory(path);
        if (Play("a folder in its place") is { } folder) return folder;
        if (Directory.EnumerateFileSystemEntries(path).Any()) return "something was written into the folder in its place";
        // This delete is not recursive and works only on an empty folder, which the check just
        // before has established.
        Directory.Delete(path);
        using (var p = Process.Start("mkfifo", new[] { path })!) p.WaitForExit();
        if (PosixFiles.KindOf(path) != EntryKind.Other) return "skip: mkfifo made no FIFO";
        // Opening a FIFO for reading normally blocks until a writer appears, and there is none. A
        // game that did so would hang until RunToEnd's 120 s limit and come back as exit -999.
        if (Play("a FIFO in its place") is { } fifo) return fifo;
        if (PosixFiles.KindOf(path) != EntryKind.Other) return "the FIFO was replaced";
        return null;
    }

    /// <summary>
    /// A file without the two numbers throws, which Case turns into a failure; only a missing file
    /// is answered with zeros.
    /// </summary>
    static (int, int) ReadSize(string path)
    {
        if (!File.Exists(path)) return (0, 0);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return (doc.RootElement.GetProperty("width").GetInt32(), doc.RootElement.GetProperty("height").GetInt32());
    }

    /// <summary>
    /// Fits stderr into a one-line outcome. The last 300 characters are kept, as the final error
    /// tends to stand at the end, and null counts as empty.
    /// </summary>
    static string Tail(string text)
    {
        text = (text ?? "").Trim().Replace('\n', ' ');
        return text.Length > 300 ? "…" + text[^300..] : text;
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot catch, so the signals the game should
    /// answer go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [DllImport("libc")]
    static extern uint geteuid();
}

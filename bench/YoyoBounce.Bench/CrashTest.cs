using System.Diagnostics;
using System.Globalization;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// --crash [--kills N] [--seed S] [--max-delay MS]: the crash-safety test of the save files. Starts the
/// save torture in a process of its own (<c>dotnet YoyoBounce.Bench.dll --save-torture DIR --seed N</c>), which saves the
/// points, the high score, the equipped name, the yo-yo list and prefs.json, in that order, round after
/// round, waits for its "ready", kills it with SIGKILL after a random delay, and then reads every file
/// with the game's readers. Every file must read; each holds the round being written or the one before
/// (so the values, in write order, are the newest round up to some file and the round before after it);
/// prefs.json's counter and name are of one round; and each kill's values are above the last kill's,
/// since every run finishes a whole round before it says "ready". The same folder is used throughout,
/// so every start also reads what the last kill left. 200 kills by default.
/// </summary>
public static class CrashTest
{
    public const int DefaultKills = 200;

    public sealed class Result
    {
        public int Kills, Failures;
        public readonly List<string> Problems = new();
        /// <summary>Kills by how many of the five files (in write order) held the newest round: 1 to 5 (0 only for files out of order).</summary>
        public readonly int[] CutAfter = new int[6];
        public int TempLeft;
        public long FirstRound, LastRound;
        public double Seconds, MeanDelayMs;
        public string Folder, Command;
    }

    public static int Command(string[] args)
    {
        int kills = int.Parse(FuzzBench.Value(args, "--kills") ?? DefaultKills.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int seed = int.Parse(FuzzBench.Value(args, "--seed") ?? "11", CultureInfo.InvariantCulture);
        int maxDelay = int.Parse(FuzzBench.Value(args, "--max-delay") ?? "250", CultureInfo.InvariantCulture);
        if (kills < 1 || maxDelay < 0)
        {
            Console.Error.WriteLine("usage: --crash [--kills N (>= 1)] [--seed S] [--max-delay MS]");
            return 2;
        }
        Result r = Run(kills, seed, maxDelay, Console.Out);
        Console.WriteLine($"  {r.Kills} kills in {r.Seconds:0.0} s (mean delay after \"ready\" {r.MeanDelayMs:0} ms); rounds {r.FirstRound} .. {r.LastRound} written in {r.Folder}");
        Console.WriteLine("  kills by how many of the five files held the newest round: " + string.Join(", ", r.CutAfter.Skip(1).Select((n, k) => k + 1 + ": " + n)) + $"; a temporary file left by {r.TempLeft} kills");
        foreach (string p in r.Problems.Take(10)) Console.WriteLine("  PROBLEM " + p);

        Report.Add("crash test: kills", r.Kills, "kills", ">= " + kills, r.Kills >= kills, r.Command);
        Report.Add("crash test: kills with a damaged or wrong file", r.Failures, "kills", "0", r.Failures == 0,
            r.Problems.Count > 0 ? r.Problems[0] : $"every save file and prefs.json read back with the old or the new round; rounds {r.FirstRound}..{r.LastRound}");
        // the kills must land between every pair of writes, or the test proves little
        int spread = r.CutAfter.Skip(1).Count(n => n > 0);
        Report.Add("crash test: kill moments spread", spread, "of 5", "5", spread == 5,
            "kills by files holding the newest round: " + string.Join(" ", r.CutAfter.Skip(1).Select((n, k) => k + 1 + ":" + n)) + $"; {r.TempLeft} kills landed mid-write (a .tmp left)");
        Report.Write("bench-report.json");
        return r.Failures == 0 && r.Kills >= kills && spread == 5 ? 0 : 1;
    }

    /// <summary>How to start the save torture: this program again, in its save-torture mode.</summary>
    static ProcessStartInfo StartInfo(string dir, int seed) =>
        SaveTorture.StartInfo(dir, seed, typeof(CrashTest).Assembly.Location);

    public static Result Run(int kills, int seed, int maxDelayMs, TextWriter log)
    {
        var r = new Result();
        string dir = Path.Combine(Path.GetTempPath(), "yb-crash-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        r.Folder = dir;
        r.Command = Path.GetFileName(StartInfo(dir, 0).FileName) + " " + string.Join(" ", StartInfo(dir, 0).ArgumentList.Select(a => a.Contains(' ') ? "\"" + a + "\"" : a)).Replace("--seed 0", "--seed N");
        log.WriteLine($"Crash test: {kills} SIGKILLs of the save torture, up to {maxDelayMs} ms after \"ready\"");
        log.WriteLine("  " + r.Command);
        GameLog.Close();
        GameLog.KeepInMemory = false;

        var random = new Random(seed);
        long previousMax = 0;
        double delays = 0;
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            // a third of the kills land within the first few milliseconds, the rest anywhere up to the limit
            int delay = random.Next(3) == 0 ? random.Next(0, 6) : random.Next(0, maxDelayMs + 1);
            delays += delay;
            string problem = KillOnce(dir, seed * 1000 + k, delay, out string startError);
            if (startError != null)
            {
                r.Failures++;
                r.Problems.Add($"kill {k + 1}: {startError}");
                if (r.Failures >= 3 && r.Kills == 0) break; // the game does not start at all
                continue;
            }
            r.Kills++;
            var kill = Check(dir, previousMax, r, out long newest);
            if (problem != null) kill.Insert(0, problem);
            if (kill.Count > 0)
            {
                r.Failures++;
                r.Problems.Add($"kill {k + 1} (after {delay} ms): " + string.Join("; ", kill));
            }
            if (k == 0) r.FirstRound = newest;
            r.LastRound = newest;
            previousMax = Math.Max(previousMax, newest);
            if ((k + 1) % 50 == 0) log.WriteLine($"  ... {k + 1} kills, round {newest}, {r.Failures} failures");
        }
        sw.Stop();
        r.Seconds = sw.Elapsed.TotalSeconds;
        r.MeanDelayMs = delays / Math.Max(1, kills);
        Prefs.Close();
        return r;
    }

    /// <summary>One run of the torture: start, wait for "ready", wait, SIGKILL. Answers a problem with the run, or null.</summary>
    static string KillOnce(string dir, int seed, int delayMs, out string startError)
    {
        startError = null;
        using var p = Process.Start(StartInfo(dir, seed));
        var ready = p.StandardOutput.ReadLineAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
        {
            string line = ready.IsCompleted ? ready.Result : "(nothing in 60 s)";
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            string err = stderr.Wait(TimeSpan.FromSeconds(5)) ? stderr.Result : "";
            startError = "the torture did not say \"ready\" but \"" + line + "\"" + (err.Length > 0 ? ": " + err.Split('\n')[0] : "");
            return null;
        }
        if (delayMs > 0) Thread.Sleep(delayMs);
        string problem = null;
        if (p.HasExited) problem = "the torture ended by itself with exit code " + p.ExitCode;
        else p.Kill(entireProcessTree: true); // SIGKILL on Linux
        p.WaitForExit();
        return problem;
    }

    /// <summary>Reads the folder after a kill; answers what is wrong (nothing when all is sound) and the newest round found.</summary>
    static List<string> Check(string dir, long previousMax, Result r, out long newest)
    {
        var problems = new List<string>();
        SaveFolderState s = SoakFiles.Read(dir);
        problems.AddRange(s.Problems);
        foreach (string c in s.Corrupt)
        {
            problems.Add(c + " appeared (a start found a damaged file)");
            File.Delete(Path.Combine(dir, c)); // reported once; the next kill starts without it
        }
        if (s.Temporary.Count > 0) r.TempLeft++;

        long counter = Prefs.GetInt(SaveTorture.CounterKey, -1);
        string prefsName = Prefs.GetString(SaveTorture.NameKey, null);
        long nameRound = SaveTorture.RoundOf(prefsName);
        long current = SaveTorture.RoundOf(s.Current);
        long tier = s.HasYoyos ? s.Yoyos.Version : -1; // the torture's round rides on the list's change count
        if (!s.HasPoints) problems.Add("no points file");
        if (!s.HasHighScore) problems.Add("no high-score file");
        if (!s.HasCurrent || current < 0) problems.Add("no equipped name of a round (\"" + s.Current + "\")");
        if (!s.HasYoyos || s.Yoyos.Count != DataHandler.DefaultCatalogue.Count) problems.Add("no yo-yo list of the whole catalogue");
        else
            for (int i = 0; i < s.Yoyos.Count; i++)
                if (s.Yoyos[i].name != DataHandler.DefaultCatalogue[i].name) { problems.Add("yo-yo list entry " + i + " is \"" + s.Yoyos[i].name + "\""); break; }
        if (!s.HasPrefs || counter < 0) problems.Add("no round counter in prefs.json");
        if (counter != nameRound) problems.Add($"prefs.json holds counter {counter} but the name of round {nameRound}: one file, two rounds");
        if (s.HasCurrent && nameRound == current && prefsName != s.Current) problems.Add("the equipped name differs between crt.dat and prefs.json in the same round");

        long[] values = { s.Points, s.HighScore, current, tier, counter };
        newest = values.Max();
        int held = 0;
        while (held < values.Length && values[held] == newest) held++;
        for (int i = held; i < values.Length; i++)
            if (values[i] != newest - 1) { problems.Add($"files in write order hold rounds {string.Join(", ", values)}: not the newest round then the one before"); break; }
        if (values.Min() <= previousMax) problems.Add($"rounds {string.Join(", ", values)} do not all pass the last kill's {previousMax}");
        r.CutAfter[held]++;
        return problems;
    }
}

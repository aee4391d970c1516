/*
 * Drives a long scripted play session and judges it for exceptions, stalls, memory growth, growing
 * scenes and save files that disagree with the game. Command reads the arguments, calls Run, and
 * turns the Result it returns into console text, report rows and an exit code. Run owns the
 * session: it sets up a fresh folder, alternates SoakPlayer input with engine steps, and lets the
 * sampling and checking helpers add to the same Result. Order matters at the end, because the run
 * is ended and the log closed before the files are read back, and the preferences store is closed
 * last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;

/// <summary>
/// --soak [--minutes M] [--seed S]: plays the game headless for M minutes of game time (30 by default, 60
/// steps a second) from a fresh data folder, the way a person would (see <see cref="SoakPlayer"/>): the
/// age gate, rounds that end, end screens, retries, menu and store visits, continues and full-screen
/// ads. Checks that no exception escapes a step; samples the process's resident memory and the managed
/// heap (after a full collection) every game minute; counts each scene's objects on every visit; and at
/// the end (on the next menu, so nothing is in flight) reads every save file and prefs.json back with
/// the game's readers and compares them with the game's own state. The memory curve goes to
/// soak-memory.csv in the working folder.
/// </summary>
public static class SoakBench
{
    public sealed class Sample
    {
        public double minute;
        public long residentBytes, heapBytes;
        public int objects;
        /// <summary>
        /// The scene the player saw before the latest step, so it can lag a change by one step; it
        /// is empty in the minute 0 sample, taken before the player has looked.
        /// </summary>
        public string scene;
    }

    public sealed class Result
    {
        public double GameMinutes, Seconds;
        /// <summary>
        /// Completed steps only: a step that throws is not counted.
        /// </summary>
        public long Steps;
        /// <summary>
        /// Null when nothing was thrown. Otherwise the type and message, then the stack trace from
        /// the second line on; the report row shows just the first line.
        /// </summary>
        public string Exception;
        public readonly List<Sample> Curve = new();
        /// <summary>
        /// Growth is the last sample minus the warm one, so it is negative when memory shrank.
        /// </summary>
        public double ResidentGrowthMb, HeapGrowthMb, ResidentSlopeMbPerHour;
        public SoakPlayer Player;
        public readonly List<string> FileProblems = new();
        public int FilesChecked;
        public readonly List<string> LogProblems = new();
        /// <summary>
        /// The largest rise in any one scene; zero when no scene was counted, negative when all of
        /// them shrank.
        /// </summary>
        public int ObjectGrowth;
        public string ObjectNote;
        public string Folder;
    }

    /// <summary>
    /// Returns 2 for a length that is not above zero, 1 when a check fails and 0 when all pass.
    /// </summary>
    public static int Command(string[] args)
    {
        double minutes = double.Parse(FuzzBench.Value(args, "--minutes") ?? "30", CultureInfo.InvariantCulture);
        int seed = int.Parse(FuzzBench.Value(args, "--seed") ?? "7", CultureInfo.InvariantCulture);
        // Written as a negation so that NaN is refused too; a test for minutes <= 0 would let it
        // through.
        if (!(minutes > 0))
        {
            Console.Error.WriteLine("usage: --soak [--minutes M (game minutes, > 0)] [--seed S]");
            return 2;
        }
        Console.WriteLine($"Soak: {minutes:0.#} minutes of game time ({minutes * 60 * Time.StepsPerSecond:N0} steps) of scripted play, seed {seed}");
        Result r = Run(minutes, seed, Console.Out);
        WriteCurve(r, "soak-memory.csv");

        var p = r.Player;
        Console.WriteLine($"  {r.Steps:N0} steps ({r.GameMinutes:0.0} game minutes) in {r.Seconds:0.0} s ({r.Steps / Math.Max(r.Seconds, 1e-9):N0} steps/s)");
        Console.WriteLine($"  rounds {p.Rounds}, bounces {p.Bounces}, end screens {p.EndScreens}, retries {p.Retries}, menu visits {p.MenuVisits}, store visits {p.StoreVisits}, "
            + $"age gates {p.AgeGates}, continues pressed {p.ContinuesPressed}, full-screen ads closed {p.AdsClosed}; taps {p.Taps}, clicks {p.Clicks}, keys {p.Keys}, drags {p.Drags}; stalls {p.Stuck}");
        Console.WriteLine("  steps per scene: " + string.Join(", ", p.StepsIn.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value)));
        Console.WriteLine("  memory (resident / managed heap, MB) by game minute: " + string.Join("  ", Pick(r.Curve, 7).Select(s =>
            $"{s.minute:0}: {s.residentBytes / 1048576.0:0.0}/{s.heapBytes / 1048576.0:0.0}")));
        Console.WriteLine("  scene objects, first visit -> last visit: " + r.ObjectNote);
        Console.WriteLine($"  data folder {r.Folder}: {r.FilesChecked} files read back" + (r.FileProblems.Count == 0 ? ", all valid and matching the game" : ": " + string.Join("; ", r.FileProblems)));
        if (r.LogProblems.Count > 0) Console.WriteLine("  debug.log problems: " + string.Join(" | ", r.LogProblems.Take(5)));
        if (r.Exception != null) Console.WriteLine("  EXCEPTION: " + r.Exception);

        // A second menu visit is required because the first may only be the way in from the start.
        // Ads, continues and age gates are reported but not required, as they depend on chance.
        bool coverage = p.Rounds > 0 && p.EndScreens > 0 && p.Retries > 0 && p.MenuVisits > 1 && p.StoreVisits > 0;
        Report.Add("soak: game time played", r.GameMinutes, "min", ">= " + minutes.ToString("0.#", CultureInfo.InvariantCulture), r.GameMinutes >= minutes && r.Exception == null,
            $"{r.Steps:N0} steps in {r.Seconds:0.0} s of real time");
        Report.Add("soak: exceptions", r.Exception == null ? 0 : 1, "count", "0", r.Exception == null, r.Exception?.Split('\n')[0]);
        Report.Add("soak: rounds played", p.Rounds, "rounds", "> 0 of each scene", coverage,
            $"{p.EndScreens} end screens, {p.Retries} retries, {p.MenuVisits} menu and {p.StoreVisits} store visits, {p.AgeGates} age gates, {p.AdsClosed} full-screen ads closed, {p.ContinuesPressed} continues");
        var first = r.Curve.FirstOrDefault(); var last = r.Curve.LastOrDefault();
        // The limits of 5 MB here and 1 MB for the heap are repeated in the exit-code test below,
        // so change both places together.
        Report.Add("soak: resident memory growth", r.ResidentGrowthMb, "MB", "< 5", r.ResidentGrowthMb < 5,
            first == null ? null : $"{Warm(r)?.residentBytes / 1048576.0:0.0} MB after warm-up -> {last.residentBytes / 1048576.0:0.0} MB at the end; trend {r.ResidentSlopeMbPerHour:0.00} MB per game hour; curve in soak-memory.csv");
        Report.Add("soak: managed heap growth", r.HeapGrowthMb, "MB", "< 1", r.HeapGrowthMb < 1,
            first == null ? null : $"{Warm(r)?.heapBytes / 1048576.0:0.00} MB after warm-up -> {last.heapBytes / 1048576.0:0.00} MB at the end");
        // Stuck counts the player's rescue presses, not separate stalls: after 90 s without
        // progress it rises at each 10 s mark, so one stall of 120 s can add three.
        Report.Add("soak: stalls", p.Stuck, "count", "0", p.Stuck == 0, $"90 s of game time with no scene change, bounce or ad; longest stay in one scene {p.LongestStay / (double)Time.StepsPerSecond:0} s");
        Report.Add("soak: scene objects growth", r.ObjectGrowth, "objects", "0", r.ObjectGrowth <= 0, r.ObjectNote);
        Report.Add("soak: save files invalid at the end", r.FileProblems.Count + r.LogProblems.Count, "files", "0", r.FileProblems.Count == 0 && r.LogProblems.Count == 0,
            $"{r.FilesChecked} files read back with the game's readers" + (r.FileProblems.Count > 0 ? ": " + string.Join("; ", r.FileProblems.Take(3)) : "") + (r.LogProblems.Count > 0 ? "; log: " + r.LogProblems[0] : ""));
        // the long run's second half: the same play in the real window host, drawing, with the sound stream
        double windowMinutes = double.Parse(FuzzBench.Value(args, "--window-minutes") ?? "10", CultureInfo.InvariantCulture);
        // Zero or a negative number of window minutes skips this half and counts as a pass.
        bool windowOk = windowMinutes <= 0 || WindowSoak.RunSomewhere(windowMinutes, seed);
        Report.Write("bench-report.json");
        bool ok = windowOk && r.Exception == null && r.FileProblems.Count == 0 && r.LogProblems.Count == 0 && r.ResidentGrowthMb < 5 && r.HeapGrowthMb < 1 && coverage && r.ObjectGrowth <= 0 && p.Stuck == 0;
        return ok ? 0 : 1;
    }

    /// <summary>The sample the growth is measured from: the one a sixth of the way in (at least a game minute), when every scene has been built and the code is warm.</summary>
    static Sample Warm(Result r) => r.Curve.Count == 0 ? null : r.Curve[Math.Min(r.Curve.Count - 1, Math.Max(1, r.Curve.Count / 6))];

    /// <summary>
    /// Picks n evenly spaced samples, first and last included: 31 samples with n = 7 give indexes
    /// 0, 5, 10 and so on to 30. A longer curve needs n of at least 2, since n - 1 is the divisor.
    /// </summary>
    static IEnumerable<Sample> Pick(List<Sample> curve, int n)
    {
        if (curve.Count <= n) return curve;
        return Enumerable.Range(0, n).Select(i => curve[(int)Math.Round(i * (curve.Count - 1) / (double)(n - 1))]);
    }

    /// <summary>
    /// Only exceptions thrown inside the step loop end up in the Result; one from the set-up or the
    /// shutdown reaches the caller. The data folder is left on disk, with its path in Folder.
    /// </summary>
    public static Result Run(double minutes, int seed, TextWriter log)
    {
        var r = new Result();
        string dir = Path.Combine(Path.GetTempPath(), "yb-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        r.Folder = dir;
        // the soak's run plays on an instance of its own, whose log is opened before the run starts on it
        new EngineInstance().MakeCurrent();
        GameLog.Open(dir); // the soak reads its debug.log afterwards
        GameRun.Start(new GameOptions { Seed = seed, Autoplay = false, DataDir = dir }, wantDevice: false);
        if (GameRun.Current.Ads == null) HouseAdNetwork.Install("normal");
        if (GameRun.Current.Analytics == null) GameRun.Current.Analytics = new AnalyticsFile();
        SceneRuntime.LoadSceneNow(GameScenes.DefaultFirst);

        var player = new SoakPlayer(seed);
        r.Player = player;
        // Rounded up so that a fractional length is never cut short: 0.001 minutes at 60 steps a
        // second is 3.6, so 4 steps.
        long steps = (long)Math.Ceiling(minutes * 60 * Time.StepsPerSecond);
        long minute = 60L * Time.StepsPerSecond;
        // If no menu comes up within these five extra minutes, the loop simply runs out and the
        // checks are made wherever play stands.
        long overtime = 5 * minute; // to reach a menu, where nothing is in flight
        var objectsFirst = new Dictionary<string, int>();
        var objectsLast = new Dictionary<string, int>();
        string lastScene = null;
        long enteredAt = 0;
        var sw = Stopwatch.StartNew();
        // Taken before any step, which guarantees the curve is never empty when its last element
        // is read below.
        TakeSample(r, 0, player);
        // Declared outside the try so that the number of completed steps survives an exception.
        long i = 0;
        try
        {
            for (; i < steps + overtime; i++)
            {
                // The stay of more than two seconds lets this last menu visit have its objects
                // counted first, which happens at exactly two seconds. If the player leaves
                // sooner, play goes on to a later menu.
                if (i >= steps && SceneRuntime.ActiveSceneName == "Menu" && !SceneRuntime.Suspended && i - enteredAt > 2 * Time.StepsPerSecond) break;
                // Input has to be queued before the step that consumes it.
                player.BeforeStep();
                SceneRuntime.Step();
                string scene = SceneRuntime.ActiveSceneName;
                if (scene != lastScene) { lastScene = scene; enteredAt = i; }
                else if (i - enteredAt == 2 * Time.StepsPerSecond && !SceneRuntime.Suspended)
                {
                    // Counted once per visit, always at the same age, so visits can be compared. A
                    // visit that is shorter, or suspended at that very step, is not counted.
                    int n = SceneRuntime.Objects.Count;
                    objectsFirst.TryAdd(scene, n);
                    objectsLast[scene] = n;
                }
                // i counts from zero, so i + 1 steps are done here; at 60 steps a second the first
                // minute is sampled at i = 3599.
                if ((i + 1) % minute == 0) TakeSample(r, (i + 1) / (double)minute, player);
                if ((i + 1) % (10 * minute) == 0) log.WriteLine($"  ... {(i + 1) / minute} game minutes, {player.Rounds} rounds, resident {Environment.WorkingSet / 1048576.0:0.0} MB");
            }
        }
        catch (Exception e)
        {
            r.Exception = e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace;
        }
        sw.Stop();
        r.Steps = i;
        r.GameMinutes = i / (double)minute;
        r.Seconds = sw.Elapsed.TotalSeconds;
        // Adds a closing sample when play stopped between minute marks, for example at 30.4 after
        // the one at 30.
        if (r.Curve.Count == 0 || r.Curve[^1].minute < r.GameMinutes) TakeSample(r, r.GameMinutes, player);

        // With 31 samples the warm one is index 31 / 6 = 5, that is minute 5. If there is a single
        // sample, both are the same and the growth is zero.
        Sample warm = Warm(r), end = r.Curve[^1];
        r.ResidentGrowthMb = (end.residentBytes - warm.residentBytes) / 1048576.0;
        r.HeapGrowthMb = (end.heapBytes - warm.heapBytes) / 1048576.0;
        r.ResidentSlopeMbPerHour = Slope(r.Curve.Where(s => s.minute >= warm.minute).ToList()) * 60 / 1048576.0;
        var growth = objectsFirst.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => (k, first: objectsFirst[k], last: objectsLast[k])).ToList();
        // The maximum, not the sum, so a scene that gained 3 objects is not hidden by another that
        // lost 5.
        r.ObjectGrowth = growth.Count == 0 ? 0 : growth.Max(g => g.last - g.first);
        r.ObjectNote = string.Join(", ", growth.Select(g => $"{g.k} {g.first} -> {g.last}"));

        // the way out of the game: preferences saved, sound closed, the log closed
        Prefs.Save();
        // Fetched before the run ends, because the files are compared with this state afterwards.
        var data = DataHandler.instance;
        GameRun.End();
        GameLog.Close();
        // Reopens the preferences on this folder and queries them, which is why Prefs.Close comes
        // only after the checks.
        CheckFiles(r, dir, data);
        CheckLog(r, dir);
        Prefs.Close();
        return r;
    }

    static void TakeSample(Result r, double minute, SoakPlayer player)
    {
        // The second collection reclaims objects that the first one only queued for finalizing, so
        // the heap figure shows what is really still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        r.Curve.Add(new Sample
        {
            minute = minute,
            residentBytes = Environment.WorkingSet,
            heapBytes = GC.GetTotalMemory(false),
            objects = SceneRuntime.Objects.Count,
            scene = player.Scene,
        });
    }

    /// <summary>Least-squares slope of resident bytes per game minute.</summary>
    static double Slope(List<Sample> s)
    {
        if (s.Count < 2) return 0;
        double mx = s.Average(x => x.minute), my = s.Average(x => (double)x.residentBytes);
        // For example, 10, 12 and 14 bytes at minutes 0, 1 and 2 give num 4 and den 2, a slope of
        // 2 bytes a minute.
        double num = s.Sum(x => (x.minute - mx) * (x.residentBytes - my)), den = s.Sum(x => (x.minute - mx) * (x.minute - mx));
        // den is zero when all samples share one minute, where no slope exists.
        return den == 0 ? 0 : num / den;
    }

    /// <summary>
    /// Adds one entry per mismatch. Without a DataHandler there is nothing to compare with, so it
    /// returns early and the analytics file is not read either.
    /// </summary>
    static void CheckFiles(Result r, string dir, DataHandler data)
    {
        SaveFolderState s = SoakFiles.Read(dir);
        r.FilesChecked = s.FilesRead;
        r.FileProblems.AddRange(s.Problems);
        foreach (string c in s.Corrupt) r.FileProblems.Add(c + " left in the folder (a file was found damaged during play)");
        foreach (string t in s.Temporary) r.FileProblems.Add(t + " left in the folder (a write did not finish)");
        if (data == null) { r.FileProblems.Add("no DataHandler at the end"); return; }
        if (!s.HasPoints || s.Points != data.points) r.FileProblems.Add($"points file holds {(s.HasPoints ? s.Points.ToString(CultureInfo.InvariantCulture) : "nothing")}, the game {data.points}");
        // A missing high-score file is accepted while the game's high score is still zero, whereas
        // the points file must always exist.
        if (data.highscore > 0 && (!s.HasHighScore || s.HighScore != data.highscore)) r.FileProblems.Add($"high-score file holds {(s.HasHighScore ? s.HighScore.ToString(CultureInfo.InvariantCulture) : "nothing")}, the game {data.highscore}");
        if (s.HasCurrent && s.Current != data.current) r.FileProblems.Add($"equipped-name file holds \"{s.Current}\", the game \"{data.current}\"");
        if (!s.HasYoyos) r.FileProblems.Add("no readable yo-yo list");
        else
        {
            var a = s.Yoyos; var b = data.yoyoList;
            bool same = a.Count == b.Count;
            // Order matters: entries are compared position by position, on name, bought state and
            // tier only.
            for (int k = 0; same && k < a.Count; k++) same = a[k].name == b[k].name && a[k].isBought == b[k].isBought && a[k].tier == b[k].tier;
            if (!same) r.FileProblems.Add("the yo-yo list file differs from the game's list");
        }
        if (!s.HasPrefs) r.FileProblems.Add("no readable prefs.json");
        else if (!Prefs.HasKey("A") || !Prefs.HasKey("Consent")) r.FileProblems.Add("prefs.json lacks the age gate's answers");

        string analytics = Path.Combine(dir, "analytics.jsonl");
        // The file is optional, but once present each line must be a JSON object with an "event"
        // property; a blank line counts as not JSON.
        if (File.Exists(analytics))
        {
            r.FilesChecked++;
            int lineNo = 0;
            foreach (string line in File.ReadLines(analytics, Encoding.UTF8))
            {
                lineNo++;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("event", out _))
                        r.FileProblems.Add("analytics.jsonl line " + lineNo + " is not an event object");
                }
                catch (JsonException) { r.FileProblems.Add("analytics.jsonl line " + lineNo + " is not JSON"); }
                // The limit covers the save-file problems found above as well, and keeps a badly
                // broken file from flooding the report.
                if (r.FileProblems.Count > 20) break;
            }
        }
    }

    /// <summary>The debug log must not report a damaged, unreadable or unwritable file.</summary>
    static void CheckLog(Result r, string dir)
    {
        string path = Path.Combine(dir, "debug.log");
        if (!File.Exists(path)) return;
        foreach (string line in File.ReadLines(path))
        {
            // The match is case-sensitive and tied to the wording of the log messages: rewording
            // one of them makes this check miss it.
            if (line.Contains("Damaged", StringComparison.Ordinal) || line.Contains("Could not", StringComparison.Ordinal) || line.Contains("not saved", StringComparison.Ordinal)
                || line.Contains("was not recorded", StringComparison.Ordinal))
                r.LogProblems.Add(line);
        }
    }

    static void WriteCurve(Result r, string path)
    {
        // The column order here must match the row format below.
        var sb = new StringBuilder("game_minute,resident_mb,managed_heap_mb,objects,scene\n");
        foreach (var s in r.Curve)
            sb.Append(CultureInfo.InvariantCulture, $"{s.minute:0.##},{s.residentBytes / 1048576.0:0.00},{s.heapBytes / 1048576.0:0.000},{s.objects},{s.scene}\n");
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine("  memory curve written to " + Path.GetFullPath(path));
    }
}

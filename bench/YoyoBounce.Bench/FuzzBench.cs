/*
 * Parses the fuzzing options, then runs the chosen targets one after another, each through its own
 * FuzzRunner. While a run blocks the calling thread, a background thread prints how far it has
 * got, and it is interrupted once the run returns. A target's totals go to the console and into
 * Report as three rows; the report file is written once, after the last target. The exit code is 2
 * for an unknown target or a count below 1, 1 when a target had faults and 0 otherwise.
 */
using System.Globalization;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Fuzz;

/// <summary>
/// --fuzz TARGET [--count N] [--seed S] [--workers W]: fuzzes one reader of outside input (saves, prefs, ads,
/// input, cli) or all of them, one million inputs each by default, and reports the totals, the rate and
/// every fault. Inputs that found something are saved under fuzz-findings/ in the working folder.
/// </summary>
public static class FuzzBench
{
    public const long DefaultCount = 1_000_000;
    public const string FindingsFolder = "fuzz-findings";

    public static int Command(string[] args)
    {
        string name = Value(args, "--fuzz") ?? "all";
        long count = long.Parse(Value(args, "--count") ?? DefaultCount.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int seed = int.Parse(Value(args, "--seed") ?? "1", CultureInfo.InvariantCulture);
        string workersText = Value(args, "--workers");

        // A single name gives a one-element list, so looking at the first entry is enough to
        // notice a name that Find could not resolve.
        var targets = name == "all" ? FuzzTarget.All.ToList() : new List<FuzzTarget> { FuzzTarget.Find(name) };
        if (targets[0] == null || count < 1)
        {
            Console.Error.WriteLine("usage: --fuzz saves|prefs|ads|input|cli|all [--count N (>= 1)] [--seed S] [--workers W]");
            return 2;
        }

        Console.WriteLine($"Fuzzing {string.Join(", ", targets.Select(t => t.Name))}: {count:N0} inputs each, seed {seed}");
        GameLog.Close();
        GameLog.KeepInMemory = false;
        bool clean = true;
        foreach (var target in targets)
        {
            int workers = workersText != null ? int.Parse(workersText, CultureInfo.InvariantCulture) : FuzzRunner.DefaultWorkers(target);
            var runner = new FuzzRunner(target, Path.GetFullPath(FindingsFolder), Console.Out);
            Console.WriteLine($"- {target.Name}: {target.Description}");
            // A background thread cannot keep the process alive, so its endless loop does not hold
            // the program open if Run throws before the Interrupt below.
            var progress = new Thread(() => Progress(runner, count)) { IsBackground = true };
            progress.Start();
            FuzzResult r = runner.Run(count, seed, workers);
            progress.Interrupt();
            clean &= r.Faults == 0;
            Console.WriteLine($"  {r.Inputs:N0} inputs ({r.InputBytes / (double)Math.Max(1, r.Inputs):0} bytes on average) in {r.Seconds:0.0} s on {r.Workers} worker(s): "
                + $"{r.InputsPerSecond:N0} inputs/s; {r.Seeds} seeds ({r.SeedSource}); {r.Kept:N0} inputs kept for new behaviour");
            Console.WriteLine($"  crashes {r.Crashes}, hangs (> {FuzzRunner.HangLimit.TotalSeconds:0} s) {r.Hangs}, over-allocations (> {target.AllocationFactor}x size + 1 MiB) {r.OverAllocations}, wrong answers {r.WrongAnswers}; "
                + $"slowest input {r.SlowestMs:0.0} ms; most allocated {r.MostAllocated:N0} B for a {r.MostAllocatedInputBytes:N0}-byte input");
            string note = $"{r.Crashes} crashes, {r.Hangs} hangs, {r.OverAllocations} over-allocations, {r.WrongAnswers} wrong answers; slowest {r.SlowestMs:0.0} ms; most allocated {r.MostAllocated:N0} B";
            // DefaultCount serves as the pass mark too: a faultless run of 1,000 inputs still
            // fails this row, while the exit code follows the faults alone.
            Report.Add($"fuzz {target.Name}: inputs", r.Inputs, "inputs", ">= 1000000, 0 faults", r.Inputs >= DefaultCount && r.Faults == 0, note);
            Report.Add($"fuzz {target.Name}: faults", r.Faults, "inputs", "0", r.Faults == 0, r.Findings.Count > 0 ? "saved: " + string.Join("; ", r.Findings.Take(3)) : null);
            // a million inputs in at most ten minutes
            Report.Add($"fuzz {target.Name}: rate", r.InputsPerSecond, "inputs/s", ">= 1667", r.InputsPerSecond >= 1667, $"{r.Workers} worker(s), {r.Seconds:0.0} s");
        }
        Report.Write("bench-report.json");
        return clean ? 0 : 1;
    }

    static void Progress(FuzzRunner runner, long count)
    {
        // Interrupt ends the 15 s sleep with an exception, which is this loop's only planned way
        // out.
        try
        {
            while (true)
            {
                Thread.Sleep(15_000);
                Console.WriteLine($"  ... {runner.Done:N0} of {count:N0}");
            }
        }
        catch (ThreadInterruptedException) { }
    }

    /// <summary>
    /// A following word that starts with -- counts as no value: for `--fuzz --count 5` the result
    /// for --fuzz is null, and Command then takes all targets.
    /// </summary>
    internal static string Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal) ? args[at + 1] : null;
    }
}

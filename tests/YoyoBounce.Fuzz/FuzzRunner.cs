using System.Diagnostics;
using System.Security.Cryptography;

namespace YoyoBounce.Fuzz;

/// <summary>What one fuzz run of a target found.</summary>
public sealed class FuzzResult
{
    public string Target;
    public long Inputs;
    public double Seconds;
    public int Workers;
    public int Seeds;
    public string SeedSource;
    public long Crashes, Hangs, OverAllocations, WrongAnswers;
    public long Kept;
    public long InputBytes;
    public double SlowestMs;
    public long MostAllocated;
    public int MostAllocatedInputBytes;
    /// <summary>Saved inputs, one line each: kind, file, first line of the message.</summary>
    public readonly List<string> Findings = new();

    public long Faults => Crashes + Hangs + OverAllocations + WrongAnswers;
    public double InputsPerSecond => Seconds > 0 ? Inputs / Seconds : 0;
}

/// <summary>
/// Runs a target over many mutated inputs on one or more worker threads. Each worker has its own
/// mutator (seeded from the run's seed and its index, so a run repeats), its own corpus that starts as
/// the seeds and keeps inputs that showed a behaviour the worker had not seen, and its own scratch folder.
/// Per input: an exception out of the reader is a crash, a failed check a wrong answer, more than
/// <see cref="HangLimit"/> a hang, and more than <see cref="FuzzTarget.AllocationFactor"/> (64 unless the target
/// says why not) times its size plus 1 MiB allocated by the reader an over-allocation. Each kind of finding is saved (the first three inputs of each) to the findings folder.
/// A watchdog ends the process if one input runs for <see cref="StuckLimit"/>: that input is saved first.
/// </summary>
public sealed class FuzzRunner
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan StuckLimit = TimeSpan.FromSeconds(20);
    public const long AllocationSlack = 1 << 20;
    const int MaxCorpus = 4096, MaxKeptInputBytes = 4096, SavedPerKind = 3;

    readonly FuzzTarget target;
    readonly string findingsDir;
    readonly TextWriter log;
    readonly object gate = new();
    readonly Dictionary<string, int> kinds = new();
    long done;

    public FuzzRunner(FuzzTarget target, string findingsDir, TextWriter log)
    {
        this.target = target;
        this.findingsDir = findingsDir;
        this.log = log ?? TextWriter.Null;
    }

    /// <summary>Inputs finished so far by all workers (for progress lines).</summary>
    public long Done => Interlocked.Read(ref done);

    public static int DefaultWorkers(FuzzTarget target) => target.Parallel ? Math.Max(1, Environment.ProcessorCount - 1) : 1;

    public FuzzResult Run(long count, int seed, int workers)
    {
        if (!target.Parallel) workers = 1;
        workers = (int)Math.Max(1, Math.Min(workers, count));
        var seeds = FuzzSeeds.For(target, out string source);
        var result = new FuzzResult { Target = target.Name, Workers = workers, Seeds = seeds.Count, SeedSource = source };
        string scratchRoot = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "yb-fuzz-" + target.Name + "-" + Guid.NewGuid().ToString("N")[..8]);
        var slots = new Slot[workers];
        for (int i = 0; i < workers; i++) slots[i] = new Slot();
        using var watchdog = new CancellationTokenSource();
        var dog = new Thread(() => Watch(slots, watchdog.Token)) { IsBackground = true, Name = "fuzz watchdog" };
        dog.Start();

        var parts = new WorkerTotals[workers];
        var sw = Stopwatch.StartNew();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int index = w;
            long share = count / workers + (index < count % workers ? 1 : 0);
            threads[w] = new Thread(() => parts[index] = Work(index, share, seed, seeds, Path.Combine(scratchRoot, "w" + index), slots[index]), 16 * 1024 * 1024)
            {
                Name = "fuzz " + target.Name + " " + index,
            };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        sw.Stop();
        watchdog.Cancel();
        dog.Join();

        result.Seconds = sw.Elapsed.TotalSeconds;
        foreach (var p in parts)
        {
            result.Inputs += p.inputs;
            result.InputBytes += p.bytes;
            result.Crashes += p.crashes;
            result.Hangs += p.hangs;
            result.OverAllocations += p.overAllocations;
            result.WrongAnswers += p.wrongAnswers;
            result.Kept += p.kept;
            result.SlowestMs = Math.Max(result.SlowestMs, p.slowestMs);
            if (p.mostAllocated > result.MostAllocated) { result.MostAllocated = p.mostAllocated; result.MostAllocatedInputBytes = p.mostAllocatedSize; }
        }
        lock (gate) result.Findings.AddRange(findings);
        try { Directory.Delete(scratchRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return result;
    }

    struct WorkerTotals
    {
        public long inputs, bytes, crashes, hangs, overAllocations, wrongAnswers, kept, mostAllocated;
        public int mostAllocatedSize;
        public double slowestMs;
    }

    sealed class Slot
    {
        public long startedAt; // Stopwatch ticks, 0 while idle
        public byte[] input;
        public bool reported;
    }

    readonly List<string> findings = new();

    WorkerTotals Work(int index, long share, int seed, List<(string name, byte[] data)> seeds, string scratch, Slot slot)
    {
        var totals = new WorkerTotals();
        Directory.CreateDirectory(scratch);
        var corpus = seeds.Select(s => s.data).ToList();
        if (corpus.Count == 0) corpus.Add(Array.Empty<byte>());
        var mutator = new FuzzMutator(unchecked(seed * 1_000_003 + index * 7919 + 17), corpus, target.Dictionary, target.LineBased, target.MaxInputBytes);
        var seen = new HashSet<int>();
        using FuzzWorker worker = target.NewWorker(scratch);
        long hangTicks = (long)(HangLimit.TotalSeconds * Stopwatch.Frequency);

        for (long i = 0; i < share; i++)
        {
            // worker 0 first runs every seed as it is
            byte[] input = index == 0 && i < seeds.Count ? seeds[(int)i].data : mutator.Next();
            slot.input = input;
            long started = Stopwatch.GetTimestamp();
            Volatile.Write(ref slot.startedAt, started);
            int behaviour = 0;
            string kind = null, message = null, where = null;
            worker.ReaderBytes = 0;
            worker.Accepted = false;
            try
            {
                behaviour = worker.Run(input);
            }
            catch (FuzzViolation v)
            {
                kind = "wrong-answer";
                message = v.Message;
                where = v.Message.Split(':', '"')[0]; // the kind of check, without the input's own text
                totals.wrongAnswers++;
            }
            catch (Exception e)
            {
                kind = "crash";
                message = e.GetType().FullName + ": " + e.Message + Environment.NewLine + e.StackTrace;
                where = e.GetType().FullName + " at " + TopFrame(e);
                totals.crashes++;
            }
            long elapsed = Stopwatch.GetTimestamp() - started;
            Volatile.Write(ref slot.startedAt, 0);
            slot.reported = false;

            if (kind != null) Save(kind, where, message, input);
            if (elapsed > hangTicks)
            {
                totals.hangs++;
                Save("hang", "slow", $"one input took {elapsed * 1000.0 / Stopwatch.Frequency:0} ms", input);
            }
            long limit = (long)target.AllocationFactor * input.Length + AllocationSlack;
            if (worker.ReaderBytes > limit)
            {
                totals.overAllocations++;
                // a new power of two of bytes per input byte is a new kind, so the worst case gets saved too
                Save("over-allocation", "alloc " + new string('x', (int)Math.Log2(worker.ReaderBytes / Math.Max(1.0, input.Length))), $"the reader allocated {worker.ReaderBytes} bytes for {input.Length} bytes of input (limit {limit})", input);
            }
            if (worker.ReaderBytes > totals.mostAllocated) { totals.mostAllocated = worker.ReaderBytes; totals.mostAllocatedSize = input.Length; }
            totals.slowestMs = Math.Max(totals.slowestMs, elapsed * 1000.0 / Stopwatch.Frequency);
            totals.inputs++;
            totals.bytes += input.Length;
            if (kind == null && seen.Add(behaviour) && input.Length <= MaxKeptInputBytes && corpus.Count < MaxCorpus) corpus.Add(input);
            if ((i & 255) == 255) Interlocked.Add(ref done, 256);
        }
        Interlocked.Add(ref done, share & 255);
        totals.kept = corpus.Count - seeds.Count;
        return totals;
    }

    static string TopFrame(Exception e)
    {
        var frames = new StackTrace(e, false).GetFrames();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            if (m?.DeclaringType?.Namespace?.StartsWith("YoyoBounce", StringComparison.Ordinal) == true && m.DeclaringType.Namespace != "YoyoBounce.Bench")
                return m.DeclaringType.Name + "." + m.Name;
        }
        var first = frames.FirstOrDefault()?.GetMethod();
        return first == null ? "?" : first.DeclaringType?.Name + "." + first.Name;
    }

    /// <summary>Saves an input that found something (the first few of each kind) and prints where it is.</summary>
    void Save(string kind, string where, string message, byte[] input)
    {
        string key = kind + "|" + Normalise(where);
        lock (gate)
        {
            kinds.TryGetValue(key, out int n);
            kinds[key] = n + 1;
            if (n >= SavedPerKind) return;
            Directory.CreateDirectory(findingsDir);
            string hash = Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant();
            string path = Path.GetFullPath(Path.Combine(findingsDir, target.Name + "-" + kind + "-" + hash + ".bin"));
            if (findings.Any(f => f.Contains(path, StringComparison.Ordinal))) return; // the same input again
            File.WriteAllBytes(path, input);
            File.WriteAllText(Path.ChangeExtension(path, ".txt"), kind + " in " + target.Name + " (" + input.Length + " bytes)" + Environment.NewLine + message + Environment.NewLine);
            string first = message.Split('\n')[0].TrimEnd();
            findings.Add(kind + ": " + path + " : " + first);
            log.WriteLine("  FOUND " + kind + " in " + target.Name + ": " + first);
            log.WriteLine("        input saved to " + path);
            log.Flush();
        }
    }

    static string Normalise(string s)
    {
        var chars = s.Where(c => !char.IsAsciiDigit(c)).Take(120).ToArray();
        return new string(chars);
    }

    /// <summary>Ends the process when one input runs for far too long (it cannot be stopped from outside); saves it first.</summary>
    void Watch(Slot[] slots, CancellationToken stop)
    {
        long stuck = (long)(StuckLimit.TotalSeconds * Stopwatch.Frequency);
        while (!stop.IsCancellationRequested)
        {
            stop.WaitHandle.WaitOne(100);
            long now = Stopwatch.GetTimestamp();
            foreach (var slot in slots)
            {
                long started = Volatile.Read(ref slot.startedAt);
                if (started == 0 || slot.reported || now - started < stuck) continue;
                slot.reported = true;
                byte[] input = slot.input;
                Save("hang", "stuck", $"one input has run for more than {StuckLimit.TotalSeconds:0} s; the fuzzer stops here", input);
                log.WriteLine("fuzz: a " + target.Name + " input never finished; stopping (exit code 3)");
                log.Flush();
                Environment.Exit(3);
            }
        }
    }
}


namespace YoyoBounce.Tests.Quality;

using YoyoBounce.Engine.Storage;
using YoyoBounce.Fuzz;

/// <summary>
/// A short run of each fuzz target (the benchmark's --fuzz runs a million inputs each), so a change that
/// makes a reader of outside input throw, hang, over-allocate or answer wrongly shows up in every test run.
/// Single worker and a fixed seed: a failure repeats, and the input that found it is saved and named.
/// The readers that go through the preference store and the save files share the engine's state and run in
/// the game-state collection; the ones that only parse run alongside everything else.
/// </summary>
public abstract class QuickFuzzTests : IDisposable
{
    // inputs that found something stay here for a look after the run
    static readonly string findings = Path.Combine(Path.GetTempPath(), "yb-quickfuzz-findings");
    readonly string scratch = Path.Combine(Path.GetTempPath(), "yb-quickfuzz-" + Guid.NewGuid().ToString("N")[..8]);

    protected static void A_short_fuzz_run_finds_no_fault(string target, int inputs)
    {
        var runner = new FuzzRunner(FuzzTarget.Find(target), findings, TextWriter.Null);
        FuzzResult r = runner.Run(inputs, seed: 20251223, workers: 1);

        Assert.Equal(inputs, r.Inputs);
        Assert.True(r.Faults == 0,
            $"{target}: {r.Crashes} crashes, {r.Hangs} hangs, {r.OverAllocations} over-allocations, {r.WrongAnswers} wrong answers in {r.Inputs} inputs:\n"
            + string.Join("\n", r.Findings));
    }

    /// <summary>The kept seeds still are sound files of their formats (else the fuzzer starts from noise), and bad- ones are refused.</summary>
    protected void Every_seed_file_is_read_as_its_name_says(string target)
    {
        FuzzTarget t = FuzzTarget.Find(target);
        var seeds = FuzzSeeds.For(t, out string source);
        Assert.NotNull(FuzzSeeds.Folder);
        Assert.Equal(Path.Combine(FuzzSeeds.Folder, target), source);
        Assert.NotEmpty(seeds);
        Directory.CreateDirectory(scratch);
        using FuzzWorker worker = t.NewWorker(scratch);
        foreach (var (name, data) in seeds)
        {
            worker.Run(data);
            Assert.True(worker.Accepted == !name.StartsWith("bad-", StringComparison.Ordinal), target + "/" + name + (worker.Accepted ? " was accepted" : " was refused"));
        }
    }

    public virtual void Dispose()
    {
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { }
    }
}

/// <summary>The save files and prefs.json: through the data folder, the log and the preference store.</summary>
public class QuickFuzzStoredTests : QuickFuzzTests
{
    public static TheoryData<string, int> Targets => new()
    {
        { "saves", 9000 },
        { "prefs", 4000 },
    };

    [Theory, MemberData(nameof(Targets))] public void A_short_fuzz_run_finds_no_fault_in(string target, int inputs) => A_short_fuzz_run_finds_no_fault(target, inputs);
    [Theory, MemberData(nameof(Targets))] public void Every_seed_file_is_read_as_its_name_says_for(string target, int _) => Every_seed_file_is_read_as_its_name_says(target);

    public override void Dispose()
    {
        base.Dispose();
        Prefs.Close();
    }
}

/// <summary>The ad settings, input scripts and the command line: parsers that touch no shared state.</summary>
public class QuickFuzzParserTests : QuickFuzzTests
{
    public static TheoryData<string, int> Targets => new()
    {
        { "ads", 12000 },
        { "input", 12000 },
        { "cli", 7500 },
        { "replay", 8000 },
        { "stats", 8000 },
    };

    [Theory, MemberData(nameof(Targets))] public void A_short_fuzz_run_finds_no_fault_in(string target, int inputs) => A_short_fuzz_run_finds_no_fault(target, inputs);
    [Theory, MemberData(nameof(Targets))] public void Every_seed_file_is_read_as_its_name_says_for(string target, int _) => Every_seed_file_is_read_as_its_name_says(target);

    [Fact]
    public void The_mutator_repeats_for_a_seed_and_keeps_to_its_size_limit()
    {
        var corpus = new List<byte[]> { "0 tap\n10 click 540 960\n"u8.ToArray(), "{\"A\": 16}"u8.ToArray() };
        var words = new[] { "drag"u8.ToArray() };
        var a = new FuzzMutator(5, new List<byte[]>(corpus), words, lineBased: true, maxBytes: 300);
        var b = new FuzzMutator(5, new List<byte[]>(corpus), words, lineBased: true, maxBytes: 300);
        var c = new FuzzMutator(6, new List<byte[]>(corpus), words, lineBased: true, maxBytes: 300);
        int differ = 0;
        for (int i = 0; i < 500; i++)
        {
            byte[] x = a.Next(), y = b.Next(), z = c.Next();
            Assert.Equal(x, y);
            Assert.True(x.Length <= 300 && z.Length <= 300);
            if (!x.AsSpan().SequenceEqual(z)) differ++;
        }
        Assert.True(differ > 400, "another seed gives other inputs");
    }
}

using System.Runtime.CompilerServices;
using System.Text;

namespace YoyoBounce.Fuzz;

/// <summary>
/// One reader of outside input under the fuzzer: its seeds, the words of its format, and how one input is
/// fed to it. A reader documented not to throw that throws is a crash; a check of the answer that fails
/// throws <see cref="FuzzViolation"/> (a wrong answer).
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name on the command line and in the report (saves, prefs, ads, input, cli, replay, stats).</summary>
    public abstract string Name { get; }

    /// <summary>What is fed and what is checked, for the report.</summary>
    public abstract string Description { get; }

    /// <summary>Whether several workers may run this target at once (false for readers of static state).</summary>
    public virtual bool Parallel => true;

    /// <summary>One item a line: the mutator also edits whole lines.</summary>
    public virtual bool LineBased => false;

    /// <summary>Inputs never grow past this many bytes.</summary>
    public virtual int MaxInputBytes => 16 * 1024;

    /// <summary>An input may make the reader allocate this many bytes per input byte, plus 1 MiB, before it counts as an over-allocation.</summary>
    public virtual int AllocationFactor => 64;

    /// <summary>Words of the format for the mutator to insert or overwrite.</summary>
    public abstract IEnumerable<byte[]> Dictionary { get; }

    /// <summary>Valid inputs made in code: the same files as fuzz-seeds/NAME/, for when that folder cannot be found.</summary>
    public abstract IEnumerable<(string name, byte[] data)> BuiltInSeeds();

    /// <summary>State for one worker thread (folders, files); <paramref name="scratch"/> is an empty folder of its own.</summary>
    public abstract FuzzWorker NewWorker(string scratch);

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    protected static IEnumerable<byte[]> Words(params string[] words) => words.Select(Utf8);

    /// <summary>All targets, in the order the report lists them.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } = new FuzzTarget[]
    {
        new FuzzTargetSaves(), new FuzzTargetPrefs(), new FuzzTargetAds(), new FuzzTargetInput(), new FuzzTargetCli(), new FuzzTargetReplay(), new FuzzTargetStats(),
    };

    public static FuzzTarget Find(string name) => All.FirstOrDefault(t => t.Name == name);
}

/// <summary>Runs inputs through one target's reader on one thread.</summary>
public abstract class FuzzWorker : IDisposable
{
    /// <summary>
    /// Feeds one input to the reader and checks the answer. Returns a small number that names the behaviour
    /// seen (which records decoded, which problem was reported), so the runner can keep inputs that did
    /// something new. Sets <see cref="ReaderBytes"/> to what the reader itself allocated.
    /// </summary>
    public abstract int Run(byte[] input);

    /// <summary>Bytes the reader allocated for the last input (the checks around it not counted).</summary>
    public long ReaderBytes;

    /// <summary>Whether the reader took the last input as a sound file of its format (seeds must be, unless named "bad-...").</summary>
    public bool Accepted;

    public virtual void Dispose() { }

    protected static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// A problem text reduced to its plain words (quoted parts, numbers and anything that looks like a piece of
    /// the input dropped): the same kind of problem gives the same value.
    /// </summary>
    protected static int Shape(string problem)
    {
        if (problem == null) return 0;
        var sb = new StringBuilder(80);
        int words = 0;
        foreach (var part in problem.Split(QuotedOrSpace, StringSplitOptions.RemoveEmptyEntries))
        {
            string w = part.TrimEnd('.', ',', ':', ';');
            if (w.Length < 2 || w.Length > 14 || !w.All(char.IsAsciiLetterLower)) continue;
            sb.Append(w).Append(' ');
            if (++words == 10) break;
        }
        return sb.ToString().GetHashCode() | 1;
    }

    static readonly char[] QuotedOrSpace = { ' ', '\t', '\n', '\r', '"', '\'', '(', ')', '|' };
}

/// <summary>A check of a reader's answer that failed.</summary>
public sealed class FuzzViolation : Exception
{
    public FuzzViolation(string message) : base(message) { }
}

/// <summary>The seed files kept in the repository (tests/YoyoBounce.Fuzz/fuzz-seeds/TARGET/), small valid files.</summary>
public static class FuzzSeeds
{
    /// <summary>The fuzz-seeds folder beside this source file, or found upward from the program or the working folder; null if none.</summary>
    public static string Folder { get; } = FindFolder();

    static string FindFolder([CallerFilePath] string source = "")
    {
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(source)) candidates.Add(Path.Combine(Path.GetDirectoryName(source) ?? "", "fuzz-seeds"));
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                candidates.Add(Path.Combine(dir.FullName, "fuzz-seeds"));
                candidates.Add(Path.Combine(dir.FullName, "tests", "YoyoBounce.Fuzz", "fuzz-seeds"));
            }
        }
        return candidates.FirstOrDefault(Directory.Exists);
    }

    /// <summary>The seeds of a target: its files in the folder when there are any, else the ones made in code. Sorted by name.</summary>
    public static List<(string name, byte[] data)> For(FuzzTarget target, out string source)
    {
        string dir = Folder == null ? null : Path.Combine(Folder, target.Name);
        if (dir != null && Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
            if (files.Count > 0)
            {
                source = dir;
                return files;
            }
        }
        source = "built in";
        return target.BuiltInSeeds().OrderBy(s => s.name, StringComparer.Ordinal).ToList();
    }
}

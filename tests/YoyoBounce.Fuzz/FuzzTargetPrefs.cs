namespace YoyoBounce.Fuzz;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The preference store's reader, through the real file: the input becomes prefs.json in a folder of the
/// worker's own and the store is opened there. Checks: opening never throws; a file that was moved aside
/// is gone from its place; the store can then save (with one more key) without throwing, and the file it
/// wrote opens cleanly and saves again byte for byte the same, so every entry kept from the input is
/// written and read back unchanged. Each worker is a run of its own (its own store and log), so they run side by side.
/// </summary>
public sealed class FuzzTargetPrefs : FuzzTarget
{
    public const string ProbeKey = "fuzz.probe";

    public override string Name => "prefs";

    public override string Description => "prefs.json through Prefs.Open, then a save, a reopen and a second save that must match";

    public override int MaxInputBytes => Prefs.MaxBytes + 4096;

    public override IEnumerable<byte[]> Dictionary => Words(
        "{", "}", "[", "]", ":", ",", "\"", "\\", "\\\"", "\\\\", "\\u0000", "\\uD800", "\\uDC00", "\\uD83D\\uDE00", "\\uFFFF", "\\n", "\\/",
        "null", "true", "false", "-", "e", "E+", ".", "{}", "[]", "\"\":", "\"A\": 16", "\"Consent\": 1", "\"HasPlayed\": 69", "\"mutedMusic\": 0",
        "\"lastLoadedScene\": \"End\"", "\"A\"", "\"Consent\"", "\"lastLoadedScene\"", "\"mutedMusic\"", "\"HasPlayed\"", "/*", "*/", "//", "\uFEFF",
        "\u00e9", "\U0001F600", "[[[[[[[[", "{\"a\":{\"a\":{\"a\":{", "2147483648", "-2147483649", "1.0", "1e2", "0.5");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("compact.json", Utf8("{\"A\": 16, \"Consent\": 1, \"lastLoadedScene\": \"End\"}"));
        yield return ("as-saved.json", Utf8("{\n  \"A\": 21,\n  \"Consent\": 0,\n  \"HasPlayed\": 69,\n  \"lastLoadedScene\": \"Menu\",\n  \"mutedMusic\": 1\n}"));
        yield return ("empty-object.json", Utf8("{}"));
        yield return ("edge-values.json", Utf8("{\"min\": -2147483648, \"max\": 2147483647, \"text\": \"line\\nbreak \\u00e9 \\\"quoted\\\"\", \"\": \"\", \"emoji\": \"\\uD83D\\uDE00\"}"));
        yield return ("unicode-keys.json", Utf8("{\"ключ\": 1, \"日本\": \"値\", \"lastLoadedScene\": \"Store\"}"));
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker(scratch);

    sealed class Worker : FuzzWorker
    {
        readonly string folder, file, corrupt;
        readonly EngineInstance run = new();
        readonly EngineInstance.Scope entered;

        public Worker(string scratch)
        {
            folder = scratch;
            file = Path.Combine(folder, Prefs.FileName);
            corrupt = file + SafeFile.CorruptSuffix;
            run.UseStorage(folder, logInMemory: true); // the store's warning names what was wrong
            entered = run.Enter(); // the worker's thread works on this run until the worker is done
            Prefs.Own(ProbeKey); // a key of the program's own: kept however large the file's other entries are
        }

        public override int Run(byte[] input)
        {
            if (File.Exists(corrupt)) File.Delete(corrupt);
            File.WriteAllBytes(file, input);
            GameLog.ClearMemory();

            long before = Allocated();
            Prefs.Open(folder);
            ReaderBytes = Allocated() - before;

            bool movedAside = File.Exists(corrupt);
            Accepted = !movedAside;
            if (movedAside && File.Exists(file)) throw new FuzzViolation("a damaged prefs.json was copied aside but is still in its place");
            if (!movedAside && !File.Exists(file)) throw new FuzzViolation("prefs.json vanished without being moved aside");
            int signature = movedAside ? 3 : 1;
            foreach (string line in GameLog.Lines) signature = signature * 31 + Shape(line);

            // the store saves what it kept, and reads its own file back unchanged
            Prefs.SetInt(ProbeKey, 12345);
            Prefs.Save();
            if (Prefs.Dirty) throw new FuzzViolation("Prefs.Save left changes pending in a writable folder");
            byte[] first = File.ReadAllBytes(file);
            File.Delete(corrupt);
            GameLog.ClearMemory();
            Prefs.Open(folder);
            if (File.Exists(corrupt) || !File.Exists(file))
                throw new FuzzViolation("the store could not read the prefs.json it had just written: " + string.Join(" | ", GameLog.Lines));
            if (Prefs.GetInt(ProbeKey) != 12345) throw new FuzzViolation("a key saved by the store did not come back");
            Prefs.DeleteKey(ProbeKey);
            Prefs.SetInt(ProbeKey, 12345);
            Prefs.Save();
            byte[] second = File.ReadAllBytes(file);
            if (!first.AsSpan().SequenceEqual(second)) throw new FuzzViolation("prefs.json changes when it is read and saved again");
            return signature;
        }

        public override void Dispose()
        {
            Prefs.Close();
            entered.Dispose();
        }
    }
}

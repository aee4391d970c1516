using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Core;

/// <summary>
/// The preference store of the run that is current on the calling flow (see <see cref="PreferenceStore"/>).
/// </summary>
public static class Prefs
{
    public const string FileName = PreferenceStore.FileName;
    public const int MaxBytes = PreferenceStore.MaxBytes;

    static PreferenceStore Run => EngineInstance.Current.Prefs;

    /// <inheritdoc cref="PreferenceStore.Dirty"/>
    public static bool Dirty => Run.Dirty;
    /// <inheritdoc cref="PreferenceStore.FilePath"/>
    public static string? FilePath => Run.FilePath;
    /// <inheritdoc cref="PreferenceStore.Open"/>
    public static void Open(string folder) => Run.Open(folder);
    /// <inheritdoc cref="PreferenceStore.Close"/>
    public static void Close() => Run.Close();
    /// <inheritdoc cref="PreferenceStore.Own"/>
    public static void Own(params string[] keys) => Run.Own(keys);
    public static bool HasKey(string key) => Run.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Run.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Run.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Run.SetInt(key, value);
    /// <inheritdoc cref="PreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Run.SetString(key, value);
    public static void DeleteKey(string key) => Run.DeleteKey(key);
    public static void DeleteAll() => Run.DeleteAll();
    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static void Save() => Run.Save();
}

/// <summary>
/// One run's preference store: ints and strings by key, kept in memory and written to prefs.json in the data
/// folder as one JSON object (<c>{"volume": 80, "seen": 1, "lastScreen": "Title"}</c>). Reads come from
/// memory and do not allocate. <see cref="Save"/> writes the file atomically; the engine calls it on
/// scene loads and at exit, and the game may force it. A key holds either an int or a string:
/// asking for the other kind answers the default.
/// A damaged prefs.json (bad JSON, not an object, values that are neither an int nor a string, or larger
/// than 64 KiB) is moved aside to prefs.json.corrupt with a warning, keeping whatever entries were sound.
/// A hand edit is read as what it plainly is: a UTF-8 byte-order mark, comments and trailing commas are fine.
/// The file written never exceeds 64 KiB: when it would, entries that no one has claimed with <see cref="Own"/>
/// are left out (largest first, with a warning), so the keys the game owns are always saved.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const int MaxBytes = 64 * 1024;

    readonly EngineInstance run;

    internal PreferenceStore(EngineInstance run) => this.run = run;

    readonly struct Entry
    {
        public readonly string? Text;
        public readonly int Number;

        public Entry(int number) { Number = number; Text = null; }
        public Entry(string text) { Text = text; Number = 0; }

        public bool IsText => Text != null;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly HashSet<string> owned = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> output = new(1024);
    readonly List<string> sortedKeys = new();
    string? filePath;
    bool unreadable;

    /// <summary>There are changes that <see cref="Save"/> has not written yet.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Full path of prefs.json, or null while the store is not backed by a folder.</summary>
    public string? FilePath => filePath;

    /// <summary>Loads the store from prefs.json in <paramref name="folder"/> (empty when there is none) and saves there from now on.</summary>
    public void Open(string folder)
    {
        entries.Clear();
        Dirty = false;
        unreadable = false;
        filePath = Path.Combine(Path.GetFullPath(folder), FileName);

        switch (SafeFile.TryRead(filePath, MaxBytes, out byte[]? data))
        {
            case ReadResult.Missing:
                return;
            case ReadResult.Failed:
                // it may hold the player's answers: never written over in this run
                run.Log.Warning("Could not read preferences file " + filePath + ": it is kept as it is and not saved over in this run");
                unreadable = true;
                return;
            case ReadResult.NotAFile:
                Damaged("not a plain file");
                return;
            case ReadResult.TooLarge:
                Damaged("larger than " + MaxBytes / 1024 + " KiB");
                return;
        }

        string? problem = Parse(data!);
        if (problem != null)
        {
            Damaged(problem);
            Dirty = entries.Count > 0; // write back what was kept
        }
    }

    /// <summary>Forgets the folder and every entry: the store lives in memory only until the next <see cref="Open"/>.</summary>
    public void Close()
    {
        entries.Clear();
        filePath = null;
        Dirty = false;
    }

    /// <summary>Claims <paramref name="keys"/> as keys the program uses: they are kept whatever else has to give way
    /// when the file would be too large (claims last for the run).</summary>
    public void Own(params string[] keys)
    {
        lock (owned)
            foreach (string key in keys)
                if (key != null) owned.Add(key);
    }

    bool IsOwned(string key)
    {
        lock (owned) return owned.Contains(key);
    }

    public bool HasKey(string key) => key != null && entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => key != null && entries.TryGetValue(key, out Entry e) && !e.IsText ? e.Number : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => key != null && entries.TryGetValue(key, out Entry e) && e.IsText ? e.Text! : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        if (entries.TryGetValue(key, out Entry old) && !old.IsText && old.Number == value) return;
        entries[key] = new Entry(value);
        Dirty = true;
    }

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string value)
    {
        if (key == null) return;
        value ??= "";
        if (entries.TryGetValue(key, out Entry old) && old.IsText && old.Text == value) return;
        entries[key] = new Entry(value);
        Dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (key != null && entries.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        Dirty = true;
    }

    /// <summary>Writes the store to prefs.json when it has changes. Without a folder, or when the write fails (a warning), the changes stay pending.</summary>
    public void Save()
    {
        if (!Dirty || filePath == null) return;
        if (unreadable)
        {
            run.SaveProblems.Report(FileName + " could not be read");
            return;
        }

        Serialise();
        for (int pass = 0; pass < 3 && output.WrittenCount > MaxBytes; pass++)
        {
            LeaveOutUntilItFits();
            Serialise();
        }
        if (output.WrittenCount > MaxBytes)
        {
            run.Log.Warning("Preferences not saved: " + filePath + " would be larger than " + MaxBytes / 1024 + " KiB");
            run.SaveProblems.Report("preferences too large to save");
            return;
        }
        try
        {
            SafeFile.WriteAtomic(filePath, output.WrittenSpan);
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.Log.Warning("Could not write preferences file " + filePath + ": " + e.Message);
            run.SaveProblems.Report("could not write " + FileName);
        }
    }

    /// <summary>Writes every entry, keys in order, into <see cref="output"/>.</summary>
    void Serialise()
    {
        output.ResetWrittenCount();
        using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        sortedKeys.Clear();
        foreach (string key in entries.Keys) sortedKeys.Add(key);
        sortedKeys.Sort(StringComparer.Ordinal);
        json.WriteStartObject();
        foreach (string key in sortedKeys)
        {
            Entry e = entries[key];
            if (e.IsText) json.WriteString(key, e.Text);
            else json.WriteNumber(key, e.Number);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// The file would be larger than <see cref="MaxBytes"/> as written (escapes make text longer than it was read):
    /// entries no one owns are left out, the largest first, until it fits; only if the owned ones are still too
    /// large on their own are their largest texts left out too (an int is never what is too large). Each is
    /// dropped from the store and named in one warning.
    /// </summary>
    void LeaveOutUntilItFits()
    {
        long size = output.WrittenCount;
        var dropped = new List<string>();
        foreach (bool ownedToo in new[] { false, true })
        {
            var candidates = new List<(string key, long bytes)>();
            foreach (var (key, e) in entries)
                if (IsOwned(key) == ownedToo && (!ownedToo || e.IsText)) candidates.Add((key, WrittenSize(key, e)));
            candidates.Sort((a, b) => b.bytes != a.bytes ? b.bytes.CompareTo(a.bytes) : string.CompareOrdinal(a.key, b.key));
            foreach (var (key, bytes) in candidates)
            {
                if (size <= MaxBytes) break;
                entries.Remove(key);
                dropped.Add(key);
                size -= bytes;
            }
            if (size <= MaxBytes) break;
        }
        if (dropped.Count == 0) return;
        var names = new System.Text.StringBuilder();
        for (int i = 0; i < dropped.Count && i < 5; i++) names.Append(i == 0 ? "" : ", ").Append('"').Append(dropped[i]).Append('"');
        if (dropped.Count > 5) names.Append(" and ").Append(dropped.Count - 5).Append(" more");
        run.Log.Warning("Preferences: " + filePath + " would be larger than " + MaxBytes / 1024 + " KiB, so "
            + dropped.Count + (dropped.Count == 1 ? " entry was" : " entries were") + " left out: " + names);
    }

    /// <summary>The bytes one entry takes in the indented file: its line's indent, quoted key, ": ", value, comma and line end.</summary>
    static long WrittenSize(string key, Entry e)
    {
        long value = e.IsText ? JsonEncodedText.Encode(e.Text!).EncodedUtf8Bytes.Length + 2 : e.Number.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        return 2 + JsonEncodedText.Encode(key).EncodedUtf8Bytes.Length + 2 + 2 + value + 2;
    }

    /// <summary>Fills the store from the file's bytes; answers what was wrong, or null when all was sound.</summary>
    string? Parse(byte[] data)
    {
        JsonDocument doc;
        try
        {
            // a hand edit: a byte-order mark, comments and trailing commas are read as what they plainly are
            int start = data.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            doc = JsonDocument.Parse(data.AsMemory(start), new JsonDocumentOptions
            {
                MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException)
        {
            return "not valid JSON";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            string? problem = null;
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                string name;
                // a bad byte in a key or a text is found here rather than by an exception for each entry
                if (!Utf8.IsValid(JsonMarshal.GetRawUtf8PropertyName(property)))
                {
                    problem = "a key that is not valid UTF-8";
                    continue;
                }
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    problem = "a key that is not valid UTF-8";
                    continue;
                }
                JsonElement value = property.Value;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    entries[name] = new Entry(number);
                    continue;
                }
                if (value.ValueKind == JsonValueKind.String && Utf8.IsValid(JsonMarshal.GetRawUtf8Value(value)))
                {
                    try
                    {
                        entries[name] = new Entry(value.GetString()!);
                        continue;
                    }
                    catch (InvalidOperationException) { }
                }
                entries.Remove(name);
                problem = "the value of \"" + name + "\" is neither an int nor a string";
            }
            return problem;
        }
    }

    void Damaged(string why)
    {
        string? copy = SafeFile.MoveAside(filePath!);
        run.Log.Warning("Damaged preferences file " + filePath + " (" + why + ") "
            + (copy != null ? "moved aside to " + Path.GetFileName(copy) : "could not be moved aside"));
    }
}

/*
 * Exercises the static Prefs store by setting values, saving, reopening the same folder and
 * reading back, since reopening is what shows that a value came from disk. Dirty is checked along
 * the way as the sign of unsaved changes. PrefsTests covers typed reads, deletes and damaged
 * files, which are moved aside; HandEditedPrefsTests covers edits that must be accepted and files
 * that outgrow the size limit when rewritten. Each test makes its own SaveFolder before it touches
 * the store, and reads warnings from that folder's log.
 */
using System.Text;
using System.Text.Json;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>The preference store: prefs.json round trips, typed reads, and damaged files.</summary>
public class PrefsTests
{
    static string PrefsPath(SaveFolder folder) => Path.Combine(folder.Path, "prefs.json");

    [Fact]
    public void ValuesSurviveASaveAndAReopen()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetInt("A", 16);
        Prefs.SetInt("Consent", 1);
        Prefs.SetString("lastLoadedScene", "End");
        // Quotes, a line break and letters beyond ASCII, so both key and value depend on correct
        // JSON escaping.
        Prefs.SetString("Ünï \"quoted\"", "ok\nline");
        Assert.True(Prefs.Dirty);
        Prefs.Save();
        Assert.False(Prefs.Dirty);

        Prefs.Open(folder.Path);
        Assert.Equal(16, Prefs.GetInt("A"));
        Assert.Equal(1, Prefs.GetInt("Consent"));
        Assert.Equal("End", Prefs.GetString("lastLoadedScene"));
        Assert.Equal("ok\nline", Prefs.GetString("Ünï \"quoted\""));
        Assert.False(Prefs.Dirty);
        Assert.Empty(folder.Log);
    }

    [Fact]
    public void TheFileIsOneObjectOfIntsAndStrings()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetString("lastLoadedScene", "End");
        Prefs.SetInt("A", 16);
        Prefs.SetInt("Consent", 1);
        Prefs.Save();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath(folder)));
        var props = doc.RootElement.EnumerateObject().ToArray();
        // Set in another order above, yet expected by name: the file lists its keys sorted, so the
        // same values give the same layout.
        Assert.Equal(new[] { "A", "Consent", "lastLoadedScene" }, props.Select(p => p.Name));
        Assert.Equal(16, props[0].Value.GetInt32());
        Assert.Equal(1, props[1].Value.GetInt32());
        Assert.Equal("End", props[2].Value.GetString());
    }

    [Fact]
    public void ReadsAreTypedAndAnswerTheDefaultOtherwise()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetInt("n", 5);
        Prefs.SetString("s", "text");
        Assert.True(Prefs.HasKey("n"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.False(Prefs.HasKey(null));
        // A value of the other type is treated like a missing one: the caller's default comes
        // back, with no conversion and no exception.
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal("dflt", Prefs.GetString("n", "dflt"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(0, Prefs.GetInt("missing"));

        // One key holds one value whatever its type, so setting a string replaces the int and the
        // int read falls back to 0.
        Prefs.SetString("n", "now a string");
        Assert.Equal(0, Prefs.GetInt("n"));
        Assert.Equal("now a string", Prefs.GetString("n"));
    }

    [Fact]
    public void ReadsDoNotAllocate()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetInt("mutedMusic", 1);
        Prefs.SetString("lastLoadedScene", "Menu");
        int Read() => Prefs.GetInt("mutedMusic") + Prefs.GetString("lastLoadedScene").Length + (Prefs.HasKey("A") ? 1 : 0);
        // A first call outside the measurement, so one-time costs such as compiling the method are
        // not counted.
        Read();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += Read();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each read gives 1 for the int, 4 for the length of Menu and 0 for the absent key, so 100
        // reads make 500. The sum also shows that the measured reads found real values.
        Assert.Equal(500, sum);
    }

    [Fact]
    public void DeletesArePersisted()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.Save();
        Prefs.DeleteKey("a");
        // A delete has to count as a change, or Save would have nothing to write and the key would
        // return on reopening.
        Assert.True(Prefs.Dirty);
        Prefs.Save();
        Prefs.Open(folder.Path);
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Open(folder.Path);
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void SettingTheSameValueIsNotAChange()
    {
        using var folder = new SaveFolder();
        Prefs.Open(folder.Path);
        Prefs.SetInt("HasPlayed", 69);
        Prefs.Save();
        Prefs.SetInt("HasPlayed", 69);
        Assert.False(Prefs.Dirty);
    }

    [Fact]
    public void AStoreWithoutAFolderKeepsValuesInMemoryOnly()
    {
        using var folder = new SaveFolder();
        // Close leaves the store without a folder, so Save has nowhere to write, yet the value can
        // still be read.
        Prefs.Close();
        Prefs.SetInt("x", 3);
        Prefs.Save();
        Assert.Equal(3, Prefs.GetInt("x"));
        Assert.Empty(folder.Files);
    }

    /// <summary>
    /// The third entry lists the keys that must survive. Only whole numbers and strings do: in the
    /// mixed case A and s stay, while the boolean, the fraction, 1e20, null and the object are
    /// dropped. The oversized file is sound JSON but yields nothing, as its size alone rules it
    /// out.
    /// </summary>
    public static TheoryData<string, byte[], string[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), Array.Empty<string>() },
        { "bad JSON", "{\"A\": 16, "u8.ToArray(), Array.Empty<string>() },
        { "not JSON", "A=16"u8.ToArray(), Array.Empty<string>() },
        { "an array", "[1, 2]"u8.ToArray(), Array.Empty<string>() },
        { "a string", "\"A\""u8.ToArray(), Array.Empty<string>() },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, Array.Empty<string>() },
        { "values of other types", "{\"A\": 16, \"b\": true, \"f\": 1.5, \"big\": 1e20, \"n\": null, \"o\": {}, \"s\": \"End\"}"u8.ToArray(), new[] { "A", "s" } },
        { "larger than 64 KiB", Encoding.UTF8.GetBytes("{\"A\": \"" + new string('x', 70_000) + "\"}"), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFileIsMovedAsideKeepingWhatWasSound(string what, byte[] content, string[] kept)
    {
        using var folder = new SaveFolder();
        string path = PrefsPath(folder);
        File.WriteAllBytes(path, content);
        Prefs.Open(folder.Path);

        // The copy set aside is the damaged file byte for byte, so the player's data is not lost.
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(File.Exists(path), what);
        Assert.Contains(path, Assert.Single(folder.Log));
        Assert.Equal(kept.Length, kept.Count(Prefs.HasKey));
        if (kept.Contains("A")) Assert.Equal(16, Prefs.GetInt("A"));
        if (kept.Contains("s")) Assert.Equal("End", Prefs.GetString("s"));
        Assert.False(Prefs.HasKey("b"));

        // What was kept is written back on the next save, and the store then opens cleanly.
        Assert.Equal(kept.Length > 0, Prefs.Dirty);
        Prefs.SetInt("after", 1);
        Prefs.Save();
        // Drops the warning about the damaged file, so the empty log below speaks for the second
        // opening alone.
        GameLog.ClearMemory();
        Prefs.Open(folder.Path);
        Assert.Empty(folder.Log);
        Assert.Equal(kept.Length + 1, kept.Append("after").Count(Prefs.HasKey));
    }
}

/// <summary>prefs.json as a player's hand edit leaves it, and a file that grows as it is written back.</summary>
public class HandEditedPrefsTests
{
    static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    public static TheoryData<string, byte[]> HandEdits => new()
    {
        { "a byte-order mark", Bom.Concat("{\"A\": 30, \"Consent\": 1}"u8.ToArray()).ToArray() },
        { "a trailing comma", "{\"A\": 30, \"Consent\": 1,}"u8.ToArray() },
        { "comments", "// my answers\n{\"A\": 30, /* grown up */ \"Consent\": 1}\n"u8.ToArray() },
        { "all three", Bom.Concat("{\n  \"A\": 30, // age\n  \"Consent\": 1,\n}\n"u8.ToArray()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_hand_edit_is_read_as_what_it_plainly_is(string what, byte[] content)
    {
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, Prefs.FileName);
        File.WriteAllBytes(path, content);
        Prefs.Open(folder.Path);
        Assert.Equal((30, 1), (Prefs.GetInt("A"), Prefs.GetInt("Consent")));
        Assert.False(File.Exists(path + SafeFile.CorruptSuffix), what + " was set aside");
        Assert.Empty(folder.Log);
        // Opening alone must not rewrite the file, so the player's comments and layout stay as
        // they were.
        Assert.Equal(content, File.ReadAllBytes(path));
    }

    /// <summary>Entries besides the game's own: each a key and how many '&lt;' its text has (six bytes each once written).</summary>
    public static TheoryData<(string key, int length)[], string[]> Grows => new()
    {
        { new[] { ("junk", 60_000) }, new[] { "junk" } },
        { new[] { ("big", 30_000), ("small", 10) }, new[] { "big" } },
        { new[] { ("a", 8_000), ("b", 8_000), ("c", 8_000), ("d", 8_000), ("e", 8_000) }, new[] { "a", "b", "c", "d" } },
    };

    /// <summary>
    /// Each '&lt;' takes one byte in the prepared file but six once written, so a file under the
    /// limit can outgrow it. In the last case the five entries of 8,000 become 48,000 bytes each;
    /// only one fits beside the game's keys, and a to d go while e stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grows))]
    public void A_file_that_grows_when_written_keeps_the_games_keys_and_drops_only_others(
        (string key, int length)[] others, string[] dropped)
    {
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, Prefs.FileName);
        var text = new StringBuilder("{\"A\": 30, \"Consent\": 1, \"lastLoadedScene\": \"End\"");
        foreach (var (key, length) in others) text.Append(", \"").Append(key).Append("\": \"").Append('<', length).Append('"');
        File.WriteAllText(path, text.Append('}').ToString());
        Assert.True(new FileInfo(path).Length < Prefs.MaxBytes);
        // Names the keys that may not be dropped. Keys outside this list are the ones given up
        // when space runs out.
        Prefs.Own("A", "Consent", "lastLoadedScene");
        Prefs.Open(folder.Path);

        // Consent goes from 1 to 0 because setting an equal value is no change and would leave the
        // store clean.
        Prefs.SetInt("Consent", 0); // a change the game must keep
        Prefs.Save();
        Assert.False(Prefs.Dirty, "the preferences were not saved");
        Assert.True(new FileInfo(path).Length <= Prefs.MaxBytes);
        // One warning names all the dropped keys, rather than one warning for each.
        Assert.Single(folder.Log, l => l.StartsWith("Preferences: " + path, StringComparison.Ordinal) && dropped.All(k => l.Contains("\"" + k + "\"")));

        Prefs.Open(folder.Path); // the next start reads it whole
        Assert.Equal((30, 0, "End"), (Prefs.GetInt("A"), Prefs.GetInt("Consent"), Prefs.GetString("lastLoadedScene")));
        foreach (var (key, length) in others)
            Assert.Equal(dropped.Contains(key) ? "" : new string('<', length), Prefs.GetString(key));
        // Had the rewritten file been over the limit, this opening would have set it aside as
        // damaged.
        Assert.False(File.Exists(path + SafeFile.CorruptSuffix));
    }
}

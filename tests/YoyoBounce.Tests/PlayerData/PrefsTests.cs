using System.Text;
using System.Text.Json;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>The preference store: prefs.json round trips, typed reads, and damaged files.</summary>
[Collection("GameState")]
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
        Assert.Equal(-1, Prefs.GetInt("s", -1));
        Assert.Equal("dflt", Prefs.GetString("n", "dflt"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(0, Prefs.GetInt("missing"));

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
        Read();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += Read();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
        Prefs.Close();
        Prefs.SetInt("x", 3);
        Prefs.Save();
        Assert.Equal(3, Prefs.GetInt("x"));
        Assert.Empty(folder.Files);
    }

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
        GameLog.ClearMemory();
        Prefs.Open(folder.Path);
        Assert.Empty(folder.Log);
        Assert.Equal(kept.Length + 1, kept.Append("after").Count(Prefs.HasKey));
    }
}

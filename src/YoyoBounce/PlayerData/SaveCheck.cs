using System.Globalization;

namespace YoyoBounce.PlayerData;

/// <summary>
/// A check of the save reader, not the game: reads every file in a folder with each of the save readers
/// (the quick path and the record decoder alone, for every kind of save file) and writes one line a file of
/// what each reader made of it. The same folder read by two builds of the game (the built one and the native
/// one) must give the same text.
/// </summary>
public static class SaveCheck
{
    public static int Run(string folder, TextWriter output)
    {
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine("yoyobounce: --read-saves: " + folder + " is not a folder");
            return 2;
        }
        foreach (string path in Directory.GetFiles(folder).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal))
            output.WriteLine(Path.GetFileName(path) + ": " + Describe(File.ReadAllBytes(path)));
        return 0;
    }

    /// <summary>What every reader makes of one file's bytes.</summary>
    public static string Describe(byte[] data)
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<string>
        {
            "points " + (SaveCodec.TryDecodePoints(data, out int p) ? p.ToString(inv) : "-"),
            "points/decoder " + (SaveCodec.TryDecodeInt32(data, SaveCodec.PointClass, "points", out p) ? p.ToString(inv) : "-"),
            "highscore " + (SaveCodec.TryDecodeHighScore(data, out int h) ? h.ToString(inv) : "-"),
            "highscore/decoder " + (SaveCodec.TryDecodeInt32(data, SaveCodec.HighScoreClass, "highscore", out h) ? h.ToString(inv) : "-"),
            "version " + (SaveCodec.TryDecodeVersion(data, out float v) ? v.ToString("R", inv) : "-"),
            "version/decoder " + (SaveCodec.TryDecodeVersionWithDecoder(data, out v) ? v.ToString("R", inv) : "-"),
            "current " + (SaveCodec.TryDecodeCurrent(data, out string? c) ? Quote(c) : "-"),
            "current/decoder " + (SaveCodec.TryDecodeCurrentWithDecoder(data, out c) ? Quote(c) : "-"),
            "yoyos " + (SaveCodec.TryDecodeYoyos(data, out YoyoList? list) ? List(list) : "-"),
        };
        return string.Join(" | ", parts);
    }

    static string List(YoyoList list)
    {
        var inv = CultureInfo.InvariantCulture;
        var entries = new List<string>();
        foreach (var y in list) entries.Add(Quote(y.name ?? "") + " " + (y.isBought ? "bought" : "not bought") + " tier " + y.tier.ToString(inv));
        return "capacity " + list.Capacity.ToString(inv) + " version " + list.Version.ToString(inv) + " [" + string.Join(", ", entries) + "]";
    }

    static string Quote(string s) => "\"" + string.Concat(s.Select(ch => ch < ' ' || ch > '~' || ch == '"' || ch == '\\' ? "\\u" + ((int)ch).ToString("x4", CultureInfo.InvariantCulture) : ch.ToString())) + "\"";
}

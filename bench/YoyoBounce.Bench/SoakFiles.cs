namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>What the game's readers make of one data folder (used after the soak and after every kill).</summary>
public sealed class SaveFolderState
{
    public bool HasPoints, HasHighScore, HasCurrent, HasVersion, HasYoyos, HasPrefs, HasBestRound, HasStats;
    public int Points, HighScore;
    public float Version;
    public string Current;
    public YoyoList Yoyos;
    /// <summary>Every file that is there but does not read as its record, and why.</summary>
    public readonly List<string> Problems = new();
    /// <summary>Files the store or the savers leave only when something went wrong (*.corrupt) or a write was cut short (*.tmp).</summary>
    public readonly List<string> Corrupt = new(), Temporary = new();
    public int FilesRead;
}

/// <summary>
/// Reads a data folder with the game's own readers: each save file through <see cref="SafeFile.TryRead(string, int, out byte[])"/>
/// and its <see cref="SaveCodec"/> decoder (as the game loads it, without moving anything aside), and
/// prefs.json through <see cref="Prefs.Open"/>, which leaves the store open on that folder for the caller
/// to ask (a damaged prefs.json shows as a prefs.json.corrupt beside it, and as a problem).
/// </summary>
public static class SoakFiles
{
    public static SaveFolderState Read(string folder, bool openPrefs = true)
    {
        var s = new SaveFolderState();
        s.HasPoints = ReadOne(s, folder, DataHandler.PointsFile, (d) => SaveCodec.TryDecodePoints(d, out s.Points));
        s.HasHighScore = ReadOne(s, folder, DataHandler.HighScoreFile, (d) => SaveCodec.TryDecodeHighScore(d, out s.HighScore));
        s.HasCurrent = ReadOne(s, folder, DataHandler.CurrentFile, (d) => SaveCodec.TryDecodeCurrent(d, out s.Current));
        s.HasVersion = ReadOne(s, folder, DataHandler.VersionFile, (d) => SaveCodec.TryDecodeVersion(d, out s.Version));
        s.HasYoyos = ReadOne(s, folder, DataHandler.YoyosFile, (d) => SaveCodec.TryDecodeYoyos(d, out s.Yoyos));
        s.HasBestRound = ReadOne(s, folder, Replays.RoundRecorder.BestFile, (d) => Replays.Replay.Parse(d, out _) == null);
        s.HasStats = ReadOne(s, folder, Stats.PlayStats.FileName, (d) => Stats.PlayStats.TryDecode(d, out _));

        foreach (string f in Directory.GetFiles(folder))
        {
            if (f.EndsWith(SafeFile.CorruptSuffix, StringComparison.Ordinal)) s.Corrupt.Add(Path.GetFileName(f));
            else if (f.EndsWith(SafeFile.TempSuffix, StringComparison.Ordinal)) s.Temporary.Add(Path.GetFileName(f));
        }

        if (openPrefs && File.Exists(Path.Combine(folder, Prefs.FileName)))
        {
            bool corruptBefore = File.Exists(Path.Combine(folder, Prefs.FileName + SafeFile.CorruptSuffix));
            Prefs.Open(folder);
            s.FilesRead++;
            if (!corruptBefore && File.Exists(Path.Combine(folder, Prefs.FileName + SafeFile.CorruptSuffix)))
            {
                s.Problems.Add(Prefs.FileName + ": damaged (the store moved it aside)");
                s.Corrupt.Add(Prefs.FileName + SafeFile.CorruptSuffix);
            }
            else s.HasPrefs = true;
        }
        return s;
    }

    delegate bool Decode(ReadOnlySpan<byte> data);

    static bool ReadOne(SaveFolderState s, string folder, string name, Decode decode)
    {
        string path = folder + name;
        var result = SafeFile.TryRead(path, SaveCodec.MaxFileBytes, out byte[] data);
        if (result == ReadResult.Missing) return false;
        s.FilesRead++;
        if (result != ReadResult.Ok)
        {
            s.Problems.Add(name.TrimStart('/') + ": " + result);
            return false;
        }
        if (decode(data)) return true;
        s.Problems.Add(name.TrimStart('/') + ": " + (data.Length == 0 ? "empty" : "does not read as its record (" + data.Length + " bytes)"));
        return false;
    }
}

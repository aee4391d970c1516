namespace YoyoBounce.PlayerData;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// The save files and the catalogue of <see cref="DataHandler"/>: one small MS-NRBF file per saved value in
/// the data folder. Saves replace their file atomically; loads of a missing file leave the field as it is,
/// and a damaged file counts as missing (moved aside with a warning).
/// </summary>
public partial class DataHandler
{
    public const string PointsFile = "/pts.dat";
    public const string CurrentFile = "/crt.dat";
    public const string HighScoreFile = "/highscore.dat";
    public const string VersionFile = "/version.dat";
    public const string YoyosFile = "/yoyos.dat";

    /// <summary>The points file record.</summary>
    [Serializable]
    public class PointData { public int points; }

    /// <summary>The current-yo-yo file record: the equipped yo-yo's name.</summary>
    [Serializable]
    public class CurrentData { public string? current; }

    /// <summary>The high-score file record.</summary>
    [Serializable]
    public class HighScoreData { public int highscore; }

    /// <summary>The version file record.</summary>
    [Serializable]
    public class VersionData { public float version; }

    /// <summary>The yo-yo list file record: the whole catalogue.</summary>
    [Serializable]
    public class YoyoData { public required YoyoList yoyoList; }

    /// <summary>One row of the default catalogue.</summary>
    public readonly record struct CatalogueEntry(string name, int tier, bool isBought);

    /// <summary>The catalogue of a first start with the game's own fifteen yo-yos, in catalogue order; only "Default" is owned.</summary>
    public static readonly IReadOnlyList<CatalogueEntry> DefaultCatalogue = CatalogueOf(YoyoTable.BuiltIn);

    /// <summary>The catalogue of a first start with the yo-yos of <paramref name="table"/>: every one in its order,
    /// only the first (the yo-yo every player owns) owned.</summary>
    public static IReadOnlyList<CatalogueEntry> CatalogueOf(YoyoTable table) =>
        Array.ConvertAll(table.All, e => new CatalogueEntry(e.name, e.tier, e == table.All[0]));

    /// <summary>The four file paths for one data folder, rebuilt only when the folder changes.</summary>
    internal sealed class SavePaths
    {
        public readonly string Folder, Points, Current, HighScore, Version;

        public SavePaths(string folder)
        {
            Folder = folder;
            Points = folder + PointsFile;
            Current = folder + CurrentFile;
            HighScore = folder + HighScoreFile;
            Version = folder + VersionFile;
        }
    }

    static SavePaths Paths
    {
        get
        {
            var run = GameRun.Current;
            SavePaths? paths = run.savePaths;
            string folder = DataFolder.Path;
            if (paths == null || !ReferenceEquals(paths.Folder, folder)) run.savePaths = paths = new SavePaths(folder);
            return paths;
        }
    }

    /// <summary>The values whose last save failed: this run's value is newer than its file.</summary>
    [Flags]
    enum Unsaved { None = 0, Points = 1, Current = 2, HighScore = 4, Version = 8, Yoyos = 16 }

    Unsaved unsaved;

    public void pointSave() => Saved(Unsaved.Points, WritePoints());

    public void pointLoad()
    {
        if ((unsaved & Unsaved.Points) == 0) Load(Paths.Points, SaveCodec.TryDecodePoints, ref points);
    }

    public void currentSave() => Saved(Unsaved.Current, WriteCurrent());

    public void currentLoad()
    {
        // a replay shows the yo-yo its round was played with, whatever is equipped now
        if (GameRun.Current.watchedYoyo is { } watched) { current = watched; return; }
        if ((unsaved & Unsaved.Current) == 0) Load(Paths.Current, SaveCodec.TryDecodeCurrent, ref current);
    }

    bool WritePoints() => Save(Paths.Points, new PointData { points = points }, SaveCodec.Write);
    bool WriteCurrent() => Save(Paths.Current, new CurrentData { current = current }, SaveCodec.Write);
    bool WriteHighScore() => Save(Paths.HighScore, new HighScoreData { highscore = highscore }, SaveCodec.Write);
    bool WriteVersion() => Save(Paths.Version, new VersionData { version = version }, SaveCodec.Write);

    bool WriteYoyos()
    {
        if (!Save(yoyoSavePath, new YoyoData { yoyoList = yoyoList }, SaveCodec.Write)) return false;
        GameLog.Log("YOYOS SAVED");
        return true;
    }

    /// <summary>
    /// Notes how a save of <paramref name="what"/> went. A value that could not be saved is kept as this run's own:
    /// its file is not read back over it (the file holds an older value), and it is written again with the next
    /// save that lands, so what the player earned while the disk was full or the folder read-only is not lost.
    /// </summary>
    void Saved(Unsaved what, bool written)
    {
        if (!written)
        {
            unsaved |= what;
            return;
        }
        unsaved &= ~what;
        if (unsaved != Unsaved.None) SaveUnsaved();
    }

    /// <summary>Values of this run that have not reached their files yet (a save failed).</summary>
    public bool HasUnsaved => unsaved != Unsaved.None;

    /// <summary>Tries again to write every value whose last save failed (the game does after each save that lands,
    /// on every scene load and before it quits); each one written is done with.</summary>
    public void SaveUnsaved()
    {
        Unsaved pending = unsaved;
        if ((pending & Unsaved.Points) != 0 && WritePoints()) unsaved &= ~Unsaved.Points;
        if ((pending & Unsaved.Current) != 0 && WriteCurrent()) unsaved &= ~Unsaved.Current;
        if ((pending & Unsaved.HighScore) != 0 && WriteHighScore()) unsaved &= ~Unsaved.HighScore;
        if ((pending & Unsaved.Version) != 0 && WriteVersion()) unsaved &= ~Unsaved.Version;
        if ((pending & Unsaved.Yoyos) != 0 && !string.IsNullOrEmpty(yoyoSavePath) && WriteYoyos()) unsaved &= ~Unsaved.Yoyos;
    }

    /// <summary>The equipped yo-yo as its save file holds it, read on any thread and touching nothing (null when
    /// none can be read): for making its picture while the window opens, ahead of <see cref="currentLoad"/>.</summary>
    public static string? PeekCurrent() => SaveFiles.Peek<string>(DataFolder.Path + CurrentFile, SaveCodec.TryDecodeCurrent);

    /// <summary>Only a score above the high score is saved; it also raises the new-high-score flag.</summary>
    public void HighScoreSave()
    {
        if (score <= highscore) return;
        highscore = score;
        hsLabel = true;
        Saved(Unsaved.HighScore, WriteHighScore());
    }

    public void HighScoreLoad()
    {
        if ((unsaved & Unsaved.HighScore) == 0) Load(Paths.HighScore, SaveCodec.TryDecodeHighScore, ref highscore);
    }

    public void VersionSave() => Saved(Unsaved.Version, WriteVersion());

    public void VersionLoad()
    {
        if ((unsaved & Unsaved.Version) == 0) Load(Paths.Version, SaveCodec.TryDecodeVersion, ref version);
    }

    /// <summary>Writes the live list (capacity and change count included) to <see cref="yoyoSavePath"/>.</summary>
    public void SaveYoyos() => Saved(Unsaved.Yoyos, WriteYoyos());

    /// <summary>Writes one record over its file, atomically; false when the file was not written.</summary>
    static bool Save<T>(string path, T record, Action<NrbfWriter, T> write)
    {
        NrbfWriter w = SaveFiles.Writer;
        write(w, record);
        return SaveFiles.Save(path, w);
    }

    /// <summary>Reads one record's file into its field; a missing or damaged file leaves the field as it is.</summary>
    static void Load<T>(string path, SaveFiles.Decoder<T> decode, ref T field)
    {
        if (SaveFiles.Load(path, decode, out T? value) == SaveLoadResult.Loaded && value != null) field = value;
    }

    /// <summary>
    /// Reads the catalogue from <see cref="yoyoSavePath"/> and makes it agree with the run's yo-yo table (see
    /// <see cref="Reconcile"/>): a list that needs no change is used as it is and its file is not touched; one
    /// that changed is saved again in the same format, its old bytes kept beside it as a numbered copy, with one
    /// warning. Without a readable file (none yet, or a damaged one that has just been moved aside) the default
    /// catalogue is appended to the list and saved. If the file is there but the system refuses to read it, the
    /// defaults are used for this run without overwriting the file.
    /// </summary>
    public void LoadYoyos()
    {
        SaveLoadResult result = SaveFiles.Load(yoyoSavePath, SaveCodec.TryDecodeYoyos, out YoyoList? loaded);
        if (result == SaveLoadResult.Loaded && loaded != null)
        {
            yoyoList = loaded;
            GameLog.Log("YOYOS LOADED");
            string? changes = Reconcile(yoyoList, YoyoTable.Playing);
            if (changes != null) SaveReconciled(changes);
            return;
        }
        if (result != SaveLoadResult.Unreadable) GameLog.Warning("Save File Doesn't exist!");
        foreach (CatalogueEntry entry in CatalogueOf(YoyoTable.Playing)) AddYoyo(entry.name, entry.isBought, entry.tier);
        if (result != SaveLoadResult.Unreadable) SaveYoyos();
    }

    /// <summary>The list read from the file was changed to meet the table: its old bytes are copied aside first,
    /// then it is saved. When no copy can be made the file is left as it is (the list is this run's).</summary>
    void SaveReconciled(string changes)
    {
        string? copy = SaveFiles.KeepCopy(yoyoSavePath);
        if (copy == null)
        {
            GameLog.Warning("The yo-yo list " + yoyoSavePath + " was brought up to date with the game's yo-yos (" + changes
                + ") for this run; the old list could not be copied, so the file is left as it is");
            return;
        }
        GameLog.Warning("The yo-yo list " + yoyoSavePath + " was brought up to date with the game's yo-yos (" + changes
            + "); the old list is kept as " + Path.GetFileName(copy));
        SaveYoyos();
    }

    /// <summary>
    /// Makes a stored list agree with the yo-yo table, in place, and says what changed (null: nothing). Names are
    /// compared without regard to case, as the models are. A name the table does not know is dropped; a name
    /// listed again is dropped after its first entry, which becomes owned if any of its repeats was (a purchase is
    /// never lost); a tier the store cannot price (outside 0 to 3) takes the table's; and every yo-yo of the table
    /// that the list lacks is added at the end, not owned. Owned flags, spellings and tiers in range stay as stored.
    /// </summary>
    public static string? Reconcile(YoyoList list, YoyoTable table)
    {
        var changes = new List<string>();
        var seen = new Dictionary<string, SingleYoyo>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < list.Count;)
        {
            SingleYoyo? y = list[i];
            if (y?.name is not { } name || table.Named(name) is not { } row)
            {
                changes.Add(y?.name == null ? "dropped an entry without a name" : "dropped \"" + y.name + "\", not a yo-yo of the game");
                list.RemoveAt(i);
                continue;
            }
            if (seen.TryGetValue(name, out SingleYoyo? first))
            {
                changes.Add("dropped a second \"" + name + "\"");
                if (y.isBought && !first.isBought) first.isBought = true;
                list.RemoveAt(i);
                continue;
            }
            seen.Add(name, y);
            if (y.tier is < 0 or > 3)
            {
                changes.Add("\"" + name + "\" had tier " + y.tier + ", now " + row.tier);
                y.tier = row.tier;
            }
            i++;
        }
        var added = new List<string>();
        foreach (YoyoEntry row in table.All)
        {
            if (seen.ContainsKey(row.name)) continue;
            added.Add("\"" + row.name + "\"");
            list.Add(new SingleYoyo { name = row.name, isBought = false, tier = row.tier });
        }
        if (added.Count > 0) changes.Add("added " + string.Join(", ", added));
        return changes.Count == 0 ? null : string.Join("; ", changes);
    }

    /// <summary>Appends one catalogue entry; the third argument is the entry's tier. No check for duplicates.</summary>
    public void AddYoyo(string inputName, bool inputIsBought, int inputPrice)
    {
        var yoyo = new SingleYoyo
        {
            isBought = inputIsBought,
            name = inputName,
            tier = inputPrice,
        };
        yoyoList.Add(yoyo);
    }
}

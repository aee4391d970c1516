using System.Diagnostics.CodeAnalysis;

namespace YoyoBounce.PlayerData;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>How one load of a save file went.</summary>
public enum SaveLoadResult
{
    /// <summary>No file: the normal first start. Nothing is reported.</summary>
    Missing,
    /// <summary>The record was read.</summary>
    Loaded,
    /// <summary>The file could not be read as its record; it was moved aside to "&lt;name&gt;.corrupt" with a warning.</summary>
    Damaged,
    /// <summary>
    /// The file is there but the system would not let us read it; it is left alone, with one warning, and
    /// saves of that file are refused until it can be read again, so its contents are never replaced.
    /// </summary>
    Unreadable,
}

/// <summary>
/// Reading and writing whole save files. Small files are read into a reused buffer, so loading the points
/// file every frame does not allocate. A file that exists but cannot be read as its record is treated as
/// missing: it is moved aside to "&lt;name&gt;.corrupt" (or ".corrupt.1" and on, so no earlier copy is lost;
/// kept for a look later) and a warning names it.
/// </summary>
internal static class SaveFiles
{
    public delegate bool Decoder<T>(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out T value);

    const int SmallFile = 1024;

    // per thread, not per run: buffers reused from one read or write to the next, holding nothing between them
    [ThreadStatic] static byte[]? small;
    [ThreadStatic] static NrbfWriter? writer;

    /// <summary>The file at <paramref name="path"/> was found but could not be read in this run, so it must not be written.</summary>
    public static bool IsHeld(string path)
    {
        var unreadable = GameRun.Current.unreadableSaves;
        lock (unreadable) return unreadable.Contains(path);
    }

    static bool Note(HashSet<string> set, string path)
    {
        lock (set) return set.Add(path);
    }

    static void Forget(HashSet<string> set, string path)
    {
        lock (set) set.Remove(path);
    }

    /// <summary>A writer whose buffer is reused from save to save.</summary>
    public static NrbfWriter Writer => writer ??= new NrbfWriter();

    /// <summary>
    /// The value a save file holds, read on any thread with no other effect: nothing is logged, set aside or
    /// remembered (the game's own load of the file does all that). Null when the file is missing, unreadable
    /// or damaged. For guesses made ahead of the load, such as which yo-yo the first frame shows.
    /// </summary>
    public static T? Peek<T>(string path, Decoder<T> decode) where T : class
    {
        var buffer = new byte[SmallFile];
        return SafeFile.TryRead(path, buffer, out int length) == ReadResult.Ok && decode(buffer.AsSpan(0, length), out T? value) ? value : null;
    }

    /// <remarks><paramref name="value"/> is the file's value when the answer is <see cref="SaveLoadResult.Loaded"/>, else the default.</remarks>
    public static SaveLoadResult Load<T>(string path, Decoder<T> decode, [MaybeNull] out T value)
    {
        value = default;
        byte[] buffer = small ??= new byte[SmallFile];
        ReadResult read = SafeFile.TryRead(path, buffer, out int length);
        ReadOnlySpan<byte> data = new(buffer, 0, length);
        if (read == ReadResult.TooLarge)
        {
            read = SafeFile.TryRead(path, SaveCodec.MaxFileBytes, out byte[]? whole);
            data = whole;
        }
        var run = GameRun.Current;
        switch (read)
        {
            case ReadResult.Missing:
                Forget(run.unreadableSaves, path);
                Forget(run.stuckSaves, path);
                return SaveLoadResult.Missing;
            case ReadResult.Failed:
                if (Note(run.unreadableSaves, path)) GameLog.Warning("Could not read save file " + path + ": it is kept as it is and not saved over in this run");
                return SaveLoadResult.Unreadable;
            case ReadResult.NotAFile:
                Forget(run.unreadableSaves, path);
                MoveAside(path, "not a plain file");
                return SaveLoadResult.Damaged;
            case ReadResult.TooLarge:
                Forget(run.unreadableSaves, path);
                MoveAside(path, "larger than " + SaveCodec.MaxFileBytes / 1024 + " KiB");
                return SaveLoadResult.Damaged;
        }
        Forget(run.unreadableSaves, path);
        if (decode(data, out value))
        {
            Forget(run.stuckSaves, path);
            return SaveLoadResult.Loaded;
        }
        value = default;
        MoveAside(path, data.Length == 0 ? "empty" : "not a readable save record");
        return SaveLoadResult.Damaged;
    }

    /// <summary>
    /// Writes the writer's bytes over the file atomically; a failure is a warning and leaves the old file. A file
    /// that was found but could not be read is not written at all (its contents may be the player's progress).
    /// </summary>
    public static bool Save(string path, NrbfWriter bytes) => Save(path, bytes.Written);

    /// <summary>As <see cref="Save(string, NrbfWriter)"/>, for a file of the game's own that is not an MS-NRBF record (a replay, the statistics).</summary>
    public static bool Save(string path, ReadOnlySpan<byte> bytes)
    {
        if (IsHeld(path))
        {
            SaveProblems.Report(Path.GetFileName(path) + " could not be read");
            return false;
        }
        try
        {
            SafeFile.WriteAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Warning("Could not write save file " + path + ": " + e.Message);
            SaveProblems.Report("could not write " + Path.GetFileName(path));
            return false;
        }
    }

    /// <summary>Sets a file that was read but cannot be used aside, like a damaged one, with a warning saying why.</summary>
    public static void SetAside(string path, string why) => MoveAside(path, why);

    /// <summary>The name a kept copy of a file's older contents goes to: "&lt;name&gt;.old", then ".old.1" and on.</summary>
    public static string KeptName(string path, int index) => path + ".old" + (index == 0 ? "" : "." + index);

    /// <summary>
    /// Copies the file's present bytes to the first free name of <see cref="KeptName"/> (at most
    /// <see cref="SafeFile.MaxCorruptCopies"/>; once all are taken the last is replaced), before the game writes
    /// something new over it. Answers the copy's path, or null when no copy could be made.
    /// </summary>
    public static string? KeepCopy(string path)
    {
        if (SafeFile.TryRead(path, SaveCodec.MaxFileBytes, out byte[]? bytes) != ReadResult.Ok || bytes == null) return null;
        for (int i = 0; i < SafeFile.MaxCorruptCopies; i++)
        {
            string target = KeptName(path, i);
            if (i < SafeFile.MaxCorruptCopies - 1 && PosixFiles.KindOf(target) != EntryKind.Missing) continue;
            try
            {
                SafeFile.WriteAtomic(target, bytes);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
        return null;
    }

    static void MoveAside(string path, string why)
    {
        string? copy = SafeFile.MoveAside(path);
        // one that has to stay where it is (a read-only folder, one this game may not write in) is said once, not
        // every time it is read again: the points label reads its file every frame
        if (copy == null && PosixFiles.KindOf(path) != EntryKind.Missing && !Note(GameRun.Current.stuckSaves, path)) return;
        GameLog.Warning(copy != null
            ? "Damaged save file " + path + " (" + why + ") moved aside to " + Path.GetFileName(copy)
            : "Damaged save file " + path + " (" + why + ") could not be moved aside" + (PosixFiles.KindOf(path) == EntryKind.Missing ? "; it was removed" : ""));
    }
}

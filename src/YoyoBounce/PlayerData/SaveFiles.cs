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
    /// <summary>The file is there but the system would not let us read it; it was left alone, with a warning.</summary>
    Unreadable,
}

/// <summary>
/// Reading and writing whole save files. Small files are read into a reused buffer, so loading the points
/// file every frame does not allocate. A file that exists but cannot be read as its record is treated as
/// missing: it is moved aside to "&lt;name&gt;.corrupt" (kept for a look later) and a warning names it.
/// </summary>
internal static class SaveFiles
{
    public delegate bool Decoder<T>(ReadOnlySpan<byte> data, out T value);

    const int SmallFile = 1024;

    [ThreadStatic] static byte[] small;
    [ThreadStatic] static NrbfWriter writer;
    [ThreadStatic] static string lastUnreadable;

    /// <summary>A writer whose buffer is reused from save to save.</summary>
    public static NrbfWriter Writer => writer ??= new NrbfWriter();

    public static SaveLoadResult Load<T>(string path, Decoder<T> decode, out T value)
    {
        value = default;
        byte[] buffer = small ??= new byte[SmallFile];
        ReadResult read = SafeFile.TryRead(path, buffer, out int length);
        ReadOnlySpan<byte> data = new(buffer, 0, length);
        if (read == ReadResult.TooLarge)
        {
            read = SafeFile.TryRead(path, SaveCodec.MaxFileBytes, out byte[] whole);
            data = whole;
        }
        switch (read)
        {
            case ReadResult.Missing:
                lastUnreadable = null;
                return SaveLoadResult.Missing;
            case ReadResult.Failed:
                if (lastUnreadable != path) GameLog.Warning("Could not read save file " + path);
                lastUnreadable = path;
                return SaveLoadResult.Unreadable;
            case ReadResult.TooLarge:
                MoveAside(path, "larger than " + SaveCodec.MaxFileBytes / 1024 + " KiB");
                return SaveLoadResult.Damaged;
        }
        lastUnreadable = null;
        if (decode(data, out value)) return SaveLoadResult.Loaded;
        value = default;
        MoveAside(path, data.Length == 0 ? "empty" : "not a readable save record");
        return SaveLoadResult.Damaged;
    }

    /// <summary>Writes the writer's bytes over the file atomically; a failure is a warning and leaves the old file.</summary>
    public static bool Save(string path, NrbfWriter bytes)
    {
        try
        {
            SafeFile.WriteAtomic(path, bytes.Written);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Warning("Could not write save file " + path + ": " + e.Message);
            return false;
        }
    }

    static void MoveAside(string path, string why)
    {
        SafeFile.MoveAside(path);
        GameLog.Warning("Damaged save file " + path + " (" + why + ") moved aside to " + Path.GetFileName(path) + SafeFile.CorruptSuffix);
    }
}

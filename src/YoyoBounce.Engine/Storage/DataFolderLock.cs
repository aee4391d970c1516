using Microsoft.Win32.SafeHandles;

namespace YoyoBounce.Engine.Storage;

/// <summary>
/// One game owns a data folder at a time: an exclusive OS lock (flock) on "yoyobounce.lock" in the folder,
/// held from before the first file is touched until the process ends. The lock goes with the process, so a
/// game that was killed never leaves the folder locked. A second game on the same folder is refused.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "yoyobounce.lock";

    public enum Outcome
    {
        /// <summary>This game now owns the folder.</summary>
        Acquired,
        /// <summary>Another running game owns the folder.</summary>
        Busy,
        /// <summary>The lock file cannot be made or opened (a read-only folder without one): run on unlocked.</summary>
        Unavailable,
    }

    static SafeFileHandle? held;
    static string? heldFolder;

    public static Outcome Acquire(string folder, out string? problem)
    {
        problem = null;
        string full = Path.GetFullPath(folder);
        if (held != null && heldFolder == full) return Outcome.Acquired;
        Release();
        try
        {
            SafeFileHandle? handle = PosixFiles.TryLock(Path.Combine(full, FileName));
            if (handle == null) return Outcome.Busy;
            held = handle;
            heldFolder = full;
            return Outcome.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    public static void Release()
    {
        held?.Dispose();
        held = null;
        heldFolder = null;
    }
}

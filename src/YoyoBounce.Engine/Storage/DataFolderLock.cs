using Microsoft.Win32.SafeHandles;

namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Diagnostics;

/// <summary>
/// One game owns a data folder at a time: an exclusive OS lock (flock) on "yoyobounce.lock" in the folder,
/// held from before the first file is touched until the process ends. The lock goes with the process, so a
/// game that was killed never leaves the folder locked. A second game on the same folder is refused.
/// <para>A game that cannot take the lock (the lock file is a folder, a link, a file it may not open) cannot
/// know that it is alone, so it writes nothing in the folder for the whole run. A game whose folder is moved
/// or deleted while it runs no longer owns what is at the path (its lock went with the old folder), so from
/// then on it writes nothing there either; it never makes the folder again. Every writer of the folder asks
/// <see cref="Refusal"/> first (<see cref="SafeFile"/> does for all of them).</para>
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
        /// <summary>The lock file cannot be made or opened: the game runs without writing in the folder.</summary>
        Unavailable,
    }

    static SafeFileHandle? held;
    static string? heldFolder;
    static PosixFiles.Identity? heldIdentity;
    static string? stoppedFolder, stoppedWhy;

    public static Outcome Acquire(string folder, out string? problem)
    {
        problem = null;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (held != null && heldFolder == full && stoppedFolder == null) return Outcome.Acquired;
        Release();
        try
        {
            SafeFileHandle? handle = PosixFiles.TryLock(Path.Combine(full, FileName));
            if (handle == null) return Outcome.Busy;
            held = handle;
            heldFolder = full;
            heldIdentity = PosixFiles.IdentityOf(handle);
            return Outcome.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            stoppedFolder = full;
            stoppedWhy = "the data folder's lock file cannot be taken (" + e.Message + "), so nothing is saved in " + full;
            return Outcome.Unavailable;
        }
    }

    /// <summary>Why nothing is written in the data folder any more in this run, or null while writing is allowed.</summary>
    public static string? Stopped => stoppedWhy;

    /// <summary>
    /// Why <paramref name="path"/> must not be written (made, replaced, renamed or deleted), or null when it may.
    /// Only paths in the folder this game locked (or failed to lock) are ever refused. The first time the folder is
    /// found gone from its path, the game says so once (a warning and the player's notice).
    /// </summary>
    public static string? Refusal(string path)
    {
        string? folder = stoppedFolder ?? heldFolder;
        if (folder == null || string.IsNullOrEmpty(path) || !IsIn(Path.GetFullPath(path), folder)) return null;
        if (stoppedWhy != null) return stoppedWhy;
        if (StillAtItsPath()) return null;
        stoppedFolder = folder;
        stoppedWhy = "the data folder " + folder + " was moved or deleted while the game ran, so nothing more is saved in this run";
        GameLog.Warning("Data folder: " + stoppedWhy);
        SaveProblems.Report(stoppedWhy);
        return stoppedWhy;
    }

    static bool IsIn(string full, string folder)
        => full == folder || (full.Length > folder.Length && full.StartsWith(folder, StringComparison.Ordinal)
                              && (full[folder.Length] == Path.DirectorySeparatorChar || full[folder.Length] == Path.AltDirectorySeparatorChar));

    /// <summary>The lock file held open is still the one at the folder's path (not moved away with its folder, not
    /// deleted, not replaced by another game's).</summary>
    static bool StillAtItsPath()
    {
        string lockPath = Path.Combine(heldFolder!, FileName);
        if (heldIdentity is not { } mine || PosixFiles.IdentityOf(held!) is not { } open) return File.Exists(lockPath);
        return open.links > 0 && PosixFiles.IdentityOf(lockPath) is { } there && there.device == mine.device && there.inode == mine.inode;
    }

    public static void Release()
    {
        held?.Dispose();
        held = null;
        heldFolder = null;
        heldIdentity = null;
        stoppedFolder = null;
        stoppedWhy = null;
    }
}

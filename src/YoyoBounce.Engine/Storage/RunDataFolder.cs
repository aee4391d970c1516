using Microsoft.Win32.SafeHandles;

namespace YoyoBounce.Engine.Storage;

using YoyoBounce.Engine.Core;

/// <summary>
/// One run's data folder (save files, prefs.json, analytics.jsonl and debug.log live here) and the lock the run
/// holds on it.
/// <para>One game owns a data folder at a time: an exclusive OS lock (flock) on "yoyobounce.lock" in the folder,
/// held from before the first file is touched until the run ends. The lock goes with the process, so a game
/// that was killed never leaves the folder locked. A second game (or a second run in the same process) on the
/// same folder is refused.</para>
/// <para>A game that cannot take the lock (the lock file is a folder, a link, a file it may not open) cannot
/// know that it is alone, so it writes nothing in the folder for the whole run. A game whose folder is moved
/// or deleted while it runs no longer owns what is at the path (its lock went with the old folder), so from
/// then on it writes nothing there either; it never makes the folder again. Every writer of the folder asks
/// <see cref="Refusal"/> first (<see cref="SafeFile"/> does for all of them).</para>
/// </summary>
public sealed class RunDataFolder
{
    public const string LockFileName = "yoyobounce.lock";

    readonly EngineInstance run;
    string? path;

    SafeFileHandle? held;
    string? heldFolder;
    PosixFiles.Identity? heldIdentity;
    string? stoppedFolder, stoppedWhy;

    internal RunDataFolder(EngineInstance run) => this.run = run;

    /// <summary>Full path of the folder, without a trailing separator. Save-file names begin with "/".</summary>
    public string Path
    {
        get => path ??= DataFolder.Default(System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app");
        set => path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(value));
    }

    /// <summary>Makes the folder when it is missing; never one this game has stopped writing in (it was moved or deleted).</summary>
    public void Ensure()
    {
        if (Refusal(Path) is { } why) throw new IOException(why);
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (when null, the program's default folder named <paramref name="appName"/>)
    /// the data folder, creating it when needed.
    /// Answers what is wrong when it cannot be one (a file or a device at that path, a path that cannot be
    /// made), or null when it is ready. Nothing is changed when it cannot be used.
    /// </summary>
    public string? Use(string? folder, string appName)
    {
        string given = folder ?? DataFolder.Default(appName);
        string full;
        try
        {
            full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(given));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return "\"" + given + "\" is not a usable folder path";
        }
        if (File.Exists(full) || (PosixFiles.KindOf(full) is EntryKind.Regular or EntryKind.Other && !Directory.Exists(full)))
            return "\"" + given + "\" is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot use \"" + given + "\" as the data folder: " + e.Message;
        }
        if (!Directory.Exists(full)) return "cannot use \"" + given + "\" as the data folder";
        path = full;
        return null;
    }

    public DataFolderLock.Outcome Acquire(string folder, out string? problem)
    {
        problem = null;
        string full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        if (held != null && heldFolder == full && stoppedFolder == null) return DataFolderLock.Outcome.Acquired;
        Release();
        try
        {
            SafeFileHandle? handle = PosixFiles.TryLock(System.IO.Path.Combine(full, LockFileName));
            if (handle == null) return DataFolderLock.Outcome.Busy;
            held = handle;
            heldFolder = full;
            heldIdentity = PosixFiles.IdentityOf(handle);
            return DataFolderLock.Outcome.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            stoppedFolder = full;
            stoppedWhy = "the data folder's lock file cannot be taken (" + e.Message + "), so nothing is saved in " + full;
            return DataFolderLock.Outcome.Unavailable;
        }
    }

    /// <summary>Why nothing is written in the data folder any more in this run, or null while writing is allowed.</summary>
    public string? Stopped => stoppedWhy;

    /// <summary>
    /// Why <paramref name="path"/> must not be written (made, replaced, renamed or deleted), or null when it may.
    /// Only paths in the folder this game locked (or failed to lock) are ever refused. The first time the folder is
    /// found gone from its path, the game says so once (a warning and the player's notice).
    /// </summary>
    public string? Refusal(string path)
    {
        string? folder = stoppedFolder ?? heldFolder;
        if (folder == null || string.IsNullOrEmpty(path) || !IsIn(System.IO.Path.GetFullPath(path), folder)) return null;
        if (stoppedWhy != null) return stoppedWhy;
        if (StillAtItsPath()) return null;
        stoppedFolder = folder;
        stoppedWhy = "the data folder " + folder + " was moved or deleted while the game ran, so nothing more is saved in this run";
        run.Log.Warning("Data folder: " + stoppedWhy);
        run.SaveProblems.Report(stoppedWhy);
        return stoppedWhy;
    }

    static bool IsIn(string full, string folder)
        => full == folder || (full.Length > folder.Length && full.StartsWith(folder, StringComparison.Ordinal)
                              && (full[folder.Length] == System.IO.Path.DirectorySeparatorChar || full[folder.Length] == System.IO.Path.AltDirectorySeparatorChar));

    /// <summary>The lock file held open is still the one at the folder's path (not moved away with its folder, not
    /// deleted, not replaced by another game's).</summary>
    bool StillAtItsPath()
    {
        string lockPath = System.IO.Path.Combine(heldFolder!, LockFileName);
        if (heldIdentity is not { } mine || PosixFiles.IdentityOf(held!) is not { } open) return File.Exists(lockPath);
        return open.Links > 0 && PosixFiles.IdentityOf(lockPath) is { } there && there.Device == mine.Device && there.Inode == mine.Inode;
    }

    /// <summary>Goes on in the folder <paramref name="before"/> had (the next run on its flow): its path, the lock it
    /// held, and whether writing there had stopped. <paramref name="before"/> is left holding nothing.</summary>
    internal void TakeOver(RunDataFolder before)
    {
        Release();
        path = before.path;
        (held, heldFolder, heldIdentity, stoppedFolder, stoppedWhy) = (before.held, before.heldFolder, before.heldIdentity, before.stoppedFolder, before.stoppedWhy);
        (before.held, before.heldFolder, before.heldIdentity, before.stoppedFolder, before.stoppedWhy) = (null, null, null, null, null);
    }

    public void Release()
    {
        held?.Dispose();
        held = null;
        heldFolder = null;
        heldIdentity = null;
        stoppedFolder = null;
        stoppedWhy = null;
    }
}

using System.Runtime;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Storage;

/// <summary>
/// Most of the code a start-up runs is compiled as it is first called, and most of that on the main thread once
/// the window is open: the first scene, the first step, the first drawing. The runtime can record which methods
/// those were and, at the next start, compile them on a spare core ahead of the main thread (its multicore JIT).
/// The record is one small file of the data folder, "startup.jitprofile", made from the start-up to the first frame
/// drawn. It only tells the runtime what to compile: the runtime passes over a record it cannot read or one made
/// by another build, so the game plays the same with it, without it and at its very first start. Native code has
/// nothing to compile, and there the runtime ignores it.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Far larger than any record of ours (about 32 KB): such a file is not read at start-up, it is made anew.</summary>
    public const long MaxBytes = 1 << 20;

    // process-wide: the runtime keeps one record per process
    static int started;

    /// <summary>
    /// Compiles what the last start-up recorded in <paramref name="folder"/> and records this one there, once per
    /// process. Only in a data folder this game may write in, and only where the record's place is empty or holds a
    /// plain file: the runtime itself reads and writes it, and would block on a FIFO or write through a link.
    /// </summary>
    public static bool Start(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (DataFolderLock.Stopped != null || DataFolderLock.Refusal(path) != null || !Usable(path)) return false;
        if (Interlocked.Exchange(ref started, 1) != 0) return false;
        try
        {
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception)
        {
            return false; // only the start-up's speed depends on the record: a runtime that refuses it never stops the game
        }
        WindowHost.FirstFrameDrawn += Stop;
        return true;
    }

    /// <summary>Whether the runtime may read and write the record at <paramref name="path"/>: nothing is there, or a
    /// plain file of at most <see cref="MaxBytes"/> (a larger one is deleted first, and made anew).</summary>
    internal static bool Usable(string path)
    {
        switch (PosixFiles.KindOf(path))
        {
            case EntryKind.Missing:
                return true;
            case EntryKind.Regular:
                if (LengthOf(path) <= MaxBytes) return true;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
                return PosixFiles.KindOf(path) == EntryKind.Missing;
            default:
                return false; // a link, a folder, a FIFO or a device
        }
    }

    static long LengthOf(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return long.MaxValue; }
    }

    /// <summary>The first frame is up: the record ends there, and is written off the main thread.</summary>
    static void Stop()
    {
        WindowHost.FirstFrameDrawn -= Stop;
        _ = Task.Run(() =>
        {
            try { ProfileOptimization.StartProfile(null); }
            catch (Exception) { /* the record is not written this time; the next start makes one */ }
        });
    }
}

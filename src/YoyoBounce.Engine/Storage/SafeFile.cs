using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace YoyoBounce.Engine.Storage;

/// <summary>What <see cref="SafeFile.TryRead(string, int, out byte[])"/> found.</summary>
public enum ReadResult
{
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>The whole file was read.</summary>
    Ok,
    /// <summary>The file is larger than the caller allows; nothing was read.</summary>
    TooLarge,
    /// <summary>The file is there but could not be read (permissions, an I/O error).</summary>
    Failed,
    /// <summary>Something other than a plain file is at the path (a folder, a link, a FIFO, a device); it was not opened.</summary>
    NotAFile,
}

/// <summary>
/// Crash-safe small files. A write goes to a temporary file beside the target, is flushed to the disk and
/// then renamed over the old file, so a crash or power cut at any moment leaves either the old or the new
/// contents, never a torn file. Reads never allocate more than the file's size allows.
/// </summary>
public static class SafeFile
{
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// For files the player names (a recording, a screenshot, the icon): throws an <see cref="IOException"/> when
    /// a folder, a FIFO, a device or a socket is at <paramref name="path"/>, which a written file must never replace.
    /// Nothing, a plain file or a link may be there (a link is replaced, never written through).
    /// </summary>
    public static void RefuseAllButPlainFile(string path)
    {
        if (PosixFiles.KindOf(path) is EntryKind.Directory or EntryKind.Other)
            throw new IOException("it is not a plain file"); // the callers' messages name the path
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> atomically. Creates the folder
    /// when needed. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the write
    /// fails; the old file is then untouched and no temporary file is left behind. Nothing is written in a data
    /// folder this game does not own (see <see cref="DataFolderLock.Refusal"/>): that is an IOException too.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        RefuseOutsideOwnFolder(full);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + TempSuffix;
        // The temporary file is always made new (O_EXCL: never through a link someone left there). Whatever
        // else sits at its name is removed first; a folder cannot be, so a name of our own is used beside it.
        SafeFileHandle? handle = null;
        try
        {
            EntryKind atTemp = PosixFiles.KindOf(temp);
            if (atTemp is EntryKind.Regular or EntryKind.Link or EntryKind.Other) TryDelete(temp);
            else if (atTemp == EntryKind.Directory) temp = UniqueTemp(full);
            try
            {
                handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException e) when (e is not DirectoryNotFoundException && PosixFiles.KindOf(temp) != EntryKind.Missing)
            {
                temp = UniqueTemp(full); // something appeared at the name meanwhile
                handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
        }
        catch
        {
            handle?.Dispose();
            throw;
        }
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, data, 0);
                RandomAccess.FlushToDisk(handle);
            }
            // rename replaces a link or a FIFO at the name itself, never what a link points at; a folder
            // there is set aside first so the save still lands
            if (PosixFiles.KindOf(full) == EntryKind.Directory && MoveAside(full) == null)
                throw new IOException("a folder is in the way of " + full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename itself lives in the folder: flush the folder too, so the new name survives a power cut.
        FlushFolder(folder);
    }

    static string UniqueTemp(string full) => full + TempSuffix + "." + Environment.ProcessId + "." + Random.Shared.Next(1 << 30);

    /// <summary>
    /// Opens a file of the folder for appending, creating it when missing. A link, a FIFO or a device at the
    /// name is removed and a new file made in its place, so the writes never go anywhere else; a folder
    /// there is an <see cref="IOException"/>.
    /// </summary>
    public static SafeFileHandle OpenAppend(string path)
    {
        RefuseOutsideOwnFolder(path);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        SafeFileHandle? handle = PosixFiles.OpenAppend(path, out EntryKind kind);
        if (handle != null) return handle;
        if (kind == EntryKind.Directory) throw new IOException("a folder is in the way of " + path);
        return CreateFresh(path);
    }

    /// <summary>
    /// Makes a new, empty file at <paramref name="path"/>: whatever is there (a file, a link, a FIFO) is
    /// removed first and the file is created exclusively, so a link planted at the name is never followed.
    /// A folder there is an <see cref="IOException"/>.
    /// </summary>
    public static SafeFileHandle CreateFresh(string path)
    {
        RefuseOutsideOwnFolder(path);
        EntryKind kind = PosixFiles.KindOf(path);
        if (kind == EntryKind.Directory) throw new IOException("a folder is in the way of " + path);
        if (kind != EntryKind.Missing) File.Delete(path);
        return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> bytes. The buffer is sized from the file's
    /// length, so a huge or hostile file costs nothing. <paramref name="data"/> is null unless the result is Ok.
    /// </summary>
    public static ReadResult TryRead(string path, int maxBytes, out byte[]? data)
    {
        data = null;
        ReadResult opened = Open(path, out SafeFileHandle handle);
        if (opened != ReadResult.Ok) return opened;
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes) return ReadResult.TooLarge;
                var buffer = new byte[length];
                int total = ReadUpTo(handle, buffer);
                if (total < buffer.Length) Array.Resize(ref buffer, total);
                else if (HasMore(handle, total)) return ReadResult.Failed; // growing under us: someone else's writer
                data = buffer;
                return ReadResult.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReadResult.Failed;
            }
        }
    }

    /// <summary>
    /// Reads a whole file into <paramref name="buffer"/> without allocating. A file longer than the buffer
    /// answers TooLarge (with <paramref name="length"/> 0).
    /// </summary>
    public static ReadResult TryRead(string path, Span<byte> buffer, out int length)
    {
        length = 0;
        ReadResult opened = Open(path, out SafeFileHandle handle);
        if (opened != ReadResult.Ok) return opened;
        using (handle)
        {
            try
            {
                int total = ReadUpTo(handle, buffer);
                if (total == buffer.Length && HasMore(handle, total)) return ReadResult.TooLarge;
                length = total;
                return ReadResult.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReadResult.Failed;
            }
        }
    }

    /// <summary>
    /// Reads the last <paramref name="maxBytes"/> bytes of a file (all of it when it is shorter), like
    /// <see cref="TryRead(string, int, out byte[])"/>: only a plain file is opened, and the buffer is sized from
    /// what is read, so a huge file costs only its tail.
    /// </summary>
    public static ReadResult TryReadTail(string path, int maxBytes, out byte[]? data)
    {
        data = null;
        ReadResult opened = Open(path, out SafeFileHandle handle);
        if (opened != ReadResult.Ok) return opened;
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                long from = Math.Max(0, length - maxBytes);
                var buffer = new byte[length - from];
                int total = ReadUpTo(handle, buffer, from);
                if (total < buffer.Length) Array.Resize(ref buffer, total);
                data = buffer;
                return ReadResult.Ok;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReadResult.Failed;
            }
        }
    }

    /// <summary>How many recovery copies one file keeps: "&lt;name&gt;.corrupt", then ".corrupt.1" to ".corrupt.9".</summary>
    public const int MaxCorruptCopies = 10;

    /// <summary>
    /// Moves a damaged file (or whatever else is in a file's place) out of the way to the first free name of
    /// "&lt;name&gt;.corrupt", "&lt;name&gt;.corrupt.1", ... so every earlier copy is kept; once all
    /// <see cref="MaxCorruptCopies"/> are taken, the last one is replaced. Answers the name it went to, or
    /// null when it could not be moved (it is then deleted when it is a file, so it stops being read).
    /// </summary>
    public static string? MoveAside(string path)
    {
        if (DataFolderLock.Refusal(path) != null) return null; // not this game's folder to tidy: left exactly as it is
        bool folder = PosixFiles.KindOf(path) == EntryKind.Directory;
        for (int i = 0; i < MaxCorruptCopies; i++)
        {
            string target = CorruptName(path, i);
            bool last = i == MaxCorruptCopies - 1;
            if (!last && PosixFiles.KindOf(target) != EntryKind.Missing) continue;
            try
            {
                if (folder) Directory.Move(path, target);
                else File.Move(path, target, overwrite: last);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (PosixFiles.KindOf(target) == EntryKind.Missing || last) break; // the move itself failed
            }
        }
        if (!folder) TryDelete(path);
        return null;
    }

    /// <summary>
    /// Removes the file at <paramref name="path"/> (nothing there is not a failure). Throws like
    /// <see cref="WriteAtomic"/>, also in a data folder this game does not own.
    /// </summary>
    public static void Delete(string path)
    {
        RefuseOutsideOwnFolder(path);
        File.Delete(path);
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> to <paramref name="to"/>, replacing what is there (a log turned
    /// over to its older copy). Throws like <see cref="WriteAtomic"/>.
    /// </summary>
    public static void Replace(string path, string to)
    {
        RefuseOutsideOwnFolder(path);
        RefuseOutsideOwnFolder(to);
        File.Move(path, to, overwrite: true);
    }

    static void RefuseOutsideOwnFolder(string path)
    {
        if (DataFolderLock.Refusal(path) is { } why) throw new IOException(why);
    }

    /// <summary>The name of the <paramref name="index"/>th recovery copy of <paramref name="path"/>.</summary>
    public static string CorruptName(string path, int index) => path + CorruptSuffix + (index == 0 ? "" : "." + index);

    static ReadResult Open(string path, out SafeFileHandle handle)
    {
        handle = null!; // set whenever the result is Ok
        if (string.IsNullOrEmpty(path)) return ReadResult.Missing;
        try
        {
            // only a plain file is opened: a link is not followed, and a FIFO or a device is never opened
            // (opening one can block for ever); the kind is checked again once the file is open
            var opened = PosixFiles.OpenRead(path, out EntryKind kind);
            if (opened != null) { handle = opened; return ReadResult.Ok; }
            return kind == EntryKind.Missing ? ReadResult.Missing : ReadResult.NotAFile;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing; // removed between the check and the open
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ReadResult.Failed;
        }
    }

    static int ReadUpTo(SafeFileHandle handle, Span<byte> buffer, long from = 0)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.Slice(total), from + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    static bool HasMore(SafeFileHandle handle, long offset)
    {
        Span<byte> probe = stackalloc byte[1];
        return RandomAccess.Read(handle, probe, offset) > 0;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void FlushFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int close(int fd);
}

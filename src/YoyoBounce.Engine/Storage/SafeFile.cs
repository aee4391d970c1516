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
    /// <summary>The file is there but could not be read (permissions, a folder in its place, an I/O error).</summary>
    Failed,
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
    /// Replaces the file at <paramref name="path"/> with <paramref name="data"/> atomically. Creates the folder
    /// when needed. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the write
    /// fails; the old file is then untouched and no temporary file is left behind.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + TempSuffix;
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, data, 0);
                RandomAccess.FlushToDisk(handle);
            }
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

    /// <summary>Moves a damaged file out of the way to "&lt;name&gt;.corrupt" (replacing an older one); deletes it if it cannot be moved.</summary>
    public static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + CorruptSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(path);
        }
    }

    static ReadResult Open(string path, out SafeFileHandle handle)
    {
        handle = null!; // set whenever the result is Ok
        if (string.IsNullOrEmpty(path)) return ReadResult.Missing;
        try
        {
            if (!File.Exists(path)) return Directory.Exists(path) ? ReadResult.Failed : ReadResult.Missing;
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadResult.Ok;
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

    static int ReadUpTo(SafeFileHandle handle, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.Slice(total), total);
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

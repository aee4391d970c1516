using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace YoyoBounce.Engine.Storage;

/// <summary>What sits at a path, looked at without following a symbolic link.</summary>
public enum EntryKind
{
    Missing,
    /// <summary>A plain file: the only kind the game reads or writes in place.</summary>
    Regular,
    Directory,
    /// <summary>A symbolic link, whatever it points at.</summary>
    Link,
    /// <summary>A FIFO, a device or a socket: opening one may block or reach outside the folder.</summary>
    Other,
}

/// <summary>
/// The few POSIX calls .NET does not offer: the type of a folder entry without following links (statx, whose
/// layout is the same on every Linux architecture), an open that never follows a link nor blocks on a FIFO,
/// and flock. Elsewhere (or on an old C library) the answers come from .NET alone, which cannot tell a FIFO
/// from a file.
/// </summary>
public static class PosixFiles
{
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, STATX_NLINK = 4, STATX_INO = 0x100;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int ELOOP = 40, EWOULDBLOCK = 11;
    const int LOCK_EX = 2, LOCK_NB = 4;

    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    // process-wide: whether this system's C library has the calls, learnt once from the first that is missing
    static bool native = OperatingSystem.IsLinux() && O_NOFOLLOW != 0;

    /// <summary>The native calls are there (Linux on a known architecture with a C library that has statx).</summary>
    public static bool Native => native;

    public static EntryKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return EntryKind.Missing;
        if (native)
        {
            Span<byte> buffer = stackalloc byte[256];
            try
            {
                if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) == 0)
                    return FromMode(BitConverter.ToUInt16(buffer.Slice(28, 2)));
                return EntryKind.Missing; // ENOENT, ENOTDIR, EACCES on the way: nothing there that can be used
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                native = false;
            }
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return EntryKind.Link;
            if (info.Exists) return EntryKind.Regular;
            return Directory.Exists(path) ? EntryKind.Directory : EntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return EntryKind.Missing;
        }
    }

    static EntryKind FromMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => EntryKind.Regular,
        S_IFDIR => EntryKind.Directory,
        S_IFLNK => EntryKind.Link,
        _ => EntryKind.Other,
    };

    /// <summary>
    /// Opens an existing plain file for reading without following a link and without blocking; anything that
    /// turns out not to be a plain file once open is closed again. Null with <paramref name="kind"/> saying why.
    /// Throws <see cref="UnauthorizedAccessException"/> when the system refuses.
    /// </summary>
    public static SafeFileHandle? OpenRead(string path, out EntryKind kind)
        => OpenExisting(path, O_RDONLY, out kind);

    /// <summary>Opens an existing plain file for appending, like <see cref="OpenRead"/>.</summary>
    public static SafeFileHandle? OpenAppend(string path, out EntryKind kind)
        => OpenExisting(path, O_WRONLY | O_APPEND, out kind);

    static SafeFileHandle? OpenExisting(string path, int access, out EntryKind kind)
    {
        kind = KindOf(path);
        if (kind != EntryKind.Regular) return null;
        if (!native)
            return File.OpenHandle(path, FileMode.Open, access == O_RDONLY ? FileAccess.Read : FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete);
        int fd = open(path, access | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) { kind = EntryKind.Link; return null; } // became a link since we looked
            if (errno == 2 /* ENOENT */) { kind = EntryKind.Missing; return null; }
            throw errno is 13 or 1 ? new UnauthorizedAccessException("permission denied: " + path) : new IOException("cannot open " + path + " (" + Reason(errno) + ")");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) != 0
            || (kind = FromMode(BitConverter.ToUInt16(buffer.Slice(28, 2)))) != EntryKind.Regular)
        {
            handle.Dispose();
            if (kind == EntryKind.Regular) kind = EntryKind.Other;
            return null;
        }
        return handle;
    }

    /// <summary>Which file an entry is: its device and inode (and how many names it has), looked at without following a link.</summary>
    public readonly record struct Identity(ulong Device, ulong Inode, uint Links);

    /// <summary>The identity of what is at <paramref name="path"/> (a link itself, not what it points at); null when
    /// nothing is there or the native calls are missing.</summary>
    public static Identity? IdentityOf(string path)
    {
        if (!native || string.IsNullOrEmpty(path)) return null;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_INO | STATX_NLINK, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return IdentityIn(buffer);
    }

    /// <summary>The identity of an open file; null when it cannot be asked.</summary>
    public static Identity? IdentityOf(SafeFileHandle handle)
    {
        if (!native || handle.IsInvalid || handle.IsClosed) return null;
        Span<byte> buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE | STATX_INO | STATX_NLINK, ref MemoryMarshal.GetReference(buffer)) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException) { return null; }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return IdentityIn(buffer);
    }

    // struct statx: stx_nlink at 16, stx_ino at 32, stx_dev_major and stx_dev_minor at 136 and 140
    static Identity IdentityIn(ReadOnlySpan<byte> statxBuffer)
        => new(((ulong)BitConverter.ToUInt32(statxBuffer.Slice(136, 4)) << 32) | BitConverter.ToUInt32(statxBuffer.Slice(140, 4)),
            BitConverter.ToUInt64(statxBuffer.Slice(32, 8)), BitConverter.ToUInt32(statxBuffer.Slice(16, 4)));

    /// <summary>
    /// Holds an exclusive lock on <paramref name="path"/> (created when missing, never through a link) for as long
    /// as the handle stays open. Null when another process holds it; throws when the file cannot be opened.
    /// </summary>
    public static SafeFileHandle? TryLock(string path)
    {
        if (!native)
        {
            try { return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path)) { return null; }
        }
        int fd = open(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC, 0x1A4 /* 0644 */);
        int errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno is 13 or 30 /* EACCES, EROFS */)
        {
            fd = open(path, O_RDONLY | O_NOFOLLOW | O_CLOEXEC, 0);
            // no lock file to read in a folder we may not write: why it could not be made is the answer
            if (fd < 0 && Marshal.GetLastPInvokeError() != 2 /* ENOENT */) errno = Marshal.GetLastPInvokeError();
        }
        if (fd < 0)
        {
            throw errno is 13 or 1 or 30 ? new UnauthorizedAccessException("cannot open " + path + " (" + Reason(errno) + ")") : new IOException("cannot open " + path + " (" + Reason(errno) + ")");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK) return null;
            throw new IOException("cannot lock " + path + " (" + Reason(errno) + ")");
        }
        return handle;
    }

    /// <summary>The system's own words for an error number ("Is a directory"), for messages a player reads.</summary>
    static string Reason(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, ref byte buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}

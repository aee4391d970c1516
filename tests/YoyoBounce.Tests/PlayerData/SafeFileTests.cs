/*
 * Exercises SafeFile against real files in a temporary folder that belongs to one test case. Most
 * tests put a file or folder in place, make one call, then check both the answer and what is left
 * on disk, since a stray temporary file or a lost copy would show only in the folder listing.
 * Writes are checked for full replacement, reads for their size limit, and MoveAside for the names
 * and number of copies it keeps.
 */
namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Storage;

/// <summary>Atomic replace, bounded reads and moving damaged files aside.</summary>
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files and Dispose
    /// runs after each one.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("yoyo-safefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string PathOf(string name) => Path.Combine(dir, name);

    [Fact]
    public void WriteAtomicCreatesAndReplacesWithoutLeavingATemporaryFile()
    {
        string path = PathOf("a.dat");
        SafeFile.WriteAtomic(path, new byte[] { 1, 2, 3, 4 });
        // The second content is shorter on purpose: writing over the first without cutting it
        // would leave four bytes, not one.
        SafeFile.WriteAtomic(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "a.dat" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAtomicCreatesTheFolder()
    {
        string path = Path.Combine(dir, "new", "deeper", "b.dat");
        SafeFile.WriteAtomic(path, new byte[] { 5 });
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAtomicReplacesAFileThatIsOpenForReading()
    {
        string path = PathOf("c.dat");
        SafeFile.WriteAtomic(path, new byte[] { 1, 1 });
        // The share flags let another handle write, rename or delete the file while this one is
        // open.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (OperatingSystem.IsWindows()) return; // Windows refuses to rename over an open file
        SafeFile.WriteAtomic(path, new byte[] { 2 });
        // Nothing was read before the replacement, so this 1 comes from the old file and not from
        // a buffer filled earlier; the new file would give 2.
        Assert.Equal(1, reader.ReadByte()); // the reader keeps the old contents whole
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFolderInTheWayIsSetAsideAndTheWriteLandsWithoutATemporaryFile()
    {
        string path = PathOf("folder.dat");
        Directory.CreateDirectory(path);
        File.WriteAllBytes(Path.Combine(path, "inside"), new byte[] { 7 });
        SafeFile.WriteAtomic(path, new byte[] { 1 });
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(path));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(path + ".corrupt", "inside")));
        // GetFiles lists files and not folders, so the folder set aside does not appear here, but
        // a leftover temporary file would.
        Assert.Equal(new[] { "folder.dat" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void TryReadAnswersEachCase()
    {
        string path = PathOf("r.dat");
        Assert.Equal(ReadResult.Missing, SafeFile.TryRead(path, 10, out byte[] none));
        Assert.Null(none);

        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // The limit is inclusive: three bytes pass with a limit of 3 and fail with 2, where data
        // must also go back to null although it held an array.
        Assert.Equal(ReadResult.Ok, SafeFile.TryRead(path, 3, out byte[] data));
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        Assert.Equal(ReadResult.TooLarge, SafeFile.TryRead(path, 2, out data));
        Assert.Null(data);

        File.WriteAllBytes(path, Array.Empty<byte>());
        // An empty file is a successful read with an empty array, distinct from Missing, which
        // gives null.
        Assert.Equal(ReadResult.Ok, SafeFile.TryRead(path, 2, out data));
        Assert.Empty(data);

        Directory.CreateDirectory(PathOf("d"));
        Assert.Equal(ReadResult.NotAFile, SafeFile.TryRead(PathOf("d"), 10, out data));
        Assert.Equal(ReadResult.Missing, SafeFile.TryRead("", 10, out data));
    }

    [Fact]
    public void TryReadOfAHugeFileAllocatesNothingLikeItsSize()
    {
        string path = PathOf("huge.dat");
        using (var fs = File.Create(path)) fs.SetLength(1L << 30); // sparse: 1 GiB that takes no disk
        // The counter covers this thread alone, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(ReadResult.TooLarge, SafeFile.TryRead(path, 64 * 1024, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Theory]
    [InlineData(0, ReadResult.Ok)]
    [InlineData(7, ReadResult.Ok)]
    [InlineData(8, ReadResult.Ok)]
    [InlineData(9, ReadResult.TooLarge)]
    public void TryReadIntoABufferFitsExactlyOrSaysTooLarge(int size, ReadResult expected)
    {
        string path = PathOf("s.dat");
        // The bytes count up from 1, so a shifted or partial copy would not match.
        byte[] content = Enumerable.Range(1, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, content);
        Span<byte> buffer = stackalloc byte[8];
        Assert.Equal(expected, SafeFile.TryRead(path, buffer, out int length));
        if (expected == ReadResult.Ok) Assert.Equal(content, buffer[..length].ToArray());
        else Assert.Equal(0, length);
    }

    [Fact]
    public void MoveAsideKeepsEveryEarlierCopyUpToTheBound()
    {
        string path = PathOf("m.dat");
        var expected = new List<string>();
        // With N copies allowed, i runs from 0 to N + 1. Slots 0 to N - 2 are filled once, while
        // the last slot takes N - 1, N and N + 1 in turn.
        for (int i = 0; i < SafeFile.MaxCorruptCopies + 2; i++)
        {
            File.WriteAllBytes(path, new byte[] { (byte)i });
            string went = SafeFile.MoveAside(path);
            int slot = Math.Min(i, SafeFile.MaxCorruptCopies - 1);
            Assert.Equal(path + (slot == 0 ? ".corrupt" : ".corrupt." + slot), went);
            Assert.False(File.Exists(path));
        }
        // the first copies (the ones most likely to hold real progress) are all there; the last slot holds the newest
        for (int i = 0; i < SafeFile.MaxCorruptCopies - 1; i++)
            Assert.Equal(new byte[] { (byte)i }, File.ReadAllBytes(SafeFile.CorruptName(path, i)));
        // This compiles only while MaxCorruptCopies is a constant and the sum fits in a byte.
        Assert.Equal(new byte[] { SafeFile.MaxCorruptCopies + 1 }, File.ReadAllBytes(SafeFile.CorruptName(path, SafeFile.MaxCorruptCopies - 1)));
        Assert.Equal(SafeFile.MaxCorruptCopies, Directory.GetFiles(dir).Length);
    }
}

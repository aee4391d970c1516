/*
 * Feeds damaged save files to DataHandler's load methods and checks that the game carries on as if
 * the file were missing. The cases start from valid records made by NrbfBuilder and spoil them by
 * cutting, overwriting or splicing bytes at fixed offsets. The theory writes one case to disk,
 * runs the matching load through Load, then compares fields, files, log and allocated memory. The
 * yo-yo list differs from the other files: its load builds and saves the defaults at once, so a
 * good file stands at the path again afterwards.
 */
using System.Buffers.Binary;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Tests.Catalogue;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.PlayerData;

/// <summary>
/// A save file that exists but is not a readable record loads as missing: the field keeps its value, the
/// file is moved aside to "&lt;name&gt;.corrupt" and a warning names it.
/// </summary>
public class DamagedSaveTests
{
    /// <summary>
    /// The offsets in the cases, such as 98 for the length byte of the class name, hold for these
    /// exact class and member names; a longer name would shift what follows it.
    /// </summary>
    static byte[] Points => NrbfBuilder.IntRecord("DataHandler+PointData", "points", 1234);
    /// <summary>
    /// The string record at 139 takes 13 bytes: one for its type, four for its id, one for the
    /// length (at 144) and seven for the letters. The null-name case swaps exactly those 13 for one
    /// null record, so a name of another length needs other numbers.
    /// </summary>
    static byte[] Current => NrbfBuilder.CurrentRecord("Shinobi");
    /// <summary>
    /// Two entries in an array of four slots. A size of 5 therefore points past the array, and a
    /// size of 3 counts an empty slot as an entry.
    /// </summary>
    static byte[] Yoyos => NrbfBuilder.YoyoFile(new[] { ("Default", true, 0), ("Jam", false, 2) }, 4, 2);

    /// <summary>
    /// Overwrites bytes in place on a copy, so the file keeps its length and later offsets stay
    /// true.
    /// </summary>
    static byte[] With(byte[] file, int offset, params byte[] replacement)
    {
        byte[] copy = (byte[])file.Clone();
        replacement.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Replaces a run of bytes with one of any length, so later offsets may shift: putting five
    /// bytes in place of one makes the file four bytes longer.
    /// </summary>
    static byte[] Splice(byte[] file, int offset, int removed, byte[] inserted)
        => file[..offset].Concat(inserted).Concat(file[(offset + removed)..]).ToArray();

    /// <summary>
    /// Four bytes, lowest first, as the format stores its 32-bit numbers: 5 becomes 05 00 00 00.
    /// </summary>
    static byte[] Int(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }

    /// <summary>
    /// A string length holds seven bits per byte, lowest first, with the high bit meaning that more
    /// follow. Four bytes of 0x80 add nothing and the last gives 8 shifted left by 28, which is
    /// 2^31, one more than an int can hold.
    /// </summary>
    static readonly byte[] Length2Pow31 = { 0x80, 0x80, 0x80, 0x80, 0x08 };

    // The yo-yo list above: array record at 448 with its length at 458; the null run of two spare slots at 488.
    public static TheoryData<string, string, byte[]> Cases => new()
    {
        { "/pts.dat", "empty", Array.Empty<byte>() },
        { "/pts.dat", "cut inside the header", Points[..9] },
        { "/pts.dat", "cut after the header", Points[..17] },
        { "/pts.dat", "cut inside the library name", Points[..60] },
        { "/pts.dat", "cut inside the class name", Points[..105] },
        { "/pts.dat", "cut inside the value", Points[..139] },
        { "/pts.dat", "no message end", Points[..141] },
        { "/pts.dat", "not a save file at all", "points=1234\n"u8.ToArray() },
        { "/pts.dat", "another record class", NrbfBuilder.IntRecord("DataHandler+HighScoreData", "highscore", 5) },
        { "/pts.dat", "the member missing", NrbfBuilder.IntRecord("DataHandler+PointData", "pointz", 5) },
        { "/pts.dat", "the member as a float", NrbfBuilder.FloatRecord("DataHandler+PointData", "points", 5f) },
        { "/pts.dat", "class name length 2^31", Splice(Points, 98, 1, Length2Pow31) },
        { "/pts.dat", "larger than 64 KiB", Points.Concat(new byte[64 * 1024]).ToArray() },
        { "/highscore.dat", "cut in half", NrbfBuilder.IntRecord("DataHandler+HighScoreData", "highscore", 5)[..75] },
        { "/version.dat", "another record class", NrbfBuilder.IntRecord("DataHandler+PointData", "points", 5) },
        { "/crt.dat", "empty", Array.Empty<byte>() },
        { "/crt.dat", "string length 2^31", Splice(Current, 144, 1, Length2Pow31) },
        { "/crt.dat", "string longer than the file", With(Current, 144, 0x7F) },
        { "/crt.dat", "cut inside the name", Current[..148] },
        { "/crt.dat", "a null name", Splice(Current, 139, 13, new byte[] { 10 }) },
        { "/yoyos.dat", "empty", Array.Empty<byte>() },
        { "/yoyos.dat", "cut inside the list record", Yoyos[..300] },
        { "/yoyos.dat", "cut inside the array", Yoyos[..480] },
        { "/yoyos.dat", "cut inside an entry", Yoyos[..(Yoyos.Length - 20)] },
        { "/yoyos.dat", "array length 10^9", With(Yoyos, 458, Int(1_000_000_000)) },
        { "/yoyos.dat", "array length 10^9 made of nulls", Splice(With(Yoyos, 458, Int(1_000_000_000)), 488, 2, new byte[] { 14 }.Concat(Int(1_000_000_000 - 2)).ToArray()) },
        { "/yoyos.dat", "size larger than the array", With(Yoyos, 440, Int(5)) },
        { "/yoyos.dat", "negative size", With(Yoyos, 440, Int(-1)) },
        { "/yoyos.dat", "an empty slot inside the size", With(Yoyos, 440, Int(3)) },
        { "/yoyos.dat", "another record class", NrbfBuilder.IntRecord("DataHandler+PointData", "points", 5) },
        { "/yoyos.dat", "larger than 64 KiB", new byte[70_000] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedFileLoadsAsMissingAndIsMovedAside(string file, string what, byte[] content)
    {
        using var folder = new SaveFolder();
        string path = folder.File(file);
        File.WriteAllBytes(path, content);
        var data = folder.NewHandler();
        // Values unlike the defaults, so a failed load that reset or half-filled a field would be
        // noticed.
        data.points = 11;
        data.highscore = 22;
        data.version = 3.5f;
        data.current = "Honey";

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Load(data, file);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Equal(11, data.points);
        Assert.Equal(22, data.highscore);
        Assert.Equal(3.5f, data.version);
        Assert.Equal("Honey", data.current);
        Assert.True(File.Exists(path + ".corrupt"), what);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
        Assert.Contains(folder.Log, line => line.Contains(path) && line.Contains(".corrupt"));
        // Guards against trusting a length in the file: an array of 10^9 references would take
        // gigabytes before the first entry was read.
        Assert.True(allocated < 2 * 1024 * 1024, $"{what}: {allocated} bytes allocated");

        if (file == "/yoyos.dat")
        {
            // Loads as missing: the defaults are built and saved afresh.
            Assert.Equal(TableFacts.Count, data.yoyoList.Count);
            // Skips the warning about the damaged file, which comes first; the rest is the log of
            // an ordinary first start.
            Assert.Equal(new[] { "Save File Doesn't exist!", "YOYOS SAVED" }, folder.Log.Skip(1));
            Assert.Equal(TableFacts.FirstStartFile, File.ReadAllBytes(path));
        }
        else
        {
            Assert.False(File.Exists(path), what);
            Assert.Single(folder.Log);
        }

        // The next load finds nothing and says nothing more.
        GameLog.ClearMemory();
        // The yo-yo list is left out because its file has just been written afresh, so a second
        // load would succeed and log that.
        if (file != "/yoyos.dat")
        {
            Load(data, file);
            Assert.Empty(folder.Log);
        }
    }

    static void Load(DataHandler data, string file)
    {
        switch (file)
        {
            case "/pts.dat": data.pointLoad(); break;
            case "/highscore.dat": data.HighScoreLoad(); break;
            case "/version.dat": data.VersionLoad(); break;
            case "/crt.dat": data.currentLoad(); break;
            case "/yoyos.dat": data.LoadYoyos(); break;
            // A case with an unknown file name fails here instead of passing without having loaded
            // anything.
            default: throw new ArgumentException(file);
        }
    }

    [Fact]
    public void ASecondDamagedListKeepsTheFirstCopyAndTheLogSaysWhereEachWent()
    {
        using var folder = new SaveFolder();
        string path = folder.File("/yoyos.dat");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        folder.NewHandler().LoadYoyos();
        // The first load left a good file at this path; damaging it again makes the second load
        // find the .corrupt name taken.
        File.WriteAllBytes(path, new byte[] { 4, 5 });
        // Makes the second load's warning the first line of the log, where the checks below expect
        // it.
        GameLog.ClearMemory();
        folder.NewHandler().LoadYoyos();

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path + ".corrupt"));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path + ".corrupt.1"));
        Assert.StartsWith("Damaged save file " + path, folder.Log[0]);
        Assert.EndsWith("moved aside to yoyos.dat.corrupt.1", folder.Log[0]);
        Assert.Equal(new[] { "Save File Doesn't exist!", "YOYOS SAVED" }, folder.Log.Skip(1));
    }
}

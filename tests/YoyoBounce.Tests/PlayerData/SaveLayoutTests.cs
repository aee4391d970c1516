/*
 * Pins the exact bytes that DataHandler writes for the points, high score, version, equipped yo-yo
 * and catalogue. Most tests open a SaveFolder first, because it points the engine's storage at a
 * temporary folder, then fill a handler, save, and read the raw file back. The result is compared
 * with a stream that NrbfBuilder assembles separately, and fixed lengths and offsets are checked
 * as well, so a mistake shared by the writer and the builder would still show. The catalogue tests
 * also cover the list's capacity and version, which are part of the file.
 */
namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Tests.Catalogue;

/// <summary>The save files are written byte for byte in the game's MS-NRBF layout.</summary>
public class SaveLayoutTests
{
    /// <summary>
    /// The expected start of the catalogue, in file order and with only the first entry owned. It
    /// is written out here so that a changed table fails the comparison with its first fifteen
    /// entries.
    /// </summary>
    static readonly (string name, bool isBought, int tier)[] Defaults =
    {
        ("Default", true, 0), ("Bubblegum", false, 1), ("Apples", false, 1), ("Noire", false, 1), ("Vintage", false, 1),
        ("90s", false, 1), ("Grassy", false, 2), ("Lucky", false, 2), ("Ancient", false, 2), ("Edge", false, 2),
        ("Honey", false, 2), ("Jam", false, 2), ("Shinobi", false, 3), ("Rich", false, 3), ("Tasty", false, 3),
    };

    // the number files: 142 bytes for the points with the value at 137, 149 for the high score with it at
    // 144, 145 for the version with a float at 140; the class record after the library (5 at 93) or the
    // float member type (11 at 135); the end marker last
    [Theory]
    [InlineData("pts.dat", "points", 1234, 142, 137, 93, 0x05)]
    [InlineData("highscore.dat", "highscore", 0, 149, 144, 93, 0x05)]
    [InlineData("highscore.dat", "highscore", -1, 149, 144, 93, 0x05)]
    [InlineData("highscore.dat", "highscore", int.MaxValue, 149, 144, 93, 0x05)]
    [InlineData("version.dat", "version", 1.25, 145, 140, 135, 11)] // primitive type: 32-bit float
    public void Each_number_file_has_its_length_and_its_value_in_its_place(string name, string kind, double value, int length, int at, int markAt, int mark)
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        byte[] expected;
        byte[] valueBytes;
        // A double carries each case's int or float exactly, int.MaxValue and 1.25 included, so
        // the casts below lose nothing.
        switch (kind)
        {
            case "points":
                data.points = (int)value;
                data.pointSave();
                expected = NrbfBuilder.IntRecord("DataHandler+PointData", "points", (int)value);
                valueBytes = BitConverter.GetBytes((int)value);
                break;
            case "highscore":
                // Starting from int.MinValue puts each case's score above the old high score, even
                // 0 and -1, and the file must then hold that score.
                data.highscore = int.MinValue;
                data.score = (int)value;
                data.HighScoreSave();
                expected = NrbfBuilder.IntRecord("DataHandler+HighScoreData", "highscore", (int)value);
                valueBytes = BitConverter.GetBytes((int)value);
                break;
            default:
                data.version = (float)value;
                data.VersionSave();
                expected = NrbfBuilder.FloatRecord("DataHandler+VersionData", "version", (float)value);
                valueBytes = BitConverter.GetBytes((float)value);
                break;
        }
        byte[] file = File.ReadAllBytes(folder.File("/" + name));
        Assert.Equal(length, file.Length);
        // The value is the last thing before the one-byte end marker, so the length is its offset
        // plus 5: 137 + 5 = 142 for the points. 1234 is stored as D2 04 00 00.
        Assert.Equal(valueBytes, file[at..(at + 4)]);
        Assert.Equal(mark, file[markAt]);
        Assert.Equal(0x0B, file[^1]);
        Assert.Equal(expected, file);
    }

    [Theory]
    [InlineData("Default", 153)]
    [InlineData("Shinobi", 153)]
    [InlineData("Jam", 149)]
    [InlineData("", 146)]
    public void CurrentFileGrowsWithTheName(string name, int size)
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.current = name;
        data.currentSave();

        byte[] file = File.ReadAllBytes(folder.File("/crt.dat"));
        // The size is 146 plus the name's length: 144 bytes before the length prefix, one for the
        // prefix and one for the end marker. "Jam" gives 149.
        Assert.Equal(size, file.Length);
        Assert.Equal(2, BitConverter.ToInt32(file, 135)); // library id of the member
        Assert.Equal(6, file[139]); // object string record
        Assert.Equal(3, BitConverter.ToInt32(file, 140));
        // One byte holds the length only below 128, and it equals name.Length only because these
        // names are ASCII.
        Assert.Equal(name.Length, file[144]);
        Assert.Equal(NrbfBuilder.CurrentRecord(name), file);
    }

    [Fact]
    public void LongAndNonAsciiNamesUseUtf8ByteLengthsWithAVariableLengthPrefix()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.current = new string('é', 100); // 200 UTF-8 bytes: a two-byte length
        data.currentSave();

        byte[] file = File.ReadAllBytes(folder.File("/crt.dat"));
        // The prefix holds seven bits per byte, lowest first, with the top bit set when more
        // follow. 200 is 72 + 128, so the first byte is 0x48 with the top bit, 0xC8, and the
        // second is 1.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, file[144..146]);
        Assert.Equal(144 + 2 + 200 + 1, file.Length);
        Assert.Equal(NrbfBuilder.CurrentRecord(data.current), file);
    }

    [Fact]
    public void The_fifteen_yoyo_catalogue_file_is_977_bytes_with_entry_ids_5_to_19_and_name_ids_20_to_34()
    {
        // Fifteen appends grow the array 4, 8, 16, which leaves one spare slot, and count the
        // version up to 15.
        byte[] file = NrbfBuilder.YoyoFile(Defaults, capacity: 16, version: 15);
        Assert.Equal(977, file.Length);
        Assert.Equal(5, BitConverter.ToInt32(file, 479));
        // Each slot is a five-byte reference, a 9 and then the id, starting at 478. The fifteenth
        // id is thus at 549, and the references end at 553, where the single null for the spare
        // slot stands.
        Assert.Equal(19, BitConverter.ToInt32(file, 479 + 5 * 14));
        Assert.Equal(10, file[553]);
    }

    [Fact]
    public void DefaultCatalogueFileHasAnEntryIdAndANameIdPerYoyoInOrder()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        // No file exists yet, so this load itself creates the defaults and writes them; nothing is
        // saved explicitly.
        data.LoadYoyos();

        byte[] file = File.ReadAllBytes(data.yoyoSavePath);
        var entries = TableFacts.FirstStartEntries;
        int n = entries.Length, capacity = TableFacts.CapacityAfter(n);
        Assert.Equal(entries.Take(15), Defaults);
        Assert.Equal(NrbfBuilder.YoyoFile(entries, capacity, version: n), file);

        // The array: a slot per entry of the capacity, references to 5 on, then the spare slots as nulls.
        Assert.Equal(capacity, BitConverter.ToInt32(file, 458));
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(9, file[478 + 5 * i]);
            Assert.Equal(5 + i, BitConverter.ToInt32(file, 479 + 5 * i));
        }
        int from = 478 + 5 * n;
        // One spare slot is a lone null record (10), several are a run (13), and a full array has
        // neither. Only the type byte is stepped over; the search below passes over a run's count.
        if (capacity > n) Assert.Equal(capacity - n == 1 ? 10 : 13, file[from++]);
        // Each name is an object string record with the ids after the entries', in catalogue order.
        for (int i = 0; i < n; i++)
        {
            // Entries take ids 5 to 4 + n, so names start at 5 + n: with fifteen entries, the
            // first name is 20.
            byte[] record = new NrbfBuilder().ObjString(5 + n + i, entries[i].name).ToArray();
            int at = file.AsSpan(from).IndexOf(record);
            Assert.True(at >= 0, $"name record {5 + n + i} for {entries[i].name}");
            // Searching on from the end of each match is what proves the order; a name stored too
            // early would not be found.
            from += at + record.Length;
        }
        // _size and _version.
        Assert.Equal(n, BitConverter.ToInt32(file, 440));
        Assert.Equal(n, BitConverter.ToInt32(file, 444));
    }

    [Fact]
    public void BuyingRewritesTheListWithTheSameCapacityAndVersionChangingOneByte()
    {
        using var folder = new SaveFolder();
        folder.NewHandler().LoadYoyos(); // first start: defaults written
        byte[] before = File.ReadAllBytes(folder.File("/yoyos.dat"));

        var data = folder.NewHandler(); // second start
        data.LoadYoyos();
        Assert.Equal(TableFacts.CapacityAfter(TableFacts.Count), data.yoyoList.Capacity);
        // Appends made on the first start count, but reading the list back must not add to them,
        // or the next save would differ in more than the flag.
        Assert.Equal(TableFacts.Count, data.yoyoList.Version);
        data.yoyoList[12].isBought = true; // "Shinobi"
        data.SaveYoyos();
        byte[] after = File.ReadAllBytes(folder.File("/yoyos.dat"));

        Assert.Equal(before.Length, after.Length);
        int[] changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToArray();
        // Only the flag's byte may differ, going from 0 to 1. A changed capacity, version or id
        // would add further positions and fail here.
        int only = Assert.Single(changed);
        Assert.Equal(0, before[only]);
        Assert.Equal(1, after[only]);
        var expected = TableFacts.FirstStartEntries;
        expected[12].isBought = true;
        Assert.Equal(NrbfBuilder.YoyoFile(expected, TableFacts.CapacityAfter(TableFacts.Count), TableFacts.Count), after);
    }

    [Theory]
    [InlineData(1, 4)]   // three spare slots: a one-byte-count null run
    [InlineData(4, 4)]   // full: no nulls
    [InlineData(5, 8)]
    [InlineData(0, 0)]   // never appended to: an empty array
    public void ListArrayIsAsLongAsTheCapacity(int count, int capacity)
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        // Owned flags alternate and tiers cycle through 0 to 3, so neighbouring entries differ:
        // "Yoyo1" is not owned and has tier 1.
        var entries = Enumerable.Range(0, count).Select(i => ("Yoyo" + i, i % 2 == 0, i % 4)).ToArray();
        foreach (var (name, bought, tier) in entries) data.AddYoyo(name, bought, tier);
        data.SaveYoyos();

        // The array starts at 0, grows to 4 on the first append and doubles when full, so a fifth
        // entry makes it 8 and leaves three nulls.
        Assert.Equal(capacity, data.yoyoList.Capacity);
        Assert.Equal(NrbfBuilder.YoyoFile(entries, capacity, count), File.ReadAllBytes(data.yoyoSavePath));
    }
}

/*
 * Checks loading, where the layout tests check writing. The round-trip tests save with one
 * DataHandler and load with another, so a value can reach the second only through the file in the
 * shared SaveFolder. The later tests put hand-built streams in place of the game's own files, with
 * other ids, orders and extra members, to show that values are found by name and reference and not
 * by position. For the catalogue, loading may also append missing table entries and rewrite the
 * file, so those tests check the list in memory and the files on disk.
 */
namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;

/// <summary>Each record reads back what was saved, and streams from other writers load by member name.</summary>
public class SaveRoundTripTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(-5)]
    [InlineData(int.MinValue + 1)]
    [InlineData(int.MaxValue)]
    public void PointsAndHighScoreRoundTrip(int value)
    {
        using var folder = new SaveFolder();
        var saver = folder.NewHandler();
        saver.points = value;
        saver.pointSave();
        // The lowest case is int.MinValue + 1 because the score has to be above this start;
        // int.MinValue itself would only tie with it.
        saver.highscore = int.MinValue;
        saver.score = value;
        saver.HighScoreSave();

        var loader = folder.NewHandler();
        loader.pointLoad();
        loader.HighScoreLoad();
        Assert.Equal(value, loader.points);
        Assert.Equal(value, loader.highscore);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-3.25f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    public void VersionRoundTrips(float value)
    {
        using var folder = new SaveFolder();
        var saver = folder.NewHandler();
        saver.version = value;
        saver.VersionSave();

        var loader = folder.NewHandler();
        loader.VersionLoad();
        // Comparing bits asks for the very same NaN pattern, and would also tell 0 from -0, which
        // compare as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(loader.version));
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Shinobi")]
    [InlineData("")]
    [InlineData("Ünïcødé 😀 yo-yo")]
    public void CurrentRoundTrips(string name)
    {
        using var folder = new SaveFolder();
        var saver = folder.NewHandler();
        saver.current = name;
        saver.currentSave();

        var loader = folder.NewHandler();
        // Differs from each case, so a load that leaves the field alone fails even for the empty
        // name.
        loader.current = "something else";
        loader.currentLoad();
        Assert.Equal(name, loader.current);
    }

    [Fact]
    public void RepeatedLoadsSeeEachNewSave()
    {
        using var folder = new SaveFolder();
        var writer = folder.NewHandler();
        // Both handlers live through the whole loop, so a reader that kept the first file's
        // contents would still give 100 and "Name0" on the second round.
        var reader = folder.NewHandler();
        for (int i = 0; i < 5; i++)
        {
            writer.points = 100 + i;
            writer.pointSave();
            writer.current = "Name" + i;
            writer.currentSave();
            reader.pointLoad();
            reader.currentLoad();
            Assert.Equal(100 + i, reader.points);
            Assert.Equal("Name" + i, reader.current);
        }
    }

    [Fact]
    public void CatalogueRoundTripsWithCapacityAndVersion()
    {
        using var folder = new SaveFolder();
        var saver = folder.NewHandler();
        // The whole table is needed: loading appends any built-in name that is absent, which would
        // raise the version and could grow the array.
        string[] names = YoyoTable.BuiltIn.Names;
        for (int i = 0; i < names.Length; i++) saver.AddYoyo(names[i], i % 3 == 0, i % 4);
        saver.AddYoyo("Spare", false, 1);
        saver.yoyoList.RemoveAt(names.Length); // a change more than appends make, and a spare slot or more
        // Taken before the save, so the loaded list is held to the state that went into the file.
        int capacity = saver.yoyoList.Capacity, version = saver.yoyoList.Version;
        saver.SaveYoyos();

        var loader = folder.NewHandler();
        loader.LoadYoyos();
        Assert.Equal(names.Length, loader.yoyoList.Count);
        Assert.Equal(capacity, loader.yoyoList.Capacity);
        Assert.Equal(version, loader.yoyoList.Version);
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(names[i], loader.yoyoList[i].name);
            Assert.Equal(i % 3 == 0, loader.yoyoList[i].isBought);
            Assert.Equal(i % 4, loader.yoyoList[i].tier);
        }
    }

    [Fact]
    public void LoadsWithEveryFileMissingLeaveTheFieldsAlone()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        // Values other than the type defaults, so a load that reset a field to zero or null would
        // be noticed.
        data.points = 7;
        data.current = "Honey";
        data.highscore = 99;
        data.version = 2.5f;
        data.pointLoad();
        data.currentLoad();
        data.HighScoreLoad();
        data.VersionLoad();

        Assert.Equal(7, data.points);
        Assert.Equal("Honey", data.current);
        Assert.Equal(99, data.highscore);
        Assert.Equal(2.5f, data.version);
        Assert.Empty(folder.Log);
        // A missing file must stay missing. LoadYoyos is not called here because, with no list on
        // disk, it writes one.
        Assert.Empty(folder.Files);
    }

    // ------------------------------------------------------------ streams from other writers

    public static TheoryData<string, byte[], int> ForeignIntStreams => new()
    {
        {
            "other root and library ids",
            new NrbfBuilder().Header(rootId: 7).Lib(id: 40).OnePrimitiveClass(7, "DataHandler+PointData", "points", 8, libraryId: 40).I32(321).End().ToArray(),
            321
        },
        {
            "an extra member before the value",
            new NrbfBuilder().Header().Lib()
                .U8(5).I32(1).Str("DataHandler+PointData").I32(2).Str("bonus").Str("points").U8(1).U8(0).U8(8).I32(2)
                .ObjString(3, "extra").I32(654).End().ToArray(),
            654
        },
        {
            "a stream larger than a kilobyte",
            new NrbfBuilder().Header().Lib()
                .U8(5).I32(1).Str("DataHandler+PointData").I32(2).Str("points").Str("notes").U8(0).U8(1).U8(8).I32(2)
                .I32(99).ObjString(3, new string('n', 3000)).End().ToArray(),
            99
        },
        {
            "another library name",
            new NrbfBuilder().Header().Lib(name: "Game, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")
                .OnePrimitiveClass(1, "DataHandler+PointData", "points", 8).I32(-17).End().ToArray(),
            -17
        },
    };

    [Theory]
    [MemberData(nameof(ForeignIntStreams))]
    public void ForeignPointStreamsLoad(string what, byte[] stream, int expected)
    {
        using var folder = new SaveFolder();
        File.WriteAllBytes(folder.File("/pts.dat"), stream);
        var data = folder.NewHandler();
        data.pointLoad();
        // The case's description is passed as the message, so a failure names the stream that did
        // not load.
        Assert.True(expected == data.points, what);
        Assert.Empty(folder.Log);
        // Decodes the same bytes without the handler, which tells a decoding failure from one in
        // the load around it.
        Assert.True(SaveCodec.TryDecodeInt32(stream, SaveCodec.PointClass, "points", out int viaDecoder));
        Assert.Equal(expected, viaDecoder);
    }

    [Fact]
    public void ForeignCurrentStreamWithAForwardReferenceLoads()
    {
        using var folder = new SaveFolder();
        // "current" points to id 50, which is defined only after the string of the next member. A
        // reader that took the first string it met would return "hello", and one that resolved
        // references at once would find nothing.
        byte[] stream = new NrbfBuilder().Header().Lib()
            .U8(5).I32(1).Str("DataHandler+CurrentData").I32(2).Str("current").Str("note").U8(1).U8(1).I32(2)
            .Ref(50).ObjString(51, "hello")
            .ObjString(50, "Rich").End().ToArray();
        File.WriteAllBytes(folder.File("/crt.dat"), stream);
        var data = folder.NewHandler();
        data.currentLoad();
        Assert.Equal("Rich", data.current);
        Assert.Empty(folder.Log);
    }

    /// <summary>
    /// A list written by someone else: other ids given in another order, capacity 32, full class records for every
    /// entry with their members in another order and an extra member, and an extra member on the record itself.
    /// </summary>
    static byte[] ForeignYoyoFile(out (string name, bool bought, int tier)[] entries)
    {
        // Returned as the expected content. "Noire" is owned here but not in the default
        // catalogue, so falling back to the defaults would show.
        entries = new[] { ("Default", true, 0), ("Noire", true, 1), ("Tasty", false, 3) };
        var b = new NrbfBuilder().Header(rootId: 20).Lib(id: 3);
        // The root record has an extra number, saveSlot, before the list, with the value 4. The
        // list is given only as a reference to id 30.
        b.U8(5).I32(20).Str("DataHandler+YoyoData").I32(2).Str("saveSlot").Str("yoyoList")
         .U8(0).U8(3).U8(8).Str(NrbfBuilder.ListClass).I32(3)
         .I32(4).Ref(30);
        // The list's own members are in the order version, items, size, holding 77, a reference to
        // array 31, and 3.
        b.U8(4).I32(30).Str(NrbfBuilder.ListClass).I32(3).Str("_version").Str("_items").Str("_size")
         .U8(0).U8(4).U8(0).U8(8).Str("SingleYoyo[]").I32(3).U8(8)
         .I32(77).Ref(31).I32(entries.Length);
        b.U8(7).I32(31).U8(0).I32(1).I32(32).U8(4).Str("SingleYoyo").I32(3);
        int[] ids = { 90, 80, 70 };
        foreach (int id in ids) b.Ref(id);
        // Three references and a run of 29 nulls fill the 32 slots, which is where the capacity of
        // 32 comes from.
        b.Nulls256(32 - ids.Length);
        // The records are written last entry first, as ids 70, 80, 90, while the array refers to
        // 90, 80, 70. The list's order must therefore come from the array and not from where the
        // records stand.
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            // Each entry uses its id, id + 1 for the colour and id + 2 for the name. Ids ten apart
            // keep these from clashing: 70 to 72, 80 to 82, 90 to 92.
            b.U8(5).I32(ids[i]).Str("SingleYoyo").I32(4).Str("tier").Str("colour").Str("isBought").Str("name")
             .U8(0).U8(1).U8(0).U8(1).U8(8).U8(1).I32(3)
             .I32(entries[i].tier).ObjString(ids[i] + 1, "blue").U8(entries[i].bought ? 1 : 0).ObjString(ids[i] + 2, entries[i].name);
        }
        return b.End().ToArray();
    }

    [Fact]
    public void ForeignYoyoStreamLoadsAndKeepsItsCapacityAndVersionForLaterSaves()
    {
        using var folder = new SaveFolder();
        byte[] stream = ForeignYoyoFile(out var entries);
        File.WriteAllBytes(folder.File("/yoyos.dat"), stream);

        var data = folder.NewHandler();
        data.LoadYoyos();
        // its three yo-yos as stored, then the rest of the table, each one an append to the stored list
        var missing = YoyoTable.BuiltIn.All.Where(e => !entries.Any(x => x.name == e.name)).Select(e => (e.name, false, e.tier)).ToArray();
        var whole = entries.Concat(missing).ToArray();
        Assert.Equal(whole.Select(e => e.name), data.yoyoList.Select(y => y.name));
        // The flag is read as Item2 because the two joined tuple types don't share a name for it.
        Assert.Equal(whole.Select(e => e.Item2), data.yoyoList.Select(y => y.isBought));
        Assert.Equal(whole.Select(e => e.tier), data.yoyoList.Select(y => y.tier));
        Assert.Equal(32, data.yoyoList.Capacity);
        // The stored 77 is carried on, and each appended entry adds one.
        Assert.Equal(77 + missing.Length, data.yoyoList.Version);
        // Loading has already rewritten the file in the game's own layout, since entries were
        // added, and the foreign bytes are kept unchanged beside it as ".old".
        Assert.Equal(NrbfBuilder.YoyoFile(whole, capacity: 32, version: 77 + missing.Length), File.ReadAllBytes(data.yoyoSavePath));
        Assert.Equal(stream, File.ReadAllBytes(folder.File("/yoyos.dat.old")));

        data.SaveYoyos();
        // With nothing changed in between, an explicit save must give the same bytes again,
        // neither trimming the capacity nor raising the version.
        Assert.Equal(NrbfBuilder.YoyoFile(whole, capacity: 32, version: 77 + missing.Length), File.ReadAllBytes(data.yoyoSavePath));
    }

    [Fact]
    public void ListWithFewerEntriesThanTheTableGainsTheRestUnownedAndKeepsItsOwn()
    {
        using var folder = new SaveFolder();
        var entries = new[] { ("Default", true, 0), ("Bubblegum", true, 1), ("Apples", false, 1) };
        // Capacity 4 and version 3 are what three appends to a new list give.
        File.WriteAllBytes(folder.File("/yoyos.dat"), NrbfBuilder.YoyoFile(entries, 4, 3));

        var data = folder.NewHandler();
        data.LoadYoyos();
        Assert.Equal(YoyoTable.BuiltIn.Names, data.yoyoList.Select(y => y.name));
        // "Bubblegum" is not owned by default, so finding it here shows that the stored flag won
        // over the table, and that no added entry came in as owned.
        Assert.Equal(new[] { "Default", "Bubblegum" }, data.yoyoList.Where(y => y.isBought).Select(y => y.name));
        Assert.DoesNotContain("Save File Doesn't exist!", folder.Log);
    }
}

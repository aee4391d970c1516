namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.PlayerData;

/// <summary>
/// A saved yo-yo list meets the game's table on loading: what the table has and the list lacks is added, what it
/// does not know goes, a repeat keeps its first entry, a tier the store cannot price takes the table's; a list that
/// changed is saved again with its old bytes kept beside it, and one that needs nothing is never touched.
/// </summary>
public class YoyoListReconcileTests
{
    static readonly (string name, bool isBought, int tier)[] Whole = YoyoTable.BuiltIn.All.Select(e => (e.name, e.name == "Default", e.tier)).ToArray();

    /// <summary>The whole table in order, with the given owned flags and tiers in place of the first-start ones.</summary>
    static (string name, bool isBought, int tier)[] WholeWith(params (string name, bool isBought, int tier)[] changed) =>
        Whole.Select(e => changed.Any(c => c.name == e.name) ? changed.First(c => c.name == e.name) : e).ToArray();

    public static TheoryData<string, byte[], (string name, bool isBought, int tier)[]> Stale => new()
    {
        { "a name listed twice", NrbfBuilder.YoyoFile(WholeWith(("Jam", false, 2)).Append(("Jam", false, 2)).ToArray(), 16, 16), WholeWith() },
        // a player whose list has a yo-yo twice keeps it if either entry was bought
        { "a name listed twice in another case, the repeat owned", NrbfBuilder.YoyoFile(Whole.Append(("JAM", true, 1)).ToArray(), 16, 16), WholeWith(("Jam", true, 2)) },
        { "tier -1", NrbfBuilder.YoyoFile(WholeWith(("Rich", true, -1)), 16, 15), WholeWith(("Rich", true, 3)) },
        { "tier 99", NrbfBuilder.YoyoFile(WholeWith(("Rich", false, 99)), 16, 15), WholeWith() },
        { "tier 4", NrbfBuilder.YoyoFile(WholeWith(("Default", true, 4)), 16, 15), WholeWith() },
        { "a name the game does not know, owned", NrbfBuilder.YoyoFile(Whole.Prepend(("Marmalade", true, 2)).ToArray(), 16, 16), WholeWith() },
        { "two yo-yos missing", NrbfBuilder.YoyoFile(Whole.Where(e => e.name is not ("Noire" or "Tasty")).ToArray(), 16, 13),
            Whole.Where(e => e.name is not ("Noire" or "Tasty")).Concat(new[] { ("Noire", false, 1), ("Tasty", false, 3) }).ToArray() },
        { "only the owned ones", NrbfBuilder.YoyoFile(new[] { ("Default", true, 0), ("Honey", true, 2) }, 4, 2),
            new[] { ("Default", true, 0), ("Honey", true, 2) }.Concat(Whole.Where(e => e.name is not ("Default" or "Honey")).Select(e => (e.name, false, e.tier))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Stale))]
    public void A_stale_list_is_brought_up_to_date_saved_again_and_its_old_bytes_kept(string what, byte[] stored, (string name, bool isBought, int tier)[] expected)
    {
        using var folder = new SaveFolder();
        string path = folder.File("/yoyos.dat");
        File.WriteAllBytes(path, stored);

        var data = folder.NewHandler();
        data.LoadYoyos();
        Assert.Equal(expected.Select(e => e.name), data.yoyoList.Select(y => y.name));
        Assert.Equal(expected.Select(e => e.isBought), data.yoyoList.Select(y => y.isBought));
        Assert.Equal(expected.Select(e => e.tier), data.yoyoList.Select(y => y.tier));

        // one warning naming the copy; the old bytes are there unchanged, and nothing is set aside as damaged
        Assert.Equal("YOYOS LOADED", folder.Log[0]);
        string warning = Assert.Single(folder.Log, l => l.Contains("brought up to date"));
        Assert.Contains("yoyos.dat.old", warning);
        Assert.Equal("YOYOS SAVED", folder.Log[^1]);
        Assert.Equal(stored, File.ReadAllBytes(path + ".old"));
        Assert.Equal(new[] { "yoyos.dat", "yoyos.dat.old" }, folder.Files);

        // the file written is the list as loaded, in the same format: the next start finds nothing to change
        byte[] written = File.ReadAllBytes(path);
        Assert.Equal(SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = data.yoyoList }), written);
        GameLog.ClearMemory();
        var again = folder.NewHandler();
        again.LoadYoyos();
        Assert.Equal(new[] { "YOYOS LOADED" }, folder.Log);
        Assert.Equal(written, File.ReadAllBytes(path));
    }

    public static TheoryData<string, byte[]> UpToDate => new()
    {
        { "first start's list", NrbfBuilder.YoyoFile(Whole, 16, 15) },
        { "after some buys, larger array, another change count", NrbfBuilder.YoyoFile(WholeWith(("Jam", true, 2), ("Rich", true, 3)), 32, 41) },
        { "a name in other letters, a tier the table does not give", NrbfBuilder.YoyoFile(WholeWith(("Honey", true, 1)).Select(e => e.name == "Noire" ? ("NOIRE", true, e.tier) : e).ToArray(), 16, 15) },
    };

    [Theory]
    [MemberData(nameof(UpToDate))]
    public void A_list_that_needs_no_change_is_used_as_it_is_and_its_file_stays_byte_for_byte(string what, byte[] stored)
    {
        using var folder = new SaveFolder();
        string path = folder.File("/yoyos.dat");
        File.WriteAllBytes(path, stored);
        var data = folder.NewHandler();
        data.LoadYoyos();
        Assert.Equal(new[] { "YOYOS LOADED" }, folder.Log);
        Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.Equal(new[] { "yoyos.dat" }, folder.Files);
        Assert.Equal(YoyoTable.BuiltIn.Count, data.yoyoList.Count);
    }

    [Fact]
    public void Every_stale_list_keeps_its_own_numbered_copy()
    {
        using var folder = new SaveFolder();
        string path = folder.File("/yoyos.dat");
        var first = NrbfBuilder.YoyoFile(new[] { ("Default", true, 0) }, 4, 1);
        var second = NrbfBuilder.YoyoFile(new[] { ("Default", true, 0), ("Lucky", true, 2) }, 4, 2);
        File.WriteAllBytes(path, first);
        folder.NewHandler().LoadYoyos();
        File.WriteAllBytes(path, second);
        folder.NewHandler().LoadYoyos();
        Assert.Equal(first, File.ReadAllBytes(path + ".old"));
        Assert.Equal(second, File.ReadAllBytes(path + ".old.1"));
        Assert.Contains(folder.Log, l => l.Contains("brought up to date") && l.EndsWith("yoyos.dat.old.1"));
    }
}

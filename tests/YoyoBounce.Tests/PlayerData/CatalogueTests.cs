/*
 * Checks, through real files, how DataHandler builds, saves and reloads its yo-yo list and when it
 * writes a high score. Apart from the AddYoyo test, which stays in memory, the tests open a
 * SaveFolder and take handlers from it. A second handler on the same folder plays the next start
 * of the game, so whatever it knows after loading must have come from disk. Log lines are compared
 * exactly and in order, so a new message on these paths breaks the tests.
 */
namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Catalogue;
using YoyoBounce.Tests.Catalogue;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.PlayerData;

/// <summary>The catalogue on first and later starts, and the high-score rule.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Spelled out by hand rather than taken from YoyoTable, so that renaming or reordering one of
    /// the first fifteen rows fails here even though the table still agrees with itself.
    /// </summary>
    static readonly string[] Names =
    {
        "Default", "Bubblegum", "Apples", "Noire", "Vintage", "90s", "Grassy", "Lucky", "Ancient", "Edge",
        "Honey", "Jam", "Shinobi", "Rich", "Tasty",
    };

    [Fact]
    public void FirstStartBuildsSavesAndLogsTheDefaults()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.LoadYoyos();

        Assert.Equal(new[] { "Save File Doesn't exist!", "YOYOS SAVED" }, folder.Log);
        Assert.Equal(YoyoTable.BuiltIn.Names, data.yoyoList.Select(y => y.name));
        Assert.Equal(YoyoTable.BuiltIn.All.Select(e => e.tier), data.yoyoList.Select(y => y.tier));
        Assert.Equal(Names, data.yoyoList.Take(15).Select(y => y.name));
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 3, 3, 3 }, data.yoyoList.Take(15).Select(y => y.tier));
        Assert.Equal(new[] { "Default" }, data.yoyoList.Where(y => y.isBought).Select(y => y.name));
        Assert.True(File.Exists(data.yoyoSavePath));
    }

    [Fact]
    public void SecondStartLoadsTheOwnedFlagsOfTheLastSave()
    {
        using var folder = new SaveFolder();
        var first = folder.NewHandler();
        first.LoadYoyos();
        // Owned flags are set by position, so 3 and 14 must keep matching the places of these
        // names in the list.
        first.yoyoList[3].isBought = true;  // "Noire"
        first.SaveYoyos();
        first.yoyoList[14].isBought = true; // "Tasty"
        first.SaveYoyos();
        // Drops the first handler's messages, so the log checked below holds just what the second
        // start wrote.
        GameLog.ClearMemory();

        var second = folder.NewHandler();
        second.LoadYoyos();
        Assert.Equal(new[] { "YOYOS LOADED" }, folder.Log);
        Assert.Equal(new[] { "Default", "Noire", "Tasty" }, second.yoyoList.Where(y => y.isBought).Select(y => y.name));
        Assert.Equal(YoyoTable.BuiltIn.Names, second.yoyoList.Select(y => y.name));
    }

    [Fact]
    public void LoadedListReplacesTheOldListObject()
    {
        using var folder = new SaveFolder();
        folder.NewHandler().LoadYoyos();
        var data = folder.NewHandler();
        var old = data.yoyoList;
        // The stray entry would show up in the count if loading merged the file into the existing
        // list.
        old.Add(new SingleYoyo { name = "Stray" });
        data.LoadYoyos();
        Assert.NotSame(old, data.yoyoList);
        Assert.Equal(TableFacts.Count, data.yoyoList.Count);
    }

    [Fact]
    public void DefaultsAreAppendedToTheExistingList()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        var list = data.yoyoList;
        // No file exists yet, so the load falls back to the defaults and adds them behind this
        // entry, in the same list object.
        data.AddYoyo("Early", false, 2);
        data.LoadYoyos();
        Assert.Same(list, data.yoyoList);
        Assert.Equal(TableFacts.Count + 1, data.yoyoList.Count);
        Assert.Equal("Early", data.yoyoList[0].name);
        // The change count rises by one per added entry: one for "Early", then one for each
        // default.
        Assert.Equal(TableFacts.Count + 1, data.yoyoList.Version);
    }

    [Fact]
    public void AddYoyoTakesTheTierFromTheThirdArgumentAndAllowsDuplicates()
    {
        var data = new DataHandler();
        data.AddYoyo("Jam", true, 2);
        data.AddYoyo("Jam", false, 3);
        Assert.Equal(2, data.yoyoList.Count);
        // Comparing tuples checks tier and owned flag together; the second "Jam" must neither
        // replace nor alter the first.
        Assert.Equal((2, true), (data.yoyoList[0].tier, data.yoyoList[0].isBought));
        Assert.Equal((3, false), (data.yoyoList[1].tier, data.yoyoList[1].isBought));
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(10, 11, true)]
    [InlineData(10, 3, false)]
    [InlineData(0, 0, false)]   // a round of 0 on a first start never creates the file
    [InlineData(0, 1, true)]
    public void HighScoreIsSavedOnlyWhenBeaten(int highscore, int score, bool saved)
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.highscore = highscore;
        data.score = score;
        data.HighScoreSave();

        Assert.Equal(saved, data.hsLabel);
        Assert.Equal(saved ? score : highscore, data.highscore);
        Assert.Equal(saved, File.Exists(folder.File("/highscore.dat")));
        if (saved)
        {
            // A fresh handler starts without the score in memory, so the value it reports was read
            // from the file.
            var reader = folder.NewHandler();
            reader.HighScoreLoad();
            Assert.Equal(score, reader.highscore);
        }
    }

    [Fact]
    public void EqualScoreAfterALoadLeavesTheFileAsItWas()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.score = 40;
        data.HighScoreSave();
        string path = folder.File("/highscore.dat");
        // A time long past makes a rewrite visible, since writing the file again would move its
        // stamp to the present.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);

        var next = folder.NewHandler();
        next.HighScoreLoad();
        // Ties with the 40 just loaded; a tie does not count as beating the record.
        next.score = 40;
        next.HighScoreSave();
        Assert.False(next.hsLabel);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void SavesLeaveNoTemporaryFilesBehind()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        // In an empty folder this load also saves, which accounts for yoyos.dat in the list below.
        data.LoadYoyos();
        data.points = 3;
        data.pointSave();
        data.current = "Jam";
        data.currentSave();
        data.score = 4;
        data.HighScoreSave();
        data.VersionSave();
        Assert.Equal(new[] { "crt.dat", "highscore.dat", "pts.dat", "version.dat", "yoyos.dat" }, folder.Files);
    }
}

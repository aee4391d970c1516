/*
 * Runs the game's save, preference, log, analytics, house-ad and window-size code, and its
 * start-up, against folders prepared to go wrong, then checks what is left on disk. Plant puts a
 * folder, FIFO or link at a name, the real writers run directly or through WriteAsTheGame, and
 * PosixFiles.KindOf and byte comparisons judge the result. Calls that could block go through
 * WithoutHanging. Prefs, GameLog, DataFolder and DataFolderLock are static state, so tests set up
 * a SaveFolder or TestGame first and close or release what they opened.
 */
using System.Diagnostics;
using YoyoBounce.Tests.Catalogue;
using YoyoBounce.PlayerData;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.HouseAds;
using YoyoBounce.Round;

/// <summary>
/// A data folder someone else has been at: links, FIFOs and folders where the game's files belong, a folder at
/// a temporary name, a second game, a path that is no folder, a window size from another screen. Nothing may
/// hang, nothing may be written outside the folder, and saving goes on.
/// </summary>
public class HostileFolderTests
{
    /// <summary>
    /// Only a prefix: tests append a new GUID and put the file in the temp directory, so cases
    /// running side by side never share a link target.
    /// </summary>
    const string Outside = "outside-the-folder";
    static readonly byte[] OutsideBytes = "not the game's"u8.ToArray();

    /// <summary>Puts something that is not a plain file at <paramref name="path"/>.</summary>
    static void Plant(string path, string kind, string outsideFile)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // With a file inside, the folder cannot be removed by a plain, non-recursive
                // delete, so the case covers more than an empty folder would.
                File.WriteAllBytes(Path.Combine(path, "inside"), OutsideBytes);
                break;
            case "fifo":
                // Needs the mkfifo command on the machine. The wait matters: the check on the next
                // line would otherwise race with the process that creates the entry.
                using (var p = Process.Start("mkfifo", new[] { path })!) p.WaitForExit();
                Assert.True(PosixFiles.KindOf(path) == EntryKind.Other, "mkfifo made no FIFO");
                break;
            case "link out":
                // The target exists with known bytes before the link is made, so a write that
                // follows the link shows up as changed content, which callers compare with
                // OutsideBytes.
                File.WriteAllBytes(outsideFile, OutsideBytes);
                File.CreateSymbolicLink(path, outsideFile);
                break;
            case "link to a device":
                // Reading this device never reaches an end, so a load that followed the link and
                // read to the end would never finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Runs one load or save, failing (instead of hanging the suite) if it blocks.</summary>
    static void WithoutHanging(Action action, string what)
    {
        // Wait returns false after 20 seconds, which fails the test while the stuck pool thread is
        // left behind. If the action throws instead, a failed assertion included, Wait rethrows it
        // wrapped in an AggregateException, so assertions inside the action still count.
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), what + ": blocked");
    }

    /// <summary>
    /// These strings must match the case labels in Plant, which throws ArgumentException for any
    /// other kind.
    /// </summary>
    static readonly string[] Planted = { "folder", "fifo", "link out", "link to a device" };

    /// <summary>
    /// Crosses every file with every kind, 5 files by 4 kinds, giving 20 cases. A file added here
    /// also needs a branch in both switches of the test below, or nothing is loaded, saved or read
    /// back for it.
    /// </summary>
    public static TheoryData<string, string> NotAFileCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in new[] { "/pts.dat", "/crt.dat", "/highscore.dat", "/yoyos.dat", "/prefs.json" })
            foreach (string kind in Planted) cases.Add(file, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NotAFileCases))]
    public void SomethingOtherThanAFileWhereASaveBelongsIsSetAsideAndSavingGoesOn(string file, string kind)
    {
        using var folder = new SaveFolder();
        string path = folder.File(file), outside = Path.Combine(Path.GetTempPath(), Outside + Guid.NewGuid().ToString("N"));
        try
        {
            Plant(path, kind, outside);
            var data = folder.NewHandler();
            // Values that can be told apart from the ones set before reading back. The score of 9
            // beats the high score of 3, so the high-score case must later read 9, which shows
            // that the save took the new score.
            data.points = 7; data.highscore = 3; data.score = 9; data.current = "Honey";

            // The load comes before the save because both have to cope with the planted entry:
            // opening a FIFO to read blocks until a writer appears. LoadYoyos has no separate save
            // here, since with no usable list it writes the first-start file itself.
            WithoutHanging(() =>
            {
                switch (file)
                {
                    case "/pts.dat": data.pointLoad(); data.pointSave(); break;
                    case "/crt.dat": data.currentLoad(); data.currentSave(); break;
                    case "/highscore.dat": data.HighScoreLoad(); data.HighScoreSave(); break;
                    case "/yoyos.dat": data.LoadYoyos(); break;
                    case "/prefs.json": Prefs.Open(folder.Path); Prefs.SetInt("HasPlayed", 69); Prefs.Save(); break;
                }
            }, file + " as a " + kind);

            Assert.Equal(EntryKind.Regular, PosixFiles.KindOf(path));
            // Compared with Missing rather than Regular, because what was moved aside is still a
            // folder, FIFO or link.
            Assert.NotEqual(EntryKind.Missing, PosixFiles.KindOf(path + ".corrupt")); // set aside, not destroyed
            Assert.Contains(folder.Log, l => l.Contains(path) && l.Contains("not a plain file") && l.Contains(Path.GetFileName(path) + ".corrupt"));
            if (kind == "link out") Assert.Equal(OutsideBytes, File.ReadAllBytes(outside));
            // Fields are reset to a different value before loading, so a load that quietly does
            // nothing fails: points go 7, then 0, and must come back as 7. The yo-yo list is
            // compared byte for byte with the first-start file.
            switch (file)
            {
                case "/pts.dat": data.points = 0; data.pointLoad(); Assert.Equal(7, data.points); break;
                case "/crt.dat": data.current = ""; data.currentLoad(); Assert.Equal("Honey", data.current); break;
                case "/highscore.dat": data.highscore = 0; data.HighScoreLoad(); Assert.Equal(9, data.highscore); break;
                case "/yoyos.dat": Assert.Equal(TableFacts.FirstStartFile, File.ReadAllBytes(path)); break;
                case "/prefs.json": Prefs.Open(folder.Path); Assert.Equal(69, Prefs.GetInt("HasPlayed")); break;
            }
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Writes one of the folder's files as the game does: "preferences", "debug log", "analytics",
    /// "house-ad identifier" (with every consent given) or "window size".
    /// </summary>
    static void WriteAsTheGame(string writer, string dir)
    {
        // Only the first three writers use the dir argument. The house-ad and window-size writers
        // are given no path, so a caller must already have made dir the game's data folder, as the
        // tests here do by creating a TestGame.
        switch (writer)
        {
            case "preferences":
                Prefs.Open(dir);
                Prefs.SetInt("HasPlayed", 69);
                Prefs.Save();
                break;
            case "debug log":
                GameLog.Open(dir);
                GameLog.Log("a line of this run");
                GameLog.Close();
                break;
            case "analytics":
                new AnalyticsFile { Folder = dir }.CustomEvent("Game Over", new Dictionary<string, object> { ["Score"] = 5 });
                break;
            case "house-ad identifier":
                var net = HouseAdNetwork.Install("ready", new HouseAdSettings { AppKey = "test-key", FillRate = 1 });
                // All three consent answers are given before Initialise, and the Personalised
                // check confirms they took effect; otherwise a case could pass without the
                // identifier ever being written.
                net.SetUserConsent(true);
                net.SetUnderAgeOfConsent(false);
                net.SetDoNotSell(false);
                net.Initialise();
                Assert.True(net.Personalised);
                break;
            case "window size":
                // A size that fits the 1920 by 1080 monitor passed with it, because Remember
                // ignores one that could not be shown and would then write nothing.
                WindowSize.Remember(600, 900, 1920, 1080);
                break;
            default:
                throw new ArgumentException("no writer " + writer, nameof(writer));
        }
    }

    /// <summary>Each writer of the folder, and the name it writes through.</summary>
    public static TheoryData<string, string> LinkCases() => new()
    {
        { "pts.dat.tmp", "points" },
        { "pts.dat", "points" },
        { "yoyos.dat.tmp", "yo-yo list" },
        { "prefs.json.tmp", "preferences" },
        { "prefs.json", "preferences" },
        { "debug.log", "debug log" },
        { "analytics.jsonl", "analytics" },
        { "house-ads.json", "house-ad identifier" },
        { "house-ads.json.tmp", "house-ad identifier" },
        { "window.json", "window size" },
        { "window.json.tmp", "window size" },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void NoWriteFollowsALinkPlantedInTheFolder(string name, string writer)
    {
        string outside = Path.Combine(Path.GetTempPath(), Outside + Guid.NewGuid().ToString("N"));
        using var g = new TestGame();
        try
        {
            string link = Path.Combine(g.Dir, name);
            Plant(link, "link out", outside);
            // A link at a temporary name stands in the way of the final file, so the checks look
            // at the name without its last four characters: pts.dat.tmp leads to pts.dat. A link
            // at the final name is itself the place to check.
            string written = name.EndsWith(".tmp", StringComparison.Ordinal) ? link[..^4] : link;
            switch (writer)
            {
                case "points":
                    new DataHandler { points = 1234 }.pointSave();
                    break;
                case "yo-yo list":
                    // No list exists at this path yet, so loading makes the handler write the
                    // first-start list, and that write meets the planted link.
                    var data = new DataHandler { yoyoSavePath = written };
                    data.LoadYoyos();
                    break;
                default:
                    WriteAsTheGame(writer, g.Dir); // the preferences set a link at prefs.json itself aside as they open
                    break;
            }

            Assert.Equal(OutsideBytes, File.ReadAllBytes(outside));
            Assert.Equal(EntryKind.Regular, PosixFiles.KindOf(written));
            // A regular file alone would not prove a save: this rules out the outside file's
            // content having been copied or moved into the folder.
            Assert.NotEqual(OutsideBytes, File.ReadAllBytes(written));
            if (written != link) Assert.Equal(EntryKind.Missing, PosixFiles.KindOf(link)); // the planted link is gone, not followed
        }
        finally
        {
            // The debug-log writer closes the log itself; this covers a case that throws between
            // its Open and Close, which would leave the static log open for the next test.
            GameLog.Close();
            File.Delete(outside);
        }
    }

    [Fact]
    public void AFolderAtTheTemporaryNameDoesNotStopSaving()
    {
        using var folder = new SaveFolder();
        string path = folder.File("/pts.dat");
        Directory.CreateDirectory(path + ".tmp");
        var data = folder.NewHandler();
        // Several saves in a row, since getting past the blocked name once does not show that the
        // next save can. Points are zeroed between save and load, so 10, 20 and 30 can only come
        // back from the file.
        foreach (int points in new[] { 10, 20, 30 })
        {
            data.points = points;
            data.pointSave();
            data.points = 0;
            data.pointLoad();
            Assert.Equal(points, data.points);
        }
        Assert.Empty(folder.Log);
        Assert.Equal(new[] { "pts.dat" }, folder.Files); // no temporary file of ours left beside it
    }

    /// <summary>
    /// The End scene adds the score to the balance and must stop at 2147483647. Adding 12 to
    /// 2147483640 would pass it by 5 and wrap to a negative number, adding 7 lands on it exactly,
    /// and 100 plus 23 shows that ordinary sums are untouched.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 5, 2147483647)]
    [InlineData(2147483640, 12, 2147483647)]
    [InlineData(2147483640, 7, 2147483647)]
    [InlineData(100, 23, 123)]
    public void PointsStopAtTheLargestValueInsteadOfWrapping(int before, int score, int after)
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var data = DataHandler.instance;
        data.points = before;
        // Saved as well as set, so the End scene starts from the same balance whether it uses the
        // field or the file.
        data.pointSave();
        data.score = score;
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        var transfer = TestGame.Find<ParticleSystemScore>();
        Assert.Equal(after, data.points);
        data.points = 0;
        data.pointLoad();
        Assert.Equal(after, data.points);
        // The count on screen catches up while particles fly, so it is compared only once none are
        // alive and none are left to spawn. It has to stop at the same limit as the saved balance.
        g.StepUntil(() => transfer.Particles.ParticleCount == 0 && transfer.spawnCount == 0, 900);
        Assert.Equal(after, transfer.count);
    }

    [Fact]
    public void ASecondGameOnTheFolderIsRefusedWithCode4AndLeavesTheFirstGamesFilesAlone()
    {
        using var folder = new SaveFolder();
        File.WriteAllText(Path.Combine(folder.Path, "debug.log"), "the first game's log\n");
        var err = new StringWriter();
        // the first game: a lock on its own open file, as another process holds it
        using (var first = PosixFiles.TryLock(Path.Combine(folder.Path, DataFolderLock.FileName)))
        {
            // Guards the test itself: had the lock not been taken, the run below would be no
            // second game at all.
            Assert.NotNull(first);
            using (ConsoleCapture.Error(err))
            {
                // The frame count bounds the run, so if the refusal ever stopped working the test
                // would fail on the exit code rather than play on.
                int rc = GameRun.Run(new GameOptions { DataDir = folder.Path, Headless = true, Frames = 10 });
                Assert.Equal(GameRun.AlreadyRunning, rc);
            }
        }
        Assert.Contains("another Yoyo Bounce is already running with the data folder " + folder.Path, err.ToString());
        Assert.Equal("the first game's log\n", File.ReadAllText(Path.Combine(folder.Path, "debug.log")));
        // The refused run may add nothing to the folder. The lock file is there because the first
        // game made it, and it stays after that lock is let go.
        Assert.Equal(new[] { "debug.log", DataFolderLock.FileName }, folder.Files);

        // once the first game has gone, the folder is free again
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(folder.Path, out _));
        // The lock belongs to the whole process, so keeping it would carry over into later tests.
        DataFolderLock.Release();
    }

    public static TheoryData<string, string> UnusableFolders()
    {
        // A fixed name, rewritten whenever the cases are listed. It serves twice: as the path
        // itself, and as the parent of a path that cannot exist because a file has no children.
        string file = Path.Combine(Path.GetTempPath(), "yb-not-a-folder");
        File.WriteAllText(file, "x");
        return new()
        {
            { file, "is a file, not a folder" },
            { "/dev/null", "is a file, not a folder" },
            { Path.Combine(file, "under-a-file"), "cannot use" },
            { "/proc/no-folder-here", "cannot use" },
            { "bad\0name", "is not a usable folder path" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void ADataFolderThatCannotBeOneIsAClearMessageAndCode2(string dir, string message)
    {
        var err = new StringWriter();
        // Remembered so the last check can show that a refused folder never became the current
        // one.
        string before = DataFolder.Path;
        using (ConsoleCapture.Error(err))
            Assert.Equal(2, GameRun.Run(new GameOptions { DataDir = dir, Headless = true, Frames = 1 }));
        string text = err.ToString();
        Assert.StartsWith("yoyobounce: --data-dir: ", text);
        Assert.Contains(message, text);
        Assert.DoesNotContain("   at ", text); // no stack trace
        Assert.Equal(before, DataFolder.Path);
    }

    /// <summary>
    /// Both sides shrink by one factor, the smaller of the two ratios, and fractions are cut: 1080
    /// by 1920 on a 1920 by 1080 monitor scales by 0.5625 to 607.5 by 1080, giving 607. The minimum
    /// of 180 by 320 wins over shape, so 100 by 100 is not kept square. With a monitor of 0 by 0
    /// the limit is 8192 a side.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]
    [InlineData(4000, 1000, 1920, 1080, 1920, 480)]
    [InlineData(100, 100, 1920, 1080, 180, 320)]
    [InlineData(20000, 20000, 0, 0, 8192, 8192)]
    public void AWindowFitsItsMonitorKeepingItsShape(int w, int h, int mw, int mh, int fw, int fh)
        => Assert.Equal((fw, fh), WindowSize.Fit(w, h, mw, mh));

    /// <summary>
    /// A stored size counts only if it is usable as it stands: 2000 by 1200 is too large for 1920
    /// by 1080 and falls back to 540 by 960 instead of being scaled down, as does a width of 10 or
    /// JSON that is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 16384, \"height\": 16384}", 540, 960)]
    [InlineData("{\"width\": 2000, \"height\": 1200}", 540, 960)]
    [InlineData("{\"width\": 600, \"height\": 900}", 600, 900)]
    [InlineData("{\"width\": 10, \"height\": 900}", 540, 960)]
    [InlineData("[1, 2]", 540, 960)]
    public void AStoredSizeNoMonitorCouldShowIsIgnoredAndNotWrittenBack(string stored, int w, int h)
    {
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, WindowSize.FileName);
        File.WriteAllText(path, stored);
        Assert.Equal((w, h), WindowSize.Remembered(1920, 1080));
        // Asking to remember an impossible size must leave the file byte for byte as it was, even
        // where its content was already unusable.
        WindowSize.Remember(16384, 16384, 1920, 1080);
        Assert.Equal(stored, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("window.json", "window size")]
    [InlineData("ads.settings.json", null)] // only ever read
    [InlineData("house-ads.json", "house-ad identifier")]
    [InlineData("analytics.jsonl", "analytics")]
    [InlineData("debug.log", "debug log")]
    public void AFifoWhereAFileBelongsIsNeverOpened(string name, string writer)
    {
        using var g = new TestGame();
        string path = Path.Combine(g.Dir, name);
        Plant(path, "fifo", null);
        try
        {
            WithoutHanging(() =>
            {
                // The read is tried before the write below replaces the FIFO; afterwards it would
                // meet a plain file and prove nothing.
                if (name == "window.json") Assert.Equal((540, 960), WindowSize.Remembered());
                if (writer != null)
                {
                    WriteAsTheGame(writer, g.Dir);
                    return;
                }
                HouseAdSettings.Load(out string warning);
                Assert.Contains("not a plain file", warning);
            }, name + " as a FIFO");
            // the writers put a plain file in its place; the one only read leaves it be
            Assert.Equal(name == "ads.settings.json" ? EntryKind.Other : EntryKind.Regular, PosixFiles.KindOf(path));
        }
        finally
        {
            GameLog.Close();
        }
    }

    [Fact]
    public void EveryFailingSaveWarnsAndThePlayerIsToldOnceOnScreen()
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        // the folder goes away under the game and a file takes its name: no save can land
        Directory.Delete(g.Dir, recursive: true);
        // A file at the folder's path makes each save fail whatever user runs the tests, which
        // removing permissions would not do for root.
        File.WriteAllText(g.Dir, "");
        try
        {
            var data = DataHandler.instance;
            Assert.False(SaveProblems.BannerVisible(SceneRuntime.HostFrame));
            for (int i = 0; i < 3; i++) { data.points = i; data.pointSave(); }
            // Each failure leaves its own warning, three for three saves, while the notice to the
            // player appears once for the run.
            Assert.Equal(3, g.Log.Count(l => l.StartsWith("Could not write save file " + g.Dir + "/pts.dat")));
            Assert.Single(g.Log, l => l.StartsWith("Progress cannot be saved in this run"));

            long first = SceneRuntime.HostFrame;
            Assert.True(SaveProblems.BannerVisible(first));
            // Pins the banner's last frame: first shown at frame f, it is still visible at f +
            // BannerFrames - 1 and gone one step later.
            g.Step(SaveProblems.BannerFrames - 1);
            Assert.True(SaveProblems.BannerVisible(SceneRuntime.HostFrame));
            g.Step();
            Assert.False(SaveProblems.BannerVisible(SceneRuntime.HostFrame));
            data.pointSave(); // a later failure does not bring it back
            g.Step(60);
            Assert.False(SaveProblems.BannerVisible(SceneRuntime.HostFrame));
        }
        finally
        {
            // Runs before g is disposed, so the path is a folder again by then.
            File.Delete(g.Dir);
            Directory.CreateDirectory(g.Dir);
        }
    }
}

/*
 * Checks who may write to a data folder when its lock is held elsewhere, cannot be opened, or
 * loses its folder during play. The first two tests run the whole game in this process through
 * RunGame and judge it by exit code, error text and the files left behind. The third drives a
 * TestGame step by step, because the folder has to vanish between two saves. DataFolderLock is
 * static and so shared by the whole process, which is why every test releases it at the end.
 */
using System.Diagnostics;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// One game per data folder, whatever happens to the folder's lock: taken by another process, impossible to take,
/// or left behind with a folder that was moved or deleted under a running game.
/// </summary>
public class FolderOwnershipTests
{
    static (int rc, string err) RunGame(GameOptions options)
    {
        var err = new StringWriter();
        // The result is built while the capture is still on, and tuple parts are evaluated left to
        // right, so the text is read after the run has ended.
        using (ConsoleCapture.Error(err))
            return (GameRun.Run(options), err.ToString());
    }

    [Fact]
    public void A_game_whose_folder_another_process_holds_is_refused_with_code_4()
    {
        using var folder = new SaveFolder();
        File.WriteAllText(Path.Combine(folder.Path, "pts.dat"), "the first game's");
        string lockFile = Path.Combine(folder.Path, DataFolderLock.FileName);
        // With --no-fork and exec, flock, the shell and sleep follow one another in the same
        // process, so the process started here is the one holding the lock. The word "held" is
        // printed after the lock is taken.
        using var holder = Process.Start(new ProcessStartInfo("flock", new[] { "--exclusive", "--no-fork", lockFile, "sh", "-c", "echo held; exec sleep 60" })
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            // Blocks until the other process owns the lock; starting the game sooner would be a
            // race.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var (rc, err) = RunGame(new GameOptions { DataDir = folder.Path, Headless = true, Frames = 30, Scene = "Game", Autoplay = true });
            Assert.Equal(GameRun.AlreadyRunning, rc);
            Assert.Contains("another Yoyo Bounce is already running with the data folder " + folder.Path, err);
            // The lock file comes from flock; a game that had got past the refusal would have
            // added files of its own.
            Assert.Equal(new[] { "pts.dat", DataFolderLock.FileName }, folder.Files);
            Assert.Equal("the first game's", File.ReadAllText(Path.Combine(folder.Path, "pts.dat")));
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        // The system drops the lock when its holder dies, so the lock file left on disk does not
        // keep the next game out.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(folder.Path, out _));
        DataFolderLock.Release();
    }

    public static TheoryData<string> LockFilesThatCannotBeOpened()
    {
        var kinds = new TheoryData<string> { "folder", "link", "dangling link" };
        // Root may open a file whatever its permission bits say, so for root this case would not
        // block the lock.
        if (Environment.UserName != "root") kinds.Add("a file only root may open");
        return kinds;
    }

    [Theory]
    [MemberData(nameof(LockFilesThatCannotBeOpened))]
    public void Without_the_lock_the_game_plays_but_writes_nothing_in_the_folder(string kind)
    {
        using var folder = new SaveFolder();
        string lockFile = Path.Combine(folder.Path, DataFolderLock.FileName);
        // Lies outside the data folder, so the test can tell whether the game followed a link and
        // created or changed its target.
        string outside = Path.Combine(Path.GetTempPath(), "yb-lock-target-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(Path.Combine(folder.Path, "pts.dat"), "another game's");
        try
        {
            switch (kind)
            {
                case "folder": Directory.CreateDirectory(lockFile); break;
                case "link": File.WriteAllText(outside, "elsewhere"); File.CreateSymbolicLink(lockFile, outside); break;
                case "dangling link": File.CreateSymbolicLink(lockFile, outside); break;
                default: File.WriteAllText(lockFile, ""); if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(lockFile, UnixFileMode.None); break;
            }
            // Taken after the obstacle and pts.dat are in place, so any entry the game adds or
            // removes shows in the comparison.
            var before = Directory.EnumerateFileSystemEntries(folder.Path).Order().ToArray();

            // a first start: the catalogue, the preferences and a round's points would all be written
            var (rc, err) = RunGame(new GameOptions { DataDir = folder.Path, Headless = true, Frames = 600, Scene = "Game", Autoplay = true, Seed = 3 });
            Assert.Equal(0, rc);
            Assert.Contains("cannot take the lock file of the data folder " + folder.Path, err);
            Assert.Contains("without saving", err);
            // one line, in words: not also the log's own complaint, not a bare error number
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.DoesNotMatch(@"\(error \d+\)", err);
            Assert.Equal(before, Directory.EnumerateFileSystemEntries(folder.Path).Order().ToArray());
            Assert.Equal("another game's", File.ReadAllText(Path.Combine(folder.Path, "pts.dat")));
            // In the dangling case nothing may appear at the target: opening the link with
            // permission to create would have made the file.
            Assert.Equal(kind == "link", File.Exists(outside));
            if (kind == "link") Assert.Equal("elsewhere", File.ReadAllText(outside));
            // the player was told, as for a folder that cannot be written
            Assert.True(SaveProblems.Any);
            Assert.Contains("lock file", SaveProblems.First);
            // The log in memory still records the refused save, although the error output above
            // had to stay at one line.
            Assert.Contains(folder.Log, l => l.StartsWith("Could not write save file " + folder.Path + "/yoyos.dat", StringComparison.Ordinal));
        }
        finally
        {
            // Deleting a file that does not exist does nothing, so this also suits the cases that
            // never made the target.
            File.Delete(outside);
            DataFolderLock.Release();
        }
    }

    /// <summary>
    /// MadeAgainEmpty is the subtle one: the path exists again but is a different folder, so
    /// looking for the path alone would not reveal the loss.
    /// </summary>
    public enum Gone { Renamed, Deleted, MadeAgainEmpty }

    [Theory]
    [InlineData(Gone.Renamed)]
    [InlineData(Gone.Deleted)]
    [InlineData(Gone.MadeAgainEmpty)]
    public void A_folder_moved_or_deleted_under_the_game_is_not_made_again_and_saving_stops(Gone how)
    {
        using var g = new TestGame(beforeScene: TestGame.Consented);
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(g.Dir, out _));
        string moved = g.Dir + ".moved";
        try
        {
            SceneRuntime.LoadSceneNow("Menu");
            g.Step(2);
            var data = DataHandler.instance;
            Assert.True(File.Exists(g.Dir + DataHandler.YoyosFile)); // saving works while the folder is there

            switch (how)
            {
                case Gone.Renamed: Directory.Move(g.Dir, moved); break;
                case Gone.Deleted: Directory.Delete(g.Dir, recursive: true); break;
                case Gone.MadeAgainEmpty: Directory.Delete(g.Dir, recursive: true); Directory.CreateDirectory(g.Dir); break;
            }
            // Goes through several ways of writing (points, yo-yos, preferences, an event, a scene
            // change) three times over, so the single log line expected below also proves that the
            // loss is reported once and not per save.
            for (int i = 0; i < 3; i++)
            {
                data.points = 100 + i; data.pointSave();
                data.SaveYoyos();
                Prefs.SetInt("A", 40 + i); Prefs.Save();
                GameRun.Current.CustomEvent("Game Over", new Dictionary<string, object> { ["Score"] = i });
                SceneRuntime.LoadSceneNow("Store");
                g.Step();
            }

            // The folder may exist only where the test itself made it again; in the other cases a
            // save must not bring it back.
            Assert.Equal(how == Gone.MadeAgainEmpty, Directory.Exists(g.Dir));
            if (how == Gone.MadeAgainEmpty)
            {
                Assert.Empty(Directory.EnumerateFileSystemEntries(g.Dir));
                // the path is free for another game, which this one leaves alone
                using var other = PosixFiles.TryLock(Path.Combine(g.Dir, DataFolderLock.FileName));
                Assert.NotNull(other);
            }
            // The test first saves points after the move, so a points file here would mean that a
            // save had followed the folder to its new name.
            if (how == Gone.Renamed) Assert.False(File.Exists(moved + DataHandler.PointsFile), "a save reached the moved folder");
            Assert.Single(g.Log, l => l.StartsWith("Data folder: the data folder " + g.Dir + " was moved or deleted", StringComparison.Ordinal));
            Assert.True(SaveProblems.Any);
            Assert.Equal(102, data.points); // the run itself plays on with what it has
        }
        finally
        {
            DataFolderLock.Release();
            if (Directory.Exists(moved)) Directory.Delete(moved, recursive: true);
            // Puts the folder back before g is disposed, which happens after this block.
            Directory.CreateDirectory(g.Dir);
        }
    }
}

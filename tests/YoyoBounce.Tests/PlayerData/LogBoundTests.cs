/*
 * Overfills the two append-only files and checks what survives, and also checks that a repeated
 * warning does not flood the log. The debug-log test writes numbered lines through GameLog and
 * reads both copies back; the analytics test prepares a file of a given size, adds one event and
 * compares the remaining lines with the old ones. GameLog and DataFolderLock are static, so their
 * tests close or release them in a finally block.
 */
using System.Text;
using System.Text.Json;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>The two files the game only ever adds to, debug.log and analytics.jsonl, stay within their bounds.</summary>
public class LogBoundTests
{
    [Fact]
    public void The_debug_log_turns_over_to_one_older_copy_when_full()
    {
        using var folder = new SaveFolder();
        GameLog.Open(folder.Path);
        try
        {
            // 2.5 times the bound in lines of 100 bytes, numbered
            string pad = new('x', 91);
            int lines = (int)(2.5 * GameLog.MaxBytes / 100);
            for (int i = 0; i < lines; i++) GameLog.Log(i.ToString("D8") + pad);
        }
        finally
        {
            GameLog.Close();
        }
        string log = Path.Combine(folder.Path, GameLog.FileName), older = log + GameLog.OlderSuffix;
        Assert.Equal(new[] { GameLog.FileName, GameLog.FileName + GameLog.OlderSuffix }, folder.Files);
        Assert.InRange(new FileInfo(log).Length, 1, GameLog.MaxBytes);
        // Integer division rounds down to whole lines: a line that would cross the bound goes to
        // the new file instead of being split.
        Assert.Equal(GameLog.MaxBytes / 100 * 100, new FileInfo(older).Length);
        // the newest lines are in debug.log, the ones just before them in the older copy, none torn or lost between
        string[] newest = File.ReadAllLines(log), before = File.ReadAllLines(older);
        int last = (int)(2.5 * GameLog.MaxBytes / 100) - 1;
        Assert.StartsWith(last.ToString("D8"), newest[^1]);
        Assert.Equal(int.Parse(before[^1][..8]) + 1, int.Parse(newest[0][..8]));
        Assert.All(newest.Concat(before), l => Assert.Equal(99, l.Length));
    }

    [Fact]
    public void A_damaged_save_that_has_to_stay_in_place_is_warned_about_once_not_every_frame()
    {
        // A folder at the lock file's name makes Acquire answer Unavailable, and in that state the
        // damaged save is left where it is.
        using var folder = new SaveFolder();
        // a folder the game may not write in: the damaged file cannot be moved aside
        Directory.CreateDirectory(Path.Combine(folder.Path, DataFolderLock.FileName));
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.Acquire(folder.Path, out _));
        try
        {
            string pts = folder.File(DataHandler.PointsFile);
            File.WriteAllText(pts, "not a save");
            var data = folder.NewHandler();
            data.points = 12;
            for (int frame = 0; frame < 600; frame++) data.pointLoad(); // ten seconds of the menu's balance label
            Assert.Single(folder.Log, l => l.StartsWith("Damaged save file " + pts, StringComparison.Ordinal));
            Assert.Equal("not a save", File.ReadAllText(pts));
            // A failed load leaves the value in memory alone instead of resetting it to zero.
            Assert.Equal(12, data.points);
        }
        finally
        {
            DataFolderLock.Release();
        }
    }

    public static TheoryData<string, int, bool> Sizes => new()
    {
        { "empty", 0, true },
        { "half full", AnalyticsFile.MaxBytes / 2, true },
        { "all but a line", AnalyticsFile.MaxBytes - 100, true },
        { "grown to 3 MiB", 3 * 1024 * 1024, true },
        { "one line of 2 MiB", 2 * 1024 * 1024, false },
    };

    /// <summary>
    /// One event is added to files below and above the bound. The new line must come last, and any
    /// old lines kept must be the newest ones, whole and in order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Analytics_keep_their_newest_lines_within_the_bound(string what, int size, bool inLines)
    {
        using var folder = new SaveFolder();
        string path = Path.Combine(folder.Path, AnalyticsFile.FileName);
        var old = new StringBuilder();
        if (inLines)
            for (int i = 0; old.Length < size; i++) old.Append("{\"event\":\"old\",\"n\":").Append(i).Append(",\"pad\":\"").Append('p', 40).Append("\"}\n");
        else
            old.Append('{').Append('q', size - 2).Append('}');
        File.WriteAllText(path, old.ToString());
        string[] oldLines = old.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The fixed clock makes the new line predictable to the character. All text here is ASCII,
        // so string length equals bytes in the file.
        var service = new AnalyticsFile { Folder = folder.Path, UtcNow = () => new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc) };
        service.CustomEvent("Game Over", new Dictionary<string, object> { ["Score"] = 12 });

        string text = File.ReadAllText(path);
        Assert.True(text.Length <= AnalyticsFile.MaxBytes, what + ": " + text.Length + " bytes");
        Assert.EndsWith("{\"time\":\"2026-12-25T12:00:00Z\",\"event\":\"Game Over\",\"values\":{\"Score\":12}}\n", text);
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // whole lines only, the newest of the old ones, in order up to the new one
        foreach (string l in lines) JsonDocument.Parse(l).Dispose();
        string[] keptOld = lines[..^1];
        // Compares the kept lines with the same number from the end of the old ones: if 3 of 10
        // are kept, they must be the 8th, 9th and 10th.
        Assert.Equal(oldLines[^keptOld.Length..].Take(keptOld.Length), keptOld);
        // With room for the new line nothing may be dropped. Otherwise the file is cut to between
        // a quarter and half of the bound, well below it, so that not every later event needs
        // another cut.
        if (size + 100 <= AnalyticsFile.MaxBytes) Assert.Equal(oldLines.Length, keptOld.Length);
        else if (inLines) Assert.InRange(text.Length, AnalyticsFile.MaxBytes / 4, AnalyticsFile.MaxBytes / 2);
        Assert.Empty(folder.Log);
    }
}

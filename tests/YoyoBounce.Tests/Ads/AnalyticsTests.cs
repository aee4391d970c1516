/*
 * Runs the analytics file service in a test game's data folder and compares what reaches the disk
 * with exact text or with the parsed JSON. Events go in either through GameRun.Current, as the
 * game sends them, or straight to an AnalyticsFile. GameRun.Current outlives a single call, so a
 * test that puts a service there takes it out again in a finally block. The clock is replaced
 * through UtcNow, which keeps the expected time strings constant. The last test covers the
 * in-memory recorder, which writes no file.
 */
using System.Text.Json;

namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;

/// <summary>The embedded analytics service: one JSON object per line in analytics.jsonl, and it never stops the game.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Marked as UTC, so the expected text can be written out as 10:00:00Z whatever the machine's
    /// time zone.
    /// </summary>
    static readonly DateTime At = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_game_over_event_is_one_exact_json_line_in_the_data_folder()
    {
        using var g = new TestGame();
        try
        {
            GameRun.Current.Analytics = new AnalyticsFile { UtcNow = () => At };
            GameRun.Current.CustomEvent("Game Over", new Dictionary<string, object> { ["Score"] = 12, ["HighScore"] = 12 });
            string text = File.ReadAllText(Path.Combine(DataFolder.Path, "analytics.jsonl"));
            // Pins the order of the keys, the lack of spaces, a time without fractions of a
            // second, and a bare \n as the line end.
            Assert.Equal("{\"time\":\"2026-12-23T10:00:00Z\",\"event\":\"Game Over\",\"values\":{\"Score\":12,\"HighScore\":12}}\n", text);
        }
        finally { GameRun.Current.Analytics = null; }
    }

    [Fact]
    public void Events_are_appended_one_per_line_and_each_line_reads_back()
    {
        using var g = new TestGame();
        // The clock hands over local time here, yet the lines must read 10:00:05Z, so the writer
        // has to convert to UTC.
        var file = new AnalyticsFile { UtcNow = () => At.AddSeconds(5).ToLocalTime() };
        file.CustomEvent("Bought Yoyo", new Dictionary<string, object> { ["Bought Yoyo Name"] = "Honey \"the\" best\n", ["Bought Yoyo Price"] = 1800 });
        file.CustomEvent("Current Yoyo", new Dictionary<string, object> { ["CurrentYoyo"] = "Honey" });
        // JSON has no form for NaN, so null is expected. 1L << 40 is 1099511627776, too large for
        // an int.
        file.CustomEvent("Odd", new Dictionary<string, object> { ["f"] = 0.5f, ["nan"] = double.NaN, ["b"] = true, ["none"] = null, ["l"] = 1L << 40 });
        file.CustomEvent("Empty", null);

        var lines = File.ReadAllLines(file.FilePath);
        // Four events, four lines: the line break inside the yo-yo's name has to be escaped, or a
        // raw one would make five.
        Assert.Equal(4, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-23T10:00:05Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("Bought Yoyo", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("Honey \"the\" best\n", first.RootElement.GetProperty("values").GetProperty("Bought Yoyo Name").GetString());
        Assert.Equal(1800, first.RootElement.GetProperty("values").GetProperty("Bought Yoyo Price").GetInt32());
        using var odd = JsonDocument.Parse(lines[2]);
        var v = odd.RootElement.GetProperty("values");
        Assert.Equal(0.5, v.GetProperty("f").GetDouble());
        Assert.Equal(JsonValueKind.Null, v.GetProperty("nan").ValueKind);
        Assert.True(v.GetProperty("b").GetBoolean());
        Assert.Equal(JsonValueKind.Null, v.GetProperty("none").ValueKind);
        Assert.Equal(1L << 40, v.GetProperty("l").GetInt64());
        Assert.Equal("{\"time\":\"2026-12-23T10:00:05Z\",\"event\":\"Empty\",\"values\":{}}", lines[3]);
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_one_warning_and_nothing_else()
    {
        using var g = new TestGame();
        // An ordinary file stands where the service expects a folder, so nothing can be created
        // beneath it.
        string blocker = Path.Combine(DataFolder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        GameRun.Current.Analytics = new AnalyticsFile { Folder = blocker };
        try
        {
            // Lines logged while the game started are left out of the count.
            int before = g.Log.Count;
            for (int i = 0; i < 3; i++) GameRun.Current.CustomEvent("Game Over", new Dictionary<string, object> { ["Score"] = i });
            Assert.Single(g.Log.Skip(before));
        }
        finally { GameRun.Current.Analytics = null; }
        GameRun.Current.CustomEvent("Game Over", null); // no service: nothing happens
    }

    [Fact]
    public void The_recorder_keeps_a_copy_of_each_event()
    {
        var rec = new AnalyticsRecorder();
        var values = new Dictionary<string, object> { ["Score"] = 3 };
        rec.CustomEvent("Game Over", values);
        // A recorder that kept the caller's dictionary would now report 4.
        values["Score"] = 4;
        Assert.Equal(3, rec.Sent.Single().values["Score"]);
    }
}

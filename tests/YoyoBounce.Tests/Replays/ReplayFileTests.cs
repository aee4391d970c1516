/*
 * Checks the replay text format: a sound file must read back to the same text, and a broken one
 * must be refused with a reason. The broken cases are made by altering one sound text, Good, and
 * go through Replay.Parse directly and again through the command line, which must exit with 2 and
 * repeat the parser's reason. The later tests load files from a TestGame's data folder through
 * BestRound and PlayStats, where a file that cannot be used is set aside or left in place,
 * depending on what is wrong with it.
 */
namespace YoyoBounce.Tests.Replays;

using System.Text;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Replays;

/// <summary>Replay files: what a sound one holds, and every kind of broken one refused with its reason.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Two parts, the second taking over at score 3 after a continue. Step numbers rise within a
    /// part and start again in the next. The Broken table cuts and replaces pieces of this text by
    /// their exact wording, so a line reworded here can turn a broken case back into a sound file.
    /// </summary>
    static readonly string Good =
        "YOYO BOUNCE REPLAY 1\n" +
        "game " + Replay.GameVersion + "\n" +
        "yoyo Rich\n" +
        "autoplay 0\n" +
        "part 0 0 00000000000000ab 0000000000000003\n" +
        "20 tap\n" +
        "95 tap\n" +
        "140 ready 1\n" +
        "150 tap\n" +
        "steps 160 continue\n" +
        "part 1 3 1234567890abcdef 0000000000000005\n" +
        "30 tap\n" +
        "100 end\n" +
        "steps 300 over\n" +
        "score 5\n";

    [Fact]
    public void A_sound_file_reads_back_as_it_was_written()
    {
        // Parse answers null for a sound file and a reason otherwise, so null is the success here.
        Assert.Null(Replay.Parse(Encoding.UTF8.GetBytes(Good), out var r));
        Assert.Equal("Rich", r.yoyo);
        Assert.Equal(2, r.Parts.Count);
        Assert.True(r.Parts[0].EndsWithContinue);
        Assert.Equal(160, r.Parts[0].Steps);
        Assert.Equal(0xabUL, r.Parts[0].RandomState);
        Assert.Equal(3, r.Parts[1].StartScore);
        Assert.Equal(new Replay.Input(100, Replay.Kind.End), r.Parts[1].Inputs[^1]);
        Assert.Equal(new Replay.Input(140, Replay.Kind.Ready), r.Parts[0].Inputs[2]);
        Assert.Equal(5, r.score);
        Assert.Equal(Good, r.ToText());
        Assert.Null(Replay.Parse(Encoding.UTF8.GetBytes(Good.Replace("\n", "\r\n")), out _)); // written on another system
    }

    /// <summary>
    /// Limits show in the numbers: the first part's last input is at step 150, so "steps 150" is
    /// refused where "steps 160" passes, and 99999999999, which is beyond a 32-bit integer, is not
    /// read as a score.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        // name, the file, what the refusal says
        { "another version of the game", Good.Replace("game " + Replay.GameVersion, "game 0.9.1.0"), "made by version 0.9.1.0" },
        { "another version of the format", Good.Replace("REPLAY 1", "REPLAY 2"), "format (2)" },
        { "not a replay", "hello\n", "not a Yoyo Bounce replay" },
        { "empty", "", "empty" },
        { "cut short in a part", Good[..Good.IndexOf("95 tap", StringComparison.Ordinal)], "ends in the middle of a part" },
        { "cut short after a continue", Good[..Good.IndexOf("part 1", StringComparison.Ordinal)], "ends in the middle of a round" },
        { "no score", Good.Replace("score 5\n", ""), "expected \"score N\"" },
        { "inputs out of order", Good.Replace("95 tap", "10 tap"), "out of order (step 10 after step 20)" },
        { "an input after the part's end", Good.Replace("steps 160", "steps 150"), "before its last input" },
        { "a yo-yo the game does not have", Good.Replace("yoyo Rich", "yoyo Gold"), "one of the game's yo-yos" },
        { "an unknown input", Good.Replace("95 tap", "95 jump"), "expected \"STEP tap\"" },
        { "a negative step", Good.Replace("95 tap", "-95 tap"), "expected \"STEP tap\"" },
        { "a random state that is not hexadecimal", Good.Replace("00000000000000ab", "zz000000000000ab"), "expected \"part" },
        { "a first part that continues", Good.Replace("part 0 0", "part 1 0"), "first part cannot continue" },
        { "a round continued twice", Good.Replace("steps 300 over\n", "steps 300 continue\npart 1 4 1234567890abcdef 0000000000000005\nsteps 10 over\n"), "continued only once" },
        { "a round that never ends", Good.Replace("steps 300 over\nscore 5\n", "steps 300 continue\n"), "ends in the middle of a round" },
        { "more after the score", Good + "7 tap\n", "more after the score" },
        { "a part longer than a day", Good.Replace("steps 300 over", "steps 2000000000 over"), "longer than a day" },
        { "a huge score", Good.Replace("score 5", "score 99999999999"), "expected \"score N\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_reason_and_exit_code_2(string name, string text, string says)
    {
        Assert.NotNull(name);
        string why = Replay.Parse(Encoding.UTF8.GetBytes(text), out var r);
        Assert.Null(r);
        Assert.NotNull(why);
        Assert.Contains(says, why, StringComparison.Ordinal);

        // The same text now goes through a real file, because the command line takes a path. The
        // random name keeps cases from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "yb-replay-" + Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllText(path, text);
        try
        {
            var err = new StringWriter();
            var (options, exit) = Program.Parse(new[] { "--replay", path, "--headless" }, TextWriter.Null, err);
            Assert.Null(options);
            Assert.Equal(2, exit);
            Assert.Contains("--replay " + path + ": " + why, err.ToString(), StringComparison.Ordinal);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Bytes_that_are_not_text_and_paths_that_are_no_plain_file_are_refused_too()
    {
        Assert.Contains("not text", Replay.Parse(new byte[] { 0x59, 0xff, 0xfe, 0x0a }, out _), StringComparison.Ordinal);
        // /dev/zero has no end, so reading it whole would not return: it has to be turned down by
        // its kind, not by its content.
        foreach (var (path, says) in new[] { ("/nonexistent/best.replay", "no file at"), ("/dev/zero", "not a plain file"), (Path.GetTempPath(), "is a folder, not a file") })
        {
            var err = new StringWriter();
            var (options, exit) = Program.Parse(new[] { "--replay", path, "--headless" }, TextWriter.Null, err);
            Assert.Equal(2, exit);
            Assert.Null(options);
            Assert.Contains(says, err.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_damaged_best_round_is_set_aside_and_one_from_another_version_is_left_alone()
    {
        using var g = new TestGame();
        string best = g.Dir + RoundRecorder.BestFile;
        File.WriteAllText(best, "YOYO BOUNCE REPLAY 1\ngame " + Replay.GameVersion + "\nyoyo Default\nautoplay 0\npart 0 0 0000");
        Assert.Null(BestRound.Load());
        Assert.False(File.Exists(best));
        // Load itself moves the damaged file to the name with the suffix, which keeps it for a
        // look and frees the path for the next best round.
        Assert.True(File.Exists(best + SafeFile.CorruptSuffix));
        Assert.Contains(g.Log, l => l.Contains("Damaged save file " + best, StringComparison.Ordinal));

        // This text is sound but for its version, which is reason to offer nothing, yet no reason
        // to move the file.
        string other = Good.Replace("game " + Replay.GameVersion, "game 0.9.1.0");
        File.WriteAllText(best, other);
        Assert.Null(BestRound.Load()); // not offered: this version cannot play it
        Assert.Equal(other, File.ReadAllText(best));
    }

    [Theory]
    [InlineData("best.replay", "link")]
    [InlineData("best.replay", "folder")]
    [InlineData("stats.json", "link")]
    [InlineData("stats.json", "folder")]
    public void Only_a_plain_file_is_read_and_a_link_is_never_followed(string name, string what)
    {
        using var g = new TestGame();
        string path = Path.Combine(g.Dir, name);
        string outside = Path.Combine(Path.GetTempPath(), "yb-outside-" + Guid.NewGuid().ToString("N"));
        // The outside file is valid, so following the link would show: a replay instead of null,
        // or 5 rounds instead of 0.
        File.WriteAllText(outside, name == "best.replay" ? Good : "{\"rounds\":5}");
        try
        {
            if (what == "link") File.CreateSymbolicLink(path, outside);
            else Directory.CreateDirectory(path);
            if (name == "best.replay") Assert.Null(BestRound.Load());
            else
            {
                Assert.Equal(0, YoyoBounce.Stats.PlayStats.Load().Rounds);
                // Counting a round after the refusal must start a new plain file holding 1 round,
                // not write through the link to the file outside.
                YoyoBounce.Stats.PlayStats.CountRound(new YoyoBounce.Stats.PlayStats.Round(4, 2, 1, 1, 60, "Default"));
                Assert.Equal(1, YoyoBounce.Stats.PlayStats.Load().Rounds);
                // .NET marks a symbolic link as a reparse point on Unix too, and File.Exists is
                // false for a folder, so both halves together mean a plain file.
                Assert.True(File.Exists(path) && !new FileInfo(path).Attributes.HasFlag(FileAttributes.ReparsePoint));
            }
            Assert.Equal(name == "best.replay" ? Good : "{\"rounds\":5}", File.ReadAllText(outside)); // what a link pointed at is never touched
            Assert.Equal(what == "link" ? EntryKind.Link : EntryKind.Directory, PosixFiles.KindOf(path + SafeFile.CorruptSuffix)); // set aside as it was
        }
        finally { File.Delete(outside); }
    }
}

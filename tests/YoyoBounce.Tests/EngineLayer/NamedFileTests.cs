/*
 * Feeds the command-line parser paths to FIFOs, folders, devices, links and damaged fonts, and
 * tries the recorder, the font check and a whole game process directly where parsing alone would
 * not show the result. Parse runs the parser under a time limit and Refused checks what came back.
 * The font cases start from a font found on the system, whose table directory TablesOf reads so
 * that the tests can cut or corrupt it at chosen places. Cases that need Linux or a system font
 * return early, and so pass, where there is none.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace YoyoBounce.Tests.CommandLine;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Tests.EngineLayer;

/// <summary>
/// The files the options name (--font, --input, --record-audio, --screenshot) are plain files the game can use:
/// anything else is refused with a clear line and exit 2 before the game starts, without hanging on a FIFO and
/// without a crash later on.
/// </summary>
public sealed class NamedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and fixed names such as "cut.ttf" cannot collide. Dispose removes it afterwards.
    /// </summary>
    readonly string dir = GameProcess.NewFolder("named-files");

    public void Dispose() => GameProcess.Remove(dir);

    /// <summary>
    /// Makes a FIFO with no process at its other end, so a plain blocking open of it would wait
    /// forever. The random suffix allows several in one folder, and the assertion stops the test
    /// here if mkfifo did not make one.
    /// </summary>
    string Fifo()
    {
        string path = Path.Combine(dir, "fifo-" + Guid.NewGuid().ToString("N")[..6]);
        using (var p = Process.Start("mkfifo", new[] { path })!) p.WaitForExit();
        Assert.Equal(EntryKind.Other, PosixFiles.KindOf(path));
        return path;
    }

    /// <summary>Reads a command line on a worker, failing instead of hanging the suite when something blocks.</summary>
    static (GameOptions options, int exit, string err) Parse(params string[] args)
    {
        var err = new StringWriter();
        // The wait only stops waiting: a parser that blocks stays on its worker thread. The error
        // text is read after the wait has succeeded, so the worker is no longer writing to it.
        var parse = Task.Run(() => YoyoBounce.Program.Parse(args, new StringWriter(), err));
        Assert.True(parse.Wait(TimeSpan.FromSeconds(20)), "reading " + string.Join(" ", args) + " blocked");
        return (parse.Result.options, parse.Result.exit, err.ToString());
    }

    /// <summary>
    /// Looks at the first error line only, so that line must name both the option and the reason.
    /// Empty words match any reason.
    /// </summary>
    static void Refused((GameOptions options, int exit, string err) r, string option, string words)
    {
        Assert.Null(r.options);
        Assert.Equal(2, r.exit);
        string first = r.err.Split('\n')[0];
        Assert.StartsWith("yoyobounce: " + option + ": ", first);
        Assert.Contains(words, first);
    }

    /// <summary>
    /// "a folder" and "a FIFO" are placeholders the body turns into real paths under the test's
    /// folder; other values are used as they stand.
    /// </summary>
    [Theory]
    [InlineData("--record-audio", "/dev/full", "not a plain file")]
    [InlineData("--record-audio", "a folder", "is a folder")]
    [InlineData("--record-audio", "/proc/version", "cannot write")]
    [InlineData("--record-audio", "/proc/new.wav", "cannot write")]
    [InlineData("--record-audio", "a FIFO", "not a plain file")]
    [InlineData("--font", "a FIFO", "not a plain file")]
    [InlineData("--font", "a folder", "is a folder")]
    [InlineData("--input", "a FIFO", "not a plain file")]
    [InlineData("--input", "a folder", "is a folder")]
    [InlineData("--input", "/dev/zero", "not a plain file")]
    [InlineData("--screenshot", "/dev/full", "not a plain file")]
    [InlineData("--screenshot", "a folder", "is a folder")]
    [InlineData("--screenshot", "a FIFO", "not a plain file")]
    public void A_named_file_that_is_not_a_plain_file_is_refused_before_the_game_starts(string option, string what, string words)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "a folder" => dir,
            "a FIFO" => Fifo(),
            _ => what,
        };
        // The --screenshot value has a number and a colon before its path, so the path under test
        // goes after them.
        string value = option == "--screenshot" ? "10:" + path : path;
        Refused(Parse(option, value, "--data-dir", dir), option, words);
    }

    [Fact]
    public void A_link_to_a_FIFO_is_refused_and_a_link_to_a_script_is_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        string toFifo = Path.Combine(dir, "to-fifo");
        File.CreateSymbolicLink(toFifo, Fifo());
        Refused(Parse("--input", toFifo), "--input", "not a plain file");

        string script = Path.Combine(dir, "script.txt"), toScript = Path.Combine(dir, "to-script");
        File.WriteAllText(script, "5 tap\n");
        File.CreateSymbolicLink(toScript, script);
        var (options, exit, err) = Parse("--input", toScript);
        Assert.True(exit == 0, err);
        Assert.NotNull(options.Script);
    }

    [Fact]
    public async Task The_recording_never_writes_through_a_link_nor_blocks_on_a_FIFO()
    {
        if (!OperatingSystem.IsLinux()) return;
        string outside = Path.Combine(dir, "outside.txt"), link = Path.Combine(dir, "rec.wav");
        File.WriteAllText(outside, "not a recording");
        File.CreateSymbolicLink(link, outside);
        // The recorder must be disposed before the checks, so that the finished file is what they
        // measure.
        using (var rec = new WavRecorder(link)) rec.Write(new float[1600]);
        Assert.Equal("not a recording", File.ReadAllText(outside));
        Assert.Equal(EntryKind.Regular, PosixFiles.KindOf(link));
        // A 44-byte header and two bytes for each of 1600 samples make 3244 bytes. The linked text
        // has 15, so this length also shows that the path no longer leads to it.
        Assert.Equal(44 + 1600 * 2, new FileInfo(link).Length);

        string fifo = Fifo();
        var open = Task.Run(() => Assert.Throws<IOException>(() => new WavRecorder(fifo)));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, "the recorder blocked on a FIFO");
        // WhenAny does not rethrow a failure inside the task; this await does, so a recorder that
        // opened the FIFO without throwing fails the test.
        await open;
        Assert.Throws<IOException>(() => new WavRecorder("/dev/full"));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_a_message_and_exit_2_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (exit, err) = GameProcess.Run(GameProcess.Info(null, "--headless", "--frames", "5", "--data-dir", dir, "--record-audio", "/dev/full"));
        Assert.Equal(2, exit);
        Assert.StartsWith("yoyobounce: --record-audio: ", err);
        // The .NET runtime prints "Unhandled exception" when a process crashes, so this tells a
        // reported error from a crash.
        Assert.DoesNotContain("Unhandled", err);
    }

    // ---- fonts ----

    static string SystemFont()
    {
        // A font the checker already objects to counts as none: a refusal after cutting it would
        // prove nothing about the cut.
        string path = Fonts.Find();
        return path != null && FontFile.Problem(File.ReadAllBytes(path)) == null ? path : null;
    }

    /// <summary>Where each table of a font lies (tag, offset, length), from its table directory.</summary>
    static List<(string tag, int at, int length)> TablesOf(byte[] font)
    {
        var tables = new List<(string, int, int)>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // Numbers in a font are big-endian. Records of 16 bytes follow the 12-byte header, so
            // record 2 starts at byte 44; the tag is at 0 in it, the offset at 8 and the length at
            // 12.
            var r = font.AsSpan(12 + 16 * i);
            tables.Add((System.Text.Encoding.ASCII.GetString(r[..4]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..])));
        }
        return tables;
    }

    /// <summary>The font cut short at lengths that leave out part of the header, the table directory, or one of the
    /// tables the font loader reads.</summary>
    public static TheoryData<string> Truncations()
    {
        // The cases are names, not lengths, because lengths depend on the font found.
        // TruncatedLength takes the last four characters as the tag, so a table case must end with
        // its tag.
        var cases = new TheoryData<string> { "empty", "4 bytes", "11 bytes", "half the table directory", "the table directory only" };
        foreach (string tag in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf", "kern", "GPOS" })
        {
            cases.Add("into " + tag);
            cases.Add("one byte short of the end of " + tag);
        }
        return cases;
    }

    /// <summary>
    /// Turns a case name into the number of bytes to keep. With 10 tables the directory ends at 172
    /// and half of it at 92; for a table at 1000 of length 200, "into" gives 1100 and the other
    /// form 1199.
    /// </summary>
    static int TruncatedLength(byte[] font, string how)
    {
        var tables = TablesOf(font);
        int directory = 12 + 16 * tables.Count;
        switch (how)
        {
            case "empty": return 0;
            case "4 bytes": return 4;
            case "11 bytes": return 11;
            case "half the table directory": return 12 + 16 * (tables.Count / 2);
            case "the table directory only": return directory;
        }
        string tag = how[^4..];
        // A table this font lacks gives the whole length, which the caller takes as nothing to
        // cut.
        if (!tables.Any(x => x.tag == tag)) return font.Length;
        var t = tables.Single(x => x.tag == tag);
        return how.StartsWith("into", StringComparison.Ordinal) ? t.at + t.length / 2 : t.at + t.length - 1;
    }

    [Theory]
    [MemberData(nameof(Truncations))]
    public void A_font_cut_short_is_refused_before_the_font_loader_sees_it(string how)
    {
        string font = SystemFont();
        if (font == null) return; // no TrueType font on this system to cut
        byte[] whole = File.ReadAllBytes(font);
        int length = TruncatedLength(whole, how);
        if (length >= whole.Length) return; // this font has the table elsewhere: nothing to cut
        string cut = Path.Combine(dir, "cut.ttf");
        File.WriteAllBytes(cut, whole[..length]);
        // The reason differs with the place of the cut, so only the option, the exit code and the
        // missing options are checked.
        Refused(Parse("--font", cut), "--font", "");
    }

    [Theory]
    [InlineData("a text file", "--font is a TrueType file\n")]
    [InlineData("a PNG", "\u0089PNG\r\n\u001a\n0000000000000000000000000000000000")]
    [InlineData("a collection header", "ttcf\u0000\u0001\u0000\u0000\u0000\u0000\u0000\u0001\u0000\u0000\u0000\u000c")]
    public void A_file_that_is_no_font_is_refused(string what, string content)
    {
        string path = Path.Combine(dir, "not-a-font.ttf");
        File.WriteAllBytes(path, content.Select(c => (byte)c).ToArray());
        Refused(Parse("--font", path), "--font", "not a TrueType font");
    }

    [Fact]
    public void A_whole_font_is_taken_and_one_with_a_glyph_outside_its_outlines_is_not()
    {
        string font = SystemFont();
        if (font == null) return;
        // The untouched font must be accepted first, or the refusal of the altered copy could have
        // another cause.
        var (options, exit, err) = Parse("--font", font);
        Assert.True(exit == 0, err);
        Assert.Equal(font, options.FontPath);

        // the same file, with a glyph in the middle moved past the end of the outline table
        byte[] bad = File.ReadAllBytes(font);
        var tables = TablesOf(bad);
        var loca = tables.Single(t => t.tag == "loca");
        var head = tables.Single(t => t.tag == "head");
        // The 16-bit field at byte 50 of "head" gives the width of the "loca" entries: 1 means
        // 32-bit offsets, 0 means 16-bit ones.
        bool longOffsets = BinaryPrimitives.ReadUInt16BigEndian(bad.AsSpan(head.at + 50)) == 1;
        // Rounding down to a multiple of 4 lands on the start of an entry in either width: a
        // length of 1030 gives 515, then 512.
        int middle = loca.at + loca.length / 2 / 4 * 4;
        // Short entries hold half the real offset, so 65535 stands for byte 131070. The long form
        // gets 2147483647, which still fits a signed 32-bit integer.
        if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(middle), uint.MaxValue / 2);
        else BinaryPrimitives.WriteUInt16BigEndian(bad.AsSpan(middle), ushort.MaxValue);
        Assert.NotNull(FontFile.Problem(bad));
    }
}

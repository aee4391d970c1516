/*
 * Compares three views of the command line: the help text, the full Program.Parse, and the quick
 * OpensWindowEarly look that decides whether a window may open before the rest is read.
 * CommandLineOptions supplies the option table and the help and version names, so these tests fail
 * when table, parser and early look drift apart.
 */
using System.Text.RegularExpressions;

namespace YoyoBounce.Tests.CommandLine;

/// <summary>The options the parser reads and the ones the first look before an early window knows are the same.</summary>
public class CommandLineOptionsTests
{
    [Fact]
    public void The_help_lists_exactly_the_defined_options_in_their_order()
    {
        var output = new StringWriter();
        var (options, exit) = YoyoBounce.Program.Parse(new[] { "--help" }, output, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(0, exit);
        // Takes the names that open an indented help line; aliases joined by a comma and a space,
        // as in "-a, --all", are then split into separate names.
        var listed = Regex.Matches(output.ToString(), @"^\s+((?:-[-\w?]+|/[\w?])(?:, (?:-[-\w?]+|/[\w?]))*)", RegexOptions.Multiline)
            .SelectMany(m => m.Groups[1].Value.Split(", "))
            .ToList();
        var defined = CommandLineOptions.All.Select(d => d.Name).ToList();
        // Help and version are dropped because they are not in the table; the comparison is
        // ordered, so two swapped options fail too.
        Assert.Equal(defined, listed.Where(n => !CommandLineOptions.HelpAndVersion.Contains(n)));
    }

    /// <summary>
    /// A null value marks a switch, which is passed as its name alone.
    /// </summary>
    public static TheoryData<string, string> GoodValues => new()
    {
        { "--data-dir", "/tmp/x" }, { "--frames", "5" }, { "--scene", "Store" }, { "--seed", "7" }, { "--screenshot", "10:a.png" },
        { "--window", "180x320" }, { "--record-audio", "/tmp/a.wav" }, { "--ads", "ready" }, { "--fps", "30" }, { "--write-icon", "/tmp/i.png" },
        { "--headless", null }, { "--autoplay", null }, { "--uncapped", null }, { "--verbose", null }, { "--log-frames", null },
    };

    /// <summary>Each option with a good value: the parser takes it, and the window opens early unless the option keeps it shut.</summary>
    [Theory]
    [MemberData(nameof(GoodValues))]
    public void A_good_value_passes_both_readings(string name, string value)
    {
        string[] args = value == null ? new[] { name } : new[] { name, value };
        var (options, exit) = YoyoBounce.Program.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, exit);
        Assert.NotNull(options);
        Assert.Equal(!CommandLineOptions.Named(name).KeepsWindowShut, YoyoBounce.Program.OpensWindowEarly(args, out _, out _, out _));
    }

    [Fact]
    public void Help_and_version_are_the_parsers_own_names()
    {
        foreach (string name in CommandLineOptions.HelpAndVersion)
        {
            var (options, exit) = YoyoBounce.Program.Parse(new[] { name }, TextWriter.Null, TextWriter.Null);
            Assert.True(options == null && exit == 0, name + " is not the parser's help or version");
            Assert.False(YoyoBounce.Program.OpensWindowEarly(new[] { name }, out _, out _, out _), name);
        }
    }
}

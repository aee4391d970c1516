/*
 * Feeds faulty lines to Program.Parse and checks what comes back: no options, exit code 2, and
 * messages on the error writer that start with "yoyobounce: ". Two further tests check the reason
 * WindowSize gives for changing a requested size, and that well-formed numbers reach the options
 * unchanged.
 */
namespace YoyoBounce.Tests.CommandLine;

/// <summary>Bad command lines are refused before the game starts, in words a player can act on.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Lines are split at single spaces, so no value here can hold one. Two window rows sit just
    /// outside the limit: 180x319 is one pixel too low and 179x320 one too narrow.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a whole number")]
    [InlineData("--seed x", "--seed: 'x' is not a whole number")]
    [InlineData("--frames 99999999999999999999", "--frames: '99999999999999999999' is too large a number")]
    [InlineData("--frames", "--frames needs a value: N")]
    [InlineData("--frames --headless", "--frames needs a value, not the option --headless")]
    [InlineData("--ads --headless", "--ads needs a value, not the option --headless")]
    [InlineData("--scene --data-dir x", "--scene needs a value, not the option --data-dir")]
    [InlineData("--ads foo", "--ads wants normal, ready or none, not \"foo\"")]
    [InlineData("--bogus", "there is no option --bogus (see --help)")]
    [InlineData("--headless yes", "'yes' is not an option, nor the value of one (options that are on or off take no value)")]
    [InlineData("--fram 10", "there is no option --fram (did you mean --frames?)")]
    [InlineData("--FRAMES 10", "there is no option --FRAMES (did you mean --frames?)")]
    [InlineData("--recrod-audio x.wav", "there is no option --recrod-audio (did you mean --record-audio?)")]
    [InlineData("--window 120x120", "--window wants WxH in pixels, from 180x320 (the smallest window) to 16384 each way (e.g. 540x960), not \"120x120\"")]
    [InlineData("--window 180x319", "--window wants WxH in pixels, from 180x320 (the smallest window) to 16384 each way (e.g. 540x960), not \"180x319\"")]
    [InlineData("--window 179x320", "--window wants WxH in pixels, from 180x320 (the smallest window) to 16384 each way (e.g. 540x960), not \"179x320\"")]
    public void A_bad_option_names_itself_and_what_it_takes(string line, string first)
    {
        var err = new StringWriter();
        var (options, exit) = YoyoBounce.Program.Parse(line.Split(' '), new StringWriter(), err);
        Assert.Null(options);
        Assert.Equal(2, exit);
        string said = err.ToString();
        // Only the first line is compared, since more may follow it; the carriage return is cut
        // for platforms that end lines with one.
        Assert.Equal("yoyobounce: " + first, said.Split('\n')[0].TrimEnd('\r'));
        // An exception's type name, such as System.FormatException, must not reach the player.
        Assert.DoesNotContain("System.", said);
    }

    /// <summary>A mistyped option's value goes with it: the one line names the option, not the value left over.</summary>
    [Theory]
    [InlineData("--fram 10", "there is no option --fram (did you mean --frames?)")]
    [InlineData("--headless --recrod-audio x.wav", "there is no option --recrod-audio (did you mean --record-audio?)")]
    [InlineData("--frames 10 --fram 10", "there is no option --fram (did you mean --frames?)")]
    [InlineData("--bogus --headless yes", "there is no option --bogus (see --help)\n'yes' is not an option, nor the value of one (options that are on or off take no value)")]
    public void A_mistyped_option_with_its_value_is_one_fault(string line, string faults)
    {
        var err = new StringWriter();
        var (options, exit) = YoyoBounce.Program.Parse(line.Split(' '), new StringWriter(), err);
        Assert.Null(options);
        Assert.Equal(2, exit);
        // Keeps the lines with the program's prefix and strips it, so each entry left is one
        // reported fault. "--fram 10" must leave one; "--bogus --headless yes" leaves two, because
        // --headless is a known switch and takes no value, so yes stands alone.
        var said = err.ToString().Replace("\r", "").Split('\n').Where(l => l.StartsWith("yoyobounce: ", StringComparison.Ordinal)).Select(l => l["yoyobounce: ".Length..]);
        Assert.Equal(faults, string.Join("\n", said));
    }

    /// <summary>
    /// Breaking a limit in one direction is enough: 600x1100 fits 1920 across but not 1080 down.
    /// With a 0x0 monitor the reason names the fixed 8192x8192 limit instead of a monitor.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 1280, 1024, "does not fit the 1280x1024 monitor")]
    [InlineData(600, 1100, 1920, 1080, "does not fit the 1920x1080 monitor")]
    [InlineData(100, 100, 1920, 1080, "is under the smallest window, 180x320")]
    [InlineData(9000, 9000, 0, 0, "is larger than the largest window, 8192x8192")]
    public void A_window_that_is_made_to_fit_says_the_real_reason(int width, int height, int monitorWidth, int monitorHeight, string reason)
        => Assert.Equal(reason, YoyoBounce.Engine.Hosts.WindowSize.FitReason(width, height, monitorWidth, monitorHeight));

    [Fact]
    public void Whole_numbers_are_read_as_given()
    {
        // The -3 starts with a dash yet must be read as the seed's value, not as an option.
        var (options, exit) = YoyoBounce.Program.Parse(new[] { "--frames", "600", "--seed", "-3" }, new StringWriter(), new StringWriter());
        Assert.Equal(0, exit);
        Assert.Equal(600, options.Frames);
        Assert.Equal(-3, options.Seed);
    }
}

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Storage;

/// <summary>The first look at the command line that decides whether the window opens while the rest is read.</summary>
public class EarlyWindowTests
{
    [Theory]
    [InlineData("", true, null, null, null)]
    [InlineData("--scene Game --window 800x600 --data-dir /tmp/x", true, 800, 600, "/tmp/x")]
    [InlineData("--window 800X600", true, 800, 600, null)]
    [InlineData("--autoplay --ads ready --seed 3 --screenshot 10:a.png --screenshot 20:b.png --frames 100 --log-frames --verbose --scene Store --record-audio /tmp/a.wav", true, null, null, null)]
    [InlineData("--headless --frames 10", false, null, null, null)]
    [InlineData("--frames 10 --headless", false, null, null, null)]
    [InlineData("--help", false, null, null, null)]
    [InlineData("-h", false, null, null, null)]
    [InlineData("-?", false, null, null, null)]
    [InlineData("--version", false, null, null, null)]
    [InlineData("--uncapped", false, null, null, null)]
    [InlineData("--fps 144", false, null, null, null)]
    [InlineData("--fps=144", false, null, null, null)]
    [InlineData("--save-torture /tmp/t", false, null, null, null)]
    public void Only_a_window_run_at_the_display_rate_opens_early(string line, bool early, int? width, int? height, string dataDir)
    {
        string[] args = line.Length == 0 ? Array.Empty<string>() : line.Split(' ');
        Assert.Equal(early, Program.OpensWindowEarly(args, out int? w, out int? h, out string dir));
        if (!early) return;
        Assert.Equal(width, w);
        Assert.Equal(height, h);
        Assert.Equal(dataDir ?? DataFolder.Default("YoyoBounce"), dir);
    }

    [Theory]
    [InlineData("--window 80x600")] // too small
    [InlineData("--window big")]
    [InlineData("--window")]
    [InlineData("--frames abc")]
    [InlineData("--frames 0")]
    [InlineData("--ads bogus")]
    [InlineData("--scene Nowhere")]
    [InlineData("--nonsense")]
    [InlineData("stray")]
    [InlineData("--autoplay yes")]
    [InlineData("--ads --data-dir /tmp/x")]
    [InlineData("--screenshot 10")]
    [InlineData("--data-dir")]
    public void A_line_the_real_reading_refuses_never_opens_the_window_just_to_close_it(string line)
    {
        string[] args = line.Split(' ');
        var (options, exit) = Program.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(2, exit);
        Assert.False(Program.OpensWindowEarly(args, out _, out _, out _));
    }
}

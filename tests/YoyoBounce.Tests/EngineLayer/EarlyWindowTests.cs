namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Storage;

/// <summary>The first look at the command line that decides whether the window opens while the rest is read.</summary>
public class EarlyWindowTests
{
    [Theory]
    [InlineData("", true, null, null, null)]
    [InlineData("--scene Game --window 800x600 --data-dir /tmp/x", true, 800, 600, "/tmp/x")]
    [InlineData("--window 800X600", true, 800, 600, null)]
    [InlineData("--window 80x600", true, null, null, null)]        // too small: the real reading refuses it
    [InlineData("--window big", true, null, null, null)]
    [InlineData("--window", true, null, null, null)]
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
}

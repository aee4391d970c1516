using System.Diagnostics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Rendering;

/// <summary>The font is looked up through fontconfig's library, and finds what its `fc-match` command finds.</summary>
public class FontLookupTests
{
    static string FcMatch(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match", "-f %{file} " + pattern) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    [Theory]
    [InlineData("sans-serif:bold")]
    [InlineData("serif")]
    [InlineData("monospace:italic")]
    public void The_library_finds_the_file_the_command_finds(string pattern)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/fc-match")) return; // fontconfig is the Linux way
        string want = FcMatch(pattern);
        Assert.False(string.IsNullOrEmpty(want), "fc-match found nothing");
        Assert.Equal(want, FontConfig.Match(pattern));
    }

    [Fact]
    public void The_game_font_is_a_truetype_file_that_is_there()
    {
        string path = Fonts.Find();
        if (path == null) return; // a system without any of the fonts looked for draws with the built-in one
        Assert.True(File.Exists(path), path);
        Assert.EndsWith(".ttf", path, StringComparison.OrdinalIgnoreCase);
    }
}

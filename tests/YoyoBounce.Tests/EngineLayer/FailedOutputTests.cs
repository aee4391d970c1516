namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Storage;

/// <summary>
/// What a run was asked to write (screenshots, the recording) is written like the saves: never through a link.
/// When it cannot be written the game plays on, says so once on standard error, and ends with exit code 2
/// instead of reporting success.
/// </summary>
public sealed class FailedOutputTests : IDisposable
{
    readonly string dir = GameProcess.NewFolder("outputs");
    static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3 };

    public FailedOutputTests()
    {
        FailedOutputs.Reset();
        EngineInstance.Current.UseStorage(null, logInMemory: true);
    }

    public void Dispose()
    {
        FailedOutputs.Reset();
        GameProcess.Remove(dir);
    }

    [Fact]
    public void A_screenshot_replaces_a_link_at_its_name_and_leaves_what_it_pointed_at()
    {
        string outside = Path.Combine(dir, "outside.txt"), shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(outside, "not a picture");
        File.CreateSymbolicLink(shot, outside);

        Assert.True(ScreenshotFile.Write(shot, Png));

        Assert.Equal("not a picture", File.ReadAllText(outside));
        Assert.Equal(EntryKind.Regular, PosixFiles.KindOf(shot));
        Assert.Equal(Png, File.ReadAllBytes(shot));
        Assert.False(FailedOutputs.Any);
    }

    [Theory]
    [InlineData("a folder that cannot be made")]
    [InlineData("a folder at the name")]
    [InlineData("a device at the name")]
    public void A_screenshot_that_cannot_be_written_is_said_and_fails_the_run(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = what switch
        {
            "a folder that cannot be made" => "/proc/no-such-folder/shot.png",
            "a folder at the name" => dir,
            _ => "/dev/null",
        };
        Assert.False(ScreenshotFile.Write(path, Png));
        Assert.True(FailedOutputs.Any);
        Assert.Contains(GameLog.Lines, l => l.StartsWith("--screenshot: could not write \"" + Path.GetFullPath(path) + "\"", StringComparison.Ordinal));
        Assert.Equal(EntryKind.Other, PosixFiles.KindOf("/dev/null")); // never replaced
    }

    [Fact]
    public void A_run_whose_recording_cannot_be_made_plays_on_and_ends_with_exit_2()
    {
        if (!OperatingSystem.IsLinux()) return;
        // past the option check (the place changed after it): the run itself finds out
        int rc = GameRun.Run(new GameOptions { DataDir = Path.Combine(dir, "data"), Headless = true, Frames = 30, RecordAudio = "/dev/full" });
        Assert.Equal(2, rc);
        Assert.Equal(EntryKind.Other, PosixFiles.KindOf("/dev/full"));
        Assert.Contains("AFTER LOAD", File.ReadAllText(Path.Combine(dir, "data", "debug.log"))); // the game did play
    }
}

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Input;
using YoyoBounce.Tests.EngineLayer;

/// <summary>The recording of a run whose player opens the pause menu and moves its sliders.</summary>
public sealed class PauseRecordingTests : IDisposable
{
    readonly string dir = GameProcess.NewFolder("pause-rec");

    public void Dispose() => GameProcess.Remove(dir);

    [Fact]
    public void Moving_the_sound_slider_in_the_pause_menu_leaves_the_recording_running_after_the_resume()
    {
        // open the menu, down to SOUND, two steps right, close it again
        var (script, error) = InputScript.Parse(new[] { "100 pad Start", "110 key Down", "120 key Down", "130 key Right", "140 key Right", "160 pad Start" });
        Assert.Null(error);
        string wav = Path.Combine(dir, "run.wav");
        int rc = GameRun.Run(new GameOptions { DataDir = Path.Combine(dir, "data"), Headless = true, Frames = 400, Scene = "Game", Autoplay = true, Seed = 7, Script = script, RecordAudio = wav });
        Assert.Equal(0, rc);
        // one step of sound for every frame the game ran: the 400 frames less the 61 the menu held (from the
        // press that opens it to the one that closes it)
        long frames = (new FileInfo(wav).Length - 44) / 4;
        Assert.Equal(339L * YoyoBounce.Engine.Audio.AudioMixer.FramesPerStep, frames);
    }
}

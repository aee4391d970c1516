namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;

/// <summary>The sound-device output without a device.</summary>
public class AudioOutputTests
{
    [Fact]
    public void Without_a_device_the_output_is_silent_and_says_so_once()
    {
        var run = new EngineInstance();
        run.UseStorage(null, logInMemory: true);
        using (run.Enter())
        {
            using var output = AudioOutput.Open(wantDevice: false);
            Assert.False(output.HasDevice);
            for (int i = 0; i < 10; i++) output.StepDone();
            output.Hold(0.25f);
            output.StepDone();
            output.Hold(1f);
            output.Dispose();
        }
        Assert.Equal(new[] { "Audio: no sound device, the game runs silently" }, run.Log.Lines);
    }
}

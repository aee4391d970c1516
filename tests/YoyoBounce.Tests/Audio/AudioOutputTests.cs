using System.Diagnostics;
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;

/// <summary>The sound-device output: without a device, and with a device that opens (or fails to) while the game has begun.</summary>
public class AudioOutputTests
{
    const string NoDevice = "Audio: no sound device, the game runs silently";

    [Fact]
    public void Without_a_device_the_output_is_silent_and_says_so_once()
    {
        var run = NewRun();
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
        Assert.Equal(new[] { NoDevice }, run.Log.Lines);
    }

    /// <summary>A device whose opening is held until the test lets it go: the game plays meanwhile, as it does
    /// while a sound server takes its time to answer.</summary>
    sealed class SlowDevice
    {
        public readonly ManualResetEventSlim gate = new();
        public bool opens;
        public bool Open(AudioOutput o)
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            return opens;
        }
    }

    static EngineInstance NewRun()
    {
        var run = new EngineInstance();
        run.UseStorage(null, logInMemory: true);
        return run;
    }

    /// <summary>A device starts opening, and the first scene starts its music meanwhile.</summary>
    static (AudioMixer game, AudioOutput output, AudioSource music) MusicWhileOpening(SlowDevice slow)
    {
        var game = new AudioMixer();
        var output = AudioOutput.Open(true, game, null, slow.Open);
        var music = game.CreateSource();
        music.Clip = Sine(0.5f, 480f, 0.3f, "music");
        music.Play();
        return (game, output, music);
    }

    [Fact]
    public void What_the_game_plays_before_the_device_has_opened_is_heard_once_it_has()
    {
        var run = NewRun();
        using (run.Enter())
        {
            var slow = new SlowDevice { opens = true };
            var (_, output, _) = MusicWhileOpening(slow);
            // the host holds its first frame's level while the device is still opening
            output.Hold(1f);
            slow.gate.Set();
            output.StepDone(); // the end of the first step: the opening's outcome is taken here
            Assert.True(output.HasDevice);
            // the device's calls for sound, a 10 ms period each, over 300 ms
            var heard = new float[2 * 480 * 30];
            long now = Stopwatch.GetTimestamp();
            for (int call = 0; call < 30; call++)
                output.deviceMixer!.Fill(heard.AsSpan(2 * 480 * call, 2 * 480), now + call * Stopwatch.Frequency / 100);
            Assert.True(Peak(heard) > 0.2f, "the music started before the device opened is silent on it");
            output.Dispose();
            Assert.DoesNotContain(NoDevice, run.Log.Lines);
        }
    }

    [Fact]
    public void A_device_that_fails_to_open_after_the_game_began_leaves_it_silent_with_one_line()
    {
        var run = NewRun();
        using (run.Enter())
        {
            var slow = new SlowDevice { opens = false };
            var (game, output, music) = MusicWhileOpening(slow);
            slow.gate.Set();
            Assert.False(output.HasDevice);
            // the game's mixer no longer sends anything (nobody would take it), and the device's side is let go
            Assert.Null(game.tap);
            Assert.Null(output.deviceMixer);
            for (int i = 0; i < 10; i++)
            {
                music.Play();
                output.Hold(i % 2 == 0 ? 0.25f : 1f);
                output.StepDone();
                game.Advance(AudioMixer.FramesPerStep);
            }
            output.Dispose();
        }
        Assert.Equal(new[] { NoDevice }, run.Log.Lines);
    }

    [Fact]
    public async Task A_run_that_ends_while_its_device_is_still_opening_waits_for_it_and_closes()
    {
        var run = NewRun();
        using (run.Enter())
        {
            var slow = new SlowDevice { opens = false };
            var output = AudioOutput.Open(true, new AudioMixer(), null, slow.Open);
            var closing = Task.Run(output.Dispose);
            // the end waits for the opening's outcome
            Assert.NotSame(closing, await Task.WhenAny(closing, Task.Delay(100)));
            slow.gate.Set();
            await closing.WaitAsync(TimeSpan.FromSeconds(10));
        }
        Assert.Equal(new[] { NoDevice }, run.Log.Lines);
    }
}

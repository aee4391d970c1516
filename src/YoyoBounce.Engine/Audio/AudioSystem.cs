namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Core;

/// <summary>
/// The mix of the run: renders one step of sound after every game step, feeds it to the sound device (when
/// there is one) and to the recording (when asked). Pausing the game pauses the mix.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public readonly AudioMixer mixer = new();
    readonly float[] buffer = new float[AudioMixer.FramesPerStep * 2];
    readonly AudioOutput output;
    WavRecorder? recorder;
    bool paused;

    public AudioSystem(bool wantDevice, string recordPath)
    {
        output = AudioOutput.Open(wantDevice);
        if (recordPath != null) recorder = new WavRecorder(recordPath);
    }

    public bool HasDevice => output.HasDevice;

    /// <summary>Sound frames the device never played because the game ran ahead of it (the soak reports them).</summary>
    public long DroppedFrames => output.droppedFrames;

    /// <summary>Renders one game step of sound.</summary>
    public void Step()
    {
        // a full-screen ad holds the game's sound as well as its logic
        bool hold = paused || Engine.Suspended;
        output.Pause(hold);
        if (hold) return;
        mixer.Render(buffer);
        recorder?.Write(buffer);
        output.Submit(buffer);
    }

    public void Pause(bool value)
    {
        if (paused == value) return;
        paused = value;
        output.Pause(value || Engine.Suspended);
    }

    public void Dispose()
    {
        recorder?.Dispose();
        recorder = null;
        output.Dispose();
    }
}

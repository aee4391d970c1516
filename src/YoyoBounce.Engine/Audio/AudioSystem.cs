namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;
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
    long lastStep;

    /// <summary>A main-thread pause longer than this between two steps is written to the log: the device
    /// plays on through it, but sounds the game should have started meanwhile come late.</summary>
    public const double StallReportSeconds = 0.25;

    /// <summary>The run's sound; <paramref name="deviceAfter"/>: the device opens only once it has completed
    /// (see <see cref="AudioOutput.Open"/>).</summary>
    public AudioSystem(bool wantDevice, string recordPath, Task? deviceAfter = null)
    {
        // a run in real time makes the music ahead of the voices; a headless one makes it as it goes
        ClipStream.makeAhead = wantDevice;
        output = AudioOutput.Open(wantDevice, mixer, deviceAfter);
        if (recordPath == null) return;
        try
        {
            recorder = new WavRecorder(recordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // checked with the options; this is the place changing since then
            FailedOutputs.Report("--record-audio: cannot write \"" + recordPath + "\" (" + e.Message + ")");
        }
    }

    public bool HasDevice => output.HasDevice;

    /// <summary>Sounds the device got after their moment had passed, played late (the soak reports them).</summary>
    public long LateSounds => output.deviceMixer?.lateCommands ?? 0;

    /// <summary>Renders one game step of sound.</summary>
    public void Step()
    {
        // a full-screen ad holds the game's sound as well as its logic
        bool hold = paused || Engine.Suspended;
        output.Pause(hold);
        if (hold)
        {
            lastStep = 0;
            return;
        }
        NoteStall();
        output.StepDone();
        // the device plays its own mix (made from the same commands on its own thread): this one is the
        // recording's, and without a recording nobody hears it, so it only moves on
        if (recorder != null)
        {
            mixer.Render(buffer);
            recorder.Write(buffer);
        }
        else mixer.Advance(AudioMixer.FramesPerStep);
    }

    void NoteStall()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double gap = lastStep == 0 ? 0 : (now - lastStep) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastStep = now;
        // the stall is the time between two steps beyond the step's own
        double stall = gap - 1.0 / Time.StepsPerSecond;
        if (stall > StallReportSeconds && output.HasDevice)
            GameLog.Warning("Audio: the game stalled for " + Math.Round(stall * 1000) + " ms; sounds due meanwhile came late");
    }

    public void Pause(bool value)
    {
        if (paused == value) return;
        paused = value;
        lastStep = 0;
        output.Pause(value || Engine.Suspended);
    }

    public void Dispose()
    {
        recorder?.Dispose();
        recorder = null;
        output.Dispose();
    }
}

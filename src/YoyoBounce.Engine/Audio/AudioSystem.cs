namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Core;

/// <summary>
/// The mix of the run: renders one step of sound after every game step, feeds it to the sound device (when
/// there is one) and to the recording (when asked). Pausing the game pauses the mix.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public readonly AudioMixer Mixer = new();
    readonly float[] buffer = new float[AudioMixer.FramesPerStep * 2];
    readonly AudioOutput output;
    /// <summary>The run this sound is made for (a full-screen ad there holds it).</summary>
    readonly EngineInstance run = EngineInstance.Current;
    WavRecorder? recorder;
    bool paused;
    long lastStep;

    /// <summary>A main-thread pause longer than this between two steps is written to the log: the device
    /// plays on through it, but sounds the game should have started meanwhile come late.</summary>
    public const double StallReportSeconds = 0.25;

    /// <summary>The run's sound; <paramref name="deviceAfter"/>: the device opens only once it has completed
    /// (see <see cref="AudioOutput.Open(bool, AudioMixer?, Task?)"/>).</summary>
    public AudioSystem(bool wantDevice, string? recordPath, Task? deviceAfter = null)
    {
        // a run in real time makes the music ahead of the voices; a headless one makes it as it goes
        ClipStream.MakeAhead = wantDevice;
        output = AudioOutput.Open(wantDevice, Mixer, deviceAfter);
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
        // a full-screen ad holds the game's sound as well as its logic (its sound fades out meanwhile)
        bool suspended = run.Suspended;
        bool hold = paused || suspended;
        output.Hold(Level(suspended));
        if (hold)
        {
            lastStep = 0;
            return;
        }
        InjectedStall();
        NoteStall();
        output.StepDone();
        // the device plays its own mix (made from the same commands on its own thread): this one is the
        // recording's, and without a recording nobody hears it, so it only moves on
        if (recorder != null)
        {
            Mixer.Render(buffer);
            recorder.Write(buffer);
        }
        else Mixer.Advance(AudioMixer.FramesPerStep);
    }

    // YB_STALL=FRAME:MS (the device-sound check): the main thread stops for MS milliseconds at that game frame
    static readonly (long frame, int ms) stallAt = ParseStall(Environment.GetEnvironmentVariable("YB_STALL"));

    static (long, int) ParseStall(string? v)
    {
        var parts = (v ?? "").Split(':');
        return parts.Length == 2 && long.TryParse(parts[0], out long f) && int.TryParse(parts[1], out int ms) && ms is > 0 and <= 5000 ? (f, ms) : (-1, 0);
    }

    void InjectedStall()
    {
        if (stallAt.frame >= 0 && run.FrameCount == stallAt.frame) Thread.Sleep(stallAt.ms);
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

    /// <summary>The level of the device under the pause menu: the music goes on, ducked, so the sliders can be heard.</summary>
    public const float PauseDuckDb = -12f;
    static readonly float PauseDuck = MathF.Pow(10f, PauseDuckDb / 20f);

    float Level() => Level(run.Suspended);
    float Level(bool suspended) => suspended ? 0f : paused ? PauseDuck : 1f;

    /// <summary>The host's pause (the pause menu), every host frame: the device ducks and the menu's changes reach it.</summary>
    public void Pause(bool value)
    {
        if (paused != value)
        {
            paused = value;
            lastStep = 0;
        }
        output.Hold(Level());
        if (value) output.SyncHeld();
    }

    /// <summary>While the game is held: the mixer's changes (the pause menu's volumes) go to the device now.</summary>
    public void SyncHeld() => output.SyncHeld();

    /// <summary>A sample of the effects' new level, on the device only: the sound slider moved while the game is held.</summary>
    public void Preview(AudioSource source, AudioClip clip) => output.Preview(source, clip);

    public void Dispose()
    {
        recorder?.Dispose();
        recorder = null;
        output.Dispose();
    }
}

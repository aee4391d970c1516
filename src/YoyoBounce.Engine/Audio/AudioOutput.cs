using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The sound device, fed from its own audio thread: SDL3's device (<see cref="SdlDevice"/>, a 5 ms period) or,
/// where SDL3 cannot open one, raylib's audio stream calls us whenever the device wants more sound, and
/// <see cref="DeviceMixer"/> mixes it there and then from a replica of the game's mixer. The
/// game never hands over samples; it sends step-stamped commands through a lock-free queue (see
/// <see cref="MixerTap"/>), so a slow or stalled frame loop never starves the device: what is sounding plays
/// on. The game's own mixer still renders every step in game time, for the recording and for everything
/// the game asks of its sources (is a stem still playing, how far in), so headless runs and recordings stay
/// exactly as they were.
///
/// Level: raylib mixes a stream into the device with its pan law, which at the centre gives each channel
/// 0.6875 (-3.25 dB); the stream's volume is set to the inverse, so the device plays what the recording holds.
/// SDL3 plays the stream as it is.
///
/// The stream never stops while the game runs: holding the game (the pause menu, a full-screen ad) glides the
/// device's level instead (<see cref="Hold"/>), and closing fades it out first.
///
/// With no device (headless, no sound card, or the native library missing) every call is a no-op and one
/// log line says so; the mixer still runs, so the game's timing is the same. A device that stops calling
/// for sound while the game runs (the sound server went away) is given up with one warning, and the game
/// plays on silently.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>Frames of raylib's own buffer for the stream; with a callback it only bounds how much raylib asks for at once.</summary>
    public const int StreamFrames = 2 * AudioMixer.FramesPerStep;

    /// <summary>raylib's gain for a stream panned to the centre, on each channel: 0.5 x (3 - x^2) at x = 0.5.</summary>
    public const float CentrePanGain = 0.5f * 0.5f * (3f - 0.5f * 0.5f);

    /// <summary>Without a call for sound for this long (while playing), the device counts as gone; before its
    /// first call it has <see cref="FirstCallSeconds"/> (a sound server can be slow to start).</summary>
    public const double LostAfterSeconds = 1.0, FirstCallSeconds = 5.0;

    public const string NoDeviceLine = "Audio: no sound device, the game runs silently";
    public const string LostLine = "Audio: the sound device stopped asking for sound, the game runs silently";

    AudioStream stream;
    bool deviceOpen;
    bool paused;
    long playingSince;
    // made with the output, let go when its device does not open
    MixerCommandQueue? queue;
    DeviceMixer? device;
    MixerTap? tap;

    // the one device the native callback feeds
    static DeviceMixer? current;
    static volatile bool callbackFailed;

    /// <summary>True when sound really goes to a device.</summary>
    public bool HasDevice
    {
        get
        {
            Settle();
            return hasDevice;
        }
    }

    bool hasDevice;

    /// <summary>The device's mixer (none without a device), for its timing figures.</summary>
    internal DeviceMixer? deviceMixer => device;

    AudioOutput(AudioMixer? game)
    {
        if (game == null) return;
        queue = new MixerCommandQueue();
        device = new DeviceMixer(queue);
        tap = new MixerTap(game, queue);
    }

    /// <summary>
    /// Opens the sound device and its stream, fed from a replica of <paramref name="game"/>. With
    /// <paramref name="wantDevice"/> false, or when no device can be opened, the output is silent and the log has
    /// the one line "Audio: no sound device, the game runs silently". Never throws. Needs no window.
    /// The device opens on a worker (a sound server can take tens of milliseconds to answer, and start-up has
    /// better things to do meanwhile); the game's mixer sends its changes from the start, so whatever the first
    /// scene plays reaches the device however late it opens. The first call that needs to know (the end of the
    /// first step at the latest) waits for the outcome.
    /// With <paramref name="after"/>, the device is opened only once it has completed: the sound server's client
    /// connects to the X display to read its settings, and a window opening on another thread at the same
    /// moment can fail to reach the display (and the process then crashes in the window library).
    /// </summary>
    public static AudioOutput Open(bool wantDevice, AudioMixer? game = null, Task? after = null) =>
        Open(wantDevice, game, after, o => o.TryOpenDevice());

    /// <summary>As <see cref="Open(bool, AudioMixer?, Task?)"/>, with the native device opened by <paramref name="openDevice"/> (tests).</summary>
    internal static AudioOutput Open(bool wantDevice, AudioMixer? game, Task? after, Func<AudioOutput, bool> openDevice)
    {
        if (!wantDevice || game == null)
        {
            NoDevice();
            return new AudioOutput(null);
        }
        var o = new AudioOutput(game) { game = game };
        game.tap = o.tap;
        o.opening = Task.Run(() =>
        {
            after?.GetAwaiter().GetResult();
            bool opened = openDevice(o);
            StartupTrace.Mark(opened ? "sound device opened" : "no sound device");
            return opened;
        });
        return o;
    }

    // the device opening on its worker, until the main thread has taken the outcome (see Settle)
    Task<bool>? opening;
    AudioMixer? game;

    /// <summary>The outcome of the device's opening, taken on the main thread (waiting for it if need be): a device
    /// that did not open leaves the game's mixer untapped, and the log says the game runs silently.</summary>
    void Settle()
    {
        var t = opening;
        if (t == null) return;
        opening = null;
        if (!t.IsCompleted)
        {
            t.Wait();
            StartupTrace.Mark("waited for the sound device");
        }
        if (t.Result)
        {
            hasDevice = true;
            // its first call for sound is awaited from the moment the game learns it opened
            if (playingSince == 0) playingSince = Stopwatch.GetTimestamp();
            return;
        }
        tap!.enabled = false;
        if (game!.tap == tap) game.tap = null;
        if (current == device) current = null;
        // the queue's slots (about 1 MB) and the device's mixer are not kept for a run that plays silently
        (queue, device, tap) = (null, null, null);
        NoDevice();
    }

    static void NoDevice()
    {
        NativeLog.Drain(); // the sound libraries' reasons come before the game's one line
        GameLog.Log(NoDeviceLine);
    }

    /// <summary>Which native device plays: SDL3's (a 5 ms period), else raylib's.</summary>
    public string DeviceName { get; private set; } = "none";

    bool TryOpenDevice()
    {
        current = device;
        callbackFailed = false;
        // the sound libraries' own messages (no sound card, no server: SDL's and raylib's ALSA both) go to the debug log
        try { NativeLog.Install(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
        // YB_AUDIO_DEVICE=raylib skips SDL3 (comparisons, and a system where SDL's device misbehaves)
        bool trySdl = Environment.GetEnvironmentVariable("YB_AUDIO_DEVICE") != "raylib";
        if (trySdl && SdlDevice.Open(SdlFeed, SdlDevice.FirstPeriod()))
        {
            sdl = true;
            StarvedAfter();
            DeviceName = "SDL3 " + SdlDevice.Driver();
            playingSince = Stopwatch.GetTimestamp();
            return true;
        }
        if (!TryOpenRaylib()) return false;
        DeviceName = "raylib";
        return true;
    }

    bool sdl;

    /// <summary>SDL's audio thread: the frames it asks for; false when nothing can be made (it plays silence).</summary>
    static bool SdlFeed(Span<float> span)
    {
        var d = current;
        if (d == null || callbackFailed) return false;
        try
        {
            d.Fill(span, Stopwatch.GetTimestamp());
            return true;
        }
        catch (Exception)
        {
            // never let an exception reach native code: from here on the device plays silence
            callbackFailed = true;
            return false;
        }
    }

    unsafe bool TryOpenRaylib()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            deviceOpen = true;
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            stream = Raylib.LoadAudioStream(AudioClip.Rate, 32, 2); // 32-bit float samples, stereo
            if (!Raylib.IsAudioStreamValid(stream))
            {
                CloseNative();
                return false;
            }
            current = device;
            callbackFailed = false;
            Raylib.SetAudioStreamCallback(stream, &Feed);
            Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
            Raylib.PlayAudioStream(stream);
            playingSince = Stopwatch.GetTimestamp();
            return true;
        }
        catch (Exception)
        {
            // the native library is missing or broken: run silently
            CloseNative();
            return false;
        }
    }

    /// <summary>The audio thread: raylib asks for <paramref name="frames"/> frames of float stereo.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Feed(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, checked((int)frames * 2));
        var d = current;
        if (d == null || callbackFailed)
        {
            span.Clear();
            return;
        }
        try
        {
            d.Fill(span, Stopwatch.GetTimestamp());
        }
        catch (Exception)
        {
            // never let an exception reach native code: from here on the device plays silence
            callbackFailed = true;
            span.Clear();
        }
    }

    /// <summary>
    /// The end of a game step, before its sound is rendered: sends the step's changes and a time mark, and
    /// checks that the device is still there.
    /// </summary>
    public void StepDone()
    {
        if (!HasDevice || paused) return;
        var tap = this.tap!; var device = this.device!; // a device has both
        tap.Tick();
        long now = Stopwatch.GetTimestamp();
        long last = Math.Max(device.lastFillTime, playingSince);
        double limit = device.lastFillTime == 0 ? FirstCallSeconds : LostAfterSeconds;
        if (callbackFailed || (now - last) / (double)Stopwatch.Frequency > limit) Lose();
        else if (sdl) Widen(now);
    }

    // a wait of two and a half periods between calls: the device's buffer has surely run dry
    void StarvedAfter() => device!.starvedAfter = Math.Max(0.012, 2.5 * SdlDevice.period / (double)AudioClip.Rate);

    /// <summary>The longest period SDL3's device is asked for when its shorter ones keep starving (about 21 ms).</summary>
    public const int LongestPeriodFrames = DevicePeriod.LongestFrames;
    DevicePeriod? periods;

    /// <summary>
    /// SDL3's device is opened again with a longer period when it keeps going without sound, and with a shorter
    /// one again once it has gone a while without (see <see cref="DevicePeriod"/>); the log says so each time.
    /// </summary>
    void Widen(long now)
    {
        double seconds = now / (double)Stopwatch.Frequency;
        if (reopenTo != 0) { Reopen(now); return; }
        periods ??= new DevicePeriod(SdlDevice.period, seconds);
        int next = periods.Next(seconds, device!.starvedCalls);
        if (next == 0 || next == SdlDevice.period) return;
        // the device fades out first (30 ms, on its own thread) and is opened again once it is silent
        reopenTo = next;
        reopenAsked = now;
        device.quiet = true;
    }

    int reopenTo;
    long reopenAsked;

    /// <summary>A new period asked for: once the device's output has glided to silence (or a device that stopped
    /// calling has had 100 ms), it is closed and opened again with it, and glides back up.</summary>
    void Reopen(long now)
    {
        var device = this.device!;
        if (device.holdLevel > 0 && now - reopenAsked < Stopwatch.Frequency / 10) return;
        int next = reopenTo, was = SdlDevice.period, starved = device.starvedCalls;
        reopenTo = 0;
        SdlDevice.Close();
        device.Reopened();
        if (!SdlDevice.Open(SdlFeed, next))
        {
            sdl = false;
            Lose();
            return;
        }
        device.quiet = false;
        playingSince = Stopwatch.GetTimestamp();
        StarvedAfter();
        string ms = (next * 1000.0 / AudioClip.Rate).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        if (next > was) GameLog.Warning("Audio: the sound device went without sound " + starved + " times; asked again for a period of " + ms + " ms");
        else GameLog.Log("Audio: the sound device kept up for " + periods!.quietSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s; asked again for a period of " + ms + " ms");
    }

    void Lose()
    {
        GameLog.Warning(LostLine);
        hasDevice = false;
        tap!.enabled = false;
        current = null;
        // raylib is left alone from here on: a device whose server went away may not answer
        deviceOpen = false;
    }

    /// <summary>
    /// The game is held (the pause menu, a full-screen ad) or plays again: the device plays on, its whole
    /// output gliding to <paramref name="level"/> over 30 ms (1 in play), so the sound never stops mid-wave.
    /// </summary>
    public void Hold(float level)
    {
        // a device still opening takes the level all the same: the host's first frame does not wait for it here
        if (opening is not { IsCompleted: false } && !HasDevice) return;
        if (reopenTo != 0 && sdl) Reopen(Stopwatch.GetTimestamp()); // also while the game is held
        bool held = level < 1f;
        device!.holdTarget = level;
        if (held == paused) return;
        paused = held;
        if (!held) playingSince = Stopwatch.GetTimestamp();
    }

    /// <summary>While the game is held: the changes made to the mixer since (the pause menu's volumes) go to
    /// the device now, and a step's lateness is not counted against it.</summary>
    public void SyncHeld()
    {
        if (HasDevice && paused) tap!.Sync();
    }

    /// <summary>Plays <paramref name="clip"/> on the device only, at once (see <see cref="MixerTap.Preview"/>).</summary>
    public void Preview(AudioSource source, AudioClip clip)
    {
        if (HasDevice) tap!.Preview(source, clip);
    }

    public void Dispose()
    {
        if (HasDevice && device != null)
        {
            // a fade to silence before the device closes, not a cut
            device.holdTarget = 0;
            var wait = Stopwatch.StartNew();
            while (device.holdLevel > 0 && wait.ElapsedMilliseconds < 200) Thread.Sleep(2);
            // and the device's own buffer, which still holds what came before the fade, plays out
            int buffered = 3 * Math.Max(device.periodFrames, 480) * 1000 / AudioClip.Rate;
            if (device.holdLevel == 0) Thread.Sleep(Math.Min(buffered + 10, 120));
        }
        if (device != null && (HasDevice || device.renderedFrames > 0))
            GameLog.Log(Figures(device) + "; " + DeviceName + (sdl ? " (period asked " + (SdlDevice.period * 1000.0 / AudioClip.Rate).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms)" : ""));
        CloseNative();
        hasDevice = false;
    }

    /// <summary>The device's timing in one log line, read by the capture check of the benchmarks.</summary>
    internal static string Figures(DeviceMixer d)
    {
        var (count, mean, max) = d.latency;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(ci, "Audio: device latency (after its first second) mean {0:0.0} ms, max {1:0.0} ms over {2} sounds; device period {3:0.0} ms; {4} late commands, {5} offset moves, {6} late steps, least step lead {7:0.0} ms; {8} stem joins, {9} late; slowest call {10:0.00} ms, longest wait between calls {11:0.0} ms, {12} starved",
            mean * 1000, max * 1000, count, d.periodFrames * 1000.0 / AudioClip.Rate, d.lateCommands, d.offsetMoves, d.lateTicks,
            d.leastSlack == double.MaxValue ? 0 : d.leastSlack * 1000, d.joins, d.lateJoins, d.slowestFill * 1000.0 / Stopwatch.Frequency, d.longestWait * 1000, d.starvedCalls);
    }

    void CloseNative()
    {
        if (sdl)
        {
            sdl = false;
            SdlDevice.Close();
            current = null;
            return;
        }
        if (!deviceOpen) return;
        deviceOpen = false;
        try
        {
            if (stream.Buffer != IntPtr.Zero)
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }
        }
        catch (Exception) { }
        stream = default;
        current = null;
        try
        {
            Raylib.CloseAudioDevice();
        }
        catch (Exception) { }
    }
}

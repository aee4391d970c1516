using Raylib_cs;

namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The sound device, fed from the main thread: once per game step the host hands over that step's mix
/// (<see cref="AudioMixer.FramesPerStep"/> frames) and it goes into a raylib audio stream.
///
/// The stream holds two halves of <see cref="StreamFrames"/> frames (two steps each); the device plays one
/// while the other waits. A half is only refilled when we are called, once a step, so a half must outlast
/// a step plus the host's timing jitter, hence two steps rather than one. Between the steps and the stream
/// sits a small FIFO: a half is refilled only once the FIFO holds a whole half, the rest waits for the next
/// step. Data reaches the speaker about 30-40 ms after it was mixed. If the game falls behind, the half
/// that cannot be filled stays empty and raylib plays silence in its place (nothing here ever waits); if
/// the game runs ahead, the FIFO is capped and its oldest frames are dropped, which keeps the delay bounded.
///
/// With no device (headless, no sound card, or the native library missing) every call is a no-op and one
/// log line says so; the mixer still runs, so the game's timing is the same.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>Frames in each half of the stream: two game steps.</summary>
    public const int StreamFrames = 2 * AudioMixer.FramesPerStep;
    /// <summary>The FIFO never holds more than this; beyond it the oldest frames go.</summary>
    public const int MaxQueuedFrames = StreamFrames + AudioMixer.FramesPerStep;

    public const string NoDeviceLine = "Audio: no sound device, the game runs silently";

    AudioStream stream;
    bool deviceOpen;
    bool paused;
    readonly FrameFifo? fifo;
    readonly float[]? half;

    /// <summary>True when sound really goes to a device.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Frames thrown away because the FIFO was full (the game ran ahead of the device).</summary>
    public long droppedFrames => fifo?.dropped ?? 0;

    /// <summary>Frames waiting in the FIFO.</summary>
    public int queuedFrames => fifo?.count ?? 0;

    AudioOutput(bool device)
    {
        HasDevice = device;
        if (device)
        {
            fifo = new FrameFifo(MaxQueuedFrames);
            half = new float[2 * StreamFrames];
        }
    }

    /// <summary>
    /// Opens the sound device and its stream. With <paramref name="wantDevice"/> false, or when no device can
    /// be opened, returns a silent output and writes the one line "Audio: no sound device, the game runs silently".
    /// Never throws. Needs no window.
    /// </summary>
    public static AudioOutput Open(bool wantDevice)
    {
        if (wantDevice)
        {
            var o = new AudioOutput(true);
            if (o.TryOpenDevice()) return o;
        }
        GameLog.Log(NoDeviceLine);
        return new AudioOutput(false);
    }

    bool TryOpenDevice()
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
            // both halves start empty: the device plays silence until the first half is filled
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception)
        {
            // the native library is missing or broken: run silently
            CloseNative();
            return false;
        }
    }

    /// <summary>Queues one step's mix (interleaved stereo) and refills the stream from the FIFO.</summary>
    public void Submit(ReadOnlySpan<float> oneStep)
    {
        if (!HasDevice || paused) return;
        fifo!.Push(oneStep); // a device has its FIFO
        try
        {
            while (fifo.count >= StreamFrames && Raylib.IsAudioStreamProcessed(stream))
            {
                fifo.Pop(half);
                unsafe
                {
                    fixed (float* p = half) Raylib.UpdateAudioStream(stream, p, StreamFrames);
                }
            }
        }
        catch (Exception e)
        {
            GameLog.Warning("Audio: the sound device failed, the game runs silently: " + e.Message);
            CloseNative();
            HasDevice = false;
        }
    }

    /// <summary>Pausing the game pauses the device: silence while paused, and nothing queued is played late.</summary>
    public void Pause(bool paused)
    {
        if (!HasDevice || paused == this.paused) return;
        this.paused = paused;
        fifo!.Clear();
        try
        {
            if (paused) Raylib.PauseAudioStream(stream);
            else Raylib.ResumeAudioStream(stream);
        }
        catch (Exception)
        {
            CloseNative();
            HasDevice = false;
        }
    }

    public void Dispose()
    {
        CloseNative();
        HasDevice = false;
    }

    void CloseNative()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        try
        {
            if (stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(stream);
        }
        catch (Exception) { }
        stream = default;
        try
        {
            Raylib.CloseAudioDevice();
        }
        catch (Exception) { }
    }
}

/// <summary>
/// A fixed ring of interleaved stereo frames. Pushing more than fits drops the oldest frames first, so
/// what it holds is always the most recent sound.
/// </summary>
internal sealed class FrameFifo
{
    readonly float[] ring;
    int head;

    public FrameFifo(int capacityFrames)
    {
        if (capacityFrames < 1) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        capacity = capacityFrames;
        ring = new float[2 * capacityFrames];
    }

    public int capacity { get; }
    /// <summary>Frames held.</summary>
    public int count { get; private set; }
    /// <summary>Frames dropped so far to make room.</summary>
    public long dropped { get; private set; }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    public void Push(ReadOnlySpan<float> samples)
    {
        int frames = samples.Length / 2;
        if (frames > capacity)
        {
            dropped += frames - capacity;
            samples = samples.Slice(2 * (frames - capacity), 2 * capacity);
            frames = capacity;
        }
        int over = count + frames - capacity;
        if (over > 0)
        {
            head = (head + over) % capacity;
            count -= over;
            dropped += over;
        }
        int tail = (head + count) % capacity;
        int first = Math.Min(frames, capacity - tail);
        samples.Slice(0, 2 * first).CopyTo(ring.AsSpan(2 * tail));
        samples.Slice(2 * first, 2 * (frames - first)).CopyTo(ring);
        count += frames;
    }

    /// <summary>Takes the oldest <c>into.Length / 2</c> frames; the caller checks <see cref="count"/> first.</summary>
    public void Pop(Span<float> into)
    {
        int frames = into.Length / 2;
        if (frames > count) throw new InvalidOperationException("not enough frames queued");
        int first = Math.Min(frames, capacity - head);
        ring.AsSpan(2 * head, 2 * first).CopyTo(into);
        ring.AsSpan(0, 2 * (frames - first)).CopyTo(into.Slice(2 * first));
        head = (head + frames) % capacity;
        count -= frames;
    }
}

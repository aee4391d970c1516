using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// The sound device opened through SDL3's audio (only its audio: the window stays raylib's), asked for a
/// period of <see cref="PeriodFrames"/> frames: raylib's own device takes the sound server's default period
/// (about 19 ms here) and offers no way to ask for less, which is most of the time between a press and
/// its sound. SDL calls <see cref="Feed"/> on its audio thread whenever the device wants more; the frames
/// it asks for come from the device mixer there and then. 32-bit float stereo at the game's rate, no level
/// change on the way (SDL has no pan law on a stream).
/// </summary>
internal static unsafe class SdlDevice
{
    /// <summary>5 ms at 48 kHz.</summary>
    public const int PeriodFrames = 240;

    // process-wide: SDL's audio is the process's, and the callback SDL calls is a plain function that finds its stream here
    static SDL_AudioStream* stream;
    static bool subsystem;
    static Func<Span<float>, bool>? fill;
    // the device's frames are made here, never allocated on the audio thread
    static readonly float[] buffer = new float[2 * 16384];

    /// <summary>Opens the default playback device; false (and everything let go) when SDL or a device is missing.</summary>
    /// <summary>The period asked for at the start: <see cref="PeriodFrames"/>, or YB_AUDIO_PERIOD=FRAMES (64 to 4096).</summary>
    public static int FirstPeriod() =>
        Environment.GetEnvironmentVariable("YB_AUDIO_PERIOD") is { Length: > 0 } p && int.TryParse(p, out int n) && n is >= 64 and <= 4096 ? n : PeriodFrames;

    /// <summary>The period the open device was asked for, in frames (the process's one device, as above).</summary>
    public static int period { get; private set; }

    public static bool Open(Func<Span<float>, bool> feed, int periodFrames)
    {
        try
        {
            period = periodFrames;
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, periodFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // the sound server sees the game by its name, not as "SDL Application"
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_APP_ICON_NAME, "yoyo-bounce");
            SDL_SetHint(SDL_HINT_APP_NAME, "Yoyo Bounce");
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return false;
            subsystem = true;
            var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = AudioClip.Rate };
            fill = feed;
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Feed, IntPtr.Zero);
            if (stream == null)
            {
                Close();
                return false;
            }
            if (!SDL_ResumeAudioStreamDevice(stream))
            {
                Close();
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            // no SDL3 library for this system: the caller falls back to raylib's device
            subsystem = false;
            stream = null;
            return false;
        }
    }

    /// <summary>The name of the driver SDL chose (pulseaudio, pipewire, wasapi, coreaudio ...), for the log.</summary>
    public static string Driver()
    {
        try { return SDL_GetCurrentAudioDriver() ?? "?"; }
        catch (Exception) { return "?"; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Feed(IntPtr userdata, SDL_AudioStream* s, int additional, int total)
    {
        if (additional <= 0) return;
        var f = fill;
        while (additional > 0)
        {
            int frames = Math.Min(additional / 8, buffer.Length / 2);
            if (frames <= 0) return;
            var span = buffer.AsSpan(0, 2 * frames);
            if (f == null || !f(span)) span.Clear();
            fixed (float* p = buffer) SDL_PutAudioStreamData(s, (IntPtr)p, frames * 8);
            additional -= frames * 8;
        }
    }

    public static void Close()
    {
        try
        {
            if (stream != null) SDL_DestroyAudioStream(stream);
            if (subsystem) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
        catch (Exception) { }
        stream = null;
        subsystem = false;
        fill = null;
    }

    /// <summary>True while a device is open through SDL.</summary>
    public static bool IsOpen => stream != null;
}

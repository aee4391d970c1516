namespace YoyoBounce.Settings;

using YoyoBounce.Engine.Storage;

/// <summary>
/// The player's settings from the pause menu: music and effects volume (0 to 100 per cent), fullscreen,
/// reduced motion and timing hints. They live in the preference store under keys of their own ("settings.musicVolume",
/// "settings.soundVolume", "settings.fullscreen", "settings.reduceMotion", "settings.timingHints"), so they never meet the game's keys.
/// A stored value out of range is taken as the nearest sound one.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "settings.musicVolume", SoundVolumeKey = "settings.soundVolume";
    public const string FullscreenKey = "settings.fullscreen", ReduceMotionKey = "settings.reduceMotion";
    public const string TimingHintsKey = "settings.timingHints";
    public const int VolumeStep = 10;

    public static int musicVolume { get; private set; } = 100;
    public static int soundVolume { get; private set; } = 100;
    public static bool fullscreen { get; private set; }
    /// <summary>No camera shake; fills and slides fade instead of sweeping (the engine's clips read it as they play).</summary>
    public static bool reduceMotion { get; private set; }
    /// <summary>The round shows where the last taps met the yo-yo (off unless the player asks for it).</summary>
    public static bool timingHints { get; private set; }

    /// <summary>Called after every change and after <see cref="Load"/>: the game turns the volumes into mixer gains here.</summary>
    public static Action Changed;

    /// <summary>Reads the settings from the preference store (missing keys: full volume, windowed, full motion).</summary>
    public static void Load()
    {
        musicVolume = Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
        soundVolume = Math.Clamp(Prefs.GetInt(SoundVolumeKey, 100), 0, 100);
        fullscreen = Prefs.GetInt(FullscreenKey, 0) != 0;
        reduceMotion = Prefs.GetInt(ReduceMotionKey, 0) != 0;
        timingHints = Prefs.GetInt(TimingHintsKey, 0) != 0;
        Changed?.Invoke();
    }

    public static void SetMusicVolume(int v) { musicVolume = Math.Clamp(v, 0, 100); Prefs.SetInt(MusicVolumeKey, musicVolume); Changed?.Invoke(); }
    public static void SetSoundVolume(int v) { soundVolume = Math.Clamp(v, 0, 100); Prefs.SetInt(SoundVolumeKey, soundVolume); Changed?.Invoke(); }
    public static void SetFullscreen(bool on) { fullscreen = on; Prefs.SetInt(FullscreenKey, on ? 1 : 0); Changed?.Invoke(); }
    public static void SetReduceMotion(bool on) { reduceMotion = on; Prefs.SetInt(ReduceMotionKey, on ? 1 : 0); Changed?.Invoke(); }
    public static void SetTimingHints(bool on) { timingHints = on; Prefs.SetInt(TimingHintsKey, on ? 1 : 0); Changed?.Invoke(); }

    /// <summary>
    /// The gain of a volume setting: the square of the fraction, so each step of the slider sounds about as
    /// large as the next (half way is a quarter of the gain, about 12 dB down) and 0 is silence.
    /// </summary>
    public static float Gain(int percent)
    {
        float f = Math.Clamp(percent, 0, 100) / 100f;
        return f * f;
    }

    /// <summary>Back to the defaults without touching the store (a fresh run in the tests).</summary>
    internal static void Reset()
    {
        musicVolume = soundVolume = 100;
        fullscreen = reduceMotion = timingHints = false;
    }
}

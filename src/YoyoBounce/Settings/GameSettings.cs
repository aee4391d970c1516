namespace YoyoBounce.Settings;

using YoyoBounce.Engine.Storage;

/// <summary>
/// The player's settings from the pause menu, one set per run: music and effects volume (0 to 100 per cent),
/// fullscreen, reduced motion and timing hints. They live in the preference store under keys of their own
/// (<see cref="PreferenceKeys.MusicVolume"/> and the rest), so they never meet the game's other keys.
/// A stored value out of range is taken as the nearest sound one.
/// </summary>
public sealed class GameSettings
{
    public const int VolumeStep = 10;

    public int MusicVolume { get; private set; } = 100;
    public int SoundVolume { get; private set; } = 100;
    public bool Fullscreen { get; private set; }
    /// <summary>No camera shake; fills and slides fade instead of sweeping (the engine's clips read it as they play).</summary>
    public bool ReduceMotion { get; private set; }
    /// <summary>The round shows where the last taps met the yo-yo (off unless the player asks for it).</summary>
    public bool TimingHints { get; private set; }

    /// <summary>Called after every change and after <see cref="Load"/>: the game turns the volumes into mixer gains here.</summary>
    public Action? Changed;

    /// <summary>Reads the settings from the preference store (missing keys: full volume, windowed, full motion).</summary>
    public void Load()
    {
        MusicVolume = Math.Clamp(Prefs.GetInt(PreferenceKeys.MusicVolume, 100), 0, 100);
        SoundVolume = Math.Clamp(Prefs.GetInt(PreferenceKeys.SoundVolume, 100), 0, 100);
        Fullscreen = Prefs.GetInt(PreferenceKeys.Fullscreen, 0) != 0;
        ReduceMotion = Prefs.GetInt(PreferenceKeys.ReduceMotion, 0) != 0;
        TimingHints = Prefs.GetInt(PreferenceKeys.TimingHints, 0) != 0;
        Changed?.Invoke();
    }

    public void SetMusicVolume(int v) { MusicVolume = Math.Clamp(v, 0, 100); Prefs.SetInt(PreferenceKeys.MusicVolume, MusicVolume); Changed?.Invoke(); }
    public void SetSoundVolume(int v) { SoundVolume = Math.Clamp(v, 0, 100); Prefs.SetInt(PreferenceKeys.SoundVolume, SoundVolume); Changed?.Invoke(); }
    public void SetFullscreen(bool on) { Fullscreen = on; Prefs.SetInt(PreferenceKeys.Fullscreen, on ? 1 : 0); Changed?.Invoke(); }
    public void SetReduceMotion(bool on) { ReduceMotion = on; Prefs.SetInt(PreferenceKeys.ReduceMotion, on ? 1 : 0); Changed?.Invoke(); }
    public void SetTimingHints(bool on) { TimingHints = on; Prefs.SetInt(PreferenceKeys.TimingHints, on ? 1 : 0); Changed?.Invoke(); }

    /// <summary>
    /// The gain of a volume setting: the square of the fraction, so each step of the slider sounds about as
    /// large as the next (half way is a quarter of the gain, about 12 dB down) and 0 is silence.
    /// </summary>
    public static float Gain(int percent)
    {
        float f = Math.Clamp(percent, 0, 100) / 100f;
        return f * f;
    }
}

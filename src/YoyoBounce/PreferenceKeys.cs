namespace YoyoBounce;

using YoyoBounce.Settings;

/// <summary>
/// Every key the game keeps in the preference store, each written here once. The strings are what players'
/// prefs.json files already hold: changing one loses that preference for every player.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>1 while the store's music button has the music muted.</summary>
    public const string MutedMusic = "mutedMusic";
    /// <summary>Set once the first round has been played (the tutorial hand is not shown again).</summary>
    public const string HasPlayed = "HasPlayed";
    /// <summary>The age typed at the age gate.</summary>
    public const string Age = "A";
    /// <summary>The answer to the consent pop-up: 1 yes, 0 no.</summary>
    public const string Consent = "Consent";
    /// <summary>The scene that opened the store (where its back button returns).</summary>
    public const string LastLoadedScene = "lastLoadedScene";

    /// <summary>The pause menu's settings (stored by <see cref="GameSettings"/>), under a "settings." prefix of their own.</summary>
    public const string MusicVolume = "settings.musicVolume", SoundVolume = "settings.soundVolume",
        Fullscreen = "settings.fullscreen", ReduceMotion = "settings.reduceMotion", TimingHints = "settings.timingHints";

    /// <summary>The game's own keys, always saved whatever else prefs.json holds.</summary>
    public static readonly string[] Game = { MutedMusic, HasPlayed, Age, Consent, LastLoadedScene };

    /// <summary>The settings' keys, always saved too.</summary>
    public static readonly string[] Settings = { MusicVolume, SoundVolume, Fullscreen, ReduceMotion, TimingHints };
}

namespace YoyoBounce.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Audio;

/// <summary>
/// The menu's consent check: a player with a stored age and consent answer goes on and the ad manager is
/// switched on; anyone else is sent to the age gate first.
/// </summary>
public class YOYOmenuScript : Component
{
    /// <summary>The menu's ad-manager object (switched off in the scene until both answers exist).</summary>
    public GameObject? adManager;

    protected override void OnFirstFrame()
    {
        if (CheckPlayerPrefs())
        {
            adManager?.SetActive(true);
            return;
        }
        AudioManager.instance?.StopAllCoroutines();
        // no answers yet: the ad network keeps nothing about the player (an identifier from an earlier
        // consenting answer goes now, not when the network next starts)
        GameRun.Current.Ads?.SetUserConsent(false);
        SceneRuntime.LoadScene(GameScenes.AgeVeri);
    }

    /// <summary>Both answers of the age gate are stored.</summary>
    public bool CheckPlayerPrefs() => AgeGateAnswered;

    /// <summary>Both answers of the age gate are stored: the menu sends nobody to it.</summary>
    public static bool AgeGateAnswered => Prefs.HasKey(PreferenceKeys.Age) && Prefs.HasKey(PreferenceKeys.Consent);
}

namespace YoyoBounce.Ads;

/// <summary>
/// The game's advertising controller: privacy settings, the end-screen banner, the interstitial on every
/// fifth end screen and the rewarded continue. One instance lives for the run.
/// </summary>
public class AdManager : Component
{
    public static AdManager instance;

    public bool shownBanner;
    public bool bannerFirstTime;
    public int deathCount;
    public int deathCountAd = 5;
    public bool isContinue;
    public bool showContinue = true;

    static AdManager() => Engine.ResetHooks += () => instance = null;

    protected internal override void OnCreate()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Whether the ad network has a rewarded video ready to show now.</summary>
    public static bool RewardedVideoReady() => AdNetworks.Current?.IsRewardedVideoReady() ?? false;

    public void ShowVideoAd()
    {
        if (AdNetworks.Current != null && AdNetworks.Current.IsRewardedVideoReady()) AdNetworks.Current.ShowRewardedVideo();
        else GameLog.Log("[Kestro Ads] Reward video ad has not been cached.");
    }
}

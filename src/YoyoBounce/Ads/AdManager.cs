namespace YoyoBounce.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Store;

/// <summary>
/// The game's advertising controller: turns the stored age and consent into the ad network's privacy
/// settings and starts it, keeps a banner up while the end screen is open, tries an interstitial on every
/// fifth end screen and plays the rewarded video behind the continue button. One instance lives for the run:
/// the menu switches its object on once both answers of the age gate are stored, and every later copy
/// removes itself so the counters of the first stay.
/// </summary>
public class AdManager : Component
{
    public static AdManager instance { get => GameRun.Current.adManager; set => GameRun.Current.adManager = value; }

    public bool shownBanner;
    public bool bannerFirstTime;
    public int deathCount;
    public int deathCountAd = 5;
    public bool isContinue;
    public bool showContinue = true;

    /// <summary>The yo-yo of the ad whose call to action the player pressed: the store opens on it from the end
    /// screen, once no full-screen ad covers the game (from a round, once the round is over and its points are in).</summary>
    public string? StoreVisit;

    /// <summary>Bottom (32) plus horizontal centre (2): where the banner sits for the whole run.</summary>
    public const int BannerAlignmentFlags = 34;


    static IAdNetwork? Network => GameRun.Current.Ads;

    protected override void OnCreate()
    {
        if (instance != null && instance != this) { Destroy(GameObject); return; }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnFirstFrame()
    {
        if (instance != this) return;
        bannerFirstTime = true;
        StartWhenAnswered();
    }

    /// <summary>The ad network has been given its privacy settings and started.</summary>
    public bool NetworkStarted { get; private set; }
    bool waiting;

    /// <summary>
    /// Any scene can be the first one of a run, so this controller may exist before the player has passed the
    /// age gate. The ad network starts only once both answers are stored (the first frame on which they are);
    /// until then no ad is ever asked for, and an identifier kept from an earlier consenting answer is deleted
    /// at once rather than when the network next starts.
    /// </summary>
    void StartWhenAnswered()
    {
        if (NetworkStarted) return;
        var net = GameRun.Of(Run).Ads;
        var prefs = Run.Prefs;
        if (!(prefs.HasKey(PreferenceKeys.Age) && prefs.HasKey(PreferenceKeys.Consent)))
        {
            if (!waiting) net?.SetUserConsent(false);
            waiting = true;
            return;
        }
        NetworkStarted = true;
        GenerateInitSettings();
        if (net == null) return;
        net.Initialise();
        net.RegisterEventHandlers(OnBannerAdEvent, OnInterstitialAdEvent, OnVideoAdEvent);
    }

    /// <summary>The privacy flags from the age gate's answers (missing keys read as 0: no consent, under age).</summary>
    public void GenerateInitSettings()
    {
        int age = Prefs.GetInt(PreferenceKeys.Age, 0);
        int consent = Prefs.GetInt(PreferenceKeys.Consent, 0);
        var net = Network;
        net?.SetLogOutput(true);
        bool userConsent = age > 15 && consent == 1;
        net?.SetUserConsent(userConsent);
        bool underAge = age < 14;
        net?.SetUnderAgeOfConsent(underAge);
        net?.SetDoNotSell(false);
        GameLog.Log(userConsent ? "GDPR: True" : "GDPR: False");
        GameLog.Log(underAge ? "COPPA: True" : "COPPA: False");
    }

    protected override void OnFrame()
    {
        var game = GameRun.Of(Run);
        if (!NetworkStarted && game.adManager == this) StartWhenAnswered();
        if (!NetworkStarted)
        {
            // end screens before the age gate is answered still count: the fifth of them is an attempt with
            // no ad asked for, so the count keeps its rhythm instead of running past the limit for good
            if (game.adManager == this && Run.ActiveSceneName == GameScenes.End && deathCount >= deathCountAd) deathCount = 0;
            return;
        }
        if (Run.ActiveSceneName == GameScenes.End)
        {
            if (StoreVisit != null && !Run.Suspended)
            {
                OpenStore(StoreVisit);
                return;
            }
            if (!shownBanner)
            {
                ShowBannerAd();
                shownBanner = true; // one attempt per visit, ready or not
            }
            if (deathCount >= deathCountAd)
            {
                deathCount = 0;
                ShowInterstitialAd();
            }
        }
        else if (shownBanner)
        {
            HideBannerAd();
            shownBanner = false;
        }
    }

    /// <summary>To the store on a yo-yo, the way the end screen's store button goes: the points saved, this scene
    /// remembered for the store's back button.</summary>
    void OpenStore(string yoyo)
    {
        StoreVisit = null;
        DataHandler.instance?.pointSave();
        Prefs.SetString(PreferenceKeys.LastLoadedScene, SceneRuntime.ActiveSceneName);
        StoreManager.ShowFirst = yoyo;
        SceneRuntime.LoadScene(GameScenes.Store);
    }

    /// <summary>A call to action was pressed: remember what it promotes.</summary>
    void NoteClick()
    {
        if (Network?.ClickedProduct is { Length: > 0 } yoyo) StoreVisit = yoyo;
    }

    /// <summary>Whether the ad network has a rewarded video ready to show now.</summary>
    public static bool RewardedVideoReady() => Network?.IsRewardedVideoReady() ?? false;

    public void ShowBannerAd()
    {
        var net = Network;
        if (net == null || !net.IsBannerReady())
        {
            GameLog.Log("Banner ad has not been cached.");
            return;
        }
        if (bannerFirstTime)
        {
            bannerFirstTime = false;
            net.SetBannerAlignment(BannerAlignmentFlags);
        }
        net.ShowBanner();
    }

    public void HideBannerAd() => Network?.HideBanner();

    public void ShowInterstitialAd()
    {
        var net = Network;
        if (net != null && net.IsInterstitialReady()) net.ShowInterstitial();
        else GameLog.Log("[Kestro Ads] Interstitial ad has not been cached.");
    }

    public void ShowVideoAd()
    {
        var net = Network;
        if (net != null && net.IsRewardedVideoReady()) net.ShowRewardedVideo();
        else GameLog.Log("[Kestro Ads] Reward video ad has not been cached.");
    }

    static void FirstLine(string prefix, AdEventKind adEvent, string error)
        => GameLog.Log(prefix + AdEventNames.Of(adEvent) + "\n" + error);

    public void OnBannerAdEvent(AdEventKind adEvent, string error)
    {
        FirstLine("[Kestro Ads] BannerdDelegate:", adEvent, error);
        switch (adEvent)
        {
            case AdEventKind.Closed: GameLog.Log("Banner advertising has been closed."); break;
            case AdEventKind.Clicked: GameLog.Log("Banner advertising has been clicked."); NoteClick(); break;
            case AdEventKind.Shown: GameLog.Log("Banner advertising has been shown."); break;
            case AdEventKind.ShowFailed: GameLog.Log("Banner advertising show failed, the error message:" + error); break;
        }
    }

    public void OnInterstitialAdEvent(AdEventKind adEvent, string error)
    {
        FirstLine("[Kestro Ads] InterstitialAdDelegate:", adEvent, error);
        switch (adEvent)
        {
            case AdEventKind.Closed: GameLog.Log("Interstital advertising has been closed."); break;
            case AdEventKind.Clicked: GameLog.Log("Interstital advertising has been clicked."); NoteClick(); break;
            case AdEventKind.Shown: GameLog.Log("Interstital advertising has been shown."); break;
            case AdEventKind.ShowFailed: GameLog.Log("Interstital advertising show failed, the error message:" + error); break;
        }
    }

    public void OnVideoAdEvent(AdEventKind adEvent, string error)
    {
        FirstLine("[Kestro Ads] RewardVideoDelegate:", adEvent, error);
        switch (adEvent)
        {
            case AdEventKind.Closed: GameLog.Log("[Kestro Ads] Reward video advertising has been closed."); break;
            case AdEventKind.Finished: GrantContinue(); break;
            case AdEventKind.Clicked: GameLog.Log("Reward video advertising has been clicked."); NoteClick(); break;
            case AdEventKind.Shown: GameLog.Log("Reward video advertising has shown successful."); break;
            case AdEventKind.ShowFailed: GameLog.Log("Reward video advertising show failed, the error message:" + error); break;
        }
    }

    /// <summary>A rewarded video watched to the end: the round is loaded again and goes on with its score.</summary>
    void GrantContinue()
    {
        GameLog.Log("Reward video advertising has been played finish, give rewards to the player.");
        isContinue = true;
        showContinue = false;
        SceneRuntime.LoadScene(GameScenes.Game);
        var am = AudioManager.instance;
        if (am == null) return;
        am.slowMusicBool = false;
        // the countdown slowed the menu and game stems; they play at their own speed again
        am.ResetStemPitch();
    }
}

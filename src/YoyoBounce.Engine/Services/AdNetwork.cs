namespace YoyoBounce.Engine.Services;

/// <summary>What an ad network reports about one of its ad formats.</summary>
public enum AdEventKind
{
    /// <summary>An ad of the format has arrived and can be shown.</summary>
    Loaded,
    /// <summary>The network could not get an ad of the format; the error text says why.</summary>
    LoadFailed,
    /// <summary>The ad is on screen.</summary>
    Shown,
    /// <summary>The ad could not be put on screen; the error text says why.</summary>
    ShowFailed,
    /// <summary>The player pressed the ad's call to action.</summary>
    Clicked,
    /// <summary>The ad left the screen (closed by the player, or hidden).</summary>
    Closed,
    /// <summary>A rewarded video was watched to its end: the player has earned the reward.</summary>
    Finished,
}

/// <summary>The event kinds' names as the network gives them (constant strings, so logging one allocates nothing extra).</summary>
public static class AdEventNames
{
    public static string Of(AdEventKind kind) => kind switch
    {
        AdEventKind.Loaded => "Loaded",
        AdEventKind.LoadFailed => "LoadFailed",
        AdEventKind.Shown => "Shown",
        AdEventKind.ShowFailed => "ShowFailed",
        AdEventKind.Clicked => "Clicked",
        AdEventKind.Closed => "Closed",
        AdEventKind.Finished => "Finished",
        _ => "Unknown",
    };
}

/// <summary>
/// Where a banner sits on the screen: the network's bit flags, added together (bottom centre = 32 + 2 = 34).
/// With neither or both of left and right the banner is centred across; with none of top, vertical centre
/// and bottom it sits at the bottom.
/// </summary>
[Flags]
public enum BannerAlignment
{
    None = 0,
    Left = 1,
    HorizontalCenter = 2,
    Right = 4,
    Top = 8,
    VerticalCenter = 16,
    Bottom = 32,
    BottomCenter = Bottom | HorizontalCenter,
}

/// <summary>One format's event handler: the event kind and, for a failure, its reason (otherwise empty).</summary>
public delegate void AdEventHandler(AdEventKind adEvent, string error);

/// <summary>
/// The ad network the game talks to (our embedded house-ad network by default). Every call and every event
/// happens on the main thread; a network delivers its events at the start of a step, never from inside a call.
/// </summary>
public interface IAdNetwork
{
    // privacy, set before Initialise (later changes apply from then on)
    /// <summary>The player agreed to personalised advertising.</summary>
    void SetUserConsent(bool consent);
    /// <summary>The player is under the age of consent: treat them as a child.</summary>
    void SetUnderAgeOfConsent(bool underAge);
    /// <summary>The player asked that their data is not sold.</summary>
    void SetDoNotSell(bool doNotSell);
    /// <summary>The network writes its own diagnostics to the debug log.</summary>
    void SetLogOutput(bool on);

    /// <summary>Starts the network with its own settings (app key, options); ads load from now on.</summary>
    void Initialise();
    /// <summary>One handler per format; a later call replaces the earlier handlers.</summary>
    void RegisterEventHandlers(AdEventHandler banner, AdEventHandler interstitial, AdEventHandler rewardedVideo);

    bool IsBannerReady();
    /// <summary>Where the banner sits, as <see cref="BannerAlignment"/> bit flags; kept for the rest of the run.</summary>
    void SetBannerAlignment(int flags);
    /// <summary>Puts the banner up; it stays until hidden.</summary>
    void ShowBanner();
    void HideBanner();

    bool IsInterstitialReady();
    /// <summary>Covers the game with a full-screen ad until the player closes it.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoReady();
    /// <summary>Plays a rewarded video; <see cref="AdEventKind.Finished"/> comes only when it was watched to the end.</summary>
    void ShowRewardedVideo();

    /// <summary>What the ad whose call to action the player pressed last promotes (an item of the game's own
    /// store), read when its <see cref="AdEventKind.Clicked"/> event arrives; null for a network that does not say.</summary>
    string? ClickedProduct => null;
}


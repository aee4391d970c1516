using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace YoyoBounce.HouseAds;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;

/// <summary>The three ad formats.</summary>
public enum AdFormat { Banner, Interstitial, RewardedVideo }

/// <summary>
/// Our embedded house-ad network: it advertises the game's own yo-yos, so nothing leaves the machine.
/// After <see cref="Initialise"/> each format "loads" after the settings' delay (finding an ad at the fill
/// rate, asking again after the retry delay when it found none) and the full-screen formats load again
/// after every show. Its ads are real overlays in the window (see <see cref="HouseAdOverlay"/>); while a
/// full-screen ad is up the engine is suspended, so the game's logic, sequences and sound wait and taps
/// reach only the ad. Its events are queued and handed to the game at the start of the next step.
/// <para>Modes: "normal" simulates loading; "ready" has every ad ready at once (and again right after a
/// show); "none" never has an ad.</para>
/// <para>Without the player's consent, with the under-age tag or with do-not-sell, ads are marked
/// non-personalised and the network keeps no identifier (an earlier one is deleted).</para>
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public enum Mode { Normal, Ready, None }

    /// <summary>The file that holds the identifier of a consenting player (and where their ad rotation is).</summary>
    public const string IdentifierFile = "house-ads.json";

    /// <summary>Sets up the house network for this run: reads its settings, makes it the run's <see cref="GameRun.Ads"/>
    /// and hooks it to the start of every step. <paramref name="mode"/> is "normal", "ready" or "none".</summary>
    public static void Install(string? mode) => Install(mode, null);

    /// <summary>As <see cref="Install(string?)"/>, with the settings given (null: read them from the files).</summary>
    public static HouseAdNetwork Install(string? mode, HouseAdSettings? settings)
    {
        if (settings == null)
        {
            settings = HouseAdSettings.Load(out string? warning);
            if (warning != null) GameLog.Warning(warning);
        }
        var net = new HouseAdNetwork(settings, ParseMode(mode));
        if (GameRun.Current.HouseAds is { } old) SceneRuntime.BeforeStep -= old.Tick;
        SceneRuntime.BeforeStep += net.Tick;
        GameRun.Current.Ads = net;
        return net;
    }

    public static Mode ParseMode(string? mode)
    {
        switch (mode)
        {
            case null: case "normal": return Mode.Normal;
            case "ready": return Mode.Ready;
            case "none": return Mode.None;
        }
        GameLog.Warning("Unknown ad mode \"" + mode + "\"; using normal");
        return Mode.Normal;
    }

    sealed class Slot
    {
        public readonly AdFormat format;
        public bool ready, loading, offered;
        public long loadDoneAt, retryAt = -1;
        public Slot(AdFormat f) => format = f;
    }

    readonly struct Pending
    {
        public readonly AdFormat format;
        public readonly AdEventKind kind;
        public readonly string error;
        public Pending(AdFormat f, AdEventKind k, string e) { format = f; kind = k; error = e ?? ""; }
    }

    public readonly HouseAdSettings Settings;
    public readonly Mode NetworkMode;
    readonly Slot[] slots = { new(AdFormat.Banner), new(AdFormat.Interstitial), new(AdFormat.RewardedVideo) };
    List<Pending> queue = new(16), delivering = new(16);
    /// <summary>The fills' own random stream, split from the run's: loading ads never shifts the numbers the round draws.</summary>
    readonly RandomStream random;
    readonly HouseAdOverlay overlay;
    AdEventHandler? onBanner, onInterstitial, onRewarded;
    bool consent, underAge, doNotSell, logOutput;
    int rotation;

    /// <summary>Steps since the network was made (its own clock: it runs on while the game is suspended).</summary>
    public long Step { get; private set; }
    public bool Initialised { get; private set; }
    /// <summary>The identifier of a consenting player, or null.</summary>
    public string? Identifier { get; private set; }
    public int BannerAlignment { get; private set; } = (int)Engine.Services.BannerAlignment.BottomCenter;
    public bool BannerUp { get; private set; }

    /// <summary>
    /// Nobody is at the screen (a headless run): a full-screen ad closes itself as soon as it may, the
    /// interstitial after its close delay and the rewarded video once watched to the end (so it earns the reward).
    /// </summary>
    public bool AutoClose;

    // the full-screen ad on screen, if any
    public AdFormat? FullScreen { get; private set; }
    long fullScreenShownAt;
    public bool RewardEarned { get; private set; }
    bool suspendedByUs;
    // the ads on screen, and an interstitial whose call to action was pressed before it could close
    HouseAdCreative? bannerAd, fullScreenAd;
    bool closeAfterClick;

    /// <summary>The purpose the fills' stream is split from the run's with.</summary>
    const ulong FillStream = 20251;

    /// <param name="random">where the fills are drawn from; none: a stream split from the current run's random source</param>
    public HouseAdNetwork(HouseAdSettings settings, Mode mode, RandomStream? random = null)
    {
        this.Settings = settings ?? new HouseAdSettings();
        this.NetworkMode = mode;
        this.random = random ?? EngineInstance.Current.Random.Split(FillStream);
        overlay = new HouseAdOverlay(this);
    }

    /// <summary>Ads may be picked for this player: they consented, are not under age and did not opt out of selling.</summary>
    public bool Personalised => consent && !underAge && !doNotSell;

    static long Steps(double seconds) => (long)Math.Round(seconds * Time.StepsPerSecond);
    public long RewardedLengthSteps => Math.Max(1, Steps(Settings.RewardedLengthSeconds));
    public long CloseDelaySteps => Steps(Settings.InterstitialCloseDelaySeconds);
    /// <summary>Steps the full-screen ad has been up.</summary>
    public long FullScreenElapsed => FullScreen == null ? 0 : Step - fullScreenShownAt;
    /// <summary>The full-screen ad's close button works now.</summary>
    public bool CanClose => FullScreen == AdFormat.RewardedVideo || FullScreenElapsed >= CloseDelaySteps;
    /// <summary>Share of the rewarded video played, 0 to 1.</summary>
    public float VideoProgress => FullScreen != AdFormat.RewardedVideo ? 0 : Math.Min(1f, FullScreenElapsed / (float)RewardedLengthSteps);

    // ---- privacy and start ----

    public void SetUserConsent(bool value) { consent = value; ApplyPrivacy(); }
    public void SetUnderAgeOfConsent(bool value) { underAge = value; ApplyPrivacy(); }
    public void SetDoNotSell(bool value) { doNotSell = value; ApplyPrivacy(); }
    public void SetLogOutput(bool on) => logOutput = on;

    public void Initialise()
    {
        if (Initialised) return;
        Initialised = true;
        ApplyPrivacy();
        if (logOutput)
            GameLog.Log("[House Ads] Started: app key " + (Settings.AppKey.Length > 0 ? Settings.AppKey : "(none)") + ", " + ModeName + " mode, "
                        + (Personalised ? "personalised" : "non-personalised") + " ads");
        foreach (var s in slots) StartLoad(s);
    }

    string ModeName => NetworkMode switch { Mode.Ready => "ready", Mode.None => "none", _ => "normal" };

    public void RegisterEventHandlers(AdEventHandler banner, AdEventHandler interstitial, AdEventHandler rewardedVideo)
    {
        onBanner = banner; onInterstitial = interstitial; onRewarded = rewardedVideo;
    }

    void ApplyPrivacy()
    {
        if (Personalised)
        {
            if (Initialised && Identifier == null) LoadIdentifier();
        }
        else // also before the start: an identifier is never kept for a player who does not allow it
        {
            Identifier = null;
            rotation = 0;
            try { if (PosixFiles.KindOf(IdentifierPath) != EntryKind.Missing) SafeFile.Delete(IdentifierPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameLog.Warning("Could not remove " + IdentifierPath + ": " + e.Message); }
        }
    }

    static string IdentifierPath => Path.Combine(DataFolder.Path, IdentifierFile);

    void LoadIdentifier()
    {
        // only a plain file is read (a link, FIFO or device at the name is not opened, and is replaced below)
        if (SafeFile.TryRead(IdentifierPath, 4095, out byte[]? stored) == ReadResult.Ok && stored != null)
        {
            if (TryReadIdentifier(stored, out string? id, out int next))
            {
                Identifier = id;
                rotation = next % HouseAdCreatives.All.Length;
                return;
            }
            // a damaged file is kept for a look, as the save files are, and a new identifier made
            string? copy = SafeFile.MoveAside(IdentifierPath);
            GameLog.Warning("Damaged house-ad identifier file " + IdentifierPath + " "
                + (copy != null ? "moved aside to " + Path.GetFileName(copy) : "could not be moved aside") + "; a new identifier is made");
        }
        // 32 lowercase hex digits from the system's secure random source (122 random bits; a new version-4 GUID
        // comes from it without loading the crypto library, which costs start-up time and a few MB)
        Identifier = Guid.NewGuid().ToString("N");
        SaveIdentifier();
    }

    /// <summary>
    /// Reads the file the network writes: an object whose "id" is 32 hex digits and whose "next" (the place in the
    /// rotation; 0 when left out) is a whole number from 0. Anything else, bad UTF-8 and bad escapes included, is
    /// a damaged file: false.
    /// </summary>
    internal static bool TryReadIdentifier(ReadOnlySpan<byte> data, [NotNullWhen(true)] out string? id, out int next)
    {
        id = null;
        next = 0;
        try
        {
            var reader = new Utf8JsonReader(data);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.String)
                return false;
            // the raw bytes, so neither a bad byte nor an escape ever reaches a string
            ReadOnlySpan<byte> raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(idValue);
            if (raw.Length != 34 || !IsHex(raw[1..33])) return false;
            if (root.TryGetProperty("next", out var nextValue)
                && (nextValue.ValueKind != JsonValueKind.Number || !nextValue.TryGetInt32(out next) || next < 0))
            {
                next = 0;
                return false;
            }
            id = System.Text.Encoding.ASCII.GetString(raw[1..33]);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static bool IsHex(ReadOnlySpan<byte> text)
    {
        foreach (byte b in text)
            if (!char.IsAsciiHexDigit((char)b)) return false;
        return true;
    }

    void SaveIdentifier()
    {
        if (Identifier == null) return;
        try
        {
            SafeFile.WriteAtomic(IdentifierPath, System.Text.Encoding.UTF8.GetBytes("{\"id\":\"" + Identifier + "\",\"next\":" + rotation + "}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameLog.Warning("Could not write " + IdentifierPath + ": " + e.Message); }
    }

    /// <summary>An ad is ready: the pictures of the next two creatives in the rotation (a banner and a full-screen
    /// ad may follow each other) are made in the background before either is shown.</summary>
    void PrepareNextCreatives()
    {
        var all = HouseAdCreatives.All;
        string equipped = HouseAdCreatives.Equipped;
        int first = HouseAdCreatives.Pick(rotation, HouseAdCreatives.Owned, equipped);
        int second = HouseAdCreatives.Pick(first + 1, HouseAdCreatives.Owned, equipped);
        Content.Sprites.WarmModel(all[first].yoyo, all[second].yoyo);
    }

    /// <summary>The next house ad and whether the player owns its yo-yo: a yo-yo they do not own yet, or once they
    /// own all, one they have not equipped. A consenting player's rotation carries on across runs.</summary>
    (HouseAdCreative ad, bool owned) NextCreative()
    {
        var all = HouseAdCreatives.All;
        int at = HouseAdCreatives.Pick(rotation, HouseAdCreatives.Owned, HouseAdCreatives.Equipped);
        rotation = (at + 1) % all.Length;
        SaveIdentifier();
        return (all[at], HouseAdCreatives.Owned(all[at].yoyo));
    }

    // ---- loading ----

    Slot SlotOf(AdFormat f) => slots[(int)f];

    void StartLoad(Slot s)
    {
        s.ready = false; s.loading = false; s.retryAt = -1;
        switch (NetworkMode)
        {
            case Mode.None:
                if (!s.offered) Queue(s.format, AdEventKind.LoadFailed, "House ads are switched off");
                s.offered = true;
                return;
            case Mode.Ready:
                s.ready = true;
                Queue(s.format, AdEventKind.Loaded, "");
                PrepareNextCreatives();
                return;
            default:
                s.loading = true;
                s.loadDoneAt = Step + Steps(Settings.LoadDelaySeconds);
                return;
        }
    }

    /// <summary>The network's work at the start of a step: loads that finish, retries, the video's end, then the queued events.</summary>
    public void Tick()
    {
        Step++;
        if (FullScreen is { } shown && !overlay.FullScreenAlive) LoseFullScreen(shown); // its objects went away under it (a reset run)
        foreach (var s in slots)
        {
            if (s.loading && Step >= s.loadDoneAt)
            {
                s.loading = false;
                if (random.Unit() < Settings.FillRate) { s.ready = true; Queue(s.format, AdEventKind.Loaded, ""); PrepareNextCreatives(); }
                else { Queue(s.format, AdEventKind.LoadFailed, "No fill"); s.retryAt = Step + Math.Max(1, Steps(Settings.RetryDelaySeconds)); }
            }
            else if (!s.loading && !s.ready && s.retryAt >= 0 && Step >= s.retryAt) StartLoad(s);
        }
        if (FullScreen == AdFormat.RewardedVideo && !RewardEarned && FullScreenElapsed >= RewardedLengthSteps)
        {
            RewardEarned = true;
            Queue(AdFormat.RewardedVideo, AdEventKind.Finished, "");
        }
        if (AutoClose && FullScreen != null && (FullScreen == AdFormat.Interstitial ? CanClose : RewardEarned)) CloseFullScreen();
        if (closeAfterClick && FullScreen == AdFormat.Interstitial && CanClose) CloseFullScreen();
        Deliver();
    }

    void Queue(AdFormat f, AdEventKind k, string error) => queue.Add(new Pending(f, k, error));

    void Deliver()
    {
        if (queue.Count == 0) return;
        (queue, delivering) = (delivering, queue);
        foreach (var e in delivering)
        {
            var handler = e.format switch { AdFormat.Banner => onBanner, AdFormat.Interstitial => onInterstitial, _ => onRewarded };
            if (handler == null) continue;
            try { handler(e.kind, e.error); }
            catch (Exception ex) { GameLog.Warning("An ad event handler failed: " + ex.Message); }
        }
        delivering.Clear();
    }

    // ---- readiness and showing ----

    public bool IsBannerReady() => Initialised && SlotOf(AdFormat.Banner).ready;
    public bool IsInterstitialReady() => Initialised && SlotOf(AdFormat.Interstitial).ready && FullScreen == null;
    public bool IsRewardedVideoReady() => Initialised && SlotOf(AdFormat.RewardedVideo).ready && FullScreen == null;

    public void SetBannerAlignment(int flags)
    {
        BannerAlignment = flags;
        if (BannerUp) overlay.PlaceBanner();
    }

    /// <summary>Where the banner's centre sits for the alignment flags, in design pixels (origin top-left).</summary>
    public static System.Numerics.Vector2 BannerCentre(int flags)
    {
        var a = (BannerAlignment)flags;
        bool left = a.HasFlag(Engine.Services.BannerAlignment.Left), right = a.HasFlag(Engine.Services.BannerAlignment.Right);
        bool top = a.HasFlag(Engine.Services.BannerAlignment.Top), bottom = a.HasFlag(Engine.Services.BannerAlignment.Bottom), middle = a.HasFlag(Engine.Services.BannerAlignment.VerticalCenter);
        const float halfW = HouseAdOverlay.BannerOuterW / 2, halfH = HouseAdOverlay.BannerOuterH / 2, margin = HouseAdOverlay.BannerMargin;
        float x = left && !right ? margin + halfW : right && !left ? Canvas.Width - margin - halfW : Canvas.Width / 2;
        float y = middle || (top && bottom) ? Canvas.Height / 2 : top ? margin + halfH : Canvas.Height - margin - halfH;
        return new(x, y);
    }

    public void ShowBanner()
    {
        if (!IsBannerReady()) { Queue(AdFormat.Banner, AdEventKind.ShowFailed, "No banner has loaded yet"); return; }
        if (BannerUp) return;
        BannerUp = true;
        var (ad, owned) = NextCreative();
        bannerAd = ad;
        overlay.ShowBanner(ad, owned);
        Queue(AdFormat.Banner, AdEventKind.Shown, "");
    }

    public void HideBanner()
    {
        if (!BannerUp) return;
        BannerUp = false;
        overlay.HideBanner();
    }

    public void ShowInterstitial() => ShowFullScreen(AdFormat.Interstitial);
    public void ShowRewardedVideo() => ShowFullScreen(AdFormat.RewardedVideo);

    void ShowFullScreen(AdFormat f)
    {
        if (FullScreen is { } shown && !overlay.FullScreenAlive) LoseFullScreen(shown);
        if (FullScreen != null) { Queue(f, AdEventKind.ShowFailed, "Another ad is on screen"); return; }
        var slot = SlotOf(f);
        if (!Initialised || !slot.ready) { Queue(f, AdEventKind.ShowFailed, "No ad has loaded yet"); return; }
        slot.ready = false;
        FullScreen = f;
        fullScreenShownAt = Step;
        RewardEarned = false;
        if (!SceneRuntime.Suspended) { SceneRuntime.Suspended = true; suspendedByUs = true; }
        var (ad, owned) = NextCreative();
        fullScreenAd = ad;
        overlay.ShowFullScreen(f, ad, owned);
        Queue(f, AdEventKind.Shown, "");
    }

    /// <summary>The yo-yo of the ad whose call to action was pressed last (the game opens the store on it).</summary>
    public string? ClickedProduct { get; private set; }

    /// <summary>The player pressed an ad's call to action. An interstitial then goes as soon as its close button
    /// works, so the player goes on to the store; a rewarded video plays on for its reward.</summary>
    public void Click(AdFormat f)
    {
        if (f == AdFormat.Banner ? !BannerUp : FullScreen != f) return;
        ClickedProduct = (f == AdFormat.Banner ? bannerAd : fullScreenAd)?.yoyo;
        Queue(f, AdEventKind.Clicked, "");
        if (f == AdFormat.Interstitial)
        {
            closeAfterClick = true;
            CloseFullScreen(); // at once if it may close already
        }
    }

    /// <summary>The player closed the full-screen ad (the interstitial only once its close delay is over).
    /// A rewarded video closed before its end earns nothing.</summary>
    public void CloseFullScreen()
    {
        if (FullScreen == null || !CanClose) return;
        var f = FullScreen.Value;
        ForgetFullScreen();
        Queue(f, AdEventKind.Closed, "");
        StartLoad(SlotOf(f));
    }

    /// <summary>The player dismissed the banner with its small close button.</summary>
    public void DismissBanner()
    {
        if (!BannerUp) return;
        BannerUp = false;
        overlay.HideBanner();
        Queue(AdFormat.Banner, AdEventKind.Closed, "");
    }

    /// <summary>The ad's objects are gone: forget it quietly and load its format again.</summary>
    void LoseFullScreen(AdFormat f)
    {
        ForgetFullScreen();
        StartLoad(SlotOf(f));
    }

    void ForgetFullScreen()
    {
        FullScreen = null;
        fullScreenAd = null;
        closeAfterClick = false;
        overlay.HideFullScreen();
        if (suspendedByUs) SceneRuntime.Suspended = false;
        suspendedByUs = false;
    }
}

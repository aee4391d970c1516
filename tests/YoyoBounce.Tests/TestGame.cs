namespace YoyoBounce.Tests;

using YoyoBounce.Catalogue;
using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.HouseAds;

/// <summary>
/// A headless run of the game for one test: its own engine instance and data folder, the debug log kept in
/// memory, a seeded random source, no sound device. Steps the fixed clock on demand, inside its own run, so a
/// test may drive two side by side.
/// </summary>
public sealed class TestGame : IDisposable
{
    public readonly string Dir;
    /// <summary>The engine instance this game's run plays on.</summary>
    public readonly EngineInstance Engine;

    /// <param name="yoyos">the yo-yos the run plays with; the game's own when none is given</param>
    /// <param name="sounds">the sounds the run plays with; the game's own when none is given</param>
    public TestGame(string scene = null, bool autoplay = false, long seed = 1, Action beforeScene = null, YoyoTable yoyos = null,
        SoundTable sounds = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "yb-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // the run starts on this instance, made current on the test's flow, with its folder and an in-memory log
        Engine = new EngineInstance();
        Engine.MakeCurrent();
        GameRun.Start(new GameOptions { Seed = seed, Autoplay = autoplay, DataDir = Dir, LogInMemory = true }, wantDevice: false, yoyos ?? YoyoTable.BuiltIn, sounds: sounds);
        GameRun.Current.Ads = null;
        beforeScene?.Invoke();
        if (scene != null) SceneRuntime.LoadSceneNow(scene);
    }

    /// <summary>Stores an adult's age and consent, so the menu goes on instead of sending the player to the age gate.</summary>
    public static void Consented()
    {
        Prefs.SetInt("A", 30);
        Prefs.SetInt("Consent", 1);
    }

    /// <summary>An adult who consented and has played before: the menu goes on, and no first-play hint shows.</summary>
    public static void ReturningPlayer()
    {
        Consented();
        Prefs.SetInt("HasPlayed", 69);
    }

    /// <summary>Makes this game's run the current one until the scope ends (a test driving two runs reads each inside its own).</summary>
    public EngineInstance.Scope Enter() => Engine.Enter();

    public IReadOnlyList<string> Log { get { using (Enter()) return GameLog.Lines; } }
    public int Count(string line) => Log.Count(l => l == line);

    public void Step(int n = 1)
    {
        using (Enter())
            for (int i = 0; i < n; i++) Engine.Step();
    }

    /// <summary>A tap anywhere in the next frame.</summary>
    public void Tap()
    {
        using (Enter())
        {
            Engine.Controls.Tap();
            Engine.Step();
        }
    }

    /// <summary>Steps until the condition holds (asked inside this run); fails the test after a limit.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        using (Enter())
            for (int i = 0; i < maxFrames; i++)
            {
                if (done()) return i;
                Engine.Step();
            }
        throw new Xunit.Sdk.XunitException("condition not reached in " + maxFrames + " frames");
    }

    public static T Find<T>() where T : class => SceneRuntime.FindComponent<T>();

    /// <summary>Clicks the button at <paramref name="path"/>, which must be there and taking clicks.</summary>
    public static void Click(string path)
    {
        var b = GameObject.Find(path)?.GetComponent<Button>();
        Assert.NotNull(b);
        Assert.True(b.Interactable, path + " does not take clicks yet");
        b.Click();
    }

    public void Dispose()
    {
        using (Enter()) GameRun.End();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>An ad network that answers as the test says and records what the game asked of it, in order.</summary>
public sealed class FakeAds : IAdNetwork
{
    public bool rewardedReady, bannerReady, interstitialReady;
    /// <summary>Rewarded videos shown.</summary>
    public int shows;
    public int bannerShows, bannerHides, interstitialShows;
    public readonly List<int> alignments = new();
    public bool? consent, underAge, doNotSell, logOutput;
    public AdEventHandler banner, interstitial, rewarded;
    /// <summary>Every call by name ("Initialise", "SetUserConsent", ...), in the order the game made them.</summary>
    public readonly List<string> calls = new();

    public void SetUserConsent(bool value) { consent = value; calls.Add("SetUserConsent"); }
    public void SetUnderAgeOfConsent(bool value) { underAge = value; calls.Add("SetUnderAgeOfConsent"); }
    public void SetDoNotSell(bool value) { doNotSell = value; calls.Add("SetDoNotSell"); }
    public void SetLogOutput(bool on) { logOutput = on; calls.Add("SetLogOutput"); }
    public void Initialise() => calls.Add("Initialise");
    public void RegisterEventHandlers(AdEventHandler b, AdEventHandler i, AdEventHandler r)
    {
        banner = b; interstitial = i; rewarded = r;
        calls.Add("RegisterEventHandlers");
    }
    public bool IsBannerReady() => bannerReady;
    public void SetBannerAlignment(int flags) { alignments.Add(flags); calls.Add("SetBannerAlignment"); }
    public void ShowBanner() { bannerShows++; calls.Add("ShowBanner"); }
    public void HideBanner() { bannerHides++; calls.Add("HideBanner"); }
    public bool IsInterstitialReady() => interstitialReady;
    public void ShowInterstitial() { interstitialShows++; calls.Add("ShowInterstitial"); }
    public bool IsRewardedVideoReady() => rewardedReady;
    public void ShowRewardedVideo() { shows++; calls.Add("ShowRewardedVideo"); }

    /// <summary>Hands the game an event as the network would at the start of a step.</summary>
    public void Raise(AdFormat format, AdEventKind kind, string error = "")
        => (format switch { AdFormat.Banner => banner, AdFormat.Interstitial => interstitial, _ => rewarded })?.Invoke(kind, error);
}

/*
 * Runs the ad controller inside whole game runs, with a FakeAds network that records the calls it
 * gets, reports ads ready or not as told, and raises events on demand. Tests start a run through
 * AdTestScenes, whose bare Menu, End and Game scenes stand in for the real ones, step frames so
 * that first-frame code runs, and then read the fake's counters, the run's log and the static
 * AdManager.instance. Stored answers have to be written in the callback that runs before the first
 * scene. Log lines are compared by exact text, so a wording change in the controller shows up
 * here.
 */
namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.HouseAds;

/// <summary>The advertising controller against a scripted network: privacy flags, the end-screen banner and
/// interstitial, the event log lines and the rewarded continue.</summary>
public class AdManagerTests
{
    /// <summary>
    /// Writes the stored answers straight to Prefs, bypassing the age gate. A null leaves its key
    /// absent, which is different from storing 0: consent 0 is a refusal, while a missing key is a
    /// question not yet answered.
    /// </summary>
    static void Answers(int? age, int? consent)
    {
        if (age is int a) Prefs.SetInt("A", a);
        if (consent is int c) Prefs.SetInt("Consent", c);
    }

    /// <summary>
    /// The rows sit on both limits. Consent counts only from 16, so 15 with a stored yes still
    /// gives a false GDPR flag. The COPPA flag is set at 13 but no longer at 14, which leaves 14
    /// and 15 with both flags false.
    /// </summary>
    [Theory]
    [InlineData(16, 1, true, false)]
    [InlineData(15, 1, false, false)]
    [InlineData(13, 1, false, true)]
    [InlineData(14, 1, false, false)]
    [InlineData(40, 0, false, false)]
    [InlineData(99, 1, true, false)]
    public void The_stored_answers_become_the_privacy_flags_before_the_network_starts(int? age, int? consent, bool gdpr, bool coppa)
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.Start("Game", ads, () => Answers(age, consent));
        g.Step();
        Assert.Equal(gdpr, ads.consent);
        Assert.Equal(coppa, ads.underAge);
        Assert.False(ads.doNotSell);
        Assert.True(ads.logOutput);
        // The whole list is compared, so an extra, missing or moved call fails. The privacy
        // setters have to come before Initialise, and the event handlers are registered after it.
        Assert.Equal(new[] { "SetLogOutput", "SetUserConsent", "SetUnderAgeOfConsent", "SetDoNotSell", "Initialise", "RegisterEventHandlers" }, ads.calls);
        // IndexOf gives -1 when the line is absent, so the check on i comes before i + 1 is used.
        // The COPPA line must follow the GDPR line directly.
        int i = g.Log.ToList().IndexOf("GDPR: " + (gdpr ? "True" : "False"));
        Assert.True(i >= 0);
        Assert.Equal("COPPA: " + (coppa ? "True" : "False"), g.Log[i + 1]);
    }

    /// <summary>
    /// When no ad is ready the attempt is still spent: it logs one line and the count goes back to
    /// zero, so the next try comes five visits later and not on the very next visit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_fifth_end_screen_attempts_an_interstitial_and_resets_the_count_either_way(bool ready)
    {
        var ads = new FakeAds { interstitialReady = ready };
        using var g = AdTestScenes.StartAnswered("Game", ads);
        g.Step();
        const string notCached = "[Kestro Ads] Interstitial ad has not been cached.";
        for (int visit = 1; visit <= 10; visit++)
        {
            g.Go("End");
            g.Step(20); // staying on the end screen attempts nothing more
            // Integer division gives the turns so far: visits 1 to 4 give 0, 5 to 9 give 1, and 10
            // gives 2.
            int attempts = visit / 5;
            Assert.Equal(ready ? attempts : 0, ads.interstitialShows);
            Assert.Equal(ready ? 0 : attempts, g.Count(notCached));
            // EndVisit adds one on the scene's first frame and the controller resets at five, so
            // after visit 5 the count reads 0 and after visit 7 it reads 2.
            Assert.Equal(visit % 5, AdManager.instance.deathCount);
            g.Go("Game");
        }
    }

    [Theory]
    [InlineData(6, 6, new[] { 10 })]      // the fifth visit comes before the gate: no ad, and the count starts again
    [InlineData(4, 7, new[] { 5, 10 })]   // the fifth visit is the first one after the gate
    [InlineData(12, 3, new[] { 15 })]     // two turns go by unseen
    [InlineData(0, 10, new[] { 5, 10 })]  // the gate answered before any round
    public void End_screens_before_the_age_gate_keep_the_every_fifth_rhythm(int before, int after, int[] attemptedOn)
    {
        // With an interstitial kept ready, each attempt becomes a show, so a rise in
        // interstitialShows marks the visit that made it. The check for zero "not cached" lines at
        // the end confirms that no attempt failed unnoticed.
        var ads = new FakeAds { interstitialReady = true };
        using var g = AdTestScenes.Start("Game", ads);
        g.Step();
        var attempts = new List<int>();
        for (int visit = 1; visit <= before + after; visit++)
        {
            // With before = 6 the answers are stored ahead of visit 7. With before = 0 this is
            // true on visit 1, so the run has its answers before any end screen.
            if (visit == before + 1) TestGame.Consented(); // the gate is answered: the network starts on the next frame
            int shown = ads.interstitialShows;
            g.Go("End");
            g.Step(5);
            if (ads.interstitialShows > shown) attempts.Add(visit);
            // Visits made before the gate must not pile up: the count stays within the limit even
            // while no ad can be attempted, otherwise the rhythm after the gate would drift.
            Assert.InRange(AdManager.instance.deathCount, 0, AdManager.instance.deathCountAd);
            g.Go("Game");
        }
        Assert.Equal(attemptedOn, attempts);
        Assert.Equal(0, g.Count("[Kestro Ads] Interstitial ad has not been cached."));
    }

    /// <summary>
    /// Visit 1 finds no banner and visits 2 to 4 find one, so a single run covers the failed
    /// attempt, the first placement and the later shows that reuse it.
    /// </summary>
    [Fact]
    public void A_banner_is_tried_once_per_visit_placed_once_per_run_and_hidden_on_leaving()
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.StartAnswered("Game", ads);
        g.Step();

        g.Go("End");
        Assert.Equal(1, g.Count("Banner ad has not been cached."));
        ads.bannerReady = true; // loads during the visit: that visit's attempt is spent
        g.Step(60);
        Assert.Equal(0, ads.bannerShows);
        Assert.Equal(1, g.Count("Banner ad has not been cached."));

        // Leaving hides the banner even though none was shown on this visit, and the ten frames
        // that follow must not hide it again.
        g.Go("Game");
        Assert.Equal(1, ads.bannerHides);
        g.Step(10);
        Assert.Equal(1, ads.bannerHides);

        for (int visit = 2; visit <= 4; visit++)
        {
            g.Go("End");
            g.Step(10);
            // Shows trail visits by one because visit 1 had no banner, while hides match visits:
            // after visit 4 there are 3 shows and 4 hides.
            Assert.Equal(visit - 1, ads.bannerShows);
            g.Go("Game");
            Assert.Equal(visit, ads.bannerHides);
        }
        // Three shows leave a single alignment entry, so the placement is done once and reused.
        // IndexOf finds first occurrences, which puts that placement ahead of the first show.
        Assert.Equal(new[] { 34 }, ads.alignments);
        Assert.True(ads.calls.IndexOf("SetBannerAlignment") < ads.calls.IndexOf("ShowBanner"));
    }

    /// <summary>
    /// Each row holds a format, a kind, an error text and the exact log lines expected. The first
    /// line is prefix, kind, a newline and the error, so an empty error leaves a trailing newline.
    /// Spellings are matched as logged and must change together with the controller's text. A
    /// finished rewarded video is left out because it also reloads the round; it has its own test
    /// below.
    /// </summary>
    public static IEnumerable<object[]> EventLines()
    {
        const string b = "[Kestro Ads] BannerdDelegate:", i = "[Kestro Ads] InterstitialAdDelegate:", r = "[Kestro Ads] RewardVideoDelegate:";
        yield return new object[] { AdFormat.Banner, AdEventKind.Loaded, "", new[] { b + "Loaded\n" } };
        yield return new object[] { AdFormat.Banner, AdEventKind.LoadFailed, "No fill", new[] { b + "LoadFailed\nNo fill" } };
        yield return new object[] { AdFormat.Banner, AdEventKind.Shown, "", new[] { b + "Shown\n", "Banner advertising has been shown." } };
        yield return new object[] { AdFormat.Banner, AdEventKind.ShowFailed, "gone", new[] { b + "ShowFailed\ngone", "Banner advertising show failed, the error message:gone" } };
        yield return new object[] { AdFormat.Banner, AdEventKind.Clicked, "", new[] { b + "Clicked\n", "Banner advertising has been clicked." } };
        yield return new object[] { AdFormat.Banner, AdEventKind.Closed, "", new[] { b + "Closed\n", "Banner advertising has been closed." } };
        yield return new object[] { AdFormat.Banner, AdEventKind.Finished, "", new[] { b + "Finished\n" } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.Loaded, "", new[] { i + "Loaded\n" } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.LoadFailed, "No fill", new[] { i + "LoadFailed\nNo fill" } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.Shown, "", new[] { i + "Shown\n", "Interstital advertising has been shown." } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.ShowFailed, "busy", new[] { i + "ShowFailed\nbusy", "Interstital advertising show failed, the error message:busy" } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.Clicked, "", new[] { i + "Clicked\n", "Interstital advertising has been clicked." } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.Closed, "", new[] { i + "Closed\n", "Interstital advertising has been closed." } };
        yield return new object[] { AdFormat.Interstitial, AdEventKind.Finished, "", new[] { i + "Finished\n" } };
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.Loaded, "", new[] { r + "Loaded\n" } };
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.LoadFailed, "No fill", new[] { r + "LoadFailed\nNo fill" } };
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.Shown, "", new[] { r + "Shown\n", "Reward video advertising has shown successful." } };
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.ShowFailed, "x", new[] { r + "ShowFailed\nx", "Reward video advertising show failed, the error message:x" } };
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.Clicked, "", new[] { r + "Clicked\n", "Reward video advertising has been clicked." } };
        // This second line carries the "[Kestro Ads]" prefix, which the closed lines of the banner
        // and interstitial do not.
        yield return new object[] { AdFormat.RewardedVideo, AdEventKind.Closed, "", new[] { r + "Closed\n", "[Kestro Ads] Reward video advertising has been closed." } };
    }

    [Theory]
    [MemberData(nameof(EventLines))]
    public void Each_event_writes_its_first_line_and_the_line_of_its_kind(AdFormat format, AdEventKind kind, string error, string[] lines)
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.StartAnswered("Game", ads);
        g.Step();
        // Taken after the start-up frame, so Skip(before) leaves just the lines caused by the
        // raised event.
        int before = g.Log.Count;
        int builds = AdTestScenes.BuildsOf("Game");
        ads.Raise(format, kind, error);
        g.Step(2);
        Assert.Equal(lines, g.Log.Skip(before).ToArray());
        Assert.Equal(builds, AdTestScenes.BuildsOf("Game")); // nothing but the finished video reloads the round
        Assert.False(AdManager.instance.isContinue);
        Assert.True(AdManager.instance.showContinue);
    }

    /// <summary>
    /// Picks the sources by the start of their clip's name. The prefixes are passed with their
    /// trailing space, so a longer word beginning with the same letters does not match.
    /// </summary>
    static AudioSource[] Stems(string prefix) =>
        AudioManager.instance.sounds.Where(s => s.source.Clip.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(s => s.source).ToArray();

    [Fact]
    public void A_finished_video_reloads_the_round_as_a_continue_with_the_stems_back_at_pitch_one()
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.StartAnswered("Game", ads);
        g.Step();
        // Every source is slowed, not just those expected to recover, so the checks can tell a
        // stem that was reset to 1 from one that was left alone at 0.6.
        foreach (var s in AudioManager.instance.sounds) s.source.Pitch = 0.6f;
        AudioManager.instance.slowMusicBool = true;
        int before = g.Log.Count, builds = AdTestScenes.BuildsOf("Game");

        // No frame is stepped before the checks below, so the flags, pitches and log lines must
        // change while the event is being raised. Only the scene load waits for the next step.
        ads.Raise(AdFormat.RewardedVideo, AdEventKind.Finished);
        Assert.True(AdManager.instance.isContinue);
        Assert.False(AdManager.instance.showContinue);
        Assert.False(AudioManager.instance.slowMusicBool);
        Assert.All(Stems("MM ").Concat(Stems("GM ")), s => Assert.Equal(1f, s.Pitch));
        // Assert.All passes on an empty list, so these two lines make sure that both groups really
        // had stems to check.
        Assert.NotEmpty(Stems("MM "));
        Assert.NotEmpty(Stems("GM "));
        Assert.All(Stems("SM "), s => Assert.Equal(0.6f, s.Pitch)); // the shop music was not slowed and is left alone
        Assert.Equal(new[] { "[Kestro Ads] RewardVideoDelegate:Finished\n", "Reward video advertising has been played finish, give rewards to the player." },
            g.Log.Skip(before).ToArray());

        g.Step();
        Assert.Equal("Game", SceneRuntime.ActiveSceneName);
        Assert.Equal(builds + 1, AdTestScenes.BuildsOf("Game"));
        // The flag has to outlive the reload, since the new round is the one to be played as a
        // continue. In these scenes it is the end screen's visit that clears it.
        Assert.True(AdManager.instance.isContinue);
    }

    [Fact]
    public void Switching_the_ad_object_on_again_keeps_the_first_controller_and_its_counts()
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.Start("Menu", ads, () => Answers(20, 1));
        g.Step();
        var first = AdManager.instance;
        Assert.NotNull(first);
        // Values a fresh controller would not hold, so a replacement or a reset during the second
        // menu visit would show.
        first.deathCount = 3;
        first.showContinue = false;

        // Loading the menu again runs its consent check a second time, and that check switches the
        // ad object on. The run must still end with one controller and one network set-up.
        g.Go("Menu");
        g.Step();
        Assert.Same(first, AdManager.instance);
        Assert.Equal(3, first.deathCount);
        Assert.False(first.showContinue);
        Assert.Single(SceneRuntime.FindComponents<AdManager>());
        Assert.Equal(1, g.Count("GDPR: True")); // the network is set up once per run
        Assert.Equal(1, ads.calls.Count(c => c == "Initialise"));
    }

    [Fact]
    public void With_no_network_nothing_is_ready_and_every_ask_only_logs()
    {
        using var g = AdTestScenes.StartAnswered("Game", null);
        g.Step();
        Assert.False(AdManager.RewardedVideoReady());
        AdManager.instance.ShowVideoAd();
        Assert.Equal(1, g.Count("[Kestro Ads] Reward video ad has not been cached."));
        // One short of the limit, so the single end-screen visit below becomes the fifth and tries
        // an interstitial as well as a banner.
        AdManager.instance.deathCount = 4;
        g.Go("End");
        Assert.Equal(1, g.Count("Banner ad has not been cached."));
        Assert.Equal(1, g.Count("[Kestro Ads] Interstitial ad has not been cached."));
        // Leaving the end screen is when the banner gets hidden, so this step checks that the
        // request also passes without a network.
        g.Go("Game");
    }

    [Fact]
    public void The_continue_button_presses_and_asks_for_a_video_only_when_one_is_ready()
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.StartAnswered("Game", ads);
        g.Step();
        var obj = SceneRuntime.Make("Continue");
        var anim = obj.AddComponent<Animator>();
        var button = obj.AddComponent<ContinueButton>();
        button.button = anim;

        // The button animates on every press, whether or not a video can play. That is why two
        // presses give two "Pressed" triggers but a single show.
        button.ShowAd();
        Assert.Equal(0, ads.shows);
        Assert.Equal(1, g.Count("[Kestro Ads] Reward video ad has not been cached."));
        ads.rewardedReady = true;
        button.ShowAd();
        Assert.Equal(1, ads.shows);
        Assert.Equal(2, anim.FiredTriggers.Count(t => t == "Pressed"));
    }
}

/*
 * Drives the embedded ad network through a stepped test game and checks its three formats from
 * loading to closing. Start installs a network, hooks an Events recorder to it and usually
 * initialises it; tests then step the clock, show ads and click the overlay's objects. Calls take
 * effect at once, but their events are queued and handed over in a later step, which is why many
 * tests step once before reading the recorder. Sixty steps make one second, so delays in the
 * settings turn into step counts. Later tests cover consent and the identifier file, the ad texts,
 * and a complete continue in a round.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>The embedded house-ad network: loading, modes, the overlays, the pause of the game while a
/// full-screen ad is up, privacy, and its settings files.</summary>
public class HouseAdNetworkTests
{
    /// <summary>
    /// Times are in seconds. A test names only the values it depends on.
    /// </summary>
    static HouseAdSettings Settings(double fill = 1, double load = 1, double retry = 2, double video = 3, double closeDelay = 2)
        => new() { AppKey = "test-key", FillRate = fill, LoadDelaySeconds = load, RetryDelaySeconds = retry, RewardedLengthSeconds = video, InterstitialCloseDelaySeconds = closeDelay };

    /// <summary>What the network handed to the game, as "Format Kind error".</summary>
    sealed class Events
    {
        /// <summary>
        /// Kept in order of arrival, since several tests compare the whole sequence.
        /// </summary>
        public readonly List<string> seen = new();
        /// <summary>
        /// The handlers go in as banner, interstitial, rewarded video. An empty error adds nothing,
        /// so a plain event reads "Banner Shown" and a failed one "Banner LoadFailed No fill".
        /// </summary>
        public void Attach(HouseAdNetwork net) => net.RegisterEventHandlers(
            (k, e) => seen.Add("Banner " + k + (e.Length > 0 ? " " + e : "")),
            (k, e) => seen.Add("Interstitial " + k + (e.Length > 0 ? " " + e : "")),
            (k, e) => seen.Add("RewardedVideo " + k + (e.Length > 0 ? " " + e : "")));
        public int Count(string s) => seen.Count(x => x == s);
    }

    /// <summary>
    /// The recorder is attached before Initialise so that it also hears the first load events. The
    /// caller must dispose the game, which tests do with using (g).
    /// </summary>
    static (TestGame g, HouseAdNetwork net, Events ev) Start(string mode, HouseAdSettings settings, string scene = null, bool initialise = true)
    {
        var g = new TestGame();
        AdTestScenes.Register();
        var net = HouseAdNetwork.Install(mode, settings);
        // a scene's ad manager registers its own handlers on its first frame; these come after
        if (scene != null) { SceneRuntime.LoadSceneNow(scene); g.Step(); }
        var ev = new Events();
        ev.Attach(net);
        if (initialise) net.Initialise();
        return (g, net, ev);
    }

    /// <summary>
    /// Press and release fall in separate steps, so the input code sees the pointer go down before
    /// it comes up.
    /// </summary>
    static void Tap(TestGame g, Vector2 px)
    {
        PlayerInput.PointerPress(px);
        g.Step();
        PlayerInput.PointerRelease(px);
        g.Step();
    }

    [Fact]
    public void A_fill_rate_of_zero_never_has_an_ad_and_keeps_asking()
    {
        // No fill can come from the random draw at a rate of zero, so any ready format here would
        // be an error in the loading logic.
        var (g, net, ev) = Start("normal", Settings(fill: 0, load: 0.5, retry: 1));
        using (g)
        {
            for (int i = 0; i < 600; i++)
            {
                g.Step();
                Assert.False(net.IsBannerReady() || net.IsInterstitialReady() || net.IsRewardedVideoReady());
            }
            Assert.DoesNotContain(ev.seen, e => e.EndsWith("Loaded"));
            // Tries end at about 0.5, 2, 3.5, 5, 6.5, 8 and 9.5 s, some seven in all; asking for
            // five leaves slack.
            Assert.True(ev.Count("RewardedVideo LoadFailed No fill") >= 5); // 10 s: a try every 1.5 s
        }
    }

    /// <summary>At a fill rate between none and all, which loads find an ad follows the run's seed: the same seed
    /// gives the same fills, another seed others, and drawing them never moves the numbers the round draws.</summary>
    [Fact]
    public void Partial_fills_follow_the_runs_seed_and_leave_its_numbers_alone()
    {
        // Plays ten seconds in a game of its own and returns the events. That game is disposed
        // before the next call starts another.
        List<string> Fills(long seed)
        {
            var g = new TestGame(seed: seed);
            using (g)
            {
                var net = HouseAdNetwork.Install("normal", Settings(fill: 0.5, load: 0.05, retry: 0.05));
                var ev = new Events();
                ev.Attach(net);
                // Taken before Initialise, so the very first load draws are inside the comparison
                // too.
                var before = GameRandom.State;
                net.Initialise();
                for (int i = 0; i < 600; i++)
                {
                    g.Step();
                    // a loaded format is shown so that it loads again
                    if (net.IsInterstitialReady()) net.ShowInterstitial();
                    // The interstitial can be closed only after its two-second delay, so this
                    // waits over many steps before the next load can begin.
                    if (net.FullScreen != null && net.CanClose) net.CloseFullScreen();
                }
                Assert.Equal(before, GameRandom.State);
                return ev.seen;
            }
        }
        var first = Fills(1);
        Assert.Contains(first, e => e.EndsWith("Loaded"));
        Assert.Contains(first, e => e.EndsWith("LoadFailed No fill"));
        // Whole lists are compared, so the order and timing of fills across the formats must
        // repeat, not just their number.
        Assert.Equal(first, Fills(1));
        Assert.NotEqual(first, Fills(2));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2)]
    [InlineData(3.25)]
    public void Each_format_is_ready_once_the_load_delay_has_passed(double delay)
    {
        var (g, net, ev) = Start("normal", Settings(load: delay));
        using (g)
        {
            // A delay of 3.25 s gives 195 steps: nothing may be ready after 194, and all three
            // formats must be after one more.
            int steps = (int)Math.Round(delay * 60);
            g.Step(steps - 1);
            Assert.False(net.IsRewardedVideoReady());
            Assert.False(net.IsInterstitialReady());
            Assert.False(net.IsBannerReady());
            Assert.Empty(ev.seen);
            g.Step();
            Assert.True(net.IsRewardedVideoReady());
            Assert.True(net.IsInterstitialReady());
            Assert.True(net.IsBannerReady());
            // The load events arrive in the same step that makes the formats ready, in this fixed
            // order.
            Assert.Equal(new[] { "Banner Loaded", "Interstitial Loaded", "RewardedVideo Loaded" }, ev.seen);
        }
    }

    /// <summary>
    /// Even ready mode, which needs no loading time, has nothing to offer until Initialise is
    /// called. Showing an ad too early reports a failure and must not suspend the game.
    /// </summary>
    [Fact]
    public void Nothing_loads_before_the_network_is_started()
    {
        var (g, net, ev) = Start("ready", Settings(), initialise: false);
        using (g)
        {
            g.Step(300);
            Assert.False(net.IsRewardedVideoReady());
            net.ShowInterstitial();
            g.Step();
            Assert.Equal(new[] { "Interstitial ShowFailed No ad has loaded yet" }, ev.seen);
            Assert.False(SceneRuntime.Suspended);
        }
    }

    [Fact]
    public void Ready_mode_has_every_ad_at_once_and_again_straight_after_a_show()
    {
        // The load delay of 30 s would show up at once if ready mode obeyed it: the checks below
        // run without a single step.
        var (g, net, ev) = Start("ready", Settings(load: 30, closeDelay: 0));
        using (g)
        {
            Assert.True(net.IsBannerReady() && net.IsInterstitialReady() && net.IsRewardedVideoReady());
            net.ShowInterstitial();
            // The ad on screen is used up. The next one is there as soon as this one closes, again
            // without a step.
            Assert.False(net.IsInterstitialReady());
            g.Step();
            TestGame.Click(HouseAdOverlay.InterstitialName + "/Body/Close");
            Assert.True(net.IsInterstitialReady());
        }
    }

    [Fact]
    public void None_mode_never_has_an_ad_and_says_so_once_per_format()
    {
        // With a load delay of 0 and ten seconds to run, a network that retried would fill the
        // list; one failure per format shows that it gives up.
        var (g, net, ev) = Start("none", Settings(load: 0));
        using (g)
        {
            g.Step(600);
            Assert.False(net.IsBannerReady() || net.IsInterstitialReady() || net.IsRewardedVideoReady());
            Assert.Equal(new[]
            {
                "Banner LoadFailed House ads are switched off", "Interstitial LoadFailed House ads are switched off",
                "RewardedVideo LoadFailed House ads are switched off",
            }, ev.seen);
        }
    }

    /// <summary>
    /// A missing mode counts as normal.
    /// </summary>
    [Theory]
    [InlineData(null, HouseAdNetwork.Mode.Normal)]
    [InlineData("normal", HouseAdNetwork.Mode.Normal)]
    [InlineData("ready", HouseAdNetwork.Mode.Ready)]
    [InlineData("none", HouseAdNetwork.Mode.None)]
    public void Install_makes_the_network_current_in_the_mode_asked_for(string mode, HouseAdNetwork.Mode expected)
    {
        using var g = new TestGame();
        HouseAdNetwork.Install(mode);
        var net = Assert.IsType<HouseAdNetwork>(GameRun.Current.Ads);
        // Two properties of the run must lead to the same network object.
        Assert.Same(GameRun.Current.HouseAds, net);
        Assert.Equal(expected, net.NetworkMode);
        long before = net.Step;
        g.Step(3);
        Assert.Equal(before + 3, net.Step); // hooked to the start of every step
    }

    [Fact]
    public void Events_reach_the_game_at_the_start_of_the_next_step_never_inside_a_call()
    {
        var (g, net, ev) = Start("ready", Settings());
        using (g)
        {
            // Ready mode has queued its Loaded events. This step delivers them, and clearing the
            // list leaves only what the test causes.
            g.Step();
            ev.seen.Clear();
            net.ShowBanner();
            Assert.Empty(ev.seen);
            g.Step();
            Assert.Equal(new[] { "Banner Shown" }, ev.seen);
        }
    }

    [Fact]
    public void A_full_screen_ad_freezes_the_game_and_only_its_own_buttons_take_taps()
    {
        var (g, net, ev) = Start("ready", Settings(closeDelay: 2), scene: "Game");
        using (g)
        {
            int sceneClicks = 0;
            // A scene button at the canvas centre shows whether taps get through to the game below
            // the ad.
            var under = SceneRuntime.Make("SceneButton");
            under.Transform.Position = Canvas.Px(540, 960);
            var b = under.AddComponent<Button>();
            b.Size = new Vector2(20, 20);
            b.OnClick = () => sceneClicks++;
            Tap(g, new Vector2(540, 960));
            // Proves that the button does react while no ad is up; without this the later
            // unchanged count would mean nothing.
            Assert.Equal(1, sceneClicks);

            long frame = Time.FrameCount;
            net.ShowInterstitial();
            Assert.True(SceneRuntime.Suspended);
            g.Step(30);
            Assert.Equal(frame, Time.FrameCount); // the game clock waits, and with it sequences and sound
            Tap(g, new Vector2(540, 960));
            Assert.Equal(1, sceneClicks);

            var close = GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/Close").GetComponent<Button>();
            Assert.False(close.Interactable);
            // The 30 steps and the two of the tap make 32 of 120. The remaining 88 steps are about
            // 1.47 s, shown rounded up as 2.
            Assert.Equal("2", GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/CloseCountdown").GetComponent<TextLabel>().Text);
            g.StepUntil(() => close.Interactable, 2 * 60);
            // Counted in steps since the ad went up: the button opens at exactly 120, neither
            // earlier nor later.
            Assert.Equal(2 * 60, net.FullScreenElapsed);
            Assert.Equal("", GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/CloseCountdown").GetComponent<TextLabel>().Text);

            Tap(g, Canvas.ToPx(close.Transform.Position));
            Assert.False(SceneRuntime.Suspended);
            Assert.Null(GameObject.Find(HouseAdOverlay.InterstitialName));
            // The tap has already closed the ad, but its Closed event still waits for the next
            // step.
            g.Step();
            // Loaded events are filtered out because ready mode adds them whenever an ad is used
            // up.
            Assert.Equal(new[] { "Interstitial Shown", "Interstitial Closed" }, ev.seen.Where(e => e.StartsWith("Interstitial") && !e.EndsWith("Loaded")).ToArray());
            Assert.True(Time.FrameCount > frame);
            Tap(g, new Vector2(540, 960));
            // Two and not three: the tap that closed the ad did not also reach the scene button.
            Assert.Equal(2, sceneClicks);
        }
    }

    [Fact]
    public void Scene_loads_wait_while_an_ad_is_up_and_the_ad_survives_them()
    {
        var (g, net, ev) = Start("ready", Settings(closeDelay: 0), scene: "Game");
        using (g)
        {
            net.ShowRewardedVideo();
            int builds = AdTestScenes.BuildsOf("End");
            // LoadScene only asks for a scene, unlike LoadSceneNow, so the request can be held
            // back while the game is suspended.
            SceneRuntime.LoadScene("End");
            g.Step(10);
            Assert.Equal(builds, AdTestScenes.BuildsOf("End"));
            TestGame.Click(HouseAdOverlay.RewardedName + "/Body/Close");
            g.Step();
            Assert.Equal("End", SceneRuntime.ActiveSceneName);
            // Exactly one more build: the waiting request was neither lost nor carried out twice.
            Assert.Equal(builds + 1, AdTestScenes.BuildsOf("End"));
        }
    }

    /// <summary>
    /// The reward hangs on the Finished event, so closing early must leave it out, and a full
    /// viewing must send it before Closed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_is_finished_only_when_watched_to_its_end(bool watchToEnd)
    {
        var (g, net, ev) = Start("ready", Settings(video: 3));
        using (g)
        {
            g.Step();
            ev.seen.Clear();
            net.ShowRewardedVideo();
            g.Step();
            var fill = GameObject.Find(HouseAdOverlay.RewardedName + "/Body/Progress").GetComponent<Image>();
            if (watchToEnd)
            {
                // With the step just taken this makes 181 of the 180 steps needed, so the bar has
                // to stop at 1.
                g.Step(3 * 60);
                Assert.True(net.RewardEarned);
                Assert.Equal(1f, fill.FillAmount);
            }
            else
            {
                g.Step(60);
                // 61 of 180 steps is about 0.34.
                Assert.InRange(fill.FillAmount, 0.3f, 0.4f);
            }
            TestGame.Click(HouseAdOverlay.RewardedName + "/Body/Close");
            // Three more seconds after closing would bring out a Finished event that came late
            // from a video cut short.
            g.Step(3 * 60);
            string[] expected = watchToEnd
                ? new[] { "RewardedVideo Shown", "RewardedVideo Finished", "RewardedVideo Closed", "RewardedVideo Loaded" }
                : new[] { "RewardedVideo Shown", "RewardedVideo Closed", "RewardedVideo Loaded" };
            Assert.Equal(expected, ev.seen);
            Assert.False(SceneRuntime.Suspended);
        }
    }

    /// <summary>
    /// The step counts follow from the settings: a close delay of 2 s is 120 steps, a video of 3 s
    /// is 180. The interstitial may close after its delay, the video only at its end.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 2 * 60, new[] { "Interstitial Shown", "Interstitial Closed" })]
    [InlineData(AdFormat.RewardedVideo, 3 * 60, new[] { "RewardedVideo Shown", "RewardedVideo Finished", "RewardedVideo Closed" })]
    public void With_nobody_at_the_screen_a_full_screen_ad_closes_itself_as_soon_as_it_may(AdFormat format, int steps, string[] expected)
    {
        var (g, net, ev) = Start("ready", Settings(video: 3, closeDelay: 2));
        using (g)
        {
            net.AutoClose = true;
            g.Step();
            ev.seen.Clear();
            if (format == AdFormat.Interstitial) net.ShowInterstitial(); else net.ShowRewardedVideo();
            // One step short of the limit the ad must still be up, so closing too early fails as
            // well as closing too late.
            g.Step(steps - 1);
            Assert.True(SceneRuntime.Suspended);
            g.Step();
            Assert.False(SceneRuntime.Suspended);
            Assert.Equal(expected, ev.seen.Where(e => !e.EndsWith("Loaded")).ToArray());
        }
    }

    [Fact]
    public void The_call_to_action_reports_a_click_and_keeps_the_ad_up()
    {
        var (g, net, ev) = Start("ready", Settings());
        using (g)
        {
            net.ShowInterstitial();
            g.Step();
            ev.seen.Clear();
            TestGame.Click(HouseAdOverlay.InterstitialName + "/Body/Cta");
            g.Step();
            Assert.Equal(new[] { "Interstitial Clicked" }, ev.seen);
            // Only the caption changes on a click; the player still has to close the ad.
            Assert.Equal(AdFormat.Interstitial, net.FullScreen);
            Assert.Equal("SEE YOU IN THE STORE!", GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/Cta/Caption").GetComponent<TextLabel>().Text);
        }
    }

    [Fact]
    public void An_ad_whose_objects_vanish_is_forgotten_and_loads_again()
    {
        var (g, net, ev) = Start("ready", Settings());
        using (g)
        {
            net.ShowInterstitial();
            g.Step();
            // Removes the overlay behind the network's back, with no close and no event. The
            // network has to notice by itself, or the game would stay suspended with nothing on
            // screen to close.
            GameObject.Destroy(GameObject.Find(HouseAdOverlay.InterstitialName));
            g.Step(2);
            Assert.Null(net.FullScreen);
            Assert.False(SceneRuntime.Suspended);
            Assert.True(net.IsInterstitialReady());
        }
    }

    [Fact]
    public void A_second_full_screen_ad_cannot_cover_the_first()
    {
        var (g, net, ev) = Start("ready", Settings());
        using (g)
        {
            net.ShowInterstitial();
            // The video counts as not ready while the interstitial is up, even in ready mode, so
            // callers that ask first never run into the failure below.
            Assert.False(net.IsRewardedVideoReady());
            net.ShowRewardedVideo();
            g.Step();
            Assert.Contains("RewardedVideo ShowFailed Another ad is on screen", ev.seen);
            Assert.Equal(AdFormat.Interstitial, net.FullScreen);
        }
    }

    /// <summary>
    /// The flags add up: 1 left, 2 centre, 4 right, 8 top, 16 vertical centre, 32 bottom, so 34 is
    /// 2 + 32. Expected points lie evenly about the canvas centre (540, 960): 74 px to either side,
    /// 839 px up or down.
    /// </summary>
    [Theory]
    [InlineData(34, 540f, 1799f)]          // bottom centre, the game's choice
    [InlineData(0, 540f, 1799f)]           // no flags: bottom centre
    [InlineData(1 | 8, 466f, 121f)]        // left, top
    [InlineData(4 | 32, 614f, 1799f)]      // right, bottom
    [InlineData(2 | 16, 540f, 960f)]       // centre, vertical centre
    [InlineData(1 | 16, 466f, 960f)]
    [InlineData(4 | 8, 614f, 121f)]
    [InlineData(1 | 4 | 8, 540f, 121f)]    // left and right at once: centred across
    [InlineData(8 | 32, 540f, 960f)]       // top and bottom at once: centred down
    public void The_banner_sits_where_its_alignment_flags_put_it(int flags, float x, float y)
    {
        var (g, net, ev) = Start("ready", Settings());
        using (g)
        {
            net.SetBannerAlignment(flags);
            net.ShowBanner();
            g.Step();
            var banner = GameObject.Find(HouseAdOverlay.BannerName);
            Assert.NotNull(banner);
            // The object's position is the banner's centre, so half its outer size is taken off
            // and added below to find the edges.
            Vector2 at = Canvas.ToPx(banner.Transform.Position);
            Assert.Equal(x, at.X, 0.01f);
            Assert.Equal(y, at.Y, 0.01f);
            // the whole banner stays on the canvas
            Assert.InRange(at.X - HouseAdOverlay.BannerOuterW / 2, 0, Canvas.Width);
            Assert.InRange(at.X + HouseAdOverlay.BannerOuterW / 2, 0, Canvas.Width);
            Assert.InRange(at.Y - HouseAdOverlay.BannerOuterH / 2, 0, Canvas.Height);
            Assert.InRange(at.Y + HouseAdOverlay.BannerOuterH / 2, 0, Canvas.Height);
        }
    }

    [Fact]
    public void The_banner_stays_up_across_scene_loads_until_hidden_and_can_be_dismissed()
    {
        var (g, net, ev) = Start("ready", Settings(), scene: "Game");
        using (g)
        {
            net.ShowBanner();
            g.Go("End");
            Assert.NotNull(GameObject.Find(HouseAdOverlay.BannerName));
            // Unlike a full-screen ad, a banner leaves the game running.
            Assert.False(SceneRuntime.Suspended);
            net.HideBanner();
            g.Step();
            Assert.Null(GameObject.Find(HouseAdOverlay.BannerName));
            // Hiding is not dismissing: the format can be shown again straight away.
            Assert.True(net.IsBannerReady());

            net.ShowBanner();
            g.Step();
            ev.seen.Clear();
            // The body and the dismiss button are separate targets: the first reports a click and
            // leaves the banner up, the second takes it down.
            TestGame.Click(HouseAdOverlay.BannerName + "/Body");
            TestGame.Click(HouseAdOverlay.BannerName + "/Body/Dismiss");
            g.Step();
            Assert.Equal(new[] { "Banner Clicked", "Banner Closed" }, ev.seen);
            Assert.Null(GameObject.Find(HouseAdOverlay.BannerName));
        }
    }

    /// <summary>
    /// The first row has all three answers in favour; each other row turns one of them, which must
    /// be enough to stop personalised ads.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void Only_a_consenting_adult_gets_personalised_ads_and_an_identifier(bool consent, bool underAge, bool doNotSell, bool personalised)
    {
        var (g, net, ev) = Start("ready", Settings(), initialise: false);
        using (g)
        {
            string idFile = Path.Combine(DataFolder.Path, HouseAdNetwork.IdentifierFile);
            File.WriteAllText(idFile, "{\"id\":\"0123456789abcdef0123456789abcdef\",\"next\":2}"); // from an earlier run
            net.SetUserConsent(consent);
            net.SetUnderAgeOfConsent(underAge);
            net.SetDoNotSell(doNotSell);
            net.Initialise();
            Assert.Equal(personalised, net.Personalised);
            // Without the right to personalise, the file from the earlier run has to be deleted,
            // not merely ignored.
            Assert.Equal(personalised, File.Exists(idFile));
            Assert.Equal(personalised ? "0123456789abcdef0123456789abcdef" : null, net.Identifier);

            net.ShowInterstitial();
            g.Step();
            string tag = GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/AdTag/Text").GetComponent<TextLabel>().Text;
            Assert.Equal(personalised ? HouseAdOverlay.PersonalisedTag : HouseAdOverlay.NonPersonalisedTag, tag);
            // a consenting player's rotation carries on where the last run stopped
            string headline = GameObject.Find(HouseAdOverlay.InterstitialName + "/Body/Headline").GetComponent<TextLabel>().Text;
            // The file's next of 2 picks the third creative; without an identifier the rotation
            // starts at index 0.
            Assert.Equal(HouseAdCreatives.All[personalised ? 2 : 0].Headline, headline);
        }
    }

    [Fact]
    public void A_new_consenting_player_gets_a_fresh_identifier_that_is_forgotten_when_consent_goes()
    {
        var (g, net, ev) = Start("ready", Settings(), initialise: false);
        using (g)
        {
            string idFile = Path.Combine(DataFolder.Path, HouseAdNetwork.IdentifierFile);
            net.SetUserConsent(true);
            net.Initialise();
            Assert.Matches("^[0-9a-f]{32}$", net.Identifier);
            Assert.Contains(net.Identifier, File.ReadAllText(idFile));
            // Consent is withdrawn while the network runs. The identifier and its file must be
            // gone on return, without waiting for a step.
            net.SetUserConsent(false);
            Assert.Null(net.Identifier);
            Assert.False(File.Exists(idFile));
        }
    }

    [Fact]
    public void Every_house_ad_is_one_of_our_own_yo_yos_with_a_price_from_its_tier()
    {
        var names = YoyoTable.BuiltIn.Names;
        // One less than the table because Default gets no ad. With no yo-yo repeated and each one
        // found in the table, none of the others is left out.
        Assert.Equal(names.Length - 1, HouseAdCreatives.All.Length);
        Assert.Equal(HouseAdCreatives.All.Length, HouseAdCreatives.All.Select(c => c.yoyo).Distinct().Count());
        foreach (var c in HouseAdCreatives.All)
        {
            Assert.Contains(c.yoyo, names);
            Assert.NotEqual("Default", c.yoyo);
            // Compared with the price table of the store tests, so an ad cannot promise a price
            // other than its tier's.
            Assert.Equal(YoyoBounce.Tests.Store.StoreRig.TierPrices[c.tier], c.Price);
            // The range from space to tilde is printable ASCII. The texts are joined so that one
            // check covers all four.
            Assert.All(c.Headline + c.Tagline + c.Kicker + c.PriceText, ch => Assert.InRange(ch, ' ', '~')); // the font has ASCII only
        }
    }

    [Fact]
    public void The_whole_run_of_a_continue_through_the_house_network()
    {
        using var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        HouseAdNetwork.Install("ready", Settings(video: 2));
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        // Held on to so that later checks can tell whether the scene was rebuilt: a reload makes a
        // new object.
        var yoyo = TestGame.Find<yoyomovement>();
        g.Tap();
        DataHandler.instance.score = 7;
        yoyo.Transform.Position = new Vector3(0, -6.5f, 0); // out of view: a miss
        yoyo.moveSpeedCurrent = 1;
        yoyo.acc = 0;
        g.Step();
        Assert.True(yoyo.ContinueButton.GetBool("OnScreen"));

        GameObject.Find("Canvas/ContinueButton").GetComponent<Button>().Click();
        // The click on Continue brings up the video at once, within the same call.
        Assert.True(SceneRuntime.Suspended);
        // The two-second video takes 120 steps; two more let the Finished event arrive and be
        // handled.
        g.Step(2 * 60 + 2);
        // The reward is logged once, while the ad is still up; the new round has to wait for the
        // close.
        Assert.Equal(1, g.Count("Reward video advertising has been played finish, give rewards to the player."));
        Assert.Equal("Game", SceneRuntime.ActiveSceneName);
        Assert.Same(yoyo, TestGame.Find<yoyomovement>()); // the round waits behind the ad
        TestGame.Click(HouseAdOverlay.RewardedName + "/Body/Close");
        g.Step(2);
        // A different object now: closing the ad, not finishing the video, is what reloads the
        // round. The score of 7 has to survive that reload.
        Assert.NotSame(yoyo, TestGame.Find<yoyomovement>());
        Assert.Equal(7, DataHandler.instance.score);
        Assert.False(AdManager.instance.showContinue);
        Assert.Contains("[Kestro Ads] Reward video advertising has been closed.", g.Log);
    }
}

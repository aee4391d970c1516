/*
 * Drives the house ad network through a test game and checks which yo-yo each ad offers and what
 * pressing its call to action does. The first test calls the network directly and compares the ads
 * it shows with a set worked out from what the player owns. The others install the network before
 * the first scene loads, press an ad where the game itself shows it, and step frames until the
 * store opens on that yo-yo. They share static game state such as DataHandler.instance and the
 * current scene, so each disposes its TestGame. Headlines are the link throughout: a yo-yo is
 * identified by matching its upper-cased name to the text on screen.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Store;

/// <summary>What the house ads offer the player, and where their calls to action lead: the store, on the ad's yo-yo.</summary>
public class HouseAdOfferTests
{
    /// <summary>
    /// Times are in seconds and kept short, because the tests step through them frame by frame. A
    /// fill rate of 1 goes with tests that count on an ad being there when asked for.
    /// </summary>
    static HouseAdSettings Settings(double closeDelay = 2, double video = 2)
        => new() { AppKey = "test-key", FillRate = 1, LoadDelaySeconds = 1, RetryDelaySeconds = 2, RewardedLengthSeconds = video, InterstitialCloseDelaySeconds = closeDelay };

    /// <summary>
    /// Gives null when the object or its label is missing, so a comparison fails with a readable
    /// message instead of a null reference.
    /// </summary>
    static string Text(string path) => GameObject.Find(path)?.GetComponent<TextLabel>()?.Text;

    /// <summary>
    /// Writes ownership straight into the DataHandler, which must exist, so a scene has to be
    /// running first. "*" means every name in the table, and "Default" is bought even when the list
    /// leaves it out.
    /// </summary>
    static void Own(string owned, string equipped)
    {
        var names = owned == "*" ? YoyoTable.Playing.Names : owned.Split(',');
        foreach (var y in DataHandler.instance.yoyoList) y.isBought = y.name == "Default" || names.Contains(y.name);
        DataHandler.instance.current = equipped;
    }

    [Theory]
    [InlineData("Rich,Bubblegum", "Default")]
    [InlineData("Noire,Apples,Shinobi,Tasty,Honey", "Honey")]
    [InlineData("Bubblegum,Apples,Noire,Vintage,90s,Grassy,Lucky,Ancient,Edge,Honey,Jam,Shinobi,Rich", "Rich")] // only Tasty is left to buy
    [InlineData("*", "Rich")]    // everything owned: anything but the equipped one, to use
    [InlineData("*", "Default")]
    public void The_ads_offer_yo_yos_the_player_does_not_own_else_one_to_use(string owned, string equipped)
    {
        using var g = new TestGame("Game");
        g.Step();
        Own(owned, equipped);
        var net = HouseAdNetwork.Install("ready", Settings(closeDelay: 0));
        net.Initialise();
        bool all = owned == "*";
        // With everything owned, the expected set is each advertised yo-yo except the equipped
        // one; otherwise it is those not yet owned. In the third case the 13 listed names leave
        // only Tasty, so both ad formats must repeat it every time.
        var expected = HouseAdCreatives.All.Select(c => c.yoyo)
            .Where(n => all ? !string.Equals(n, equipped, StringComparison.OrdinalIgnoreCase) : !HouseAdCreatives.Owned(n)).ToHashSet();
        var seen = new HashSet<string>();
        // Two passes over the creatives, each turn showing one interstitial and one banner, give
        // the choice enough turns to reach every expected yo-yo. The set comparison after the loop
        // fails if one was left out.
        for (int i = 0; i < 2 * HouseAdCreatives.All.Length; i++)
        {
            net.ShowInterstitial();
            g.Step();
            string name = YoyoTable.Playing.Names.Single(n => n.ToUpperInvariant() == Text(HouseAdOverlay.InterstitialName + "/Body/Headline"));
            Assert.Contains(name, expected);
            seen.Add(name);
            var creative = HouseAdCreatives.All.Single(c => c.yoyo == name);
            Assert.Equal(all ? "USE IT" : creative.PriceText, Text(HouseAdOverlay.InterstitialName + "/Body/Price/Text"));
            Assert.Equal(all ? "USE IT IN THE STORE" : "GET IT IN THE STORE", Text(HouseAdOverlay.InterstitialName + "/Body/Cta/Caption"));
            // The close button works on the step after the ad appears only because this test sets
            // the close delay to 0.
            TestGame.Click(HouseAdOverlay.InterstitialName + "/Body/Close");
            g.Step();

            net.ShowBanner();
            g.Step();
            name = YoyoTable.Playing.Names.Single(n => n.ToUpperInvariant() == Text(HouseAdOverlay.BannerName + "/Body/Headline"));
            Assert.Contains(name, expected);
            seen.Add(name);
            Assert.Equal(all ? "USE IT" : "GET IT", Text(HouseAdOverlay.BannerName + "/Body/Cta/Caption"));
            net.HideBanner();
            g.Step();
        }
        Assert.Equal(expected, seen); // and every one of them comes round
    }

    /// <summary>A consenting adult in a run of the real scenes with the house network in ready mode, on the end screen.</summary>
    static (TestGame g, HouseAdNetwork net) AtTheEnd(HouseAdSettings settings, int visitsBefore = 0)
    {
        var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        var net = HouseAdNetwork.Install("ready", settings);
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        // Decides which ad the end screen brings: the interstitial test passes 4 and finds a
        // full-screen ad, while the banner test leaves 0 and finds a banner.
        AdManager.instance.deathCount = visitsBefore;
        DataHandler.instance.score = 5;
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        return (g, net);
    }

    /// <summary>
    /// Waits up to 600 steps for the store to load and settle, then checks the page. It holds only
    /// for a player who has Default equipped and does not own the advertised yo-yo, since it
    /// expects "BUY" and a price.
    /// </summary>
    static void InTheStoreOn(TestGame g, string yoyo)
    {
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Store" && TestGame.Find<StoreManager>() is { Settled: true }, 600);
        var store = TestGame.Find<StoreManager>();
        Assert.Equal(yoyo, store.Yoyo, ignoreCase: true);
        Assert.Equal(yoyo, store.title.Text, ignoreCase: true);
        Assert.Equal("BUY", store.Text.Text);
        Assert.Equal(YoyoTable.Playing.For(yoyo).Price.ToString(), store.Price.Text);
        Assert.Equal("End", Prefs.GetString("lastLoadedScene")); // the store's back button returns there
        Assert.Equal("Default", DataHandler.instance.current); // shown, not equipped
    }

    /// <summary>
    /// Turns the upper-case headline back into the table's own name. Single throws if no ad is
    /// showing or if two names differ only in case.
    /// </summary>
    static string Shown(string ad) => YoyoTable.Playing.Names.Single(n => n.ToUpperInvariant() == Text(ad + "/Body/Headline"));

    [Fact]
    public void The_banner_call_to_action_opens_the_store_on_its_yo_yo()
    {
        var (g, net) = AtTheEnd(Settings());
        using (g)
        {
            g.Step();
            string yoyo = Shown(HouseAdOverlay.BannerName);
            // Read after End has taken in the round's score, so an unchanged total later shows
            // that the visit neither spent points nor added the score again.
            int points = DataHandler.instance.points;
            TestGame.Click(HouseAdOverlay.BannerName + "/Body/Cta");
            InTheStoreOn(g, yoyo);
            Assert.Null(GameObject.Find(HouseAdOverlay.BannerName));
            Assert.Equal(points, DataHandler.instance.points);
            TestGame.Find<StoreManager>().Back();
            g.Step(2);
            Assert.Equal("End", SceneRuntime.ActiveSceneName);
            g.Step(30);
            Assert.Equal("End", SceneRuntime.ActiveSceneName); // the visit was used up
        }
    }

    [Theory]
    [InlineData(0)]   // pressed at once: the ad stays its two seconds, then goes by itself
    [InlineData(150)] // pressed once it may close: it goes at once
    public void The_interstitial_call_to_action_closes_it_when_it_may_and_opens_the_store_on_its_yo_yo(int waitFrames)
    {
        var (g, net) = AtTheEnd(Settings(closeDelay: 2), visitsBefore: 4);
        using (g)
        {
            g.Step();
            Assert.Equal(AdFormat.Interstitial, net.FullScreen);
            string yoyo = Shown(HouseAdOverlay.InterstitialName);
            g.Step(waitFrames);
            // Must be read before the click, because the click may close the ad at once, and both
            // checks below depend on how long it had been up.
            long shownFor = net.FullScreenElapsed;
            TestGame.Click(HouseAdOverlay.InterstitialName + "/Body/Cta");
            if (shownFor < net.CloseDelaySteps) Assert.Equal("SEE YOU IN THE STORE!", Text(HouseAdOverlay.InterstitialName + "/Body/Cta/Caption"));
            else Assert.Null(net.FullScreen);
            int held = g.StepUntil(() => net.FullScreen == null, 300);
            // StepUntil returns the steps it took, which must be what was left of the close delay.
            // Two seconds at 60 steps each is 120, so after a wait of 150 the difference is
            // negative and Max makes it 0: the ad is already gone.
            Assert.Equal(Math.Max(0, net.CloseDelaySteps - shownFor), held);
            // The click has to outlive the ad, since the store opens only after the ad has closed.
            Assert.Equal(yoyo, net.ClickedProduct);
            InTheStoreOn(g, yoyo);
            Assert.Contains("Interstital advertising has been clicked.", g.Log);
            Assert.Contains("Interstital advertising has been closed.", g.Log);
        }
    }

    [Fact]
    public void The_rewarded_video_call_to_action_keeps_the_continue_and_opens_the_store_once_the_round_is_over()
    {
        using var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        var net = HouseAdNetwork.Install("ready", Settings(video: 2));
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var yoyo = TestGame.Find<yoyomovement>();
        g.Tap();
        DataHandler.instance.score = 7;
        yoyo.Transform.Position = new Vector3(0, -6.5f, 0); // out of view: a miss
        yoyo.moveSpeedCurrent = 1;
        yoyo.acc = 0;
        g.Step();
        // Continuing after the miss is what starts the rewarded video.
        GameObject.Find("Canvas/ContinueButton").GetComponent<Button>().Click();
        g.Step();
        string shown = Shown(HouseAdOverlay.RewardedName);
        TestGame.Click(HouseAdOverlay.RewardedName + "/Body/Cta");
        // The two-second video takes 120 steps, with two to spare. The call to action was pressed
        // before them, so the reward check also shows that pressing it does not forfeit the
        // continue.
        g.Step(2 * 60 + 2);
        Assert.True(net.RewardEarned);
        TestGame.Click(HouseAdOverlay.RewardedName + "/Body/Close");
        g.Step(3);
        Assert.Equal("Game", SceneRuntime.ActiveSceneName); // the continue comes first
        Assert.Equal(7, DataHandler.instance.score);
        // A further second of play shows that the store visit waits for the round to end and not
        // for a timer.
        g.Step(60);
        Assert.Equal("Game", SceneRuntime.ActiveSceneName);

        int points = DataHandler.instance.points;
        SceneRuntime.LoadScene("End"); // the round is over
        InTheStoreOn(g, shown);
        // The score of 7 survived the continue and is added when End loads. Finding it in the
        // total shows that End ran before the store took over.
        Assert.Equal(points + 7, DataHandler.instance.points); // the round's points came in first
    }
}

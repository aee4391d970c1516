namespace YoyoBounce.Tests.Ads;

using YoyoBounce.HouseAds;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;

/// <summary>The age gate played through its own keys, and the menu's consent check.</summary>
public class AgeGateTests
{
    static TestGame OpenGate(IAdNetwork net = null)
    {
        var g = AdTestScenes.Start("AgeVeri", net ?? new FakeAds());
        g.Step(); // first frames
        return g;
    }

    /// <summary>
    /// These look the objects up on every read instead of keeping them, so they follow the scene
    /// that is loaded at that moment.
    /// </summary>
    static TextLabel Display => GameObject.Find("Canvas/Input").GetComponent<TextLabel>();
    static GameObject PopUp => TestGame.Find<ConfirmScript>().popUp;
    static GameObject Fade => TestGame.Find<ConfirmScript>().fade;

    /// <summary>
    /// Click on the result calls the button directly and skips pointer hit testing, so it cannot
    /// show whether something covers the pad. The pop-up test sends real pointer input for that.
    /// </summary>
    static Button PadKey(string name) => GameObject.Find("Canvas/Pad/" + name).GetComponent<Button>();

    /// <summary>Presses keys by their faces: digits, "&lt;" to erase, "=" to confirm, "y" and "n" for the pop-up's answers.</summary>
    static void Press(TestGame g, string keys)
    {
        foreach (char k in keys)
        {
            switch (k)
            {
                case '<': PadKey("Erase").Click(); break;
                case '=': PadKey("Confirm").Click(); break;
                case 'y': GameObject.Find("Canvas/PopUp/Agree").GetComponent<Button>().Click(); break;
                case 'n': GameObject.Find("Canvas/PopUp/Decline").GetComponent<Button>().Click(); break;
                default: PadKey("Key" + k).Click(); break;
            }
            // One frame per key lets a scene load asked for by that key finish before the next key
            // or check.
            g.Step();
        }
    }

    /// <summary>
    /// A null consent means the key must still be absent: at 16 the age is already stored while the
    /// pop-up waits for its answer. At 15 a 0 is stored without asking. "007" is stored as the
    /// number 7, and "1&lt;2&lt;15" leaves 15 on the display.
    /// </summary>
    [Theory]
    [InlineData("15=", 15, 0, "Menu", false)]
    [InlineData("16=", 16, null, "AgeVeri", true)]
    [InlineData("007=", 7, 0, "Menu", false)]
    [InlineData("99=n", 99, 0, "Menu", false)]
    [InlineData("99=y", 99, 1, "Menu", false)]
    [InlineData("16=y", 16, 1, "Menu", false)]
    [InlineData("0=", 0, 0, "Menu", false)]
    [InlineData("1<2<15=", 15, 0, "Menu", false)]
    [InlineData("1234=", 123, null, "AgeVeri", true)] // the fourth digit is refused
    public void Confirming_an_age_stores_it_and_asks_for_consent_only_from_sixteen(string keys, int age, int? consent, string scene, bool popUp)
    {
        using var g = OpenGate();
        Press(g, keys);
        // The default of -1 tells a missing age from a stored 0, which the "0=" row relies on.
        Assert.Equal(age, Prefs.GetInt("A", -1));
        Assert.Equal(consent.HasValue, Prefs.HasKey("Consent"));
        if (consent.HasValue) Assert.Equal(consent.Value, Prefs.GetInt("Consent"));
        Assert.Equal(scene, SceneRuntime.ActiveSceneName);
        // The pop-up and its fade belong to the gate, so they are read only while that scene is
        // still loaded.
        if (scene == "AgeVeri")
        {
            Assert.Equal(popUp, PopUp.ActiveSelf);
            Assert.Equal(popUp, Fade.ActiveSelf);
        }
    }

    [Fact]
    public void Confirming_an_empty_display_writes_nothing_and_shows_nothing()
    {
        using var g = OpenGate();
        Press(g, "=");
        // The display is typed into and erased back to empty, which must count the same as never
        // having been touched.
        Press(g, "1<=");
        Assert.False(Prefs.HasKey("A"));
        Assert.False(Prefs.HasKey("Consent"));
        Assert.False(PopUp.ActiveSelf);
        Assert.False(Fade.ActiveSelf);
        Assert.Equal("AgeVeri", SceneRuntime.ActiveSceneName);
    }

    [Theory]
    [InlineData("1", "1", 1)]
    [InlineData("123", "123", 3)]
    [InlineData("1234", "123", 4)] // refused, but it still clicks
    [InlineData("<", "", 1)]       // erasing nothing clicks too
    [InlineData("12<", "1", 3)]
    [InlineData("12<<<", "", 5)]
    [InlineData("007", "007", 3)]
    public void Every_key_clicks_and_the_display_keeps_at_most_three_digits(string keys, string shown, int clicks)
    {
        using var g = OpenGate();
        // Counts from here, so sounds logged while the gate was opening are left out. In the
        // "12<<<" row five presses give five clicks, although the last erase has nothing to
        // remove.
        int before = g.Count("play one shot");
        Press(g, keys);
        Assert.Equal(shown, Display.Text);
        Assert.Equal(clicks, g.Count("play one shot") - before);
    }

    [Fact]
    public void While_the_pop_up_is_open_taps_on_the_pad_do_nothing()
    {
        using var g = OpenGate();
        Press(g, "18=");
        Assert.True(PopUp.ActiveSelf);
        int clicks = g.Count("play one shot");
        // Each key would leave its own trace if a tap got through: Key1 a third digit, Erase a
        // lone "1", and any of them a click sound. Press and release fall on separate frames, as
        // in a real tap.
        foreach (var name in new[] { "Key1", "Erase", "Confirm" })
        {
            var px = Canvas.ToPx(PadKey(name).Transform.Position);
            PlayerInput.PointerPress(px);
            g.Step();
            PlayerInput.PointerRelease(px);
            g.Step();
        }
        Assert.Equal("18", Display.Text);
        Assert.Equal(clicks, g.Count("play one shot"));
        Assert.False(Prefs.HasKey("Consent"));

        // the answers themselves take taps
        var agree = Canvas.ToPx(GameObject.Find("Canvas/PopUp/Agree").Transform.Position);
        PlayerInput.PointerPress(agree);
        g.Step();
        PlayerInput.PointerRelease(agree);
        g.Step();
        Assert.Equal(1, Prefs.GetInt("Consent", -1));
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
    }

    [Fact]
    public void The_keyboard_types_erases_and_confirms()
    {
        using var g = OpenGate();
        // Types 427, erases the 7 and confirms 42, which is over 16 and therefore opens the
        // pop-up.
        foreach (var k in new[] { Key.D4, Key.D2, Key.D7, Key.Backspace, Key.Enter })
        {
            PlayerInput.KeyPress(k);
            g.Step();
        }
        Assert.Equal(42, Prefs.GetInt("A"));
        Assert.True(PopUp.ActiveSelf);
        PlayerInput.KeyPress(Key.D1); // the pad is covered: keys wait for the answer
        g.Step();
        Assert.Equal("42", Display.Text);
    }

    [Fact]
    public void The_gate_keeps_the_ad_network_untouched_until_the_menu_has_both_answers()
    {
        var ads = new FakeAds();
        using var g = OpenGate(ads);
        Assert.Null(AdManager.instance);
        Press(g, "17=");
        // Confirming the age alone must not reach the network at all, not even with a privacy
        // flag.
        Assert.Empty(ads.calls);
        Press(g, "y");
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        g.Step(); // the menu's first frame switches the ad manager on; its own first frame follows
        g.Step();
        Assert.NotNull(AdManager.instance);
        Assert.Contains("Initialise", ads.calls);
        Assert.Equal(1, g.Count("GDPR: True"));
        Assert.Equal(1, g.Count("COPPA: False"));
    }

    /// <summary>
    /// The three ways an answer can be missing: both, consent only, age only. The case with both
    /// present is the next test.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_menu_without_both_answers_sends_the_player_to_the_gate_and_stops_the_music_sequences(bool hasAge, bool hasConsent)
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.Start("Menu", ads, () =>
        {
            if (hasAge) Prefs.SetInt("A", 30);
            if (hasConsent) Prefs.SetInt("Consent", 1);
        });
        // One frame is enough: the menu's check runs on its first frame and the load it asks for
        // happens at the end of that same frame.
        g.Step();
        Assert.Equal("AgeVeri", SceneRuntime.ActiveSceneName);
        Assert.Null(AdManager.instance);
        Assert.Equal(new[] { "SetUserConsent" }, ads.calls); // only told that nothing may be kept
        Assert.False(ads.consent);
        var am = AudioManager.instance;
        Assert.NotNull(am.playHybridMusic); // started on the audio manager's first frame, just before
        Assert.False(am.playHybridMusic.IsRunning);
    }

    /// <summary>
    /// Consent is stored as 0 here on purpose: the menu asks whether the question was answered, not
    /// whether the answer was yes. A refusal still starts the controller, with the GDPR flag false.
    /// </summary>
    [Fact]
    public void A_menu_with_both_answers_switches_the_ad_manager_on_and_stays()
    {
        var ads = new FakeAds();
        using var g = AdTestScenes.Start("Menu", ads, () => { Prefs.SetInt("A", 30); Prefs.SetInt("Consent", 0); });
        g.Step(3);
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        Assert.NotNull(AdManager.instance);
        Assert.Equal(1, g.Count("GDPR: False"));
        Assert.Equal(1, AdTestScenes.BuildsOf("Menu"));
    }

    [Theory]
    [InlineData("Game", false, false)]
    [InlineData("Game", true, false)]
    [InlineData("End", false, true)]
    [InlineData("Store", false, false)]
    [InlineData("Store", true, false)]
    public void Whatever_the_first_scene_the_ad_network_waits_for_both_answers(string scene, bool hasAge, bool hasConsent)
    {
        // Ads are ready from the start, so a controller that did not wait for the answers would
        // show up in the counters.
        var ads = new FakeAds { rewardedReady = true, bannerReady = true };
        using var g = new TestGame(scene, beforeScene: () =>
        {
            GameRun.Current.Ads = ads;
            if (hasAge) Prefs.SetInt("A", 30);
            if (hasConsent) Prefs.SetInt("Consent", 1);
        });
        g.Step(30);
        Assert.NotNull(AdManager.instance); // the scene's own parts still find the controller
        Assert.DoesNotContain("Initialise", ads.calls);
        Assert.Equal(0, ads.bannerShows + ads.shows + ads.interstitialShows);
        Assert.DoesNotContain(g.Log, l => l.StartsWith("GDPR: "));

        // The answers arrive in the middle of the run with no scene change, so the waiting
        // controller has to notice them by itself within the next frames, and set the network up
        // just once.
        Prefs.SetInt("A", 30); // the gate has been passed (on a later menu visit)
        Prefs.SetInt("Consent", 1);
        g.Step(3);
        Assert.Equal(1, ads.calls.Count(c => c == "Initialise"));
        Assert.True(ads.consent);
        Assert.Equal(1, g.Count("GDPR: True"));
    }

    /// <summary>
    /// The identifier stays only for age 30 with consent 1. Age 10 with a stored yes loses it too,
    /// because that yes does not count below 16, and a missing answer is treated like a refusal.
    /// </summary>
    [Theory]
    [InlineData("Menu", null, null, false)]
    [InlineData("Menu", 30, null, false)]
    [InlineData("Menu", 30, 0, false)]
    [InlineData("Game", null, null, false)]
    [InlineData("Game", 10, 1, false)]
    [InlineData("Menu", 30, 1, true)]
    [InlineData("Game", 30, 1, true)]
    public void An_identifier_from_an_earlier_consent_goes_as_soon_as_the_stored_answers_no_longer_allow_it(string scene, int? age, int? consent, bool kept)
    {
        using var g = new TestGame(scene, beforeScene: () =>
        {
            // The file is put in place before the network is installed and the answers are stored,
            // as if an earlier run had left it behind.
            File.WriteAllText(Path.Combine(DataFolder.Path, HouseAdNetwork.IdentifierFile), "{\"id\":\"" + new string('a', 32) + "\",\"next\":3}");
            HouseAdNetwork.Install("ready", new HouseAdSettings());
            if (age is int a) Prefs.SetInt("A", a);
            if (consent is int c) Prefs.SetInt("Consent", c);
        });
        g.Step(2); // the menu switches the controller on in its first frame; it starts in the next
        Assert.Equal(kept, File.Exists(Path.Combine(DataFolder.Path, HouseAdNetwork.IdentifierFile)));
    }
}

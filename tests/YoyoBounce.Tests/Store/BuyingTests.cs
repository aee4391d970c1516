
/*
 * Drives the store's buttons and checks what a press changes on disk, in the events reported, on
 * the labels and in the animations. A test opens the store through StoreRig with chosen points and
 * yo-yos, brings one to the middle with ShowYoyo, and then presses by method or by key. Saved
 * reads the outcome back from the save files, while SaveWatch lists the files a press wrote, in
 * order. What takes time, such as the slide, the jingle or the message, is followed by stepping
 * frames. The last tests cover Back, the music toggle and the main button's animation events.
 */
namespace YoyoBounce.Tests.Store;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;
using YoyoBounce.Store;

/// <summary>The store's main button (equip, buy, too few YOs), its animations, the back and music buttons.</summary>
public class BuyingTests
{
    static StoreManager S => StoreRig.S;
    static DataHandler D => StoreRig.D;

    /// <summary>
    /// Reloads points and equipped name into the live DataHandler, so after a call D.points and
    /// D.current hold the file's values, not those from before. The list goes into a local variable
    /// instead, leaving D.yoyoList as it was. Single throws unless exactly one entry has the name.
    /// </summary>
    static (int points, string current, SingleYoyo entry) Saved(string name)
    {
        var d = D;
        d.pointLoad();
        d.currentLoad();
        SaveFiles.Load(d.yoyoSavePath, SaveCodec.TryDecodeYoyos, out YoyoList list);
        return (d.points, d.current, list.Single(y => y.name == name));
    }

    /// <summary>
    /// The price is met at exactly 600 and missed at 599, which leaves the points untouched. From
    /// 6000 the price is taken once, leaving 5400.
    /// </summary>
    [Theory]
    [InlineData(600, true, 0)]
    [InlineData(599, false, 599)]
    [InlineData(6000, true, 5400)]
    public void A_tier_one_yoyo_costs_600(int points, bool buys, int left)
    {
        using var rig = StoreRig.Open(points: points);
        rig.ShowYoyo("Vintage");
        S.StoreButton();
        var (saved, current, entry) = Saved("Vintage");
        Assert.Equal(left, D.points);
        Assert.Equal(left, saved);
        Assert.Equal(buys, entry.isBought);
        Assert.Equal(buys ? "Vintage" : "Default", current);
        Assert.Equal(buys ? "" : StoreManager.InsufficientFunds, S.insuffunds.Text);
        // A successful buy also equips, so two events are sent. A refused press still sends the
        // second one, naming the yo-yo that was equipped before.
        Assert.Equal(buys ? new[] { "Bought Yoyo", "Current Yoyo" } : new[] { "Current Yoyo" }, rig.events.Names);
        Assert.Equal(buys ? "Vintage" : "Default", rig.events.sent[^1].values["CurrentYoyo"]);
    }

    [Fact]
    public void A_buy_saves_points_list_points_and_the_equipped_yoyo_then_reports_the_buy_and_the_equip()
    {
        using var rig = StoreRig.Open(points: 2000);
        rig.ShowYoyo("Lucky");
        // Created after ShowYoyo, so the writes it lists are those of the press alone.
        using var watch = new SaveWatch(rig.g.Dir);
        var seen = new List<(string evt, int points, string current, bool owned)>();
        // Runs as each event is sent and reads the files at that moment. It shows that the saving
        // was complete before the first report went out.
        rig.events.onEvent = name => { var (p, c, e) = Saved("Lucky"); seen.Add((name, p, c, e.isBought)); };
        // Empties the log so that the count of "YOYOS SAVED" further down belongs to this press.
        GameLog.ClearMemory();

        S.StoreButton();

        // The points file is written twice, before and after the list, and the equipped name last.
        // Another order fails here even if the final contents agree.
        Assert.Equal(new[] { "pts.dat", "yoyos.dat", "pts.dat", "crt.dat" }, watch.Saves());
        // 2000 points less the price of 1800 leaves 200, and both events already find Lucky owned
        // and equipped.
        Assert.Equal(new[] { ("Bought Yoyo", 200, "Lucky", true), ("Current Yoyo", 200, "Lucky", true) }, seen);
        var bought = rig.events.sent[0].values;
        Assert.Equal(2, bought.Count);
        Assert.Equal("Lucky", bought["Bought Yoyo Name"]);
        Assert.Equal(1800, bought["Bought Yoyo Price"]);
        // The price must be boxed as an int; another number type with the same value would fail.
        Assert.IsType<int>(bought["Bought Yoyo Price"]);
        Assert.Single(rig.events.sent[1].values);
        Assert.Equal(1, rig.g.Count("YOYOS SAVED"));
        Assert.Equal("", S.Price.Text);
        Assert.Equal("", S.Yos.Text);
        Assert.Equal(new[] { "Pressed", "Buy" }, S.ButtonAnim.FiredTriggers.TakeLast(2));
    }

    [Fact]
    public void The_buy_animation_empties_the_caption_sends_the_button_away_and_the_jingle_plays_on_the_store()
    {
        using var rig = StoreRig.Open(points: 700);
        rig.ShowYoyo("90s");
        rig.g.Step(40); // the button has slid in
        var shopBuy = StoreRig.Sound("Shop Buy");
        int jingles = shopBuy.plays;
        S.StoreButton();
        Assert.Single(S.hosted); // the jingle, hosted by the store
        // Right after the press the caption still reads BUY. It is the animation that empties it,
        // some frames later.
        Assert.Equal("BUY", S.Text.Text);
        rig.g.StepUntil(() => S.Text.Text == "", 60);
        Assert.Contains("off", rig.g.Log);
        rig.g.StepUntil(() => !S.ButtonAnim.GetBool("OnScreen"), 60);
        rig.g.Step(30); // past the dip
        Assert.Equal(jingles + 1, shopBuy.plays);
        // Runs on well past the end of the animation to catch a button that slides back in.
        rig.g.Step(200);
        Assert.False(S.ButtonAnim.GetBool("OnScreen")); // the next arrival on the equipped yo-yo keeps it away
        Assert.True(S.Settled);
        Assert.Equal("90s", D.current);
    }

    /// <summary>How much of the main button shows: the alpha of its animation, nothing once it is below the canvas.</summary>
    static float MainButtonShows()
    {
        var anim = S.ButtonAnim;
        // Pixel Y grows downwards, so this is a point 100 px above the button's position. When
        // even that lies past the canvas height the button counts as gone, whatever its alpha.
        float bottomEdge = Canvas.ToPx(anim.Transform.Position).Y - 100;
        return bottomEdge > Canvas.Height ? 0 : anim.Alpha;
    }

    [Theory]
    [InlineData(700, null, "90s")]             // a buy
    [InlineData(50, "Honey", "Honey")]          // an equip of one already owned
    public void The_main_button_never_shows_an_empty_face_or_its_caption_beside_the_equipped_tag(int points, string owned, string yoyo)
    {
        using var rig = StoreRig.Open(points: points, owned: owned == null ? null : new[] { owned });
        rig.ShowYoyo(yoyo);
        rig.g.Step(40); // the button has slid in
        // Objects already destroyed can still be listed, so they are skipped to get the tag of the
        // present scene.
        var tag = SceneRuntime.Objects.First(o => o.Name == "Equipped" && !o.IsDestroyed);
        Assert.False(tag.ActiveSelf);
        rig.Key(Key.Enter);
        Assert.Equal(yoyo, D.current);
        // Each frame is checked before stepping, so frame 0 is the state the key press left
        // behind. Two seconds of frames cover the whole departure of the button.
        for (int frame = 0; frame < 120; frame++)
        {
            // An alpha of 0.02 or less counts as invisible, so the last trace of a fade does not
            // fail the test.
            bool shows = MainButtonShows() > 0.02f;
            Assert.False(shows && S.Text.Text.Length == 0, $"frame {frame}: the button shows with no caption");
            Assert.False(shows && tag.ActiveSelf, $"frame {frame}: \"{S.Text.Text}\" shows with the equipped tag");
            rig.g.Step();
        }
        Assert.True(tag.ActiveSelf); // once the button has gone, the tag says what happened
        Assert.Equal(0, MainButtonShows());
    }

    [Fact]
    public void Leaving_the_store_stops_the_jingle_it_hosts()
    {
        // The before action sets the preferences ahead of the store opening; the stored scene name
        // is what sends Back to the menu.
        using var rig = StoreRig.Open(points: 700, before: () => { Prefs.SetString("lastLoadedScene", "Menu"); Prefs.SetInt("A", 30); Prefs.SetInt("Consent", 1); });
        rig.ShowYoyo("90s");
        var shopBuy = StoreRig.Sound("Shop Buy");
        int jingles = shopBuy.plays;
        S.StoreButton();
        var jingle = S.hosted.Single();
        // Five steps in, the sequence is running but the sound has not played, so leaving now must
        // prevent it.
        rig.g.Step(5); // still in the dip
        S.Back();
        rig.g.Step();
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
        Assert.False(jingle.IsRunning);
        // 150 steps is the most the buy animation test allows before it expects the sound (60, 60
        // and 30), so a jingle that survived the scene change would be heard by now.
        rig.g.Step(150);
        Assert.Equal(jingles, shopBuy.plays);
    }

    [Fact]
    public void Pressing_on_an_owned_yoyo_equips_it_with_a_bounce_and_the_press_sends_the_button_away()
    {
        using var rig = StoreRig.Open(points: 50, owned: new[] { "Honey" });
        rig.ShowYoyo("Honey");
        rig.g.Step(40);
        Assert.True(S.ButtonAnim.GetBool("OnScreen"));
        int bounces = StoreRig.Sound("Bounce").plays;
        using var watch = new SaveWatch(rig.g.Dir);

        S.StoreButton();

        // Only the equipped name is written: the points and the list do not change when the yo-yo
        // is already owned.
        Assert.Equal(new[] { "crt.dat" }, watch.Saves());
        Assert.Equal("Honey", Saved("Honey").current);
        Assert.Equal(50, D.points);
        Assert.Equal(bounces + 1, StoreRig.Sound("Bounce").plays);
        // The last trigger is Pressed, whereas a buy adds Buy after it. That is also why the
        // caption still reads USE once the button has left.
        Assert.Equal("Pressed", S.ButtonAnim.FiredTriggers[^1]);
        Assert.Equal(new[] { "Current Yoyo" }, rig.events.Names);
        Assert.Equal("Honey", rig.events.sent[0].values["CurrentYoyo"]);
        rig.g.StepUntil(() => !S.ButtonAnim.GetBool("OnScreen"), 30);
        Assert.Equal("USE", S.Text.Text);
    }

    [Fact]
    public void An_unowned_tier_zero_yoyo_costs_nothing()
    {
        // Default is normally owned, so the catalogue action takes it away, and Apples is equipped
        // in its place to give the button something to sell.
        using var rig = StoreRig.Open(points: 0, current: "Apples", owned: new[] { "Apples" },
            catalogue: list => list.Single(y => y.name == "Default").isBought = false);
        rig.ShowYoyo("Default");
        Assert.Equal("BUY", S.Text.Text);
        // A price of nothing is shown as 0 with its unit; the empty label is kept for yo-yos
        // already owned.
        Assert.Equal("0", S.Price.Text);
        Assert.Equal("YOs", S.Yos.Text);
        S.StoreButton();
        var (points, current, entry) = Saved("Default");
        Assert.Equal(0, points);
        Assert.Equal("Default", current);
        Assert.True(entry.isBought);
        Assert.Equal(0, rig.events.sent[0].values["Bought Yoyo Price"]);
    }

    [Fact]
    public void Too_few_yos_change_nothing_but_still_report_the_equipped_yoyo()
    {
        using var rig = StoreRig.Open(points: 5999, current: "Noire", owned: new[] { "Noire" });
        rig.ShowYoyo("Tasty");
        using var watch = new SaveWatch(rig.g.Dir);
        S.StoreButton();
        // No file is written at all, not even with unchanged contents.
        Assert.Empty(watch.Saves());
        Assert.Equal(5999, D.points);
        Assert.Equal("Noire", D.current);
        Assert.False(D.yoyoList.Single(y => y.name == "Tasty").isBought);
        // FiredTriggers keeps the history, so this also rules out a press animation that came
        // earlier than the last trigger.
        Assert.DoesNotContain("Pressed", S.ButtonAnim.FiredTriggers);
        Assert.Equal(new[] { "Current Yoyo" }, rig.events.Names);
        Assert.Equal("Noire", rig.events.sent[0].values["CurrentYoyo"]);
    }

    [Fact]
    public void The_message_shows_for_one_second_from_each_press_and_each_sequence_empties_it()
    {
        // Every press starts its own sequence and a new one does not cancel the old. With presses
        // at step 0 and step 30, the first empties the label at step 61 and the second at step 91,
        // so the message of the second press is cut short by the first.
        using var rig = StoreRig.Open(points: 10);
        rig.ShowYoyo("Grassy");
        S.StoreButton();
        var first = S.insuffundsSequence;
        Assert.Equal("INSUFFICIENT FUNDS", S.insuffunds.Text);
        rig.g.Step(30);
        S.StoreButton(); // half a second later
        var second = S.insuffundsSequence;
        Assert.NotSame(first, second);
        rig.g.Step(30);
        Assert.Equal("INSUFFICIENT FUNDS", S.insuffunds.Text); // just before one second
        rig.g.Step(1);
        Assert.Equal("", S.insuffunds.Text);                   // the first sequence, at one second
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        // The label is already empty, so a marker is put in to make the second sequence's clearing
        // visible.
        S.insuffunds.Text = "X";
        rig.g.Step(29);
        Assert.Equal("X", S.insuffunds.Text);
        rig.g.Step(1);
        Assert.Equal("", S.insuffunds.Text);                   // the second, at one and a half
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_drag_stops_the_message()
    {
        using var rig = StoreRig.Open(points: 10);
        rig.ShowYoyo("Grassy");
        S.StoreButton();
        var shown = S.insuffundsSequence;
        rig.g.Step(10);
        S.StartDrag();
        Assert.Equal("", S.insuffunds.Text);
        Assert.False(shown.IsRunning);
        S.EndDrag();
        rig.g.StepUntil(() => S.Settled);
        S.insuffunds.Text = "X";
        // Ninety steps is longer than the second a message lasts, so a sequence still alive would
        // have wiped the marker.
        rig.g.Step(90);
        Assert.Equal("X", S.insuffunds.Text); // the stopped sequence never empties it
    }

    [Fact]
    public void Enter_presses_the_main_button_only_while_it_is_on_screen()
    {
        using var rig = StoreRig.Open(points: 5000, owned: new[] { "Edge" });
        rig.Key(Key.Enter); // on the equipped yo-yo the button is away
        // Even a refused press sends an event, so an empty list proves that the key never reached
        // the button.
        Assert.Empty(rig.events.sent);
        rig.ShowYoyo("Edge");
        rig.g.Step(30);
        rig.Key(Key.Enter);
        Assert.Equal("Edge", D.current);
        Assert.Equal(new[] { "Current Yoyo" }, rig.events.Names);
    }

    /// <summary>
    /// The stored name must match End, Menu or Game exactly, letter case included. Everything else
    /// falls back to Menu: a missing key, empty text, an unknown scene and the store itself.
    /// </summary>
    [Theory]
    [InlineData("End", true, "End")]
    [InlineData("Menu", true, "Menu")]
    [InlineData("Game", true, "Game")]
    [InlineData(null, false, "Menu")]
    [InlineData("", true, "Menu")]
    [InlineData("Nowhere", true, "Menu")]
    [InlineData("end", true, "Menu")]
    [InlineData("Store", true, "Menu")] // the store itself would leave no way out
    public void Back_returns_to_the_scene_that_opened_the_store_if_it_is_one(string last, bool set, string scene)
    {
        using var rig = StoreRig.Open(before: () => { if (set) Prefs.SetString("lastLoadedScene", last); else Prefs.DeleteKey("lastLoadedScene"); });
        S.Back();
        // Read before the step, while the store's own button is still there to ask.
        Assert.Equal("Pressed", S.backButton.FiredTriggers[^1]);
        rig.g.Step();
        Assert.Equal(scene, SceneRuntime.ActiveSceneName);
    }

    [Fact]
    public void Back_takes_a_number_stored_under_the_key_as_no_scene()
    {
        // Stores an int where a scene name is expected. It must be taken as no name and lead to
        // the fallback, not stop the game.
        using var rig = StoreRig.Open(before: () => Prefs.SetInt("lastLoadedScene", 3));
        S.Back();
        rig.g.Step();
        Assert.Equal("Menu", SceneRuntime.ActiveSceneName);
    }

    [Fact]
    public void Escape_presses_the_back_button()
    {
        // End is used because Menu is also the fallback and would not show that the stored name
        // was followed.
        using var rig = StoreRig.Open(before: () => Prefs.SetString("lastLoadedScene", "End"));
        rig.Key(Key.Escape);
        rig.g.Step();
        Assert.Equal("End", SceneRuntime.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_music_button_shows_the_icon_of_the_stored_choice_and_two_toggles_restore_it(bool mutedAtStart)
    {
        using var rig = StoreRig.Open(before: () => Prefs.SetInt("mutedMusic", mutedAtStart ? 1 : 0));
        // The two icons and the stored number must agree at every moment: exactly one icon is
        // active, and the preference is 1 when muted and 0 when not.
        void Shows(bool muted)
        {
            Assert.Equal(muted, S.mutedLogo.ActiveSelf);
            Assert.Equal(!muted, S.unMutedLogo.ActiveSelf);
            Assert.Equal(muted ? 1 : 0, Prefs.GetInt("mutedMusic"));
        }
        Shows(mutedAtStart);
        S.ToggleMusicButton();
        Shows(!mutedAtStart);
        S.ToggleMusicButton();
        Shows(mutedAtStart);
    }

    /// <summary>
    /// Calls the handlers directly, without playing the animation. TextBuy and EndOfPressEvent both
    /// send the button away, so OnScreen is set again between them to give the second something to
    /// change. TextOff empties the caption and logs "off", the line the buy animation test looks
    /// for.
    /// </summary>
    [Fact]
    public void The_main_buttons_animation_events()
    {
        using var rig = StoreRig.Open();
        var events = TestGame.Find<StoreButtonEvent>();
        Assert.Same(S.ButtonAnim, events.Button);
        Assert.Same(S.Text, events.Text);
        rig.ShowYoyo("Jam");
        Assert.True(S.ButtonAnim.GetBool("OnScreen"));
        events.TextBuy();
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));
        S.ButtonAnim.SetBool("OnScreen", true);
        events.EndOfPressEvent();
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));
        events.TextOff();
        Assert.Equal("", S.Text.Text);
        Assert.Equal("off", rig.g.Log[^1]);
    }
}

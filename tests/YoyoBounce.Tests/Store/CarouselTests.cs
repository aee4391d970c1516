/*
 * Checks how the store's strip of yo-yos moves and what it shows when it stops. The strip's X is
 * the shared state: yo-yo number n is in the middle at -700 times n, the nearest one becomes the
 * goal, and a glide moves the strip there unless a drag holds it. An arrival sets Settled and
 * fills in title, price, colours, picture and sound; starting a drag clears the title and Settled
 * again. Tests move the strip through StoreRig, through pointer and keys, or by setting X and
 * calling LerpToBttn. A separate class at the end measures the memory that frames allocate.
 */
using System.Numerics;
using YoyoBounce.Store;

namespace YoyoBounce.Tests.Store;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Scenes;
using YoyoBounce.Themes;

/// <summary>The store's carousel: placement on entry, the nearest yo-yo, the glide and what an arrival shows.</summary>
public class CarouselTests
{
    static StoreManager S => StoreRig.S;
    static float PanelX => S.panel.AnchoredPosition.X;
    static void SetPanelX(float x) => S.panel.AnchoredPosition = new Vector2(x, S.panel.AnchoredPosition.Y);

    /// <summary>
    /// The positions are multiples of the 700 spacing: Bubblegum is number 1, Jam number 11 at
    /// -7700, Tasty number 14 at -9800. Each equipped name must also be owned, hence the list given
    /// to the rig.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Bubblegum", -700)]
    [InlineData("Jam", -7700)]
    [InlineData("Tasty", -9800)]
    [InlineData("shinobi", -8400)] // the equipped name in any letter case
    public void Entering_puts_the_equipped_yoyo_in_the_middle_at_once(string equipped, float x)
    {
        using var rig = StoreRig.Open(current: equipped, owned: new[] { "Bubblegum", "Jam", "Tasty", "Shinobi" });
        Assert.Equal(x, PanelX);
        Assert.Equal(88f, S.panel.AnchoredPosition.Y);
        // The strip is placed, not glided, on entry: a glide over 9800 could not have settled by
        // now.
        Assert.True(S.Settled); // arrived in the first frame
        Assert.Equal(equipped.ToUpperInvariant(), S.title.Text);
        Assert.Equal(160f, S.PanelScale);
    }

    [Fact]
    public void Without_a_bubblegum_button_the_strip_starts_at_zero_whatever_is_equipped()
    {
        using var rig = StoreRig.Open(current: "Apples", owned: new[] { "Apples" });
        Assert.Equal(-1400f, PanelX);
        // the same visit again, with the second button renamed before the store's first frame
        SceneRuntime.LoadSceneNow("Store");
        // LoadSceneNow builds the scene but the store has not run a frame yet, so the rename comes
        // in time for its lookup by name.
        S.bttn[1].GameObject.Name = "BUBBLE";
        rig.g.Step();
        // With the lookup failed the scale stays 0 and so does the starting position, although
        // Apples is still the equipped yo-yo.
        Assert.Equal(0f, S.PanelScale);
        Assert.Equal(0f, PanelX);
        Assert.True(S.Settled);
        Assert.Equal("DEFAULT", S.title.Text); // the first yo-yo is the one in the middle
        // Default is owned but not equipped here, so stopping on it offers USE.
        Assert.Equal("USE", S.Text.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(13)]
    public void Of_two_yoyos_at_the_same_distance_the_later_one_is_shown(int first)
    {
        using var rig = StoreRig.Open();
        // An open drag keeps the glide from moving the strip, so the position set by hand is the
        // one measured.
        S.StartDrag();
        // For first = 0 this is -350, which is 350 from both neighbours, and the later wins. At
        // -349 the distances are 349 and 351, so the earlier one is nearer.
        SetPanelX(-(first * 700 + 350));
        rig.g.Step();
        Assert.Equal(first + 1, S.minButtonNum);
        Assert.Equal(S.bttn[first + 1].GameObject.Name, S.Yoyo);
        SetPanelX(-(first * 700 + 349));
        rig.g.Step();
        Assert.Equal(first, S.minButtonNum);
    }

    /// <summary>
    /// Arrival is judged after the step, which covers a quarter of the way. From 1.3 it lands at
    /// 0.975 and arrives; from 2 it lands at 1.5 and does not. Towards -700, a start at -660 lands
    /// at -670, just 30 short, and arrives, while -650 lands at -662.5, still 37.5 away. On the far
    /// side -701.2 lands at -700.9 and arrives, but -702 lands at -701.5.
    /// </summary>
    [Theory]
    // a target of 0: only within 1 from either side
    [InlineData(0, 1.3f, true)]
    [InlineData(0, -1.3f, true)]
    [InlineData(0, 2f, false)]
    [InlineData(0, -2f, false)]
    // a target of -700 from farther out: only within 1
    [InlineData(-700, -701.2f, true)]
    [InlineData(-700, -702f, false)]
    [InlineData(-700, -740f, false)]
    // from the side nearer 0: up to 30 early
    [InlineData(-700, -660f, true)]
    [InlineData(-700, -650f, false)]
    public void A_glide_step_arrives_by_the_size_of_its_result(int target, float from, bool arrives)
    {
        using var rig = StoreRig.Open();
        // Opening the store has already settled it. A drag begun and ended clears that, so Settled
        // can only become true through the step under test.
        S.StartDrag();
        S.EndDrag();
        SetPanelX(from);
        S.LerpToBttn(target);
        // At 60 frames a second the rate of 15 gives 15/60 = 0.25 of the remaining distance.
        float b = from + (target - from) * 0.25f; // frame time x 15
        Assert.Equal(b, PanelX, 3);
        Assert.Equal(arrives, S.Settled);
    }

    [Fact]
    public void The_glide_speeds_up_by_one_per_frame_once_within_40_and_keeps_growing_while_settled()
    {
        using var rig = StoreRig.Open();
        S.StartDrag();
        S.EndDrag();
        SetPanelX(-2000);
        S.LerpToBttn(-700);
        Assert.Equal(15f, S.GlideRate);   // far away: the rate stays
        // A quarter of the 1300 still to go is 325, which takes -2000 to -1675.
        Assert.Equal(-1675f, PanelX, 2);
        SetPanelX(-750);
        // From 50 away the step covers 12.5, a quarter, so it still ran at the old rate of 15; the
        // increase counts from the next step.
        S.LerpToBttn(-700);             // lands 37.5 away: one step faster
        Assert.Equal(16f, S.GlideRate);
        Assert.False(S.Settled);
        for (int i = 0; i < 100; i++) S.LerpToBttn(-700);
        Assert.True(S.Settled);
        // The rate grows on every one of the 100 calls, including those after arrival: 16 + 100 =
        // 116. Only the start of a drag puts it back to 15.
        Assert.Equal(116f, S.GlideRate);
        Assert.Equal(-700f, PanelX);    // the rate has passed 60: a step lands on the goal
        S.StartDrag();
        Assert.Equal(15f, S.GlideRate);
    }

    [Fact]
    public void Stopping_on_the_equipped_yoyo_empties_the_price_and_keeps_the_button_away()
    {
        using var rig = StoreRig.Open(current: "Apples", owned: new[] { "Apples" });
        Assert.Equal("", S.Price.Text);
        Assert.Equal("", S.Yos.Text);
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));

        // An unowned yo-yo between the two visits fills the price labels and brings the button in,
        // so the checks after it prove that returning clears them again.
        rig.ShowYoyo("Noire");
        Assert.Equal("BUY", S.Text.Text);
        Assert.Equal("600", S.Price.Text);
        Assert.Equal("YOs", S.Yos.Text);
        Assert.True(S.ButtonAnim.GetBool("OnScreen"));

        rig.ShowYoyo("Apples");
        Assert.Equal("APPLES", S.title.Text);
        Assert.Equal("", S.Price.Text);
        Assert.Equal("", S.Yos.Text);
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));
        var apples = YoyoTable.BuiltIn.For("Apples");
        Assert.Equal(apples.Background, Camera.Main.BackgroundColor);
        Assert.Equal(apples.Accent, S.buttonMat.Color);
    }

    [Fact]
    public void An_owned_yoyo_offers_use_without_a_price()
    {
        using var rig = StoreRig.Open(owned: new[] { "Edge" });
        rig.ShowYoyo("Edge");
        Assert.Equal("USE", S.Text.Text);
        Assert.Equal("", S.Price.Text);
        Assert.Equal("", S.Yos.Text);
        Assert.True(S.ButtonAnim.GetBool("OnScreen"));
    }

    /// <summary>
    /// The rows come from the game's own catalogue, so a yo-yo added there is tested without
    /// touching this class.
    /// </summary>
    public static IEnumerable<object[]> Catalogue() => DataHandler.DefaultCatalogue.Select(e => new object[] { e.name, e.tier });

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_yoyo_shows_its_title_colour_price_palette_and_picture(string name, int tier)
    {
        using var rig = StoreRig.Open();
        rig.ShowYoyo(name);
        Assert.Equal(name.ToUpperInvariant(), S.title.Text);
        // Tiers 0 and 1 share the normal colour; only 2 and 3 have one of their own.
        Assert.Equal(tier switch { 2 => StoreScene.Epic, 3 => StoreScene.Legendary, _ => StoreScene.Normal }, S.title.Color);
        // Default is left out because it is the equipped one here, and the equipped yo-yo shows no
        // price.
        if (name != "Default") Assert.Equal(NumberText.Of(StoreRig.TierPrices[tier]), S.Price.Text);
        var palette = YoyoTable.BuiltIn.For(name);
        Assert.Equal(palette.Accent, S.currentColor[0]);
        Assert.Equal(palette.Background, Camera.Main.BackgroundColor);
        foreach (var label in new[] { S.YosNumber, S.YosLabel, S.Pricelabel, S.PriceYos }) Assert.Equal(palette.Accent, label.Color);
        Assert.Equal(palette.Accent, S.YoyoOutline.Color);
        Assert.Equal(palette.Accent, S.buttonMat.GetColor("_AmbientColor"));
        // only the top tier brings a picture; below it the store shows the camera's colour alone
        if (tier == 3)
        {
            Assert.NotNull(S.spriteRenderer.Sprite);
            Assert.Same(Palettes.Colour.Backgrounds.Single(b => b.name == name).BackgroundSprite, S.spriteRenderer.Sprite);
            Assert.Contains(name + " " + name.ToUpperInvariant(), rig.g.Log);
        }
        else Assert.Null(S.spriteRenderer.Sprite);
        // The background is 10.8 wide and 19.2 high, the 1080 by 1920 portrait shape. Its size is
        // set for every yo-yo, with a picture or without.
        Assert.Equal(new Vector2(10.8f, 10.8f * (1920f / 1080f)), S.spriteRenderer.Size);
        Assert.Equal(SpriteDrawMode.Tiled, S.spriteRenderer.DrawMode);
    }

    [Fact]
    public void The_tier_colour_and_price_tables()
    {
        using var rig = StoreRig.Open();
        // Tiers 4 and -1 lie outside the table: they cost 0 and take the normal colour instead of
        // throwing.
        foreach (var (tier, colour) in new[] { (0, S.normal), (1, S.normal), (2, S.epic), (3, S.legendary), (4, S.normal), (-1, S.normal) })
        {
            Assert.Equal(tier is >= 0 and <= 3 ? StoreRig.TierPrices[tier] : 0, S.PriceCheck(tier));
            Assert.Equal(colour, S.TextColor(tier));
        }
        // Without this the colour checks above would also pass if the tiers all looked the same.
        Assert.NotEqual(S.normal, S.epic);
        Assert.NotEqual(S.epic, S.legendary);
    }

    [Theory]
    [InlineData("Shinobi", "Bounce Shuriken")]
    [InlineData("Rich", "Bounce Coin")]
    [InlineData("Tasty", "Bounce Munch")]
    [InlineData("Honey", null)]
    public void Stopping_on_a_yoyo_plays_its_own_sound_once_per_stop(string name, string sound)
    {
        using var rig = StoreRig.Open();
        string[] own = { "Bounce Shuriken", "Bounce Coin", "Bounce Munch" };
        var before = own.ToDictionary(n => n, n => StoreRig.Sound(n).plays);
        // Compares with the counts taken before the first stop, so times is a running total. For
        // Honey the sound is null and matches no name, so none of the three may have played.
        void Expect(int times)
        {
            foreach (var n in own) Assert.Equal(before[n] + (n == sound ? times : 0), StoreRig.Sound(n).plays);
        }
        rig.ShowYoyo(name);
        Expect(1);
        // The arrival runs its effects once; 240 settled frames must not play the sound again.
        rig.g.Step(240); // staying there
        Expect(1);
        rig.ShowYoyo("Jam");
        rig.ShowYoyo(name); // away and back
        Expect(2);
    }

    [Fact]
    public void Entering_resets_the_pitch_of_the_three_signature_sounds()
    {
        string[] own = { "Bounce Shuriken", "Bounce Coin", "Bounce Munch" };
        // The pitch is set wrong before the store opens, so a value of 1 afterwards can only come
        // from entering it.
        using var rig = StoreRig.Open(before: () => { foreach (var n in own) StoreRig.Sound(n).source.Pitch = 1.5f; });
        foreach (var n in own) Assert.Equal(1f, StoreRig.Sound(n).source.Pitch);
    }

    [Fact]
    public void The_title_grows_one_point_per_arrival_and_a_drag_does_not_reset_it()
    {
        using var rig = StoreRig.Open();
        float start = S.title.FontSize;
        rig.ShowYoyo("Apples");
        rig.ShowYoyo("Noire");
        rig.ShowYoyo("Noire"); // dragged off and back onto the same yo-yo: another arrival
        // Three stops since the start give three points, the repeated stop on Noire included: what
        // counts is the arrival, not a change of yo-yo.
        Assert.Equal(start + 3, S.title.FontSize);
        S.StartDrag();
        Assert.Equal("", S.title.Text);
        Assert.Equal(start + 3, S.title.FontSize);
        rig.g.Step(120); // settled frames add nothing
        S.EndDrag();
        rig.g.StepUntil(() => S.Settled);
        rig.g.Step(120);
        // Letting go brings one more arrival, the fourth, and the 120 settled frames after it add
        // nothing.
        Assert.Equal(start + 4, S.title.FontSize);
    }

    [Fact]
    public void With_no_equipped_name_the_store_treats_default_as_equipped_without_saving_it()
    {
        // Opens the store directly in a fresh game, without the rig's choice of an equipped yo-yo.
        using var g = new TestGame("Store");
        g.Step();
        Assert.Equal("Default", DataHandler.instance.current);
        Assert.Equal("DEFAULT", S.Yoyo);
        Assert.True(S.Settled);
        Assert.Equal("DEFAULT", S.title.Text);
        Assert.Equal(0f, PanelX);
        Assert.Equal("", S.Price.Text);
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));
        Assert.Equal(YoyoTable.BuiltIn.For("Default").Background, Camera.Main.BackgroundColor);
        // The default name is used in memory only. The file must not appear on entry, nor during
        // the 60 frames that follow.
        Assert.False(File.Exists(Path.Combine(g.Dir, "crt.dat")));
        g.Step(60);
        Assert.False(File.Exists(Path.Combine(g.Dir, "crt.dat")));
    }

    [Fact]
    public void A_drag_hides_the_title_price_and_button_and_the_nearest_yoyo_settles_when_let_go()
    {
        using var rig = StoreRig.Open();
        rig.ShowYoyo("Bubblegum");
        Assert.True(S.ButtonAnim.GetBool("OnScreen"));
        // The strip goes from -700 to -1170, which is 230 from Apples at -1400 and 470 from
        // Bubblegum.
        rig.Drag(800, 330); // 470 px to the left: Apples (at 700 further) is now nearer than Bubblegum
        Assert.False(S.IsDragging);
        Assert.False(S.ButtonAnim.GetBool("OnScreen"));
        Assert.True(S.TitleAnim.GetBool("TitleOff"));
        rig.g.StepUntil(() => S.Settled, 300);
        Assert.Equal("APPLES", S.title.Text);
        Assert.False(S.TitleAnim.GetBool("TitleOff"));
        // A glide coming from the side nearer 0 may count as arrived up to 30 early, hence -1370
        // as the upper limit.
        Assert.InRange(PanelX, -1401f, -1370f);
        rig.g.Step(60);
        // Settling does not end the movement: the glide goes on until the strip stands on the goal
        // itself.
        Assert.Equal(-1400f, PanelX, 1);
    }

    [Fact]
    public void A_drag_reports_its_start_and_end_and_moves_the_strip_with_the_pointer()
    {
        using var rig = StoreRig.Open();
        var s = S;
        PlayerInput.PointerPress(new Vector2(700, 760));
        rig.g.Step();
        PlayerInput.PointerMove(new Vector2(600, 760));
        rig.g.Step();
        Assert.True(s.IsDragging);
        Assert.Equal("", s.title.Text);
        // Pixels and strip units are one to one, and the full 100 px moved count, with nothing
        // lost before the drag is recognised.
        Assert.Equal(-100f, PanelX);
        PlayerInput.PointerMove(new Vector2(560, 760));
        rig.g.Step(30); // held: the glide waits for the finger
        Assert.Equal(-140f, PanelX);
        Assert.False(s.Settled);
        PlayerInput.PointerRelease(new Vector2(560, 760));
        rig.g.Step();
        Assert.False(s.IsDragging);
        rig.g.StepUntil(() => s.Settled);
        // From -140 the first yo-yo is 140 away and the second 560, so the strip glides back to
        // Default.
        Assert.Equal("DEFAULT", s.title.Text); // back to the nearest
    }

    [Fact]
    public void The_arrow_keys_move_one_yoyo_at_a_time_and_stop_at_the_ends()
    {
        using var rig = StoreRig.Open();
        rig.Key(Key.Left); // already at the first
        // A key press that leads nowhere must not start a drag or a glide, so the store stays
        // settled and keeps its title.
        Assert.True(S.Settled);
        Assert.Equal(0, S.minButtonNum);
        rig.Key(Key.Right);
        Assert.False(S.Settled);
        Assert.Equal("", S.title.Text);
        rig.g.StepUntil(() => S.Settled);
        Assert.Equal(1, S.minButtonNum);
        Assert.Equal("BUBBLEGUM", S.title.Text);
        rig.Key(Key.Right);
        rig.Key(Key.Right); // a second press during the glide goes on from the yo-yo now nearest
        rig.g.StepUntil(() => S.Settled);
        // Both presses count: from number 1 the strip ends at number 3, not 2.
        Assert.Equal(3, S.minButtonNum);
        rig.Key(Key.Left);
        rig.g.StepUntil(() => S.Settled);
        Assert.Equal(2, S.minButtonNum);
        // Taken from the table so that the end of the strip is right however many yo-yos there
        // are.
        string last = YoyoTable.BuiltIn.Names[^1];
        rig.ShowYoyo(last);
        rig.Key(Key.Right);
        rig.g.Step(60);
        Assert.Equal(YoyoTable.BuiltIn.Count - 1, S.minButtonNum);
        Assert.True(S.Settled);
    }

    [Fact]
    public void The_arrow_buttons_and_a_click_on_a_neighbour_step_the_carousel()
    {
        using var rig = StoreRig.Open();
        // Press and release fall on the same point one step apart, so the strip does not move and
        // the input is a click, not a drag.
        void Click(float x, float y)
        {
            PlayerInput.PointerPress(new Vector2(x, y));
            rig.g.Step();
            PlayerInput.PointerRelease(new Vector2(x, y));
            rig.g.Step();
        }
        Click(968, 760); // the next arrow
        rig.g.StepUntil(() => S.Settled);
        Assert.Equal(1, S.minButtonNum);
        Click(112, 760); // the previous arrow
        rig.g.StepUntil(() => S.Settled);
        Assert.Equal(0, S.minButtonNum);
        Click(1040, 700); // the edge of the next yo-yo's plate, peeking in at the right
        rig.g.StepUntil(() => S.Settled);
        Assert.Equal(1, S.minButtonNum);
    }
}

/// <summary>
/// Requires that frames of the store allocate nothing on the test's own thread, first settled and
/// then with a drag held. Each measurement starts only after some frames have run, so that one-time
/// allocations fall outside it. The count belongs to the current thread, so work on other threads
/// does not enter it.
/// </summary>
[Collection("ProcessSound")]
public class StoreFrameTests
{
    [Fact]
    public void Settled_and_dragging_frames_of_the_store_allocate_nothing()
    {
        using var rig = StoreRig.Open(points: 100, owned: new[] { "Jam" });
        rig.ShowYoyo("Jam");
        // the balance label reads the points file every frame; that is the label's business, not the store's
        TestGame.Find<PtsLabel>().Enabled = false;
        rig.g.Step(120); // the button has slid in, the music has started its cycle
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.g.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        PlayerInput.PointerPress(new System.Numerics.Vector2(700, 760));
        rig.g.Step();
        PlayerInput.PointerMove(new System.Numerics.Vector2(600, 760));
        // Two frames pass before measuring, because starting the drag may allocate; the rule is
        // checked for holding it.
        rig.g.Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        rig.g.Step(60); // held
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

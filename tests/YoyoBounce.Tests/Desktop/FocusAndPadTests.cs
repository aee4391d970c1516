/*
 * Walks the focus ring through the buttons of several scenes with scripted keys and controller
 * presses, and checks where it lands or that a press did something else instead. A test opens a
 * headless game, feeds script lines to PauseMenuTests.Run and reads the outcome from static state
 * such as Focus, PlayerInput, GameRun.Current and SceneRuntime. Frame numbers in a script count
 * from the moment Run is called, so successive calls continue one session. Because that state is
 * static, a test disposes its game and puts back a flag it set by hand.
 */
using System.Numerics;
using YoyoBounce.Tests.Store;

namespace YoyoBounce.Tests.Desktop;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>Keyboard focus and the controller, through scripted input in headless runs.</summary>
public class FocusAndPadTests
{
    /// <summary>
    /// The game is built with TestGame.Consented and without a scene, then the wanted scene is
    /// loaded directly. The caller owns the returned game and has to dispose it.
    /// </summary>
    static TestGame Open(string scene)
    {
        var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow(scene);
        g.Step(40); // buttons that slide in are on screen by now
        return g;
    }

    /// <summary>
    /// Null when the ring is hidden as well as when nothing has the focus, so a null alone does not
    /// say whether Focus still remembers a button.
    /// </summary>
    static string Focused => Focus.Visible ? Focus.Current?.GameObject.Name : null;

    [Theory]
    [InlineData("Menu", "key Tab", "StartButton")]
    [InlineData("Menu", "key Tab|key Tab", "StoreButton")]
    [InlineData("Menu", "key Tab|key Down", "StoreButton")]
    [InlineData("Menu", "key Tab|key Tab|key Tab", "StartButton")] // Tab goes round
    [InlineData("Menu", "pad Down|pad Down", "StoreButton")]
    [InlineData("End", "key Tab", "RetryButton")]
    [InlineData("End", "key Tab|key Down", "MenuButton")]
    [InlineData("End", "key Tab|key Down|key Right", "StoreButton")]
    [InlineData("End", "key Tab|key Tab|key Tab|key Up", "RetryButton")]
    [InlineData("Store", "key Tab", "BackButton")]
    [InlineData("Store", "key Tab|key Down", "NextButton")] // the first yo-yo has no previous one: that arrow is off
    public void Tab_arrows_and_the_D_pad_walk_the_buttons(string scene, string presses, string expected)
    {
        using var g = Open(scene);
        Assert.Null(Focused);
        // Press i goes to frame i * 2: "key Tab|key Down" becomes "0 key Tab" and "2 key Down",
        // and the run of 2 * 2 = 4 frames leaves one frame after the last press.
        string script = string.Join("\n", presses.Split('|').Select((p, i) => (i * 2) + " " + p));
        PauseMenuTests.Run(script, presses.Split('|').Length * 2);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void Shift_Tab_walks_backwards()
    {
        using var g = Open("End");
        PauseMenuTests.Run("0 key Tab\n1 key Down\n", 2);
        Assert.Equal("MenuButton", Focused);
        // Shift is set straight on PlayerInput, not by a script line. The flag is static and would
        // turn Tab round in later tests, hence the finally.
        PlayerInput.ShiftHeld = true;
        try
        {
            PauseMenuTests.Run("0 key Tab\n", 1);
            Assert.Equal("RetryButton", Focused);
        }
        finally { PlayerInput.ShiftHeld = false; }
    }

    [Theory]
    [InlineData("Menu", "F11", "StartButton", "StoreButton")]
    [InlineData("Menu", "resize", "StartButton", "StoreButton")]
    [InlineData("End", "F11", "RetryButton", "MenuButton")]
    [InlineData("End", "resize", "RetryButton", "MenuButton")]
    [InlineData("Store", "F11", "BackButton", "NextButton")]
    [InlineData("Store", "resize", "BackButton", "NextButton")]
    public void The_ring_stays_on_its_button_when_the_window_changes_and_leaves_with_the_mouse(string scene, string change, string ringed, string next)
    {
        using var g = Open(scene);
        // Gives the pointer a known place, and a frame to take it in, before Tab brings up the
        // ring. The PointerMove after the size change is then a real change of position.
        PlayerInput.PointerMove(new Vector2(900, 300));
        g.Step();
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal(ringed, Focused);

        // the window changes a frame later; the mouse has not moved, but the same spot on the screen is
        // somewhere else on the letterboxed canvas from then on
        if (change == "F11") GameRun.Current.Settings.SetFullscreen(true);
        g.Step();
        // F11 ends on a wide 1920 x 1080 window, the plain resize on a tall 800 x 1200 one, so the
        // canvas is letterboxed differently in the two cases.
        Screen.Width = change == "F11" ? 1920 : 800; Screen.Height = change == "F11" ? 1080 : 1200;
        g.Step();
        PlayerInput.PointerMove(new Vector2(1400, 80));
        g.Step(2);
        Assert.Equal(ringed, Focused);
        PauseMenuTests.Run("0 key Down\n", 1); // the ring showed all along: the key moves it on
        Assert.Equal(next, Focused);

        // once the window has settled the mouse hides the ring again
        g.Step(FocusRing.WindowSettleFrames);
        // The position has to differ from the last one, (1400, 80), to count as the mouse moving.
        PlayerInput.PointerMove(new Vector2(1300, 200));
        g.Step();
        Assert.Null(Focused);
    }

    [Theory]
    [InlineData("Menu", "StoreButton")]
    [InlineData("End", "StoreButton")]
    public void Shift_Tab_on_the_first_button_wraps_to_the_last(string scene, string last)
    {
        using var g = Open(scene);
        // The ring must be on the first button before Shift is held, or the next Tab would not
        // start from the end of the order being tested.
        PauseMenuTests.Run("0 key Tab\n", 1);
        PlayerInput.ShiftHeld = true;
        try
        {
            PauseMenuTests.Run("0 key Tab\n", 1);
            Assert.Equal(last, Focused);
        }
        finally { PlayerInput.ShiftHeld = false; }
    }

    /// <summary>Two buttons side by side whose centres are a little apart in height still make one row, wherever on
    /// the screen the row sits: Tab goes left then right.</summary>
    [Theory]
    [InlineData(1000, 1020)]
    [InlineData(1020, 1000)]
    [InlineData(1040, 1060)]
    [InlineData(1060, 1040)]
    [InlineData(1070, 1090)]
    [InlineData(1090, 1070)]
    [InlineData(435, 455)]
    [InlineData(455, 435)]
    public void Two_buttons_on_one_row_a_little_apart_in_height_go_left_to_right(float leftY, float rightY)
    {
        using var g = new TestGame();
        SceneRuntime.RegisterScene("Row", () =>
        {
            // Right is created before Left, so creation order would give the wrong answer. The
            // data also swaps which button is higher, always by 20, so sorting by height alone
            // fails half the cases, and the different heights would expose rows cut at fixed
            // positions.
            foreach (var (name, x, y) in new[] { ("Right", 760f, rightY), ("Left", 320f, leftY) })
            {
                var go = new GameObject(name);
                go.Transform.Position = Canvas.Px(x, y);
                go.AddComponent<Button>().Size = new Vector2(1, 1);
            }
        });
        SceneRuntime.LoadSceneNow("Row");
        g.Step();
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("Left", Focused);
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("Right", Focused);
    }

    [Theory]
    [InlineData("key Enter")]
    [InlineData("key Space")]
    [InlineData("pad A")]
    public void The_focused_button_is_pressed_with_Enter_Space_or_A(string press)
    {
        using var g = Open("Menu");
        // Tab shows the ring on StartButton, Down takes it to StoreButton, and the press under
        // test comes at frame 4.
        PauseMenuTests.Run("0 key Tab\n2 key Down\n4 " + press + "\n", 6);
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Store", 120);
        // The pref holds the scene that was left, not the one now active.
        Assert.Equal("Menu", Prefs.GetString("lastLoadedScene"));
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        using var g = Open("End");
        PauseMenuTests.Run("0 key Tab\n1 key Down\n", 2);
        Assert.Equal("MenuButton", Focused);
        PlayerInput.PointerMove(new Vector2(100, 100));
        g.Step();
        Assert.Null(Focused);
        // Focus keeps its button while the ring is hidden. Had the key also moved on, the ring
        // would be on StoreButton here.
        PauseMenuTests.Run("0 key Tab\n", 1); // the first key only shows the ring again
        Assert.Equal("MenuButton", Focused);
    }

    [Theory]
    [InlineData("key Tab")]
    [InlineData("key Down")]
    [InlineData("key Enter")]
    [InlineData("pad A")]
    [InlineData("pad B")]
    [InlineData("pad X")]
    [InlineData("pad Y")]
    [InlineData("pad LT")]
    [InlineData("pad RT")]
    public void In_a_round_every_key_and_face_button_or_trigger_taps(string press)
    {
        // Open has already stepped 40 frames without input, so a start that is true after one more
        // frame comes from this press. The same press must neither bring up the ring nor open the
        // pause menu, even for Tab, which shows the ring in other scenes.
        using var g = Open("Game");
        PauseMenuTests.Run("0 " + press + "\n", 1);
        Assert.True(TestGame.Find<yoyomovement>().start);
        Assert.Null(Focused);
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
    }

    [Theory]
    [InlineData("pad Left")]
    [InlineData("pad Up")]
    [InlineData("pad Start")]
    public void The_D_pad_and_Start_are_not_taps(string press)
    {
        using var g = Open("Game");
        PauseMenuTests.Run("0 " + press + "\n", 1);
        Assert.False(TestGame.Find<yoyomovement>().start);
    }

    [Fact]
    public void After_a_miss_the_pointer_shows_and_the_keys_reach_the_round_buttons()
    {
        using var g = Open("Game");
        Assert.True(GamePolicy.Current.HidePointer);
        PauseMenuTests.Run("0 tap\n", 1);
        // HidePointer turning false is the signal that the round is over and its buttons can be
        // reached; 900 steps is the limit for the wait.
        g.StepUntil(() => !GamePolicy.Current.HidePointer, 900); // no more taps: the yo-yo drops out and the buttons come up
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("EndButton", Focused);
        // This second game starts while the first is still undisposed. The using declarations
        // dispose in reverse order, the menu game first.
        using var menu = Open("Menu");
        Assert.False(GamePolicy.Current.HidePointer);
    }

    [Theory]
    [InlineData("key Right", 1)]
    [InlineData("pad Right", 1)]
    [InlineData("key Left", 0)]
    public void In_the_store_Left_and_Right_still_move_the_carousel_while_the_ring_shows(string press, int expected)
    {
        // Right takes the carousel from 0 to 1. Left expects 0, so it stops at the first yo-yo and
        // does not wrap to the last.
        using var rig = StoreRig.Open(owned: new[] { "Default", "Bubblegum" });
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("BackButton", Focused);
        PauseMenuTests.Run("0 " + press + "\n", 1);
        // The index is read once the carousel has come to rest. The ring must still be on
        // BackButton, which shows that the press went to the carousel alone.
        rig.g.StepUntil(() => StoreRig.S.Settled, 600);
        Assert.Equal(expected, StoreRig.S.minButtonNum);
        Assert.Equal("BackButton", Focused);
    }

    [Fact]
    public void The_store_Enter_without_a_ring_still_presses_the_main_button()
    {
        using var rig = StoreRig.Open(points: 1000);
        // Right moves the carousel to the next yo-yo; Tab would bring up the ring and give Enter a
        // focused button to press.
        PauseMenuTests.Run("0 key Right\n", 1);
        rig.g.StepUntil(() => StoreRig.S.Settled, 600);
        rig.g.Step(40);
        PauseMenuTests.Run("0 key Enter\n", 1);
        Assert.Equal("Bubblegum", DataHandler.instance.current);
    }

    [Fact]
    public void The_age_gate_digits_still_type_while_the_ring_shows()
    {
        // The scene is named in the constructor instead of going through Open, whose
        // TestGame.Consented setup is not wanted for the age gate.
        using var g = new TestGame("AgeVeri");
        g.Step(40);
        PauseMenuTests.Run("0 key Tab\n1 key 2\n2 key 5\n", 3);
        Assert.NotNull(Focused);
        Assert.Equal("25", ConfirmScript.FindInput().Text);
    }

    [Fact]
    public void With_the_consent_question_up_the_focus_stays_on_its_answers()
    {
        using var g = new TestGame("AgeVeri");
        g.Step(40);
        // Types 30 and confirms it with Enter; the steps that follow give the consent question
        // time to come up.
        PauseMenuTests.Run("0 key 3\n1 key 0\n2 key Enter\n", 3);
        g.Step(30);
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("Decline", Focused); // the answers share a row; the one that keeps nothing comes first
        // The two Downs must not carry the focus to a button behind the question. Tab then reaches
        // Agree and one more Tab comes back to Decline, so the cycle holds just the two answers.
        PauseMenuTests.Run("0 key Down\n1 key Down\n2 key Tab\n", 3);
        Assert.Equal("Agree", Focused);
        PauseMenuTests.Run("0 key Tab\n", 1);
        Assert.Equal("Decline", Focused);
        PauseMenuTests.Run("0 key Space\n", 1);
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Menu", 300);
        // Declining still leads on to the menu: the typed 30 is stored and Consent reads 0.
        Assert.Equal((30, 0), (Prefs.GetInt("A"), Prefs.GetInt("Consent")));
    }
}

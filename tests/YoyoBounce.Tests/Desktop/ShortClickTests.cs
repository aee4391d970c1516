using System.Numerics;

namespace YoyoBounce.Tests.Desktop;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Input;
using YoyoBounce.Ads;
using YoyoBounce.Round;

/// <summary>
/// Clicks as the window reads them: the buttons raylib polls once a drawn frame and the platform's own button
/// events for the window, merged, queued and given to the steps as the window host does. A click must count
/// once however short it is, and however the two sides see it.
/// </summary>
public class ShortClickTests
{
    /// <summary>Plays drawn frames written as words, one a frame: d / u the platform's left button down / up,
    /// P / R a press / release polled from raylib, w a wheel notch (the platform's button 4 down and up), "."
    /// nothing; a trailing 0 means the frame runs no step (a display faster than the steps), else it runs one.
    /// A few empty frames follow, so everything queued is given.</summary>
    sealed class Window
    {
        readonly PointerClicks clicks = new();
        readonly PendingInput pending = new();
        readonly List<ButtonEdge> edges = new();
        readonly List<PointerEdge> told = new();

        public void Play(string frames, Vector2 px, bool thenGiveAll = true)
        {
            foreach (string f in (thenGiveAll ? frames + " . . . ." : frames).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // reads within one drawn frame (the window reads again while the frame waits) are split by |
                var reads = f.TrimEnd('0').Split('|');
                for (int r = 0; r < reads.Length; r++)
                {
                    edges.Clear();
                    bool polledPress = false, polledRelease = false;
                    foreach (char c in reads[r])
                    {
                        switch (c)
                        {
                            case 'd': edges.Add(new ButtonEdge(1, true)); break;
                            case 'u': edges.Add(new ButtonEdge(1, false)); break;
                            case 'w': edges.Add(new ButtonEdge(4, true)); edges.Add(new ButtonEdge(4, false)); break;
                            case 'P': polledPress = true; break;
                            case 'R': polledRelease = true; break;
                        }
                    }
                    told.Clear();
                    clicks.Frame(polledPress, polledRelease, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges), told, newFrame: r == 0);
                    pending.AddPointer(told, px);
                }
                if (f.EndsWith('0')) continue;
                pending.FeedStep();
                SceneRuntime.Step();
            }
        }

        public void Feed() => pending.FeedStep();
    }

    static readonly Vector2 KeyOne = new(270, 890); // the age pad's 1

    [Theory]
    [InlineData("du", "1")]                          // press and release between two frames: raylib sees nothing
    [InlineData("du0 .0 .0", "1")]                   // the same on a fast display, frames with no step after it
    [InlineData("du du", "11")]                      // two such clicks in a row
    [InlineData("du . . du . . du", "111")]
    [InlineData("dP . . . uR", "1")]                 // a held click both sides see in the same frames
    [InlineData("d P . . u R", "1")]                 // the platform a frame ahead of raylib
    [InlineData("P d . . R u", "1")]                 // raylib a frame ahead
    [InlineData("dP uR", "1")]                       // held for one frame
    [InlineData("P . . . R", "1")]                   // no platform events at all: polling as before
    [InlineData("du dP . . uR", "11")]               // a short click, then a held one right after it
    [InlineData("dP . uR . du", "11")]
    [InlineData("du . . . P . . R", "11")]           // frames apart the two sides tell of different clicks
    [InlineData("P . . . R . . . du", "11")]
    [InlineData("u . .", "")]                        // a release whose press was not the game's
    [InlineData("w . w", "")]                        // the wheel is no click
    public void Every_press_on_the_age_pad_types_one_digit(string frames, string typed)
    {
        using var g = new TestGame("AgeVeri");
        g.Step(40);
        new Window().Play(frames, KeyOne);
        Assert.Equal(typed, ConfirmScript.FindInput().Text);
    }

    /// <summary>In a round a press is a tap: the first starts the round, each one after it, this early, is judged
    /// outside the hit window once (the yo-yo is still near the top).</summary>
    [Theory]
    [InlineData("du", 1)]
    [InlineData("dP . . . uR", 1)]
    [InlineData("d P . . u R", 1)]
    [InlineData("P d . . R u", 1)]
    [InlineData("dP uR", 1)]
    [InlineData("du . . du", 2)]
    [InlineData("du dP . uR", 2)]
    [InlineData(".|d|.|.|P . . u|.|.|.|R", 1)] // read every millisecond while frames wait: the two sides a few reads apart
    [InlineData(".|P|.|.|.|d . . .|R|.|.|u", 1)]
    [InlineData("d|.|.|.|u . .|d|.|.|.|P . . .|u|.|.|R", 2)]
    public void In_a_round_each_click_is_one_tap(string frames, int taps)
    {
        using var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Game");
        g.Step(40);
        new Window().Play(frames, new Vector2(540, 1200));
        int judged = g.Log.Count(l => l.StartsWith("Triggering failsafe", StringComparison.Ordinal));
        Assert.Equal(taps, (TestGame.Find<yoyomovement>().start ? 1 : 0) + judged);
    }

    [Fact]
    public void A_short_click_on_the_menu_start_button_starts_a_round()
    {
        using var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(40);
        new Window().Play("du", new Vector2(540, 1490));
        g.StepUntil(() => SceneRuntime.ActiveSceneName == "Game", 240);
    }

    [Fact]
    public void A_short_click_is_a_press_in_one_step_and_its_release_in_the_next()
    {
        using var g = new TestGame("AgeVeri");
        g.Step(40);
        var w = new Window();
        w.Play("du0", KeyOne, thenGiveAll: false); // read, not yet given: the frame ran no step
        w.Feed();
        Assert.True(PlayerInput.PointerDown && PlayerInput.PointerHeld && !PlayerInput.PointerUp);
        SceneRuntime.Step();
        w.Feed();
        Assert.True(PlayerInput.PointerUp && !PlayerInput.PointerDown && !PlayerInput.PointerHeld);
        SceneRuntime.Step();
    }
}

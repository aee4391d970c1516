#if DEBUG
namespace YoyoBounce.Tests.Loop;

using YoyoBounce.Engine.Core;

/// <summary>
/// A frame hook works on its own run: its clock, input, preferences and the game's run-wide objects come from the
/// object it sits on, not from a look-up of the run on the calling flow. Such a look-up goes through the flow's
/// context every time, and a step asking for it a dozen times over is measurably slower than one that does not.
/// </summary>
public class RunLookupTests
{
    public static TheoryData<string, bool, bool> Scenes => new()
    {
        { GameScenes.Game, true, false },  // a round playing itself, the age gate not yet answered
        { GameScenes.Game, true, true },
        { GameScenes.Menu, false, true },
        { GameScenes.End, false, true },
        { GameScenes.Store, false, true },
        { GameScenes.AgeVeri, false, false },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_step_asks_the_calling_flow_for_its_run_only_a_few_times(string scene, bool autoplay, bool answered)
    {
        using var game = new TestGame(autoplay: autoplay, beforeScene: answered ? TestGame.Consented : null);
        using (game.Enter()) SceneRuntime.LoadSceneNow(scene);
        game.Step(300);
        long before = game.Engine.lookups;
        const int steps = 600;
        game.Step(steps);
        double perStep = (game.Engine.lookups - before) / (double)steps;
        // the menu and the store read the points file every frame, which finds its folder through the flow
        Assert.True(perStep <= 4, $"{scene}: {perStep:0.##} look-ups of the current run a step");
    }
}
#endif

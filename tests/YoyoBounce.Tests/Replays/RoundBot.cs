namespace YoyoBounce.Tests.Replays;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.UI;
using YoyoBounce.Round;

/// <summary>How a scripted player plays one round.</summary>
public enum Ending { FallsOut, TapsTooEarly, PressesEnd }

/// <summary>
/// One scripted round: the seed, whether it plays itself, how close to the band centre the player taps
/// (small: perfect bounces), how many bounces before it stops, how it ends, and whether it continues
/// once (after a rewarded video) and then plays <see cref="afterContinue"/> more bounces.
/// </summary>
public sealed record RoundPlan(long seed, bool autoplay, float tapWithin, int bounces, Ending ending, bool continues = false, int afterContinue = 0)
{
    public override string ToString() => "seed " + seed + (autoplay ? " auto" : "") + " within " + tapWithin + " x" + bounces + " " + ending + (continues ? " continued" : "");
}

/// <summary>A player that looks at the round and taps through the game's own input, as fingers would.</summary>
public sealed class RoundBot
{
    readonly RoundPlan plan;
    int bounces, frame, missFrame = -1;
    bool wasBouncing;
    public int target;

    public RoundBot(RoundPlan plan, int bounces) { this.plan = plan; target = bounces; }

    /// <summary>Gives the input of the next frame (call before each step).</summary>
    public void Before()
    {
        frame++;
        var y = SceneRuntime.FindComponent<yoyomovement>();
        var band = Target.instance;
        if (y == null || band == null) return;
        if (y.bounce && !wasBouncing) bounces++;
        wasBouncing = y.bounce;
        if (!y.start)
        {
            if (!plan.autoplay && frame % 20 == 0) PlayerInput.Tap();
            return;
        }
        if (y.countdown)
        {
            if (missFrame < 0) missFrame = frame;
            if (plan.ending == Ending.PressesEnd && frame == missFrame + 25)
                GameObject.Find("Canvas/EndButton").GetComponent<Button>().Click();
            return;
        }
        if (y.bounce) return;
        float offset = y.Transform.Position.Y - band.newPoint;
        if (bounces < target)
        {
            if (!plan.autoplay && MathF.Abs(offset) < plan.tapWithin) PlayerInput.Tap();
        }
        else if (plan.ending != Ending.FallsOut && offset > 1.5f && offset < 1.6f + y.moveSpeedCurrent / 60f) PlayerInput.Tap();
        else if (plan.ending != Ending.FallsOut && plan.autoplay && offset > 1f) PlayerInput.Tap(); // an automatic round ends with a tap that comes too early
    }
}

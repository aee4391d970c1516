namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Core;

/// <summary>
/// Paces the fixed 60-step logic against the frames the window draws. Called once per drawn frame with the
/// clock's time, it says how many logic steps to run before the drawing and how far the drawing sits
/// between the last two steps (<see cref="Alpha"/>).
///
/// A frame's measured length jitters around a whole number of display periods (vsync, or the sleep of a
/// set drawing rate). Counting that jitter as real time would make a 60 Hz display alternate between frames
/// of no step and of two steps whenever the clock sits near a step boundary. So a frame length within
/// <see cref="Tolerance"/> of a whole number of periods counts as exactly that many periods; what that
/// rounding drops or adds is kept as slack and handed back once it reaches half a period, so logic never
/// drifts from real time (sound is fed by steps, and a slow clock would starve the device).
/// </summary>
public sealed class FramePacer
{
    public const double Step = 1.0 / Time.StepsPerSecond;

    /// <summary>Share of a display period a frame may be off and still count as whole periods.</summary>
    public const double Tolerance = 0.3;

    /// <summary>More steps than this in one frame (a stall longer than 0.25 s): run these and let the rest of the
    /// time go. A shorter stall is caught up whole, so game time stays with the sound the device plays.</summary>
    public const int MaxSteps = 15;

    readonly double period;
    double acc, last, slack;
    int ahead;
    bool started;

    /// <param name="displayHz">The rate the host draws at (the display's refresh, or --fps); 0 or less when unknown
    /// (frame lengths are then taken as measured).</param>
    public FramePacer(double displayHz) => period = displayHz > 0 ? 1.0 / displayHz : 0;

    /// <summary>Seconds of one drawn frame (0 when unknown).</summary>
    public double Period => period;

    /// <summary>Where the drawing sits between the step before last (0) and the last step (1).</summary>
    public float Alpha { get; private set; } = 1;

    /// <summary>The steps to run before drawing the frame that starts at <paramref name="now"/> seconds.
    /// The first frame always gets one step, so the first picture shows a stepped scene.</summary>
    public int Advance(double now)
    {
        if (!started)
        {
            started = true;
            last = now;
            // half a step of headroom either way, so a slack hand-back never lands exactly on a step boundary
            acc = Step / 2;
            Alpha = (float)(acc / Step);
            return 1;
        }
        double dt = Math.Max(0, now - last);
        last = now;
        if (period > 0)
        {
            double n = Math.Round(dt / period);
            if (n >= 1 && Math.Abs(dt - n * period) <= Tolerance * period)
            {
                slack += dt - n * period;
                dt = n * period;
            }
            if (Math.Abs(slack) >= period / 2)
            {
                dt += slack;
                slack = 0;
            }
        }
        acc += dt;
        // the small epsilon keeps a sum of exact periods (1/60 + 1/60 ...) from falling just short of a step
        int steps = (int)Math.Floor((acc + 1e-9) / Step);
        if (steps > MaxSteps)
        {
            steps = MaxSteps;
            acc = Step / 2;
        }
        else acc = Math.Max(0, acc - steps * Step);
        int repaid = Math.Min(steps, ahead);
        steps -= repaid;
        ahead -= repaid;
        Alpha = (float)Math.Clamp(acc / Step, 0, 1);
        return steps;
    }

    /// <summary>The host ran one step more than <see cref="Advance"/> asked for (a scene just built is stepped
    /// before it is drawn); the next frames run one step fewer, so logic stays with real time.</summary>
    public void StepAhead() => ahead++;

    /// <summary>After a pause: the time that went by is not played, the phase is kept.</summary>
    public void Resume(double now)
    {
        if (!started) return;
        last = now;
        slack = 0;
    }
}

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
    // what the frames so far leave: time not yet stepped, the last frame's start, the rounding kept back, and
    // the steps the host ran before the pacer asked for them
    struct State
    {
        public double acc, last, slack;
        public int ahead;
        public bool started;
    }
    State state;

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
        int steps = Next(ref state, now, period, out double fraction);
        Alpha = (float)fraction;
        return steps;
    }

    /// <summary>Whether a frame starting at <paramref name="at"/> would run a step of its own (one not already run
    /// ahead), without counting that frame: the host may then run that step before the frame, as soon as a press
    /// comes, since the frame would run it anyway.</summary>
    public bool StepDue(double at)
    {
        var copy = state;
        return copy.started && Next(ref copy, at, period, out _) > 0;
    }

    static int Next(ref State s, double now, double period, out double fraction)
    {
        if (!s.started)
        {
            s.started = true;
            s.last = now;
            // half a step of headroom either way, so a slack hand-back never lands exactly on a step boundary
            s.acc = Step / 2;
            fraction = s.acc / Step;
            return 1;
        }
        double dt = Math.Max(0, now - s.last);
        s.last = now;
        if (period > 0)
        {
            double n = Math.Round(dt / period);
            if (n >= 1 && Math.Abs(dt - n * period) <= Tolerance * period)
            {
                s.slack += dt - n * period;
                dt = n * period;
            }
            if (Math.Abs(s.slack) >= period / 2)
            {
                dt += s.slack;
                s.slack = 0;
            }
        }
        s.acc += dt;
        // the small epsilon keeps a sum of exact periods (1/60 + 1/60 ...) from falling just short of a step
        int steps = (int)Math.Floor((s.acc + 1e-9) / Step);
        if (steps > MaxSteps)
        {
            steps = MaxSteps;
            s.acc = Step / 2;
        }
        else s.acc = Math.Max(0, s.acc - steps * Step);
        int repaid = Math.Min(steps, s.ahead);
        steps -= repaid;
        s.ahead -= repaid;
        // a step still run ahead is drawn as the last step, not past it
        fraction = Math.Clamp(s.acc / Step - s.ahead, 0, 1);
        return steps;
    }

    /// <summary>The host ran one step more than <see cref="Advance"/> asked for (a scene just built is stepped
    /// before it is drawn); the next frames run one step fewer, so logic stays with real time.</summary>
    public void StepAhead() => state.ahead++;

    /// <summary>After a pause: the time that went by is not played, the phase is kept.</summary>
    public void Resume(double now)
    {
        if (!state.started) return;
        state.last = now;
        state.slack = 0;
    }
}

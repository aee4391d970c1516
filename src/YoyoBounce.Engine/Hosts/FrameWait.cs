namespace YoyoBounce.Engine.Hosts;

/// <summary>
/// The wait between two drawn frames at a set rate, and what a press does to it. A frame lasts one period of
/// the drawing rate, counted from the end of the wait before it (as raylib's own frame limiter counts, so a
/// vsync display that already held the frame in its swap waits no more). Meanwhile the window's events are
/// read every millisecond, not only once a frame: when a press comes and the coming frame would run a step,
/// that step runs at once instead of at the frame's start, and the pacer is told it ran ahead, so the frame
/// runs none of its own. The step is the very step that would have judged the press, with the same input;
/// only its sound comes sooner (up to a whole frame), and the picture is the same, since the drawing still
/// happens at the frame. At most one step runs ahead, so a frame never shows two steps' worth of motion.
/// </summary>
public sealed class FrameWait
{
    /// <summary>How often the window's events are read while waiting.</summary>
    public const double PollSeconds = 0.001;

    readonly FramePacer pacer;
    readonly Func<double> clock;
    readonly Action<double> sleep;
    double frameStart = double.NaN;

    /// <param name="pacer">The pacer of the window's steps; its <see cref="FramePacer.Period"/> is the frame's length (0: no waiting).</param>
    /// <param name="clock">Seconds, from any origin.</param>
    /// <param name="sleep">Given the seconds left of the frame: lets some of them go by, at most <see cref="PollSeconds"/>.</param>
    public FrameWait(FramePacer pacer, Func<double> clock, Action<double> sleep)
    {
        this.pacer = pacer;
        this.clock = clock;
        this.sleep = sleep;
    }

    /// <summary>
    /// After a frame is drawn: waits out the frame's period. <paramref name="poll"/> reads the window's events
    /// (the first call only takes what the drawing's own read found) and says whether a press waits for a step;
    /// <paramref name="mayStep"/> says whether a step may run now (not when the next step ends the run or is one
    /// to take a picture of, which the frame itself must draw); <paramref name="step"/> runs one step and says
    /// whether stepping may go on (false: the run quits, the wait ends). Gives the steps run ahead (0 or 1).
    /// </summary>
    public int Wait(Func<bool> poll, Func<bool> mayStep, Func<bool> step)
    {
        double period = pacer.Period;
        if (double.IsNaN(frameStart)) frameStart = clock();
        double deadline = frameStart + period;
        int ahead = 0;
        double polledAt = double.NegativeInfinity;
        while (true)
        {
            double now = clock();
            if (now - polledAt >= PollSeconds)
            {
                polledAt = now;
                bool press = poll();
                if (press && ahead == 0 && period > 0 && mayStep() && pacer.StepDue(Math.Max(deadline, now)))
                {
                    ahead = 1;
                    pacer.StepAhead();
                    if (!step()) break;
                }
            }
            double left = deadline - clock();
            if (left <= 0) break;
            sleep(left);
        }
        frameStart = clock();
        return ahead;
    }

    /// <summary>With <paramref name="left"/> seconds of the frame to go: a sleep of a millisecond, or in the last
    /// bit of it a short spin (a sleep that short oversleeps, and a yield on a busy machine can give the core away
    /// for several milliseconds), so a frame ends within a fraction of a millisecond of its time, as raylib's own
    /// limiter ends it.</summary>
    public static void Sleep(double left)
    {
        if (left >= 0.0012) Thread.Sleep(1);
        else if (left > 0) Thread.SpinWait(64);
    }
}

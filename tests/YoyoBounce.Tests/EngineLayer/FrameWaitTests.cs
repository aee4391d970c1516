namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Hosts;

/// <summary>
/// The window's wait between frames with a made-up clock: frames at a set rate, each with a little work (its
/// steps, its drawing), presses coming at random moments, and a step that takes the oldest press waiting.
/// The same presses are played twice, with steps run ahead of the frame when a press comes and without.
/// </summary>
public class FrameWaitTests
{
    const double StepCost = 0.0005, DrawCost = 0.002;

    sealed record Run(List<(double at, int step, double judged)> presses, List<double> drawn, int steps, double seconds);

    /// <param name="real">Steps take time and a sleep now and then ends a little late, as on a real machine;
    /// without, both runs keep the very same frame times, so their steps can be compared one for one.</param>
    static Run Play(double hz, bool ahead, bool real, double seconds = 20, int seed = 3)
    {
        double stepCost = real ? StepCost : 0;
        var rnd = new Random(seed);
        var due = new Queue<double>();
        for (double at = 3.05; at < 3 + seconds - 0.5; at += 0.1 + rnd.NextDouble() * 0.4) due.Enqueue(at);
        double t = 3.0;
        var pacer = new FramePacer(hz);
        var wait = new FrameWait(pacer, () => t, left => t += Math.Min(left, FrameWait.PollSeconds) + (real && rnd.Next(10) == 0 ? 0.0002 : 0));
        var waiting = new Queue<double>();
        var presses = new List<(double, int, double)>();
        var drawn = new List<double>();
        int steps = 0;
        bool Poll()
        {
            while (due.Count > 0 && due.Peek() <= t) waiting.Enqueue(due.Dequeue());
            return waiting.Count > 0;
        }
        bool Step()
        {
            steps++;
            if (waiting.Count > 0) presses.Add((waiting.Dequeue(), steps, t));
            t += stepCost;
            return true;
        }
        while (t < 3 + seconds)
        {
            Poll();
            int n = pacer.Advance(t);
            for (int i = 0; i < n; i++) Step();
            // where the picture stands, counted in steps: between the step before last and the last
            drawn.Add(steps - 1 + pacer.Alpha);
            t += DrawCost;
            wait.Wait(Poll, () => ahead, Step);
        }
        return new Run(presses, drawn, steps, seconds);
    }

    public static TheoryData<double> Rates => new() { 60, 75, 120, 144 };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_press_is_judged_by_the_same_step_and_the_pictures_are_the_same_whether_or_not_its_step_runs_ahead(double hz)
    {
        var early = Play(hz, ahead: true, real: false);
        var late = Play(hz, ahead: false, real: false);
        Assert.Equal(late.presses.Count, early.presses.Count);
        Assert.True(early.presses.Count > 40);
        for (int i = 0; i < early.presses.Count; i++)
            Assert.Equal(late.presses[i].step, early.presses[i].step);
        // the frames are drawn where they were
        Assert.Equal(late.drawn, early.drawn);
        // and with steps that take time and late sleeps, the frames move on no more unevenly than without running
        // ahead, and logic stays with real time
        var real = Play(hz, ahead: true, real: true);
        var plain = Play(hz, ahead: false, real: true);
        static (double least, double most) Moves(List<double> d) =>
            (d.Skip(2).Zip(d.Skip(1)).Min(p => p.First - p.Second), d.Skip(2).Zip(d.Skip(1)).Max(p => p.First - p.Second));
        var (least, most) = Moves(real.drawn);
        var (plainLeast, plainMost) = Moves(plain.drawn);
        Assert.InRange(least, Math.Min(plainLeast, 60 / hz) - 0.05, 60 / hz);
        Assert.InRange(most, 60 / hz, Math.Max(plainMost, 60 / hz) + 0.05);
        Assert.InRange(real.steps, real.seconds * 60 - 2, real.seconds * 60 + 2);
    }

    [Fact]
    public void At_sixty_hertz_a_press_is_judged_within_a_millisecond_of_reaching_the_window_instead_of_at_the_next_frame()
    {
        foreach (bool ahead in new[] { true, false })
        {
            var run = Play(60, ahead, real: true);
            // a press that comes while the frame steps or draws waits for that to end; the rest within a poll
            var delays = run.presses.Select(p => p.judged - p.at).ToList();
            double worst = delays.Max(), median = delays.OrderBy(d => d).ElementAt(delays.Count / 2);
            if (ahead)
            {
                Assert.True(worst <= StepCost + DrawCost + FrameWait.PollSeconds + 0.0005, $"worst {worst * 1000:0.0} ms");
                Assert.True(median <= FrameWait.PollSeconds + 0.0002, $"median {median * 1000:0.0} ms");
            }
            else Assert.True(median > 0.004, $"without running ahead the press waits for its frame: median {median * 1000:0.0} ms");
        }
    }

    [Fact]
    public void At_most_one_step_runs_ahead_of_a_frame_however_many_presses_come()
    {
        var pacer = new FramePacer(60);
        double t = 10;
        pacer.Advance(t);
        var wait = new FrameWait(pacer, () => t, left => t += Math.Min(left, FrameWait.PollSeconds));
        int stepped = 0;
        int ahead = wait.Wait(() => true, () => true, () => { stepped++; return true; });
        Assert.Equal(1, ahead);
        Assert.Equal(1, stepped);
        // the frame it was run for runs none of its own
        Assert.Equal(0, pacer.Advance(t));
        Assert.InRange(t, 10 + 1 / 60.0, 10 + 1 / 60.0 + 0.0011);
    }

    [Fact]
    public void No_step_runs_ahead_of_a_frame_that_would_run_none()
    {
        // at 144 Hz most frames run no step: a press in the wait before such a frame waits for the frame that runs one
        var pacer = new FramePacer(144);
        double t = 10;
        pacer.Advance(t);
        pacer.Advance(t += 1 / 144.0);
        Assert.Equal(1, pacer.Advance(t += 1 / 144.0)); // the next step is now more than a frame away
        var wait = new FrameWait(pacer, () => t, left => t += Math.Min(left, FrameWait.PollSeconds));
        int stepped = 0;
        Assert.Equal(0, wait.Wait(() => true, () => true, () => { stepped++; return true; }));
        Assert.Equal(0, stepped);
    }
}

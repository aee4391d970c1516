namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Hosts;

/// <summary>The pacer driven by a made-up clock: display frames of a chosen rate, with jitter and drift.</summary>
public class FramePacerTests
{
    /// <summary>
    /// Runs <paramref name="seconds"/> of display frames at <paramref name="realHz"/> (each frame's start off by up
    /// to <paramref name="jitterMs"/>, not adding up, as vsync gives) through a pacer told <paramref name="toldHz"/>.
    /// Gives the steps run in each frame and the pacer's fraction after each.
    /// </summary>
    static (int[] steps, float[] alpha) Drive(double realHz, double toldHz, double jitterMs, double seconds, int seed = 7)
    {
        var rnd = new Random(seed);
        var pacer = new FramePacer(toldHz);
        int n = (int)(seconds * realHz);
        var steps = new int[n];
        var alpha = new float[n];
        for (int k = 0; k < n; k++)
        {
            double t = 3.0 + k / realHz + (rnd.NextDouble() * 2 - 1) * jitterMs / 1000;
            steps[k] = pacer.Advance(t);
            alpha[k] = pacer.Alpha;
        }
        return (steps, alpha);
    }

    public static TheoryData<double, double, double> Displays => new()
    {
        // real rate, the rate the pacer is told, jitter of each frame's start (ms)
        { 60, 60, 0 },
        { 60, 60, 2 },
        { 59.94, 60, 1 },   // a "60 Hz" display that is really 59.94: the phase drifts over every step boundary
        { 60.05, 60, 1 },
        { 75, 75, 1 },
        { 120, 120, 1 },
        { 144, 144, 1 },
        { 143.9, 144, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Logic_keeps_to_sixty_steps_a_second_of_real_time_at_any_display_rate(double realHz, double toldHz, double jitterMs)
    {
        const double seconds = 300;
        var (steps, _) = Drive(realHz, toldHz, jitterMs, seconds);
        int frames = steps.Length;
        double elapsed = (frames - 1) / realHz;
        // the first frame's step stands for the moment the clock started
        Assert.InRange(steps.Sum() - 1, elapsed * 60 - 1, elapsed * 60 + 1);
        Assert.All(steps, s => Assert.InRange(s, 0, realHz < 61 ? 2 : 1));
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public void At_a_sixty_hertz_display_nearly_every_frame_runs_exactly_one_step(double realHz, double toldHz, double jitterMs)
    {
        if (toldHz != 60) return;
        const double seconds = 300;
        var (steps, _) = Drive(realHz, toldHz, jitterMs, seconds);
        // a display a little off 60 needs one frame of two steps (or none) each time it has drifted a whole step
        int others = steps.Count(s => s != 1);
        Assert.True(others <= Math.Abs(realHz - 60) * seconds + 2, $"{others} of {steps.Length} frames ran no step or two");
    }

    [Theory]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    public void Above_sixty_hertz_every_frame_moves_the_drawing_on(double hz)
    {
        var (steps, alpha) = Drive(hz, hz, 0.5, 60);
        for (int k = 1; k < steps.Length; k++)
        {
            // where the frame is drawn, counted in steps since the start: it must grow every frame
            // by about the share of a step one display frame lasts
            double moved = steps[k] + alpha[k] - alpha[k - 1];
            Assert.InRange(moved, 60 / hz * 0.5, 60 / hz * 1.5);
        }
    }

    [Fact]
    public void A_stall_runs_a_few_steps_and_lets_the_rest_of_the_time_go()
    {
        var pacer = new FramePacer(60);
        Assert.Equal(1, pacer.Advance(10.0));
        Assert.Equal(1, pacer.Advance(10.0 + 1 / 60.0));
        Assert.Equal(FramePacer.MaxSteps, pacer.Advance(11.5));
        Assert.Equal(1, pacer.Advance(11.5 + 1 / 60.0));
    }

    [Fact]
    public void A_stall_of_a_fifth_of_a_second_is_caught_up_whole()
    {
        // the sound device keeps playing through a stall; game time must not fall behind it
        var pacer = new FramePacer(60);
        Assert.Equal(1, pacer.Advance(10.0));
        Assert.Equal(1, pacer.Advance(10.0 + 1 / 60.0));
        Assert.Equal(12, pacer.Advance(10.0 + 1 / 60.0 + 0.2));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_step_run_ahead_of_the_pacer_is_paid_back_so_logic_stays_with_real_time(double hz)
    {
        // the window steps a freshly loaded scene once more before drawing it, now and then
        var pacer = new FramePacer(hz);
        int total = pacer.Advance(3.0);
        int frames = (int)(60 * hz);
        for (int k = 1; k <= frames; k++)
        {
            int steps = pacer.Advance(3.0 + k / hz);
            Assert.True(steps >= 0);
            total += steps;
            if (k % 500 == 0) { pacer.StepAhead(); total++; }
        }
        // 60 s of frames: 3600 steps after the first, however many were run ahead
        Assert.InRange(total - 1, 3599, 3601);
    }

    [Fact]
    public void After_a_pause_the_time_away_is_not_played()
    {
        var pacer = new FramePacer(60);
        pacer.Advance(1.0);
        pacer.Advance(1.0 + 1 / 60.0);
        pacer.Resume(40.0);
        Assert.Equal(1, pacer.Advance(40.0 + 1 / 60.0));
    }

    [Fact]
    public void Without_a_known_rate_frames_count_as_measured()
    {
        var pacer = new FramePacer(0);
        pacer.Advance(0);
        int total = 0;
        for (int k = 1; k <= 1000; k++) total += pacer.Advance(k * 0.005); // 200 frames a second, 5 s
        Assert.InRange(total, 299, 301);
    }
}

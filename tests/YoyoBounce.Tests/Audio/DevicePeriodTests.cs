namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>The period SDL3's device is asked for, driven by made-up starved calls, a step every 1/60 s.</summary>
public class DevicePeriodTests
{
    /// <summary>Runs <paramref name="seconds"/> of steps from 100 s on, with a starved call at each moment of
    /// <paramref name="starves"/>; gives every change of period as (moment, frames).</summary>
    static List<(double at, int frames)> Drive(double seconds, params double[] starves)
    {
        var p = new DevicePeriod(240, 100);
        var changes = new List<(double, int)>();
        int starved = 0, next = 0;
        var when = starves.Select(s => 100 + s).Order().ToArray();
        for (double t = 100; t < 100 + seconds; t += 1 / 60.0)
        {
            while (next < when.Length && when[next] <= t) { starved++; next++; }
            int f = p.Next(t, starved);
            if (f != 0) changes.Add((Math.Round(t - 100, 1), f));
        }
        return changes;
    }

    [Fact]
    public void A_device_that_never_starves_keeps_its_first_period()
    {
        Assert.Empty(Drive(600));
        Assert.Empty(Drive(600, 5, 30, 60, 200)); // now and then, never three within ten seconds
    }

    [Fact]
    public void Three_starved_calls_within_ten_seconds_double_the_period_up_to_its_longest()
    {
        var c = Drive(40, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12);
        Assert.Equal(new[] { 480, 960, 1024 }, c.Select(x => x.frames));
        Assert.Equal(3, c[0].at, 1);
    }

    [Fact]
    public void A_widened_device_that_keeps_up_steps_back_to_its_first_period_one_halving_at_a_time()
    {
        var c = Drive(200, 1, 2, 3, 4, 5, 6);
        Assert.Equal(new[] { 480, 960, 480, 240 }, c.Select(x => x.frames));
        // each halving comes after the quiet time, counted from the change before it
        Assert.Equal(6 + DevicePeriod.FirstQuietSeconds, c[2].at, 1);
        Assert.Equal(6 + 2 * DevicePeriod.FirstQuietSeconds, c[3].at, 1);
    }

    [Fact]
    public void A_device_that_starves_again_after_stepping_back_waits_twice_as_long_before_the_next_step_back()
    {
        // widened at 3 s, back at 23 s, widened again at 26 s: the next step back waits 40 s, not 20
        var c = Drive(120, 1, 2, 3, 24, 25, 26);
        Assert.Equal(new[] { 480, 240, 480, 240 }, c.Select(x => x.frames));
        Assert.Equal(26 + 2 * DevicePeriod.FirstQuietSeconds, c[3].at, 1);
    }
}

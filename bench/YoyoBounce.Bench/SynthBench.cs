using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Content.Audio;

/// <summary>
/// How long the synthesiser takes to make every sound of the game (the player waits for it at start-up).
/// </summary>
public static class SynthBench
{
    /// <summary>Wall time of the first build in this process (JIT included), once measured.</summary>
    public static double ColdMilliseconds { get; private set; } = double.NaN;

    /// <summary>
    /// Median wall time, in milliseconds, of SoundBank.Build() over a few runs (3 when quick, 9 otherwise).
    /// The first run of the process counts among them, and is kept in <see cref="ColdMilliseconds"/>.
    /// </summary>
    public static double MeasureMilliseconds(bool quick)
    {
        int runs = quick ? 3 : 9;
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            if (i > 0)
            {
                // each run starts from a settled heap, as at start-up
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            var sw = Stopwatch.StartNew();
            var specs = SoundBank.Build();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (specs.Count == 0) throw new InvalidOperationException("the sound bank is empty");
            if (double.IsNaN(ColdMilliseconds)) ColdMilliseconds = times[i];
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}

using System.Diagnostics;

namespace YoyoBounce.Bench;

using YoyoBounce.Content.Audio;

/// <summary>
/// How long the synthesiser takes to make every sound of the game whole (all the music worker's work, and
/// what a player would wait for if the sounds were not streamed), and what start-up itself spends on the
/// sounds (their scores: nothing is rendered before a clip plays).
/// </summary>
public static class SynthBench
{
    /// <summary>Wall time of the first build in this process (JIT included), once measured.</summary>
    public static double ColdMilliseconds { get; private set; } = double.NaN;

    /// <summary>
    /// Median wall time, in milliseconds, of every sound rendered whole, over a few runs (3 when quick, 9
    /// otherwise). The first run of the process counts among them, and is kept in <see cref="ColdMilliseconds"/>.
    /// </summary>
    public static double MeasureMilliseconds(bool quick) => Median(quick, () => WholeSounds.Build(SoundBank.WindowFrames), cold: true);

    /// <summary>Median wall time, in milliseconds, of the sounds' part of start-up (<c>SoundBank.Build</c>).</summary>
    public static double StartUpMilliseconds(bool quick) => Median(quick, SoundBank.Build, cold: false);

    static double Median(bool quick, Func<IReadOnlyList<SoundSpec>> build, bool cold)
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
            var specs = build();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (specs.Count == 0) throw new InvalidOperationException("the sound bank is empty");
            if (cold && double.IsNaN(ColdMilliseconds)) ColdMilliseconds = times[i];
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}

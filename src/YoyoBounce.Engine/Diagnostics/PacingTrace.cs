namespace YoyoBounce.Engine.Diagnostics;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

/// <summary>
/// With YB_TRACE_PACING=1 the window host writes one line per drawn frame to standard error (the wall
/// clock in Unix milliseconds, the steps run before it, the blend, and the drawn height of the object the
/// game names in its <see cref="GamePolicy.TracedObject"/> when there is one), and a line when a press is read from the window and when the step that judges it starts.
/// The benchmarks read these lines to measure pacing and input delay.
/// </summary>
public static class PacingTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("YB_TRACE_PACING") == "1";

    static double UnixMs => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public static void Frame(int steps, float alpha)
    {
        if (!On) return;
        var run = EngineInstance.Current;
        ref Transform? traced = ref run.pacingTraced;
        if (traced == null || traced.GameObject.IsDestroyed) traced = GameObject.Find(GamePolicy.Current.TracedObject)?.Transform;
        string y = traced != null && traced.GameObject.ActiveInHierarchy ? StepPoses.Position(traced).Y.ToString("0.00000", System.Globalization.CultureInfo.InvariantCulture) : "-";
        Console.Error.WriteLine(FormattableString.Invariant($"[pace] {UnixMs:0.000} steps={steps} alpha={alpha:0.000} y={y}"));
    }

    public static void PressRead()
    {
        if (On) Console.Error.WriteLine(FormattableString.Invariant($"[input] read {UnixMs:0.000}"));
    }

    public static void PressJudged()
    {
        if (On) Console.Error.WriteLine(FormattableString.Invariant($"[input] judged {UnixMs:0.000} step={Time.FrameCount}"));
    }
}

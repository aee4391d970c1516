namespace YoyoBounce.Engine.Audio;

/// <summary>
/// The period SDL3's device is asked for, following how often it goes without sound. A device whose thread keeps
/// being held up longer than its buffer lasts (a busy machine, a slow sound server) plays silence each time:
/// after <see cref="StarvesToWiden"/> such calls within <see cref="WidenWindowSeconds"/> it is opened again with
/// twice the period, up to <see cref="LongestFrames"/>. A longer period is a longer wait from a press to its
/// sound, so once the device has gone <see cref="quietSeconds"/> without starving it is opened again with half
/// the period, down to the first one; a device that starves again soon after such a step back waits twice as
/// long before the next (up to <see cref="LongestQuietSeconds"/>), so a machine that stays busy does not keep
/// reopening it. A quiet machine keeps its first period throughout.
/// </summary>
internal sealed class DevicePeriod
{
    public const int StarvesToWiden = 3;
    public const double WidenWindowSeconds = 10;
    /// <summary>About 21 ms at 48 kHz.</summary>
    public const int LongestFrames = 1024;
    public const double FirstQuietSeconds = 20, LongestQuietSeconds = 320;

    readonly int first;
    int starvedSeen;
    double burstSince = double.NaN, quietSince;
    bool steppedBack;

    public DevicePeriod(int firstFrames, double now)
    {
        first = frames = firstFrames;
        quietSince = now;
    }

    /// <summary>The period the device is open with, in frames.</summary>
    public int frames { get; private set; }

    /// <summary>How long the device must go without starving before its period is halved.</summary>
    public double quietSeconds { get; private set; } = FirstQuietSeconds;

    /// <summary>
    /// After a step, at <paramref name="now"/> seconds, with <paramref name="starved"/> starved calls counted so
    /// far: the period to open the device with again, or 0 to keep it as it is. A new period counts as taken.
    /// </summary>
    public int Next(double now, int starved)
    {
        if (starved != starvedSeen)
        {
            quietSince = now;
            if (double.IsNaN(burstSince) || now - burstSince > WidenWindowSeconds)
            {
                burstSince = now;
                starvedSeen = starved - 1; // this burst counts from its first call
            }
            if (starved - starvedSeen < StarvesToWiden || frames >= LongestFrames) return 0;
            // starving again soon after a step back: the next step back waits longer
            if (steppedBack) quietSeconds = Math.Min(LongestQuietSeconds, quietSeconds * 2);
            steppedBack = false;
            return Take(Math.Min(LongestFrames, frames * 2), now, starved);
        }
        if (frames <= first || now - quietSince < quietSeconds) return 0;
        steppedBack = true;
        return Take(Math.Max(first, frames / 2), now, starved);
    }

    int Take(int next, double now, int starved)
    {
        frames = next;
        starvedSeen = starved;
        burstSince = double.NaN;
        quietSince = now;
        return next;
    }
}

namespace YoyoBounce.Engine.Diagnostics;

/// <summary>
/// Files the player asked a run to write (screenshots, the recording) that could not be written. Each says so
/// in one line on standard error as it happens; the game plays on, and the run ends with exit code 2 instead
/// of reporting success.
/// </summary>
public static class FailedOutputs
{
    static int count;

    /// <summary>Something asked for could not be written this run.</summary>
    public static bool Any => Volatile.Read(ref count) > 0;

    /// <summary>Says <paramref name="what"/> on standard error (and in the debug log) and marks the run as failed.</summary>
    public static void Report(string what)
    {
        Interlocked.Increment(ref count);
        Console.Error.WriteLine("yoyobounce: " + what);
        GameLog.Warning(what);
    }

    /// <summary>A new run starts with nothing failed.</summary>
    public static void Reset() => Volatile.Write(ref count, 0);
}

namespace YoyoBounce.Engine.Diagnostics;

using YoyoBounce.Engine.Core;

/// <summary>Files the run that is current on the calling flow was asked to write that could not be written
/// (see <see cref="OutputFailures"/>).</summary>
public static class FailedOutputs
{
    /// <summary>Something asked for could not be written this run.</summary>
    public static bool Any => EngineInstance.Current.FailedOutputs.Any;

    /// <inheritdoc cref="OutputFailures.Report"/>
    public static void Report(string what) => EngineInstance.Current.FailedOutputs.Report(what);

    /// <summary>A new run starts with nothing failed.</summary>
    public static void Reset() => EngineInstance.Current.FailedOutputs.Reset();
}

/// <summary>
/// Files the player asked one run to write (screenshots, the recording) that could not be written. Each says so
/// in one line on standard error as it happens; the game plays on, and the run ends with exit code 2 instead
/// of reporting success. A recording's writer may report from its own thread.
/// </summary>
public sealed class OutputFailures
{
    readonly EngineInstance run;
    int count;

    internal OutputFailures(EngineInstance run) => this.run = run;

    /// <summary>Something asked for could not be written this run.</summary>
    public bool Any => Volatile.Read(ref count) > 0;

    /// <summary>Says <paramref name="what"/> on standard error (and in the debug log) and marks the run as failed.</summary>
    public void Report(string what)
    {
        Interlocked.Increment(ref count);
        Console.Error.WriteLine("yoyobounce: " + what);
        run.Log.Warning(what);
    }

    /// <summary>A new run starts with nothing failed.</summary>
    public void Reset() => Volatile.Write(ref count, 0);
}

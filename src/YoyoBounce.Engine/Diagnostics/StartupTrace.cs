namespace YoyoBounce.Engine.Diagnostics;

/// <summary>Start-up checkpoints written to standard error when YB_TRACE_STARTUP=1 (finding where start-up time goes).</summary>
public static class StartupTrace
{
    // process-wide: the process's start-up, read from its environment and its start time
    static readonly bool on = Environment.GetEnvironmentVariable("YB_TRACE_STARTUP") == "1";
    // read only when tracing: the process's figures come from the process machinery, which a game does not load
    static readonly DateTime start = on ? ProcessStart() : default;
    public static void Mark(string what)
    {
        if (!on) return;
        var gc = GC.GetGCMemoryInfo();
        double cpu = ProcessorTime();
        Console.Error.WriteLine($"[start-up] {(DateTime.Now - start).TotalMilliseconds,6:0} ms  cpu {cpu,6:0} ms  {Resident(),4} MB  heap {GC.GetTotalMemory(false) / 1048576.0,5:0.0} MB"
            + $" (at the last collection {gc.HeapSizeBytes / 1048576.0:0.0} MB, {gc.FragmentedBytes / 1048576.0:0.0} free in it, {gc.TotalCommittedBytes / 1048576.0:0.0} committed)  {what}");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static DateTime ProcessStart() => System.Diagnostics.Process.GetCurrentProcess().StartTime;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static double ProcessorTime() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>The resident set in MB where /proc tells it (0 elsewhere).</summary>
    static long Resident()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) / 1024;
        }
        catch (IOException) { }
        return 0;
    }
}

using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;

namespace YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The native libraries' own messages (raylib's warnings, and the ALSA library's errors while the sound device
/// looks for a sound card that is not there: some 36 lines before the game says it runs silently) go to the
/// debug log instead of the terminal; the player sees only the game's own lines. The messages can come from
/// any thread, so they wait in a queue until the main thread writes them (<see cref="Drain"/>).
/// </summary>
public static unsafe class NativeLog
{
    static readonly object gate = new();
    // process-wide: the native libraries are loaded once per process and take one message hook each; the
    // messages go to the log of whichever run drains them (the one the window host steps)
    static bool installed;
    static readonly ConcurrentQueue<string> pending = new();
    const int MaxPending = 1000; // a library that cannot stop talking does not fill the memory
    static int dropped;

    /// <summary>Takes over the native libraries' messages; before the first window or sound device is opened.</summary>
    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            R.SetTraceLogCallback(&OnRaylib);
            if (OperatingSystem.IsLinux()) QuietAlsa();
        }
    }

    /// <summary>Writes the messages that came in meanwhile to the debug log (on the main thread).</summary>
    public static void Drain()
    {
        if (pending.IsEmpty) return;
        while (pending.TryDequeue(out string? line)) GameLog.Log(line);
        int lost = Interlocked.Exchange(ref dropped, 0);
        if (lost > 0) GameLog.Log("Native libraries: " + lost + " more messages left out");
    }

    static void Add(string line)
    {
        if (pending.Count >= MaxPending) { Interlocked.Increment(ref dropped); return; }
        pending.Enqueue(line);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string kind = level switch { 3 => "INFO", 4 => "WARNING", 5 => "ERROR", 6 => "FATAL", _ => "DEBUG" };
            Add("raylib: " + kind + ": " + Format(text, args));
        }
        catch (Exception) { /* nothing may escape into the native caller */ }
    }

    /// <summary>raylib's message with its arguments filled in by the C library (its own text as it is elsewhere).</summary>
    static string Format(sbyte* text, sbyte* args)
    {
        if (text == null) return "";
        try
        {
            byte* buffer = stackalloc byte[1024];
            int n = vsnprintf(buffer, 1024, text, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 1023));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>
    /// The ALSA library prints its errors to standard error unless it is given a handler. It is loaded here (the
    /// sound device's loader finds this same copy) and handed one that keeps the message's place and words.
    /// </summary>
    static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return; // no ALSA: nothing to quiet
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        // the handler is variadic in C; the fixed arguments come first and are all it reads
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler = &OnAlsa;
        _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)handler);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = Marshal.PtrToStringUTF8((IntPtr)file) + ":" + line + ":(" + Marshal.PtrToStringUTF8((IntPtr)function) + ")";
            Add("ALSA lib " + where + " " + Marshal.PtrToStringUTF8((IntPtr)format) + (err != 0 ? " (error " + err + ")" : ""));
        }
        catch (Exception) { /* nothing may escape into the native caller */ }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

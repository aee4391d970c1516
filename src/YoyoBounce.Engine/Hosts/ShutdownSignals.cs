using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a closed terminal) ask the game to quit the way closing the
/// window does: the host finishes the frame, leaves its loop, and everything is saved on the way out.
/// A second signal while the first is being handled ends the process at once.
/// </summary>
public static class ShutdownSignals
{
    // process-wide: a signal is sent to the process, not to one of its runs
    static readonly List<PosixSignalRegistration> registrations = new();
    static volatile bool requested;
    static int received;

    /// <summary>A signal has asked the game to quit; the hosts check it every frame.</summary>
    public static bool Requested => requested;

    /// <summary>The signal that asked, for the log.</summary>
    public static PosixSignal? Signal { get; private set; }

    public static void Install()
    {
        if (registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    static void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return; // a second signal: the default action ends the process
        context.Cancel = true;
        Signal = context.Signal;
        requested = true;
    }

    /// <summary>Asks for the quit as a signal would (tests, and the hosts' own checks).</summary>
    public static void Request() => requested = true;

    public static void Uninstall()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        requested = false;
        received = 0;
        Signal = null;
    }
}

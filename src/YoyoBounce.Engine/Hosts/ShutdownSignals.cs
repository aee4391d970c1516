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
    // the runs that have the hook installed (runs side by side in one process share it; the last one out removes it)
    static int users;
    static readonly Lock gate = new();

    /// <summary>A signal has asked the game to quit; the hosts check it every frame.</summary>
    public static bool Requested => requested;

    /// <summary>The signal that asked, for the log.</summary>
    public static PosixSignal? Signal { get; private set; }

    /// <summary>Whether the hook is in place (some run has it installed).</summary>
    internal static bool Installed { get { lock (gate) return registrations.Count > 0; } }

    public static void Install()
    {
        lock (gate)
        {
            if (users++ > 0) return;
            Register();
        }
    }

    static void Register()
    {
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

    /// <summary>One run is done with the hook; it goes, and a signal that came is forgotten, once no run has it.</summary>
    public static void Uninstall()
    {
        lock (gate)
        {
            if (users == 0 || --users > 0) return;
            foreach (var r in registrations) r.Dispose();
            registrations.Clear();
            requested = false;
            received = 0;
            Signal = null;
        }
    }
}

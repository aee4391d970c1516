using System.Globalization;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Core;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library does not stop when it finds no display:
/// it goes on to set up drawing and crashes the process. So the display is looked for first; with none (no
/// DISPLAY, or no X server listening for it) the game says so and exits.
///
/// The look makes no connection to the display. A connection of our own opened and closed just before the
/// window library makes its own now and then makes the X server refuse the second one (a busy server answers
/// a burst of connections with "try again" or a reset), and then the window library, finding no display,
/// crashes. So the window's connection is the first one the game makes, and the local server's listening
/// socket is looked up in the kernel's table instead (/proc/net/unix), which the server never sees.
/// </summary>
internal static class DisplayProbe
{
    // process-wide: the display is the process's, whichever run asks
    static readonly Ahead<bool> answer = new(Ask);

    /// <summary>Looks for the display on a worker, so the answer is there when the window opens.</summary>
    public static void Start() => answer.Start();

    /// <summary>False when a window surely cannot open here; true when it can, or when this cannot be told
    /// (then opening the window is tried as before). The answer looked for ahead, if it was.</summary>
    public static bool DisplayReachable() => answer.Take();

    static bool Ask()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? sockets = null;
        try { sockets = File.ReadAllText("/proc/net/unix"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Reachable(Environment.GetEnvironmentVariable("DISPLAY"), sockets, File.Exists);
    }

    /// <summary>
    /// The decision, given the DISPLAY value, the kernel's table of Unix sockets (null when it cannot be read)
    /// and a test for a file. A display on another host (host:0) cannot be told without connecting to it:
    /// it counts as reachable, and the window library tries it.
    /// </summary>
    internal static bool Reachable(string? display, string? unixSockets, Func<string, bool> fileExists)
    {
        if (string.IsNullOrWhiteSpace(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true; // not a form we know: let the window library judge it
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot >= 0 ? rest[..dot] : rest;
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        if (host.Length != 0 && host != "unix") return true; // over the network
        string path = "/tmp/.X11-unix/X" + int.Parse(number, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        if (unixSockets == null) return fileExists(path);
        foreach (var line in unixSockets.Split('\n'))
        {
            // Num RefCount Protocol Flags Type St Inode Path; a listening socket has the accept flag (00010000)
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8 || f[3] != "00010000") continue;
            if (f[7] == path || f[7] == "@" + path) return true;
        }
        return false;
    }
}

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;

/// <summary>
/// The mouse buttons of the game's window as the platform itself reports them, read beside the window
/// library's polling (see <see cref="PointerClicks"/>): on X11 (also XWayland) the XInput2 raw button events,
/// on Windows the window's own messages, through a window procedure put in front of the library's. Elsewhere
/// (macOS, a Wayland-only session), or when the platform's libraries are missing, there is none and the
/// buttons are polled as before; that is said once in the debug log.
/// </summary>
internal interface INativeClicks : IDisposable
{
    /// <summary>Adds the button events for the window since the last call, oldest first.</summary>
    void Read(List<ButtonEdge> into);
}

internal static class NativeClicks
{
    /// <summary>The platform's button events for the window the library opened (its handle), or null.</summary>
    public static INativeClicks? Open(IntPtr windowHandle)
    {
        if (windowHandle == IntPtr.Zero) return Without("the window has no native handle");
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return With(X11Clicks.Open(out string? why), "X11 raw button events", why);
            if (OperatingSystem.IsWindows()) return With(Win32Clicks.Open(windowHandle, out string? why), "the window's messages", why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // the loader's message runs over several lines: the log says in one what was missing
            return Without(e is EntryPointNotFoundException ? "a function is missing from the platform's library" : "the platform's library could not be loaded");
        }
        return Without("not read on this system");
    }

    static INativeClicks? With(INativeClicks? clicks, string what, string? why)
    {
        if (clicks == null) return Without(why ?? "unknown");
        GameLog.Log("Input: clicks are read from " + what + " too");
        return clicks;
    }

    static INativeClicks? Without(string why)
    {
        GameLog.Log("Input: short clicks are not read from the window (" + why + "); the buttons are polled once a frame");
        return null;
    }
}

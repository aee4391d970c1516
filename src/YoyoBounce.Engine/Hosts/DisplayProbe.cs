using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Core;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library does not stop when it finds no display:
/// it goes on to set up drawing and crashes the process. So the X display is asked for first, as the window
/// library would; with none (no DISPLAY, or one that does not answer) the game says so and exits.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static readonly Ahead<bool> answer = new(Ask);

    /// <summary>Asks for the display on a worker, so the answer is there when the window opens.</summary>
    public static void Start() => answer.Start();

    /// <summary>False when a window surely cannot open here; true when it can, or when this cannot be told
    /// (then opening the window is tried as before). The answer asked for ahead, if it was.</summary>
    public static bool DisplayReachable() => answer.Take();

    static bool Ask()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no X library: the window library will say what it can
        }
    }
}

using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Input;

/// <summary>
/// The mouse buttons on X11, read from the XInput2 raw button events on a connection of our own. Raw events
/// go to every client that asks for them, beside the ordinary events, so the window library still gets its
/// own (asking for ordinary or XInput2 button presses on its window would take them away from it); and they
/// are sent for every press and release, however short. They say nothing of the window, so a press counts
/// only when the pointer is over the game's window then, with no other window above it. The window is the
/// one this process opened (found by its _NET_WM_PID, as the library's handle on X11 is its own object,
/// not the X window). Everything here runs on the main thread.
/// </summary>
internal sealed unsafe partial class X11Clicks : INativeClicks
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    const int EventSize = 192; // XEvent: 24 longs

    IntPtr display;
    readonly nuint root, window;
    readonly int xiOpcode;
    readonly List<ButtonEdge> read = new(8);

    X11Clicks(IntPtr display, nuint root, nuint window, int xiOpcode)
    {
        this.display = display; this.root = root; this.window = window; this.xiOpcode = xiOpcode;
    }

    /// <summary>The raw button events of the display, or null with the reason.</summary>
    public static X11Clicks? Open(out string? why)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) { why = "no X display"; return null; }
        ours = d;
        CatchErrors();
        why = null;
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { why = "the X server has no XInput"; return null; }
            int major = 2, minor = 2; // raw events reach every client that asks whatever grabs there are only from 2.1 on
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { why = "the X server's XInput is older than 2.1"; return null; }
            nuint root = XDefaultRootWindow(d);
            nuint window = FindOurWindow(d, root);
            if (window == 0) { why = "the game's X window was not found"; return null; }

            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            if (XISelectEvents(d, root, &em, 1) != 0) { why = "the raw button events could not be asked for"; return null; }
            _ = XFlush(d);
            var clicks = new X11Clicks(d, root, window, opcode);
            d = IntPtr.Zero; // kept
            return clicks;
        }
        finally
        {
            if (d != IntPtr.Zero) { _ = XCloseDisplay(d); ours = IntPtr.Zero; }
        }
    }

    public void Read(List<ButtonEdge> into)
    {
        if (display == IntPtr.Zero) return;
        read.Clear();
        bool anyPress = false;
        byte* ev = stackalloc byte[EventSize];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != xiOpcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            if (data != null && (evtype == XIRawButtonPress || evtype == XIRawButtonRelease))
            {
                int button = *(int*)(data + 56); // XIRawEvent.detail
                bool down = evtype == XIRawButtonPress;
                read.Add(new ButtonEdge(button, down));
                anyPress |= down;
            }
            XFreeEventData(display, ev);
        }
        if (read.Count == 0) return;
        // presses while the pointer is elsewhere are another window's; their releases go by themselves,
        // since only releases of counted presses count
        bool here = !anyPress || PointerOverWindow();
        foreach (var e in read)
            if (!e.Down || here) into.Add(e);
    }

    /// <summary>Whether the pointer is over our window with no other window above it there.</summary>
    bool PointerOverWindow()
    {
        nuint w = root;
        for (int depth = 0; depth < 16; depth++)
        {
            if (w == window) return true;
            if (XQueryPointer(display, w, out _, out nuint child, out _, out _, out _, out _, out _) == 0) return false; // another screen
            if (child == 0) return false;
            w = child;
        }
        return false;
    }

    /// <summary>Our window: a top-level one (or one a window manager framed) whose _NET_WM_PID is this process.</summary>
    static nuint FindOurWindow(IntPtr d, nuint root)
    {
        nuint pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        long pid = Environment.ProcessId;
        nuint found = 0;
        Children(d, root, (top) =>
        {
            if (found == 0 && HasPid(d, top, pidAtom, pid)) found = top;
            if (found == 0) Children(d, top, (inner) => { if (found == 0 && HasPid(d, inner, pidAtom, pid)) found = inner; });
        });
        return found;
    }

    static void Children(IntPtr d, nuint w, Action<nuint> each)
    {
        if (XQueryTree(d, w, out _, out _, out nuint* children, out uint count) == 0) return;
        try
        {
            for (uint i = 0; i < count; i++) each(children[i]);
        }
        finally
        {
            if (children != null) _ = XFree(children);
        }
    }

    static bool HasPid(IntPtr d, nuint w, nuint pidAtom, long pid)
    {
        const nuint XACardinal = 6;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XACardinal, out _, out int format, out nuint items, out _, out byte* prop) != 0) return false;
        try
        {
            // a 32-bit property comes back as C longs
            return prop != null && format == 32 && items == 1 && *(long*)prop == pid;
        }
        finally
        {
            if (prop != null) _ = XFree(prop);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        ours = IntPtr.Zero;
    }

    // X errors on our connection (a window that went away while it was looked at) are ours to ignore; the
    // default handler would end the process. Errors on any other connection go on to the handler before.
    // Process-wide: Xlib has one error handler for the whole process.
    static IntPtr ours;
    static delegate* unmanaged<IntPtr, IntPtr, int> before;
    static bool catching;

    static void CatchErrors()
    {
        if (catching) return;
        catching = true;
        before = XSetErrorHandler(&OnError);
    }

    [UnmanagedCallersOnly]
    static int OnError(IntPtr d, IntPtr errorEvent)
    {
        if (d == ours || before == null) return 0;
        return before(d, errorEvent);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static partial int XFree(void* data);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, nuint w, out nuint rootReturn, out nuint childReturn,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(LibX11)]
    private static partial int XQueryTree(IntPtr display, nuint w, out nuint rootReturn, out nuint parentReturn, out nuint* children, out uint count);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);
    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, nuint w, XIEventMask* masks, int count);
}

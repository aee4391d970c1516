using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Input;

/// <summary>
/// The mouse buttons on Windows: a window procedure put in front of the window library's notes each button
/// message and hands it on unchanged, so the library sees everything it saw before. The messages come while
/// the library empties the window's queue, on the main thread, and wait here for <see cref="Read"/>.
/// Taken out again on <see cref="Dispose"/>, before the window closes.
/// </summary>
internal sealed unsafe partial class Win32Clicks : INativeClicks
{
    const int GwlpWndProc = -4;
    const uint LButtonDown = 0x0201, LButtonUp = 0x0202, LButtonDblClk = 0x0203,
        RButtonDown = 0x0204, RButtonUp = 0x0205, RButtonDblClk = 0x0206,
        MButtonDown = 0x0207, MButtonUp = 0x0208, MButtonDblClk = 0x0209;
    const int Capacity = 64;

    // process-wide: the process has one native window, whose procedure is a plain function and finds its state here
    static IntPtr hwnd, before;
    static readonly ButtonEdge[] noted = new ButtonEdge[Capacity];
    static int count;

    Win32Clicks() { }

    public static Win32Clicks? Open(IntPtr window, out string? why)
    {
        why = null;
        if (hwnd != IntPtr.Zero) { why = "already reading a window"; return null; }
        if (!Environment.Is64BitProcess) { why = "a 32-bit process"; return null; }
        count = 0;
        hwnd = window;
        delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> proc = &WndProc;
        before = SetWindowLongPtrW(window, GwlpWndProc, (IntPtr)proc);
        if (before == IntPtr.Zero) { hwnd = IntPtr.Zero; why = "the window procedure could not be set"; return null; }
        return new Win32Clicks();
    }

    public void Read(List<ButtonEdge> into)
    {
        for (int i = 0; i < count; i++) into.Add(noted[i]);
        count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    static nint WndProc(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        int button = 0;
        bool down = false;
        switch (message)
        {
            case LButtonDown: case LButtonDblClk: button = 1; down = true; break;
            case LButtonUp: button = 1; break;
            case MButtonDown: case MButtonDblClk: button = 2; down = true; break;
            case MButtonUp: button = 2; break;
            case RButtonDown: case RButtonDblClk: button = 3; down = true; break;
            case RButtonUp: button = 3; break;
        }
        if (button != 0 && count < Capacity) noted[count++] = new ButtonEdge(button, down);
        return CallWindowProcW(before, window, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (hwnd == IntPtr.Zero) return;
        _ = SetWindowLongPtrW(hwnd, GwlpWndProc, before);
        hwnd = IntPtr.Zero;
        count = 0;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);
}

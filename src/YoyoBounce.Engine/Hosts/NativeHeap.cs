using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

/// <summary>
/// Hands the C heap's free pages back to the system. glibc keeps what a freed large block leaves (a font
/// atlas is made in a buffer of up to 8 MB and freed once it is a texture) for later use, and after such a
/// block it keeps up to twice its size free at the top of the heap too. Asked after the first frame and
/// after each batch of pictures, about 4 MB less stays resident in the menu. It runs on a worker thread
/// (it takes under a millisecond); where the C library has no such call (not glibc), it does nothing.
/// </summary>
public static class NativeHeap
{
    // process-wide: the C library's heap is the process's
    static volatile bool unavailable = !OperatingSystem.IsLinux();

    public static void GiveBack()
    {
        if (unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}

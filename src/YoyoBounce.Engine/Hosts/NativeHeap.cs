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

    /// <summary>
    /// One C heap for every thread but the main one. glibc gives each thread that allocates a heap of its own
    /// (an arena, up to eight per core), and what a thread frees stays in its arena for that thread: the
    /// picture and sound workers, the JIT compiling on them and the runtime's own threads each kept a few
    /// hundred kilobytes that no other thread could use, about 0.7 MB in the menu. The game's threads allocate
    /// little in the C heap (a picture's mip chain, a texture upload), so sharing costs no time that shows.
    /// Asked first thing at start-up, before the workers start; elsewhere (not glibc) it does nothing.
    /// </summary>
    public static void ShareArenas()
    {
        if (unavailable) return;
        try { _ = mallopt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>glibc's M_ARENA_MAX: the most heaps the threads share.</summary>
    const int ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}

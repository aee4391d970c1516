using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Hosts;

/// <summary>
/// The C allocator's settings for the game's process, set first thing in a run. With glibc, every thread that
/// allocates while others do gets a heap of its own (up to eight per core), and a freed large block raises
/// the size below which blocks stay in those heaps; Mesa's software renderer runs a thread per core and
/// keeps every texture there. Two heaps for the whole process, and large blocks (textures, font atlases)
/// always mapped on their own and handed back when freed, keep about 4 MB less resident in the window.
/// Elsewhere (no glibc) nothing changes.
/// </summary>
public static class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    const int Heaps = 2, LargeBlock = 128 * 1024;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(M_ARENA_MAX, Heaps);
            _ = mallopt(M_MMAP_THRESHOLD, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not glibc: its own allocator stays as it is */ }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int param, int value);
}

using System.Buffers;
using System.Runtime.InteropServices;

namespace YoyoBounce.Engine.Rendering;

/// <summary>
/// Picture bytes outside the collector's heap, handed back to the system the moment they are done with. A
/// picture's straight pixels live only while its mip chain is made, and the chain only until its upload; held
/// in arrays, each one stayed in the collector's heap as garbage until a collection came, which in the first
/// seconds of a run is none at all, so a dozen pictures' worth of dead buffers stood beside their textures.
/// On Linux a block of 64 KB or more is its own mapping, unmapped when freed, so the memory goes at once
/// whichever thread made it; smaller blocks, and other systems, use the C heap.
/// Free it once (more calls do nothing); one that is never freed is freed by the finalizer.
/// </summary>
public sealed unsafe class PixelMemory
{
    nint address;
    readonly int length;
    readonly bool mapped;
    Window? window;

    /// <summary>Blocks from this size up get a mapping of their own.</summary>
    const int MapFrom = 64 * 1024;

    public PixelMemory(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.length = length;
        if (length >= MapFrom && Pages.Available)
        {
            address = Pages.Map(length);
            mapped = address != 0;
        }
        if (address == 0) address = (nint)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    public int Length => length;

    /// <summary>The memory has been handed back: reading it now is a fault of the caller.</summary>
    public bool IsFreed => Volatile.Read(ref address) == 0;

    /// <summary>The first byte (the block stays where it is until it is freed).</summary>
    public byte* Pointer
    {
        get
        {
            nint a = Volatile.Read(ref address);
            if (a == 0) throw new ObjectDisposedException(nameof(PixelMemory), "the picture's memory was already handed back");
            return (byte*)a;
        }
    }

    public Span<byte> Span => new(Pointer, length);

    /// <summary>The block as a <see cref="Memory{T}"/>, for code that hands pixels along without caring where they live.</summary>
    public Memory<byte> Memory => (window ??= new Window(this)).Memory;

    /// <summary>Hands the memory back (the first call only).</summary>
    public void Free()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    void Release()
    {
        nint a = Interlocked.Exchange(ref address, 0);
        if (a == 0) return;
        if (mapped) Pages.Unmap(a, length);
        else NativeMemory.Free((void*)a);
    }

    ~PixelMemory() => Release();

    /// <summary>
    /// The view <see cref="Memory{T}"/> needs. It owns nothing: the block it looks at is freed by its
    /// <see cref="PixelMemory"/>, so a memory handed on can never free pixels behind its owner's back.
    /// </summary>
    sealed class Window(PixelMemory block) : MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => block.Span;

        public override MemoryHandle Pin(int elementIndex = 0)
        {
            if ((uint)elementIndex > (uint)block.length) throw new ArgumentOutOfRangeException(nameof(elementIndex));
            return new MemoryHandle(block.Pointer + elementIndex);
        }

        public override void Unpin() { } // never moves

        protected override void Dispose(bool disposing) { }
    }

    /// <summary>Anonymous private mappings (Linux).</summary>
    static class Pages
    {
        const int ProtReadWrite = 0x1 | 0x2, MapPrivateAnonymous = 0x02 | 0x20;
        static readonly nint Failed = -1;
        // process-wide: whether the system gives the process pages of its own
        static volatile bool unavailable = !OperatingSystem.IsLinux();

        public static bool Available => !unavailable;

        /// <summary>A fresh zeroed mapping, or 0 when there is none to be had (the C heap is asked instead).</summary>
        public static nint Map(int length)
        {
            try
            {
                nint a = mmap(0, (nuint)length, ProtReadWrite, MapPrivateAnonymous, -1, 0);
                return a == Failed ? 0 : a;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return 0;
            }
        }

        public static void Unmap(nint address, int length) => _ = munmap(address, (nuint)length);

        [DllImport("libc", EntryPoint = "mmap")]
        static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

        [DllImport("libc", EntryPoint = "munmap")]
        static extern int munmap(nint address, nuint length);
    }
}

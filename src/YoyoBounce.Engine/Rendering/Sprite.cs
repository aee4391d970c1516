using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

/// <summary>A picture: RGBA pixels (straight alpha, top row first) and how many pixels make one world unit.
/// The pixels are drawn by the picture's maker when they are needed (many pictures are never shown in a run);
/// the window host uploads them to the GPU the first time the sprite is drawn, and no CPU copy is kept after that.
/// The pixels and the chain are made in memory outside the collector's heap (<see cref="PixelMemory"/>) and handed
/// back as soon as they are done with.</summary>
public sealed class Sprite
{
    public readonly string Name;
    public readonly int Width, Height;
    public readonly float PixelsPerUnit;
    readonly Action<Memory<byte>> draw;
    readonly object gate = new();
    MipChain? ahead;
    volatile bool uploaded;

    /// <summary>A sprite of pixels that are already made.</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit)
        : this(name, width, height, pixelsPerUnit, (Action<Memory<byte>>)(into => rgba.CopyTo(into)))
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>A sprite whose pixels are made by <paramref name="make"/> each time they are needed.</summary>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Func<byte[]> make)
        : this(name, width, height, pixelsPerUnit, (Action<Memory<byte>>)(into =>
        {
            byte[] data = make();
            if (data == null || data.Length != into.Length) throw new InvalidOperationException("the picture \"" + name + "\" came out the wrong size");
            data.CopyTo(into);
        }))
    {
    }

    /// <summary>A sprite whose pixels <paramref name="draw"/> writes, each time they are needed, into the buffer
    /// it is given (exactly width x height x 4 bytes, every byte to be written): the pictures are made into a few
    /// reused buffers instead of a new one each. The buffer is the picture's only while <paramref name="draw"/> runs.</summary>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Action<Memory<byte>> draw)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        this.Name = name; this.Width = width; this.Height = height; this.PixelsPerUnit = pixelsPerUnit;
        this.draw = draw;
    }

    /// <summary>The GPU holds the picture: the CPU copies are gone (and are made again only if asked for).</summary>
    public bool IsUploaded => uploaded;

    /// <summary>
    /// Called once the picture is on the GPU: lets go of the mip chain made ahead, if there is one. Anything that
    /// asks for the pixels later (another window, a contact sheet) gets them made again.
    /// </summary>
    public void ReleaseCpuCopies()
    {
        // never waits for a chain being made ahead meanwhile: that one is not kept (see Prepare); whichever of the
        // two takes the chain out of the field frees it
        uploaded = true;
        Interlocked.Exchange(ref ahead, null)?.Free();
    }

    /// <summary>The straight pixels, made now into a new buffer (nothing keeps them).</summary>
    public byte[] Rgba
    {
        get
        {
            var px = new byte[Width * Height * 4];
            draw(px);
            return px;
        }
    }

    /// <summary>Levels of the whole mip chain, from the full size down to 1 x 1.</summary>
    public int LevelCount => BitOperations.Log2((uint)Math.Max(Width, Height)) + 1; // halved until the longer side is 1

    /// <summary>Levels a small window may leave out (a sixteenth of the pixels at most).</summary>
    public const int MaxSkippedLevels = 2;

    /// <summary>The first mip level a texture takes when it is drawn with <paramref name="texelsPerPixel"/> of the
    /// picture's pixels per window pixel: levels are left out while the next one still has 0.9 per pixel.</summary>
    public int LevelFor(float texelsPerPixel)
    {
        int level = 0, levels = LevelCount;
        for (float t = texelsPerPixel; t >= 1.8f && level < levels - 1 && level < MaxSkippedLevels; t /= 2f) level++;
        return level;
    }

    /// <summary>Window pixels per world unit in the window pictures are drawn in, 0 before it is known (the renderer
    /// sets it on every frame). Process-wide: the process has one native window, and the pictures made for it are shared.</summary>
    public static volatile float WindowPixelsPerUnit;

    /// <summary>How much larger than its own size a picture may be drawn and still find its levels in a chain made
    /// ahead: one drawn larger still is made again from a finer level when it goes up.</summary>
    const float AheadMargin = 2f;

    /// <summary>The first level of a chain made ahead: what the picture takes drawn at up to twice its own size in
    /// a window of <paramref name="px"/> pixels per unit (the full size while no window is known, 0).</summary>
    int AheadLevel(float px) => px > 0 ? LevelFor(PixelsPerUnit / (px * AheadMargin)) : 0;

    /// <summary>The premultiplied pixels of mip levels <see cref="FirstLevel"/> down to 1 x 1 (each level a 2x2
    /// average of the one above), laid one after the other as the GPU upload wants them.</summary>
    public sealed class MipChain
    {
        readonly PixelMemory memory;
        public readonly int FirstLevel, Levels;

        internal MipChain(PixelMemory memory, int firstLevel, int levels) { this.memory = memory; this.FirstLevel = firstLevel; this.Levels = levels; }

        /// <summary>Every byte of the chain (only until it is freed).</summary>
        public ReadOnlySpan<byte> Bytes => memory.Span;
        public int Length => memory.Length;
        internal unsafe byte* pointer => memory.Pointer;

        /// <summary>The chain's memory has gone back (after its upload, or when a chain from a finer level took its place).</summary>
        public bool IsFreed => memory.IsFreed;

        internal void Free() => memory.Free();
    }

    /// <summary>What one upload takes: the chain from a level on, as a place in a buffer. A chain made for this
    /// upload alone (<see cref="Owned"/>) is freed when the upload is disposed; one made ahead stays with the sprite.</summary>
    public readonly record struct Upload(MipChain Chain, int Offset, int Width, int Height, int Levels, bool Owned) : IDisposable
    {
        /// <summary>The bytes that go up, from the first level taken down to 1 x 1.</summary>
        public ReadOnlySpan<byte> Bytes => Chain.Bytes[Offset..];
        public unsafe byte* Pointer => Chain.pointer + Offset;

        public void Dispose()
        {
            if (Owned) Chain.Free();
        }
    }

    /// <summary>
    /// The whole chain from the full size, made once and held until the upload (a chain made ahead from a coarser
    /// level is freed for it).
    /// </summary>
    public MipChain GpuPixels
    {
        get
        {
            lock (gate)
            {
                var held = ahead;
                if (held != null && held.FirstLevel == 0) return held;
                var whole = MakeChain(0);
                Interlocked.Exchange(ref ahead, whole)?.Free();
                return whole;
            }
        }
    }

    /// <summary>Makes the chain ahead of the upload, from the level the window is likely to take (on whichever
    /// thread asks first: the warm-ups ask on worker threads, so the window never generates mipmaps), unless
    /// one is made already; nothing once the picture is on the GPU (then null).</summary>
    public MipChain? Prepare() => Prepare(WindowPixelsPerUnit);

    /// <summary>The same, for a window of <paramref name="windowScale"/> pixels per world unit.</summary>
    internal MipChain? Prepare(float windowScale)
    {
        lock (gate)
        {
            if (uploaded) return null; // the window has it already
            var held = ahead;
            if (held != null) return held;
            var made = MakeChain(AheadLevel(windowScale));
            Interlocked.Exchange(ref ahead, made); // a full fence: the upload's release below sees it, or this sees the upload
            if (!uploaded) return made;
            // went up while this was being made: not kept
            Interlocked.Exchange(ref ahead, null)?.Free();
            return null;
        }
    }

    /// <summary>
    /// The chain from <paramref name="level"/> on, for an upload: a part of the chain made ahead when there is
    /// one (waiting for it if it is being made), otherwise made now from that level, holding only what is
    /// uploaded (the finer levels pass through one reused buffer). Nothing keeps a chain made here.
    /// </summary>
    public Upload ForUpload(int level)
    {
        level = Math.Clamp(level, 0, LevelCount - 1);
        MipChain c;
        bool owned;
        lock (gate)
        {
            var held = ahead;
            owned = held == null || held.FirstLevel > level;
            c = owned ? MakeChain(level) : held!;
        }
        var (w, h) = SizeAt(level);
        return new Upload(c, (int)LevelBytes(c.FirstLevel, level), w, h, c.Levels - (level - c.FirstLevel), owned);
    }

    /// <summary>The size of mip level <paramref name="level"/> (each level half the one above, rounded down, at least 1).</summary>
    (int w, int h) SizeAt(int level) => (Math.Max(1, Width >> level), Math.Max(1, Height >> level));

    /// <summary>Bytes of mip levels <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    long LevelBytes(int from, int to)
    {
        long bytes = 0;
        for (int i = from; i < to; i++)
        {
            var (w, h) = SizeAt(i);
            bytes += (long)w * h * 4;
        }
        return bytes;
    }

    MipChain MakeChain(int first)
    {
        int levels = LevelCount;
        var (w, h) = SizeAt(first);
        var memory = new PixelMemory((int)LevelBytes(first, levels));
        var chain = memory.Span;
        int n = Width * Height * 4;
        var scratch = PixelScratch.Rent(n);
        try
        {
            draw(scratch.Memory);
            var px = scratch.Span;
            for (int i = 0; i < n; i += 4)
            {
                int a = px[i + 3];
                px[i] = (byte)((px[i] * a + 127) / 255);
                px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
                px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            }
            // the levels above the first one uploaded are averaged down in place (each output pixel is written
            // no later in the buffer than the first input pixel still to be read)
            for (int i = 0; i < first; i++)
            {
                var (pw, ph) = SizeAt(i);
                Halve(px, 0, pw, ph, 0);
            }
            px[..(w * h * 4)].CopyTo(chain);
        }
        catch
        {
            memory.Free();
            throw;
        }
        finally { PixelScratch.Return(scratch); }
        // each level after the first averaged down from the one before it, laid right after it
        for (int level = first, at = 0; level < levels - 1; level++)
        {
            var (lw, lh) = SizeAt(level);
            int next = at + lw * lh * 4;
            Halve(chain, at, lw, lh, next);
            at = next;
        }
        return new MipChain(memory, first, levels - first);
    }

    /// <summary>The next mip level of the pw x ph level at <paramref name="from"/>, written at <paramref name="to"/> in
    /// the same buffer: each pixel the rounded average of a 2x2 block (the last row or column repeated where the
    /// size is odd).</summary>
    static void Halve(Span<byte> buf, int from, int pw, int ph, int to)
    {
        int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(ph - 1, 2 * y), y1 = Math.Min(ph - 1, 2 * y + 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(pw - 1, 2 * x), x1 = Math.Min(pw - 1, 2 * x + 1);
                int a = from + (y0 * pw + x0) * 4, b = from + (y0 * pw + x1) * 4, c = from + (y1 * pw + x0) * 4, d = from + (y1 * pw + x1) * 4;
                int o = to + (y * w + x) * 4;
                for (int k = 0; k < 4; k++) buf[o + k] = (byte)((buf[a + k] + buf[b + k] + buf[c + k] + buf[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>Lets go of the spare buffers pictures are made in (when a batch of pictures has been made).</summary>
    public static void TrimScratch() => PixelScratch.Trim();

    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    public override string ToString() => Name;
}

/// <summary>The buffers pictures' straight pixels are drawn into while their chains are made: a few are kept for
/// the next picture of the same size; one let go is handed back to the system at once.</summary>
static class PixelScratch
{
    const int MaxSpare = 4;
    // process-wide: a pool of the process's memory, handed to whichever thread makes a picture
    static readonly List<PixelMemory> spare = new();

    public static PixelMemory Rent(int length)
    {
        lock (spare)
        {
            for (int i = spare.Count - 1; i >= 0; i--)
                if (spare[i].Length == length)
                {
                    var b = spare[i];
                    spare.RemoveAt(i);
                    return b;
                }
        }
        return new PixelMemory(length);
    }

    public static void Return(PixelMemory buffer)
    {
        PixelMemory? old = null;
        lock (spare)
        {
            if (spare.Count >= MaxSpare)
            {
                old = spare[0];
                spare.RemoveAt(0);
            }
            spare.Add(buffer);
        }
        old?.Free();
    }

    public static void Trim()
    {
        PixelMemory[] gone;
        lock (spare)
        {
            gone = spare.ToArray();
            spare.Clear();
        }
        foreach (var b in gone) b.Free();
    }
}

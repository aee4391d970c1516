using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

/// <summary>A picture: RGBA pixels (straight alpha, top row first) and how many pixels make one world unit.
/// The pixels may be made on first use (many pictures are never shown in a run); the window host uploads
/// them to the GPU the first time the sprite is drawn.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width, height;
    public readonly float pixelsPerUnit;
    readonly Func<byte[]> makePixels;
    Lazy<byte[]> pixels;
    volatile bool uploaded;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit)
        : this(name, width, height, pixelsPerUnit, () => rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    /// <summary>A sprite whose pixels are made by <paramref name="make"/> the first time they are needed (once, thread-safe).</summary>
    public Sprite(string name, int width, int height, float pixelsPerUnit, Func<byte[]> make)
    {
        this.name = name; this.width = width; this.height = height; this.pixelsPerUnit = pixelsPerUnit;
        makePixels = () =>
        {
            byte[] data = make();
            if (data == null || data.Length != width * height * 4) throw new InvalidOperationException("the picture \"" + name + "\" came out the wrong size");
            return data;
        };
        pixels = new Lazy<byte[]>(makePixels, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The GPU holds the picture: the CPU copies are gone (and are made again only if asked for).</summary>
    public bool isUploaded => uploaded;

    /// <summary>
    /// Called once the picture is on the GPU: lets go of the straight pixels and the mip chain, which are
    /// the largest part of the game's memory otherwise. Anything that asks for them later (another window,
    /// a contact sheet) gets them made again.
    /// </summary>
    public void ReleaseCpuCopies()
    {
        uploaded = true;
        gpu = null;
        pixels = new Lazy<byte[]>(makePixels, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The pixels, made now if they have not been yet.</summary>
    public byte[] rgba => pixels.Value;

    Lazy<(byte[] data, int levels)>? gpu;

    /// <summary>
    /// The pixels premultiplied by alpha with their whole mip chain (each level a 2x2 average of the one
    /// above), laid one after the other as the GPU upload wants them. Made on the CPU, once, on whichever
    /// thread asks first (the start-up warm-up asks on worker threads), so the window never generates mipmaps.
    /// </summary>
    public (byte[] data, int levels) gpuPixels
    {
        get
        {
            if (gpu == null) Interlocked.CompareExchange(ref gpu, new Lazy<(byte[], int)>(MakeMipChain, LazyThreadSafetyMode.ExecutionAndPublication), null);
            return gpu.Value;
        }
    }

    (byte[], int) MakeMipChain()
    {
        byte[] src = rgba;
        // the chain holds everything the upload needs: the straight pixels can go (they are made again if asked for)
        pixels = new Lazy<byte[]>(makePixels, LazyThreadSafetyMode.ExecutionAndPublication);
        int levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        byte[] chain = new byte[total];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            chain[i] = (byte)((src[i] * a + 127) / 255);
            chain[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            chain[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            chain[i + 3] = (byte)a;
        }
        int prev = 0, pw = width, ph = height, at = src.Length;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(ph - 1, 2 * y), y1 = Math.Min(ph - 1, 2 * y + 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(pw - 1, 2 * x), x1 = Math.Min(pw - 1, 2 * x + 1);
                    int a = prev + (y0 * pw + x0) * 4, b = prev + (y0 * pw + x1) * 4, c = prev + (y1 * pw + x0) * 4, d = prev + (y1 * pw + x1) * 4;
                    int o = at + (y * w + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            prev = at; at += w * h * 4; pw = w; ph = h;
        }
        return (chain, levels);
    }

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);
    public override string ToString() => name;
}

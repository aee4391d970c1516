using System.Runtime.InteropServices;

namespace YoyoBounce.Content.Art;

/// <summary>
/// A picture in memory: 8-bit RGBA with straight (not premultiplied) alpha, row-major, top row first.
/// Every picture of the game is made into one of these by our rasteriser and handed to the engine as a sprite.
/// </summary>
public sealed class Pixmap
{
    public readonly int width, height;
    readonly byte[]? array;

    /// <summary>All width x height x 4 bytes: an array of the picture's own, or the buffer it was drawn into.</summary>
    public readonly Memory<byte> Pixels;

    public Pixmap(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        width = w; height = h;
        Pixels = array = new byte[w * h * 4];
    }

    /// <summary>A picture drawn into a buffer that is already there (exactly w x h x 4 bytes): an array, or memory
    /// outside the collector's heap that a sprite makes its pictures in.</summary>
    public Pixmap(int w, int h, Memory<byte> into)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        if (into.Length != w * h * 4) throw new ArgumentException("the buffer does not match the size", nameof(into));
        width = w; height = h;
        Pixels = into;
        if (MemoryMarshal.TryGetArray<byte>(into, out var seg) && seg.Array is { } whole && seg.Offset == 0 && seg.Count == whole.Length) array = whole;
    }

    /// <summary>The pixels as an array: the picture's own, or a copy of the buffer it was drawn into.</summary>
    public byte[] Rgba => array ?? Pixels.ToArray();

    /// <summary>The four bytes of one pixel, r g b a.</summary>
    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        int i = (y * width + x) * 4;
        var px = Pixels.Span;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}

namespace YoyoBounce.Content.Art;

/// <summary>
/// A picture in memory: 8-bit RGBA with straight (not premultiplied) alpha, row-major, top row first.
/// Every picture of the game is made into one of these by our rasteriser and handed to the engine as a sprite.
/// </summary>
public sealed class Pixmap
{
    public readonly int width, height;
    public readonly byte[] rgba;

    public Pixmap(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        width = w; height = h;
        rgba = new byte[w * h * 4];
    }

    /// <summary>A picture drawn into a buffer that is already there (exactly w x h x 4 bytes).</summary>
    public Pixmap(int w, int h, byte[] into)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        if (into == null || into.Length != w * h * 4) throw new ArgumentException("the buffer does not match the size", nameof(into));
        width = w; height = h;
        rgba = into;
    }

    /// <summary>The four bytes of one pixel, r g b a.</summary>
    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}

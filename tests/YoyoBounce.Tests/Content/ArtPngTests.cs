/*
 * Proves the PNG writer against a small reader written here, so a mistake in the writer is not
 * repeated in its own check. ReadChunks splits the file and verifies each chunk's checksum with
 * SlowCrc, then DecodePixels inflates the image data and undoes the row filters. The tests compare
 * the result with the pixels that went in, and the saved file with the encoded bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace YoyoBounce.Tests.Content;

using YoyoBounce.Content;
using YoyoBounce.Content.Art;

public class ArtPngTests
{
    /// <summary>CRC-32 worked out bit by bit, independently of the writer's table.</summary>
    static uint SlowCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The negated low bit is a mask, all ones when the bit is set and zero otherwise, so
            // the polynomial is mixed in only after a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    record Chunk(string type, byte[] data);

    static List<Chunk> ReadChunks(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var list = new List<Chunk>();
        int pos = 8;
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the four type bytes and the data, but not the length field.
            Assert.Equal(SlowCrc(png.AsSpan(pos + 4, 4 + len)), crc);
            list.Add(new Chunk(type, data));
            // Length, type and checksum take 4 bytes each, so a chunk without data, such as IEND,
            // still moves the position on by 12.
            pos += 12 + len;
        }
        Assert.Equal(png.Length, pos);
        return list;
    }

    /// <summary>Decodes the pixels of an 8-bit RGBA PNG (all five row filters).</summary>
    static byte[] DecodePixels(List<Chunk> chunks, int w, int h)
    {
        var packed = new MemoryStream();
        // The image data is one zlib stream that may be split over several IDAT chunks, so they
        // are joined before inflating.
        foreach (var c in chunks.Where(c => c.type == "IDAT")) packed.Write(c.data);
        packed.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionMode.Decompress)) z.CopyTo(raw);
        byte[] d = raw.ToArray();
        int stride = w * 4;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        Assert.Equal(h * (stride + 1), d.Length);
        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int f = d[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c). Those outside the picture count as 0.
                int a = i >= 4 ? px[y * stride + i - 4] : 0, b = y > 0 ? px[(y - 1) * stride + i] : 0, c = i >= 4 && y > 0 ? px[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 picks the neighbour nearest to a + b - c, with ties going to a, then b.
                // For a = 10, b = 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and
                // c is taken.
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => throw new InvalidDataException("bad filter " + f) };
                // Filtering works modulo 256, so the cast has to drop the overflow: 250 + 10 gives
                // 4.
                px[y * stride + i] = (byte)(d[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return px;
    }

    [Fact]
    public void Crc32GivesTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, Crc32.Of(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Crc32.Of(ReadOnlySpan<byte>.Empty));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(128, 128)]
    public void EncodedPictureDecodesToTheSamePixels(int w, int h)
    {
        // The model is square, so it is drawn at the longer side and its top left w by h part is
        // copied out. For 37 by 5 that is the first five rows of a 37-pixel model.
        var p = YoyoPictures.Model("Tasty", Math.Max(w, h));
        var pic = new Pixmap(w, h);
        for (int y = 0; y < h; y++) Array.Copy(p.Rgba, y * p.width * 4, pic.Rgba, y * w * 4, w * 4);

        var chunks = ReadChunks(PngWriter.Encode(pic));
        Assert.Equal("IHDR", chunks[0].type);
        Assert.Equal("IEND", chunks[^1].type);
        Assert.Empty(chunks[^1].data);
        var ihdr = chunks[0].data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]); // 8 bits, RGBA, deflate, adaptive filters, no interlace
        Assert.Equal(pic.Rgba, DecodePixels(chunks, w, h));
    }

    [Fact]
    public void SaveWritesTheEncodedFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "yoyo-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var p = GameArt.Coin(48);
            // Neither the unique folder nor "sub" exists yet, so Save has to create the whole
            // path.
            string path = Path.Combine(dir, "sub", "coin.png");
            PngWriter.Save(p, path);
            Assert.Equal(PngWriter.Encode(p), File.ReadAllBytes(path));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

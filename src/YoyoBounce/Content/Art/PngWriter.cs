using System.Buffers.Binary;
using System.IO.Compression;

namespace YoyoBounce.Content.Art;

/// <summary>Writes a picture as a PNG file (8-bit RGBA), so our pictures can be looked at outside the game.</summary>
public static class PngWriter
{
    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    public static void Save(Pixmap p, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(p));
    }

    /// <summary>The whole PNG file in memory.</summary>
    public static byte[] Encode(Pixmap p)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(0), (uint)p.width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)p.height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        Chunk(file, "IHDR", ihdr);

        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = p.width * 4;
                var row = new byte[stride + 1];
                for (int y = 0; y < p.height; y++)
                {
                    // filter "Sub": each byte minus the same channel of the pixel to its left
                    row[0] = 1;
                    int o = y * stride;
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(p.Rgba[o + i] - (i >= 4 ? p.Rgba[o + i - 4] : 0));
                    z.Write(row, 0, row.Length);
                }
            }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>The CRC-32 of PNG chunks (and of zip files): polynomial 0xEDB88320, reflected.</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Runs the register over the bytes; start from 0xFFFFFFFF and finish by xor with 0xFFFFFFFF.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}

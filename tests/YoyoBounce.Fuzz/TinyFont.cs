using System.Buffers.Binary;

namespace YoyoBounce.Fuzz;

/// <summary>
/// The smallest TrueType file the font check takes: one empty glyph, a Unicode character map that maps nothing,
/// and the header tables. A font for the command line's --font without needing one on the system.
/// </summary>
public static class TinyFont
{
    public static byte[] Bytes()
    {
        var tables = new (string tag, byte[] data)[]
        {
            ("cmap", Cmap()),
            ("glyf", Array.Empty<byte>()),
            ("head", Head()),
            ("hhea", Hhea()),
            ("hmtx", new byte[4]),
            ("loca", new byte[4]),          // two short offsets: glyph 0 is empty
            ("maxp", Maxp()),
        };
        int at = 12 + 16 * tables.Length;
        var font = new List<byte>(new byte[at]);
        BinaryPrimitives.WriteUInt32BigEndian(Span(font, 0, 4), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(Span(font, 4, 2), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var (tag, data) = tables[i];
            int r = 12 + 16 * i;
            for (int c = 0; c < 4; c++) font[r + c] = (byte)tag[c];
            BinaryPrimitives.WriteUInt32BigEndian(Span(font, r + 8, 4), (uint)font.Count);
            BinaryPrimitives.WriteUInt32BigEndian(Span(font, r + 12, 4), (uint)data.Length);
            font.AddRange(data);
            while (font.Count % 4 != 0) font.Add(0);
        }
        return font.ToArray();
    }

    static Span<byte> Span(List<byte> list, int at, int length) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Slice(at, length);

    static byte[] Cmap()
    {
        var c = new byte[4 + 8 + 24];
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(2), 1);        // one record
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(4), 3);        // Windows
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(6), 1);        // Unicode BMP
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 12);
        var m = c.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(m, 4);                  // format 4
        BinaryPrimitives.WriteUInt16BigEndian(m[2..], 24);            // length
        BinaryPrimitives.WriteUInt16BigEndian(m[6..], 2);             // one segment
        BinaryPrimitives.WriteUInt16BigEndian(m[14..], 0xFFFF);       // its end
        BinaryPrimitives.WriteUInt16BigEndian(m[18..], 0xFFFF);       // its start
        BinaryPrimitives.WriteUInt16BigEndian(m[20..], 1);            // its delta
        return c;
    }

    static byte[] Head()
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12), 0x5F0F3CF5); // the magic number
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), 1000);       // units per em
        return h;                                                        // short glyph offsets
    }

    static byte[] Hhea()
    {
        var h = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(4), 800);  // ascent
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(34), 1);   // one long metric
        return h;
    }

    static byte[] Maxp()
    {
        var m = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(m, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(4), 1);    // one glyph
        return m;
    }
}

using System.Buffers.Binary;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Storage;

/// <summary>
/// A TrueType file looked over before raylib's font loader sees it. The loader (stb_truetype) trusts the file:
/// it follows the table directory and the offsets inside the tables it reads without a bounds check, so a
/// truncated or damaged file makes it read past the end and crash the process. Here everything it reads on the
/// way to a glyph is checked to lie inside the file: the directory; the cmap, head, hhea, hmtx, maxp, loca and
/// glyf tables (and kern and GPOS when present); the character map it picks; every glyph's place in glyf.
/// Only plain TrueType outlines are taken (not CFF outlines, not a collection).
/// </summary>
public static class FontFile
{
    /// <summary>The largest font file read (the biggest system fonts, whole CJK faces, are about 20 MB).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Reads and checks the font at <paramref name="path"/> (through links; never a FIFO or a device).
    /// The file's bytes, or null with what is wrong in <paramref name="problem"/>.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = NamedFiles.ReadProblem(path);
        if (problem != null) return null;
        switch (NamedFiles.Read(path, MaxBytes, out byte[]? data))
        {
            case ReadResult.Ok: break;
            case ReadResult.TooLarge: problem = "\"" + path + "\" is larger than " + MaxBytes / (1024 * 1024) + " MiB"; return null;
            case ReadResult.Missing: problem = "no file at \"" + path + "\""; return null;
            case ReadResult.NotAFile: problem = "\"" + path + "\" is not a plain file"; return null;
            default: problem = "cannot read \"" + path + "\""; return null;
        }
        string? wrong = Problem(data!);
        if (wrong != null)
        {
            problem = "\"" + path + "\" is not a TrueType font the game can read (" + wrong + ")";
            return null;
        }
        return data;
    }

    /// <summary>What in <paramref name="f"/> the font loader could not read safely, or null when it can read it all.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "too short for a font";
        uint version = U32(f, 0);
        if (version == 0x4F54544F) return "CFF outlines (OpenType \"OTTO\"), not TrueType ones";
        if (version == 0x74746366) return "a font collection, not one font";
        if (version != 0x00010000 && version != 0x74727565) return "no TrueType header";
        int tables = U16(f, 4);
        if (tables == 0) return "no tables";
        if (12 + 16L * tables > f.Length) return "the table directory runs past the end of the file";

        if (Table(f, tables, "cmap", out int cmap, out int cmapLength) is { } a) return a;
        if (Table(f, tables, "head", out int head, out int headLength) is { } b) return b;
        if (Table(f, tables, "hhea", out int hhea, out int hheaLength) is { } c) return c;
        if (Table(f, tables, "hmtx", out int hmtx, out int hmtxLength) is { } d) return d;
        if (Table(f, tables, "maxp", out int maxp, out int maxpLength) is { } e) return e;
        if (Table(f, tables, "loca", out int loca, out int locaLength) is { } g) return g;
        if (Table(f, tables, "glyf", out int glyf, out int glyfLength) is { } h) return h;
        // read when present
        if (Table(f, tables, "kern", out _, out _, required: false) is { } k) return k;
        if (Table(f, tables, "GPOS", out _, out _, required: false) is { } p) return p;

        if (headLength < 54) return "the head table is too short";
        if (hheaLength < 36) return "the hhea table is too short";
        if (maxpLength < 6) return "the maxp table is too short";
        int glyphs = U16(f, maxp + 4);
        int longMetrics = U16(f, hhea + 34);
        if (glyphs == 0) return "no glyphs";
        if (longMetrics == 0 || longMetrics > glyphs) return "the horizontal metrics do not match the glyphs";
        if (4L * longMetrics + 2L * (glyphs - longMetrics) > hmtxLength) return "the hmtx table is too short for its glyphs";

        // every glyph's outline inside glyf, in order (the loader reads glyph i from loca[i] to loca[i + 1])
        int format = U16(f, head + 50);
        if (format > 1) return "an unknown glyph index format";
        int entry = format == 0 ? 2 : 4;
        if ((glyphs + 1L) * entry > locaLength) return "the loca table is too short for its glyphs";
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            long at = format == 0 ? U16(f, loca + 2 * i) * 2L : U32(f, loca + 4 * i);
            if (at < previous || at > glyfLength) return "a glyph lies outside the glyf table";
            if (i > 0 && at > previous && at - previous < 10) return "a glyph too short for its header";
            previous = at;
        }

        return CharacterMap(f.Slice(cmap, cmapLength));
    }

    /// <summary>The character map the loader picks (the last Unicode one, as it does) is one of the formats it reads,
    /// and lies inside the cmap table.</summary>
    static string? CharacterMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the cmap table is too short";
        int records = U16(cmap, 2);
        if (4L + 8L * records > cmap.Length) return "the cmap table's records run past its end";
        long map = -1;
        for (int i = 0; i < records; i++)
        {
            int r = 4 + 8 * i;
            int platform = U16(cmap, r), encoding = U16(cmap, r + 2);
            if ((platform == 3 && encoding is 1 or 10) || platform == 0) map = U32(cmap, r + 4);
        }
        if (map < 0) return "no Unicode character map";
        if (map + 4 > cmap.Length) return "the character map lies outside the cmap table";
        var m = cmap.Slice((int)map);
        int format = U16(m, 0);
        long length;
        switch (format)
        {
            case 0:
                length = U16(m, 2);
                if (length < 6) return "the character map is too short";
                break;
            case 4:
                length = U16(m, 2);
                if (m.Length < 14) return "the character map is too short";
                if (16L + 4L * U16(m, 6) > length) return "the character map's segments run past its end";
                break;
            case 6:
                length = U16(m, 2);
                if (m.Length < 10) return "the character map is too short";
                if (10L + 2L * U16(m, 8) > length) return "the character map's glyphs run past its end";
                break;
            case 12 or 13:
                if (m.Length < 16) return "the character map is too short";
                length = U32(m, 4);
                if (16L + 12L * U32(m, 12) > length) return "the character map's groups run past its end";
                break;
            default: return "a character map of format " + format + ", which the loader does not read";
        }
        return length > m.Length ? "the character map runs past the end of the cmap table" : null;
    }

    /// <summary>Finds the first table named <paramref name="tag"/> (the one the loader takes) and checks it lies in the file.</summary>
    static string? Table(ReadOnlySpan<byte> f, int tables, string tag, out int offset, out int length, bool required = true)
    {
        offset = length = 0;
        for (int i = 0; i < tables; i++)
        {
            int r = 12 + 16 * i;
            if (f[r] != tag[0] || f[r + 1] != tag[1] || f[r + 2] != tag[2] || f[r + 3] != tag[3]) continue;
            long at = U32(f, r + 8), size = U32(f, r + 12);
            if (at + size > f.Length) return "the " + tag + " table runs past the end of the file";
            offset = (int)at;
            length = (int)size;
            return null;
        }
        return required ? "no " + tag + " table" : null;
    }

    static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at)) : 0;

    static uint U32(ReadOnlySpan<byte> s, int at) => at + 4 <= s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at)) : 0;
}

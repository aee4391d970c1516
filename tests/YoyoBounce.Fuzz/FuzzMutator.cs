using System.Buffers.Binary;
using System.Text;

namespace YoyoBounce.Fuzz;

/// <summary>
/// Makes fuzz inputs from a corpus of valid files: bit and byte flips, inserts, deletes, splices between
/// corpus entries, interesting integers (0, -1, 2^31-1, 2^31, lengths) in binary and as text, truncation,
/// repetition, dictionary words and, for line-based formats, whole-line edits. One to eight of these are
/// stacked per input. Deterministic for a given seed; one mutator per worker thread.
/// </summary>
public sealed class FuzzMutator
{
    static readonly long[] Interesting =
    {
        0, 1, -1, 2, 3, 4, 5, 7, 8, 15, 16, 31, 32, 63, 64, 100, 127, 128, 255, 256, 511, 512, 1000, 1023, 1024, 4096,
        0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x10001, 65535, 1 << 20, int.MaxValue, (long)int.MaxValue + 1, uint.MaxValue,
        int.MinValue, -2, -128, -129, -32768, long.MaxValue, long.MinValue,
    };

    static readonly string[] InterestingText =
    {
        "0", "-0", "1", "-1", "00", "01", "9", "10", "15", "16", "17", "99", "100", "119", "120", "121", "999", "1000",
        "1079", "1080", "1080.0001", "1081", "1919", "1920", "1921", "36000", "36001", "16384", "16385", "65535", "65536",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967295", "4294967296", "9223372036854775807",
        "9223372036854775808", "-9223372036854775809", "1099511627776", "1099511627777", "1e309", "-1e309", "1e-400",
        "NaN", "Infinity", "-Infinity", "0.5", ".5", "5.", "1e3", "0x10", "+1", "١٢", "0.0000000000000000000001",
        "3.4028235E+38", "1.7976931348623157E+308", "4.9E-324",
    };

    readonly Random random;
    readonly List<byte[]> corpus;
    readonly byte[][] dictionary;
    readonly bool lines;
    readonly int maxBytes;
    byte[] buffer = new byte[1024];
    int length;

    /// <param name="corpus">Inputs to start from; the runner may add more as it finds new behaviour.</param>
    /// <param name="dictionary">Words of the format (keys, option names, record markers) to insert or overwrite.</param>
    /// <param name="lineBased">The format is one item a line: also delete, repeat and swap whole lines.</param>
    /// <param name="maxBytes">Inputs never grow past this.</param>
    public FuzzMutator(int seed, List<byte[]> corpus, IEnumerable<byte[]> dictionary, bool lineBased, int maxBytes)
    {
        random = new Random(seed);
        this.corpus = corpus;
        this.dictionary = (dictionary ?? Array.Empty<byte[]>()).Where(w => w.Length > 0).ToArray();
        lines = lineBased;
        this.maxBytes = maxBytes;
    }

    public Random Random => random;

    /// <summary>The next input: a corpus entry with a few stacked mutations. The array is new (it may be kept).</summary>
    public byte[] Next()
    {
        byte[] start = corpus[random.Next(corpus.Count)];
        Load(start);
        int stack = 1 << random.Next(4); // 1, 2, 4 or 8 mutations
        if (random.Next(8) == 0) stack = 1 + random.Next(3);
        for (int i = 0; i < stack; i++) MutateOnce();
        return buffer.AsSpan(0, length).ToArray();
    }

    void Load(byte[] from)
    {
        Ensure(from.Length);
        from.CopyTo(buffer, 0);
        length = from.Length;
    }

    void Ensure(int size)
    {
        if (size <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
    }

    void MutateOnce()
    {
        int choice = random.Next(lines ? 20 : 18);
        switch (choice)
        {
            case 0: FlipBit(); break;
            case 1: SetRandomByte(); break;
            case 2: InsertRandom(); break;
            case 3: Delete(); break;
            case 4: Splice(); break;
            case 5: InsertFromOther(); break;
            case 6: OverwriteInteger(); break;
            case 7: OverwriteInteger(); break;
            case 8: Truncate(); break;
            case 9: Repeat(); break;
            case 10: AddToByte(); break;
            case 11: CopyWithin(); break;
            case 12: Dictionary(insert: true); break;
            case 13: Dictionary(insert: false); break;
            case 14: TextNumber(); break;
            case 15: InsertVarint(); break;
            case 16: SetSpecialByte(); break;
            case 17 when !lines: LengthPrefixVariant(); break;
            case 17: LineDelete(); break;
            case 18: LineRepeat(); break;
            default: LineSwap(); break;
        }
        if (length > maxBytes) length = maxBytes;
    }

    void FlipBit()
    {
        if (length == 0) { InsertRandom(); return; }
        int at = random.Next(length);
        buffer[at] ^= (byte)(1 << random.Next(8));
    }

    void SetRandomByte()
    {
        if (length == 0) { InsertRandom(); return; }
        buffer[random.Next(length)] = (byte)random.Next(256);
    }

    void SetSpecialByte()
    {
        if (length == 0) { InsertRandom(); return; }
        ReadOnlySpan<byte> special = [0x00, 0x01, 0x0A, 0x0D, 0x09, 0x20, 0x22, 0x5C, 0x7B, 0x7D, 0x5B, 0x5D, 0x2C, 0x3A, 0x7F, 0x80, 0xBF, 0xC0, 0xED, 0xEF, 0xF4, 0xFE, 0xFF, 0x0B, 0x0C, 0x11, 0x12];
        buffer[random.Next(length)] = special[random.Next(special.Length)];
    }

    void InsertRandom()
    {
        int n = 1 + random.Next(random.Next(2) == 0 ? 4 : 32);
        Span<byte> bytes = stackalloc byte[n];
        random.NextBytes(bytes);
        InsertAt(random.Next(length + 1), bytes);
    }

    void InsertAt(int at, ReadOnlySpan<byte> bytes)
    {
        if (length + bytes.Length > maxBytes) return;
        Ensure(length + bytes.Length);
        Array.Copy(buffer, at, buffer, at + bytes.Length, length - at);
        bytes.CopyTo(buffer.AsSpan(at));
        length += bytes.Length;
    }

    void Delete()
    {
        if (length == 0) return;
        int at = random.Next(length);
        int n = 1 + random.Next(Math.Min(length - at, random.Next(2) == 0 ? 4 : 64));
        Array.Copy(buffer, at + n, buffer, at, length - at - n);
        length -= n;
    }

    /// <summary>The front of this input and the back of another corpus entry.</summary>
    void Splice()
    {
        byte[] other = corpus[random.Next(corpus.Count)];
        int cut = random.Next(length + 1);
        int from = random.Next(other.Length + 1);
        int n = other.Length - from;
        if (cut + n > maxBytes) n = maxBytes - cut;
        Ensure(cut + n);
        Array.Copy(other, from, buffer, cut, n);
        length = cut + n;
    }

    void InsertFromOther()
    {
        byte[] other = corpus[random.Next(corpus.Count)];
        if (other.Length == 0) return;
        int from = random.Next(other.Length);
        int n = 1 + random.Next(Math.Min(other.Length - from, 128));
        InsertAt(random.Next(length + 1), other.AsSpan(from, n));
    }

    void OverwriteInteger()
    {
        long v = random.Next(4) == 0 ? length + random.Next(-2, 3) : Interesting[random.Next(Interesting.Length)];
        int width = random.Next(4) switch { 0 => 1, 1 => 2, 2 => 4, _ => 8 };
        if (width > 4 && random.Next(2) == 0) width = 4;
        Span<byte> bytes = stackalloc byte[8];
        if (random.Next(4) == 0) BinaryPrimitives.WriteInt64BigEndian(bytes, v << (64 - width * 8));
        else BinaryPrimitives.WriteInt64LittleEndian(bytes, v);
        bytes = bytes[..width];
        if (length < width || random.Next(6) == 0) { InsertAt(random.Next(length + 1), bytes); return; }
        bytes.CopyTo(buffer.AsSpan(random.Next(length - width + 1)));
    }

    /// <summary>A length prefix as MS-NRBF and BinaryReader write them: 7 bits a byte, including overlong and wrapping forms.</summary>
    void InsertVarint()
    {
        Span<byte> bytes = stackalloc byte[5];
        int n;
        switch (random.Next(4))
        {
            case 0:
                uint v = (uint)Interesting[random.Next(Interesting.Length)];
                n = 0;
                while (v >= 0x80 && n < 4) { bytes[n++] = (byte)(v | 0x80); v >>= 7; }
                bytes[n++] = (byte)v;
                break;
            case 1: // overlong: a small value spread over more bytes than needed
                n = 2 + random.Next(4);
                for (int i = 0; i < n - 1; i++) bytes[i] = (byte)(0x80 | (i == 0 ? random.Next(128) : 0));
                bytes[n - 1] = 0;
                break;
            case 2: // a fifth byte with high bits set (wraps a 32-bit count)
                n = 5;
                bytes[0] = (byte)(0x80 | random.Next(128));
                bytes[1] = bytes[2] = bytes[3] = 0x80;
                bytes[4] = (byte)(0x10 << random.Next(3));
                break;
            default: // never ends
                n = 5;
                bytes.Fill(0xFF);
                break;
        }
        if (length >= n && random.Next(2) == 0) bytes[..n].CopyTo(buffer.AsSpan(random.Next(length - n + 1)));
        else InsertAt(random.Next(length + 1), bytes[..n]);
    }

    /// <summary>
    /// Finds a length-prefixed text (a byte n below 128 and then n printable characters, as MS-NRBF and
    /// BinaryReader write strings) and writes the same length in another 7-bit form: overlong, or five bytes
    /// whose last one has bits that a 32-bit count cannot hold. A careful reader refuses the second kind.
    /// </summary>
    void LengthPrefixVariant()
    {
        if (length < 2) { InsertVarint(); return; }
        int start = random.Next(length);
        for (int k = 0; k < length; k++)
        {
            int at = (start + k) % length;
            int n = buffer[at];
            if (n == 0 || n >= 0x80 || at + 1 + n > length) continue;
            bool text = true;
            for (int j = at + 1; j <= at + n && text; j++) text = buffer[j] is >= 0x20 and < 0x7F;
            if (!text) continue;
            Span<byte> form = stackalloc byte[5];
            int size = 2 + random.Next(4);
            form[0] = (byte)(n | 0x80);
            for (int j = 1; j < size - 1; j++) form[j] = 0x80;
            form[size - 1] = size == 5 && random.Next(2) == 0 ? (byte)(0x10 << random.Next(3)) : (byte)0;
            Array.Copy(buffer, at + 1, buffer, at, length - at - 1); // take the old prefix out
            length--;
            InsertAt(at, form[..size]);
            return;
        }
        InsertVarint();
    }

    void Truncate()
    {
        if (length == 0) return;
        length = random.Next(length);
    }

    /// <summary>A piece of the input repeated many times (deep nesting, long runs, huge counts).</summary>
    void Repeat()
    {
        if (length == 0) { InsertRandom(); return; }
        int at = random.Next(length);
        int n = 1 + random.Next(Math.Min(length - at, 16));
        int times = 2 + random.Next(random.Next(4) == 0 ? 2000 : 16);
        if ((long)n * times + length > maxBytes) times = (maxBytes - length) / n;
        if (times <= 0) return;
        var piece = buffer.AsSpan(at, n).ToArray();
        Ensure(length + n * times);
        Array.Copy(buffer, at, buffer, at + n * times, length - at);
        for (int i = 0; i < times; i++) piece.CopyTo(buffer, at + i * n);
        length += n * times;
    }

    void AddToByte()
    {
        if (length == 0) { InsertRandom(); return; }
        int at = random.Next(length);
        buffer[at] = (byte)(buffer[at] + random.Next(-16, 17));
    }

    void CopyWithin()
    {
        if (length < 2) return;
        int from = random.Next(length), to = random.Next(length);
        int n = 1 + random.Next(Math.Min(length - Math.Max(from, to), 32));
        Array.Copy(buffer, from, buffer, to, n);
    }

    void Dictionary(bool insert)
    {
        if (dictionary.Length == 0) { InsertRandom(); return; }
        byte[] word = dictionary[random.Next(dictionary.Length)];
        if (insert || length < word.Length) InsertAt(random.Next(length + 1), word);
        else word.CopyTo(buffer, random.Next(length - word.Length + 1));
    }

    /// <summary>Replaces a run of digits (or inserts at a random place) with an interesting number as text.</summary>
    void TextNumber()
    {
        byte[] text = Encoding.UTF8.GetBytes(InterestingText[random.Next(InterestingText.Length)]);
        int start = -1, end = -1;
        if (length > 0)
        {
            int probe = random.Next(length);
            for (int i = 0; i < length; i++)
            {
                int at = (probe + i) % length;
                if (buffer[at] is >= (byte)'0' and <= (byte)'9') { start = end = at; break; }
            }
        }
        if (start < 0) { InsertAt(random.Next(length + 1), text); return; }
        while (start > 0 && buffer[start - 1] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'-') start--;
        while (end < length && buffer[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'E') end++;
        Array.Copy(buffer, end, buffer, start, length - end);
        length -= end - start;
        InsertAt(start, text);
    }

    // ---- whole lines, for the line-based formats

    (int start, int end) RandomLine()
    {
        if (length == 0) return (0, 0);
        int at = random.Next(length);
        int start = at, end = at;
        while (start > 0 && buffer[start - 1] != (byte)'\n') start--;
        while (end < length && buffer[end] != (byte)'\n') end++;
        if (end < length) end++; // with its newline
        return (start, end);
    }

    void LineDelete()
    {
        var (s, e) = RandomLine();
        Array.Copy(buffer, e, buffer, s, length - e);
        length -= e - s;
    }

    void LineRepeat()
    {
        var (s, e) = RandomLine();
        if (e == s) return;
        var line = buffer.AsSpan(s, e - s).ToArray();
        if (line[^1] != (byte)'\n') { Array.Resize(ref line, line.Length + 1); line[^1] = (byte)'\n'; }
        int times = 1 + random.Next(random.Next(8) == 0 ? 500 : 4);
        for (int i = 0; i < times && length + line.Length <= maxBytes; i++) InsertAt(random.Next(2) == 0 ? s : random.Next(length + 1), line);
    }

    void LineSwap()
    {
        var (s1, e1) = RandomLine();
        var (s2, e2) = RandomLine();
        if (s1 == s2 || e1 == s1 || e2 == s2) return;
        if (s2 < s1) { (s1, s2) = (s2, s1); (e1, e2) = (e2, e1); }
        if (e1 > s2) return;
        var a = buffer.AsSpan(s1, e1 - s1).ToArray();
        var between = buffer.AsSpan(e1, s2 - e1).ToArray();
        var b = buffer.AsSpan(s2, e2 - s2).ToArray();
        int at = s1;
        b.CopyTo(buffer, at); at += b.Length;
        between.CopyTo(buffer, at); at += between.Length;
        a.CopyTo(buffer, at);
    }
}

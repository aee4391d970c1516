using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Text;
using System.Text.Unicode;

namespace YoyoBounce.PlayerData;

/// <summary>
/// The five save records as MS-NRBF streams. Writing produces the game's exact layout (object ids in the
/// order objects are met, the one library record, the list's "_items", "_size", "_version"). Reading goes
/// through Microsoft's safe decoder, System.Formats.Nrbf, which builds records and never our types: it
/// accepts any valid stream whose root is the record class and takes the members by name. The records
/// with one number, the equipped name and the yo-yo list also have a fast path for the exact layout we
/// write (the points label reads its file every frame; the game's own files never need the decoder at
/// all); it gives the same answers as the decoder.
/// </summary>
public static class SaveCodec
{
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const int LibraryId = 2;

    public const string PointClass = "DataHandler+PointData";
    public const string CurrentClass = "DataHandler+CurrentData";
    public const string HighScoreClass = "DataHandler+HighScoreData";
    public const string VersionClass = "DataHandler+VersionData";
    public const string YoyoClass = "DataHandler+YoyoData";
    public const string ListClass = "System.Collections.Generic.List`1[[SingleYoyo, " + LibraryName + "]]";
    public const string EntryClass = "SingleYoyo";
    public const string EntryArrayClass = "SingleYoyo[]";

    /// <summary>Largest save file we read at all; every real one is under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Largest backing array a yo-yo list may declare (the catalogue has fifteen entries).</summary>
    public const int MaxListCapacity = 1 << 16;

    // Canonical bytes before the value of each one-member record, for the fast path.
    static readonly byte[] PointPrefix = ValuePrefix(PointClass, "points", NrbfWriter.PrimitiveInt32);
    static readonly byte[] HighScorePrefix = ValuePrefix(HighScoreClass, "highscore", NrbfWriter.PrimitiveInt32);
    static readonly byte[] VersionPrefix = ValuePrefix(VersionClass, "version", NrbfWriter.PrimitiveSingle);
    static readonly byte[] CurrentPrefix = BuildCurrentPrefix();

    // ---------------------------------------------------------------- writing

    public static byte[] Encode(DataHandler.PointData record) => Build(w => Write(w, record));
    public static byte[] Encode(DataHandler.HighScoreData record) => Build(w => Write(w, record));
    public static byte[] Encode(DataHandler.VersionData record) => Build(w => Write(w, record));
    public static byte[] Encode(DataHandler.CurrentData record) => Build(w => Write(w, record));
    public static byte[] Encode(DataHandler.YoyoData record) => Build(w => Write(w, record));

    static byte[] Build(Action<NrbfWriter> write)
    {
        var w = new NrbfWriter();
        write(w);
        return w.ToArray();
    }

    internal static void Write(NrbfWriter w, DataHandler.PointData record)
    {
        ValueHead(w, PointClass, "points", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32);
        w.Int32(record.points);
        w.End();
    }

    internal static void Write(NrbfWriter w, DataHandler.HighScoreData record)
    {
        ValueHead(w, HighScoreClass, "highscore", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveInt32);
        w.Int32(record.highscore);
        w.End();
    }

    internal static void Write(NrbfWriter w, DataHandler.VersionData record)
    {
        ValueHead(w, VersionClass, "version", NrbfWriter.TypePrimitive, NrbfWriter.PrimitiveSingle);
        w.Single(record.version);
        w.End();
    }

    internal static void Write(NrbfWriter w, DataHandler.CurrentData record)
    {
        ValueHead(w, CurrentClass, "current", NrbfWriter.TypeString, 0);
        if (record.current == null) w.Byte(NrbfWriter.ObjectNull);
        else w.ObjectString(3, record.current);
        w.End();
    }

    /// <summary>
    /// The yo-yo list file: the record (id 1), the list (3), its array (4) as long as the list's capacity, the
    /// entries (5, 6, ...) and then their names (the next free ids), each entry followed by its values.
    /// </summary>
    internal static void Write(NrbfWriter w, DataHandler.YoyoData record)
    {
        YoyoList list = record.yoyoList;
        if (list == null)
        {
            RecordHead(w, YoyoClass, "yoyoList");
            w.Byte(NrbfWriter.TypeSystemClass);
            w.String(ListClass);
            w.Int32(LibraryId);
            w.Byte(NrbfWriter.ObjectNull);
            w.End();
            return;
        }
        ListHead(w);
        w.Int32(list.Count);
        w.Int32(list.Version);

        int capacity = list.Capacity;
        w.Byte(NrbfWriter.BinaryArray);
        w.Int32(4);
        w.Byte(0); // single-dimensional
        w.Int32(1); // rank
        w.Int32(capacity);
        w.Byte(NrbfWriter.TypeClass);
        w.String(EntryClass);
        w.Int32(LibraryId);

        // Slots: a reference per entry, null runs for empty slots (including the spare ones at the end).
        ReadOnlySpan<SingleYoyo> entries = list.AsSpan();
        int nextId = 5;
        int nulls = 0;
        foreach (SingleYoyo entry in entries)
        {
            if (entry == null)
            {
                nulls++;
                continue;
            }
            w.Nulls(nulls);
            nulls = 0;
            w.Reference(nextId++);
        }
        w.Nulls(nulls + capacity - entries.Length);

        int entryId = 5;
        int metadataId = 0;
        foreach (SingleYoyo entry in entries)
        {
            if (entry == null) continue;
            if (metadataId == 0)
            {
                metadataId = entryId;
                w.Byte(NrbfWriter.ClassWithMembersAndTypes);
                w.Int32(entryId);
                w.String(EntryClass);
                w.Int32(3);
                w.String("name");
                w.String("isBought");
                w.String("tier");
                w.Byte(NrbfWriter.TypeString);
                w.Byte(NrbfWriter.TypePrimitive);
                w.Byte(NrbfWriter.TypePrimitive);
                w.Byte(NrbfWriter.PrimitiveBoolean);
                w.Byte(NrbfWriter.PrimitiveInt32);
                w.Int32(LibraryId);
            }
            else
            {
                w.Byte(NrbfWriter.ClassWithId);
                w.Int32(entryId);
                w.Int32(metadataId);
            }
            entryId++;
            if (entry.name == null) w.Byte(NrbfWriter.ObjectNull);
            else w.ObjectString(nextId++, entry.name);
            w.Boolean(entry.isBought);
            w.Int32(entry.tier);
        }
        w.End();
    }

    /// <summary>Every yo-yo list file up to its size and change count: the record with its one member (the list,
    /// object 3), the list's class with its three members and the reference to its array (4).</summary>
    static void ListHead(NrbfWriter w)
    {
        RecordHead(w, YoyoClass, "yoyoList");
        w.Byte(NrbfWriter.TypeSystemClass);
        w.String(ListClass);
        w.Int32(LibraryId);
        w.Reference(3);

        w.Byte(NrbfWriter.SystemClassWithMembersAndTypes);
        w.Int32(3);
        w.String(ListClass);
        w.Int32(3);
        w.String("_items");
        w.String("_size");
        w.String("_version");
        w.Byte(NrbfWriter.TypeClass);
        w.Byte(NrbfWriter.TypePrimitive);
        w.Byte(NrbfWriter.TypePrimitive);
        w.String(EntryArrayClass);
        w.Int32(LibraryId);
        w.Byte(NrbfWriter.PrimitiveInt32);
        w.Byte(NrbfWriter.PrimitiveInt32);
        w.Reference(4);
    }

    /// <summary>Header, library and the record class (object id 1) with its one member's name: how every save file begins.</summary>
    static void RecordHead(NrbfWriter w, string className, string member)
    {
        w.Reset();
        w.Header();
        w.Library(LibraryId, LibraryName);
        w.Byte(NrbfWriter.ClassWithMembersAndTypes);
        w.Int32(1);
        w.String(className);
        w.Int32(1);
        w.String(member);
    }

    /// <summary>Header, library and the record class with its one member, up to the member's value.</summary>
    static void ValueHead(NrbfWriter w, string className, string member, byte memberType, byte primitive)
    {
        RecordHead(w, className, member);
        w.Byte(memberType);
        if (memberType == NrbfWriter.TypePrimitive) w.Byte(primitive);
        w.Int32(LibraryId);
    }

    static byte[] ValuePrefix(string className, string member, byte primitive)
    {
        var w = new NrbfWriter(256);
        ValueHead(w, className, member, NrbfWriter.TypePrimitive, primitive);
        return w.ToArray();
    }

    static byte[] BuildCurrentPrefix()
    {
        var w = new NrbfWriter(256);
        ValueHead(w, CurrentClass, "current", NrbfWriter.TypeString, 0);
        w.Byte(NrbfWriter.BinaryObjectString);
        w.Int32(3);
        return w.ToArray();
    }

    // ---------------------------------------------------------------- reading

    public static bool TryDecodePoints(ReadOnlySpan<byte> data, out int points)
    {
        if (TryFastInt32(data, PointPrefix, out points)) return true;
        return TryDecodeInt32(data, PointClass, "points", out points);
    }

    public static bool TryDecodeHighScore(ReadOnlySpan<byte> data, out int highscore)
    {
        if (TryFastInt32(data, HighScorePrefix, out highscore)) return true;
        return TryDecodeInt32(data, HighScoreClass, "highscore", out highscore);
    }

    public static bool TryDecodeVersion(ReadOnlySpan<byte> data, out float version)
    {
        if (TryFastInt32(data, VersionPrefix, out int bits))
        {
            version = BitConverter.Int32BitsToSingle(bits);
            return true;
        }
        return TryDecodeVersionWithDecoder(data, out version);
    }

    internal static bool TryDecodeVersionWithDecoder(ReadOnlySpan<byte> data, out float version)
        => TryDecodeMember(data, VersionClass, "version", static (root, member) => root.GetSingle(member), out version);

    // per thread, not per run: the last name read and the bytes it was read from, a pure cache of the decoding
    [ThreadStatic] static byte[]? lastCurrentBytes;
    [ThreadStatic] static string? lastCurrent;

    /// <summary>Reads the equipped name. A null name or a missing member counts as a damaged file.</summary>
    public static bool TryDecodeCurrent(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out string current)
        => TryFastCurrent(data, out current) || TryDecodeCurrentWithDecoder(data, out current);

    internal static bool TryDecodeCurrentWithDecoder(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out string current)
    {
        if (TryDecodeMember(data, CurrentClass, "current", static (root, member) => root.GetString(member), out string? read) && read != null)
        {
            current = read;
            return true;
        }
        current = null;
        return false;
    }

    /// <summary>
    /// Reads the catalogue. The list keeps the file's array length and change count. A list that is
    /// absent, declares a silly capacity, has a size outside its array, or holds an empty slot or an entry
    /// without a name within its size counts as a damaged file.
    /// </summary>
    public static bool TryDecodeYoyos(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out YoyoList list)
        => TryFastYoyos(data, out list) || TryDecodeYoyosWithDecoder(data, out list);

    internal static bool TryDecodeYoyosWithDecoder(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out YoyoList list)
    {
        if (TryDecodeMember(data, YoyoClass, "yoyoList", static (root, member) => ReadList(root.GetClassRecord(member)), out YoyoList? read) && read != null)
        {
            list = read;
            return true;
        }
        list = null;
        return false;
    }

    static readonly byte[] ListPrefix = BuildListPrefix();

    static byte[] BuildListPrefix()
    {
        var w = new NrbfWriter(512);
        ListHead(w);
        return w.ToArray();
    }

    /// <summary>
    /// Our own layout of the yo-yo list file, read without the decoder (which the game's own files then never
    /// need: it is the largest part of reading the saves, in time and in memory). The entries are read where
    /// the writer puts them, and the list is kept only if writing it gives back exactly these bytes; anything
    /// else (a hand-made file, another writer's layout, a damaged one) goes to the decoder.
    /// </summary>
    static bool TryFastYoyos(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out YoyoList list)
    {
        list = null;
        if (data.Length > MaxFileBytes || !data.StartsWith(ListPrefix)) return false;
        var r = new FastReader(data, ListPrefix.Length);
        int size = r.Int32(), version = r.Int32();
        // the array record: its id, single-dimensional, rank 1, its length, then its element class
        if (!r.Skip(1 + 4 + 1 + 4)) return false;
        int capacity = r.Int32();
        if (!r.ok || size <= 0 || size > capacity || capacity > MaxListCapacity) return false;
        if (!r.Skip(1 + 1 + EntryClass.Length + 4) || !r.Skip(5L * size)) return false; // element class, a reference per entry
        int spare = capacity - size; // then the spare slots' null run
        if (!r.Skip(spare == 0 ? 0 : spare == 1 ? 1 : spare <= 255 ? 2 : 5)) return false;
        var entries = new SingleYoyo[size];
        for (int i = 0; i < size; i++)
        {
            // the first entry carries the class and its members, the others refer to it
            if (!r.Skip(i == 0 ? EntryHeadLength : 1 + 4 + 4) || r.Byte() != NrbfWriter.BinaryObjectString || !r.Skip(4)) return false;
            string? name = r.Text();
            if (name == null) return false;
            entries[i] = new SingleYoyo { name = name, isBought = r.Byte() != 0, tier = r.Int32() };
        }
        if (!r.ok) return false;
        var read = YoyoList.Restore(capacity, version, entries);
        if (!data.SequenceEqual(Encode(new DataHandler.YoyoData { yoyoList = read }))) return false;
        list = read;
        return true;
    }

    /// <summary>Bytes of the first entry's record head: its record type and id, its class name, the three member
    /// names, their types (two of them primitives) and the library's id.</summary>
    static readonly int EntryHeadLength = 1 + 4 + (1 + EntryClass.Length) + 4 + (1 + 4) + (1 + 8) + (1 + 4) + 3 + 2 + 4;

    /// <summary>Reads forwards through a save file; past its end it reads zeros and is no longer <see cref="ok"/>.</summary>
    ref struct FastReader
    {
        readonly ReadOnlySpan<byte> data;
        int at;
        public bool ok;

        public FastReader(ReadOnlySpan<byte> data, int at)
        {
            this.data = data;
            this.at = at;
            ok = true;
        }

        public bool Skip(long count)
        {
            if (!ok || count > data.Length - at) return ok = false;
            at += (int)count;
            return true;
        }

        public byte Byte()
        {
            if (!Skip(1)) return 0;
            return data[at - 1];
        }

        public int Int32()
        {
            if (!Skip(4)) return 0;
            return BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at - 4));
        }

        /// <summary>Bytes not read yet.</summary>
        public int Left => data.Length - at;

        /// <summary>A string's length as the writer puts it, seven bits a byte, in at most four bytes (a fifth could
        /// carry bits past 32 that the shift drops, which the decoder refuses); -1 when there is none.</summary>
        public int Length()
        {
            int count = 0;
            for (int shift = 0; shift < 28; shift += 7)
            {
                byte b = Byte();
                if (!ok) return -1;
                count |= (b & 0x7F) << shift;
                if (b < 0x80) return count;
            }
            return -1;
        }

        /// <summary>The next <paramref name="count"/> bytes, or none when the file is shorter.</summary>
        public ReadOnlySpan<byte> Bytes(int count) => Skip(count) ? data.Slice(at - count, count) : default;

        /// <summary>A length-prefixed UTF-8 string, or none when it is cut short or not valid UTF-8.</summary>
        public string? Text()
        {
            int count = Length();
            if (count < 0) return null;
            ReadOnlySpan<byte> text = Bytes(count);
            return ok && Utf8.IsValid(text) ? Encoding.UTF8.GetString(text) : null;
        }
    }

    /// <summary>The yo-yo list from its record, or null when it is not one the game could have written.</summary>
    static YoyoList? ReadList(ClassRecord? listRecord)
    {
        if (listRecord == null || !listRecord.HasMember("_items") || !listRecord.HasMember("_size") || !listRecord.HasMember("_version")) return null;
        ArrayRecord? array = listRecord.GetArrayRecord("_items");
        if (array == null || array.Rank != 1) return null;
        int capacity = array.Lengths[0];
        if (capacity < 0 || capacity > MaxListCapacity) return null;
        int size = listRecord.GetInt32("_size");
        int version = listRecord.GetInt32("_version");
        if (size < 0 || size > capacity) return null;
        if (array is not SZArrayRecord<SerializationRecord> slots) return null;
        SerializationRecord?[] records = slots.GetArray(allowNulls: true);
        if (records.Length != capacity) return null;

        var entries = new SingleYoyo[size];
        for (int i = 0; i < size; i++)
        {
            if (records[i] is not ClassRecord entry) return null;
            if (!entry.HasMember("name") || !entry.HasMember("isBought") || !entry.HasMember("tier")) return null;
            string? name = entry.GetString("name");
            if (name == null) return null;
            entries[i] = new SingleYoyo { name = name, isBought = entry.GetBoolean("isBought"), tier = entry.GetInt32("tier") };
        }
        return YoyoList.Restore(capacity, version, entries);
    }

    /// <summary>The decoder's answer alone, without the fast path (the "WithDecoder" methods let tests check that both agree).</summary>
    internal static bool TryDecodeInt32(ReadOnlySpan<byte> data, string className, string member, out int value)
        => TryDecodeMember(data, className, member, static (root, name) => root.GetInt32(name), out value);

    /// <summary>
    /// Decodes one stream whose root is the record class and reads its one member; a missing member, a member
    /// of another type or any other fault in the stream answers false with the default value.
    /// </summary>
    static bool TryDecodeMember<T>(ReadOnlySpan<byte> data, string className, string member, Func<ClassRecord, string, T> read, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        ClassRecord? root = DecodeRoot(data, className);
        if (root == null) return false;
        try
        {
            if (!root.HasMember(member)) return false;
            value = read(root, member);
            return true;
        }
        catch (Exception)
        {
            value = default;
            return false;
        }
    }

    static bool TryFastInt32(ReadOnlySpan<byte> data, byte[] prefix, out int value)
    {
        if (data.Length == prefix.Length + 5 && data[^1] == NrbfWriter.MessageEnd && data.StartsWith(prefix))
        {
            value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(prefix.Length));
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Our own layout of the current-yo-yo file. The last name read is kept, so reading the same file again
    /// hands back the same string without allocating. Names that are not valid UTF-8 go to the decoder.
    /// </summary>
    static bool TryFastCurrent(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out string current)
    {
        current = null;
        if (!data.StartsWith(CurrentPrefix)) return false;
        var r = new FastReader(data, CurrentPrefix.Length);
        int count = r.Length();
        // the name, then the stream's end and nothing after it
        if (count < 0 || r.Left != count + 1 || data[^1] != NrbfWriter.MessageEnd) return false;
        ReadOnlySpan<byte> text = r.Bytes(count);
        if (lastCurrent != null && text.SequenceEqual(lastCurrentBytes))
        {
            current = lastCurrent;
            return true;
        }
        if (!Utf8.IsValid(text)) return false;
        current = Encoding.UTF8.GetString(text);
        lastCurrentBytes = text.ToArray();
        lastCurrent = current;
        return true;
    }

    /// <summary>The decoder's settings, made on its first use: the library is loaded only for a file the fast paths do not read.</summary>
    static class Decoder
    {
        public static readonly PayloadOptions Options = new();
    }

    // per thread, not per run: a count of this thread's own decodes, for the tests
    [ThreadStatic] static int decodes;

    /// <summary>Streams this thread has handed to the decoder (the game's own files never need it).</summary>
    internal static int DecodesOnThisThread => decodes;

    /// <summary>Decodes one stream and answers its root when it is a class record of the given name, else null.</summary>
    static ClassRecord? DecodeRoot(ReadOnlySpan<byte> data, string className)
    {
        if (data.Length == 0 || data.Length > MaxFileBytes) return null;
        decodes++;
        try
        {
            using var stream = new MemoryStream(data.ToArray(), writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, Decoder.Options);
            if (root is ClassRecord record && record.TypeName.FullName == className) return record;
            return null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}

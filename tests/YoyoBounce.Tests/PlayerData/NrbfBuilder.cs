using System.Buffers.Binary;
using System.Text;

namespace YoyoBounce.Tests.PlayerData;

/// <summary>
/// A hand-written MS-NRBF byte builder for the tests, independent of the game's writer: it lays out records
/// exactly as told, so the tests can state the expected bytes of a save file and make foreign but valid
/// streams (other ids, other member orders, extra members).
/// </summary>
public sealed class NrbfBuilder
{
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ListClass = "System.Collections.Generic.List`1[[SingleYoyo, " + Library + "]]";

    readonly List<byte> bytes = new();

    public int Length => bytes.Count;
    public byte[] ToArray() => bytes.ToArray();

    public NrbfBuilder U8(int value) { bytes.Add(checked((byte)value)); return this; }

    public NrbfBuilder I32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        foreach (byte x in b) bytes.Add(x);
        return this;
    }

    public NrbfBuilder F32(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        foreach (byte x in b) bytes.Add(x);
        return this;
    }

    public NrbfBuilder Str(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        uint n = (uint)utf8.Length;
        while (n >= 0x80) { bytes.Add((byte)(n | 0x80)); n >>= 7; }
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    public NrbfBuilder Header(int rootId = 1) => U8(0).I32(rootId).I32(-1).I32(1).I32(0);
    public NrbfBuilder Lib(int id = 2, string name = Library) => U8(12).I32(id).Str(name);
    public NrbfBuilder Ref(int id) => U8(9).I32(id);
    public NrbfBuilder ObjString(int id, string value) => U8(6).I32(id).Str(value);
    public NrbfBuilder Null() => U8(10);
    public NrbfBuilder Nulls256(int count) => U8(13).U8(count);
    public NrbfBuilder End() => U8(11);

    /// <summary>A class with members and types (5) of one member whose type is primitive.</summary>
    public NrbfBuilder OnePrimitiveClass(int id, string className, string member, int primitive, int libraryId = 2)
        => U8(5).I32(id).Str(className).I32(1).Str(member).U8(0).U8(primitive).I32(libraryId);

    /// <summary>The canonical file of a record with one 32-bit int member.</summary>
    public static byte[] IntRecord(string className, string member, int value)
        => new NrbfBuilder().Header().Lib().OnePrimitiveClass(1, className, member, 8).I32(value).End().ToArray();

    public static byte[] FloatRecord(string className, string member, float value)
        => new NrbfBuilder().Header().Lib().OnePrimitiveClass(1, className, member, 11).F32(value).End().ToArray();

    public static byte[] CurrentRecord(string name)
        => new NrbfBuilder().Header().Lib()
            .U8(5).I32(1).Str("DataHandler+CurrentData").I32(1).Str("current").U8(1).I32(2)
            .ObjString(3, name).End().ToArray();

    /// <summary>
    /// The canonical yo-yo list file: record 1, list 3, array 4 of <paramref name="capacity"/> slots, entries 5...
    /// (the first with its metadata, the rest as class-with-id records), names after the entries.
    /// </summary>
    public static byte[] YoyoFile(IReadOnlyList<(string name, bool isBought, int tier)> entries, int capacity, int version)
    {
        var b = new NrbfBuilder().Header().Lib();
        b.U8(5).I32(1).Str("DataHandler+YoyoData").I32(1).Str("yoyoList").U8(3).Str(ListClass).I32(2).Ref(3);
        b.U8(4).I32(3).Str(ListClass).I32(3).Str("_items").Str("_size").Str("_version")
         .U8(4).U8(0).U8(0).Str("SingleYoyo[]").I32(2).U8(8).U8(8)
         .Ref(4).I32(entries.Count).I32(version);
        b.U8(7).I32(4).U8(0).I32(1).I32(capacity).U8(4).Str("SingleYoyo").I32(2);
        for (int i = 0; i < entries.Count; i++) b.Ref(5 + i);
        int spare = capacity - entries.Count;
        if (spare == 1) b.Null();
        else if (spare > 1) b.Nulls256(spare);
        int nameId = 5 + entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            if (i == 0)
                b.U8(5).I32(5).Str("SingleYoyo").I32(3).Str("name").Str("isBought").Str("tier").U8(1).U8(0).U8(0).U8(1).U8(8).I32(2);
            else
                b.U8(1).I32(5 + i).I32(5);
            b.ObjString(nameId++, entries[i].name).U8(entries[i].isBought ? 1 : 0).I32(entries[i].tier);
        }
        return b.End().ToArray();
    }
}

using System.Buffers.Binary;
using System.Text;

namespace YoyoBounce.PlayerData;

/// <summary>
/// Appends MS-NRBF records to a reusable buffer: little-endian integers, 7-bit length-prefixed UTF-8
/// strings and the handful of record kinds that the save files use. It only writes; reading goes
/// through System.Formats.Nrbf.
/// </summary>
internal sealed class NrbfWriter
{
    // Record type bytes.
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;

    // Member type codes.
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;

    // Primitive type codes.
    public const byte PrimitiveBoolean = 1;
    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    byte[] buffer;
    int length;

    public NrbfWriter(int initialCapacity = 1024) => buffer = new byte[Math.Max(16, initialCapacity)];

    public int Length => length;
    public ReadOnlySpan<byte> Written => new(buffer, 0, length);
    public byte[] ToArray() => Written.ToArray();
    public void Reset() => length = 0;

    Span<byte> Take(int count)
    {
        if (length + count > buffer.Length)
        {
            int bigger = Math.Max(buffer.Length * 2, length + count);
            Array.Resize(ref buffer, bigger);
        }
        var span = new Span<byte>(buffer, length, count);
        length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;

    public void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    /// <summary>A length-prefixed string: the UTF-8 byte count as a 7-bit variable-length integer, then the bytes.</summary>
    public void String(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        uint rest = (uint)count;
        while (rest >= 0x80)
        {
            Byte((byte)(rest | 0x80));
            rest >>= 7;
        }
        Byte((byte)rest);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>Stream header: root id, header id -1, format version 1.0.</summary>
    public void Header(int rootId = 1)
    {
        Byte(SerializedStreamHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(int id, string name)
    {
        Byte(BinaryLibrary);
        Int32(id);
        String(name);
    }

    public void Reference(int id)
    {
        Byte(MemberReference);
        Int32(id);
    }

    public void ObjectString(int id, string value)
    {
        Byte(BinaryObjectString);
        Int32(id);
        String(value);
    }

    /// <summary>A run of null slots: one null record, a one-byte-count run, or a four-byte-count run.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            Byte(ObjectNull);
        }
        else if (count <= 255)
        {
            Byte(ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(ObjectNullMultiple);
            Int32(count);
        }
    }

    public void End() => Byte(MessageEnd);
}

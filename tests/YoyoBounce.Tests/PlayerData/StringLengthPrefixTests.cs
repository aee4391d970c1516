using System.Formats.Nrbf;
using System.Text;

namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.PlayerData;

/// <summary>
/// A string's length prefix (its UTF-8 byte count, seven bits a byte, low bits first) at the sizes where it takes
/// one more byte, written by the game and read back by Microsoft's decoder and by the game's own fast path.
/// </summary>
public class StringLengthPrefixTests
{
    /// <summary>A name of exactly <paramref name="bytes"/> UTF-8 bytes, with a two-byte letter in it so bytes and letters differ.</summary>
    static string NameOf(int bytes) => "é" + new string('a', bytes - 2);

    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(129, new byte[] { 0x81, 0x01 })]
    [InlineData(16383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    public void A_name_of_any_length_is_prefixed_by_its_byte_count_and_reads_back(int bytes, byte[] prefix)
    {
        string name = NameOf(bytes);
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(name));
        byte[] file = SaveCodec.Encode(new DataHandler.CurrentData { current = name });

        // the equipped yo-yo's name starts at byte 144, after its object string record's type and id
        Assert.Equal(prefix, file[144..(144 + prefix.Length)]);
        Assert.Equal(153 - 8 + prefix.Length + bytes, file.Length);

        using (var stream = new MemoryStream(file))
        {
            var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
            Assert.Equal(SaveCodec.CurrentClass, root.TypeName.FullName);
            Assert.Equal(name, root.GetString("current"));
        }
        Assert.True(SaveCodec.TryDecodeCurrentWithDecoder(file, out string decoded));
        Assert.Equal(name, decoded);
        Assert.True(SaveCodec.TryDecodeCurrent(file, out string fast));
        Assert.Equal(name, fast);
    }
}

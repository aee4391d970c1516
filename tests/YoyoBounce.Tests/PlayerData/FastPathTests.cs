namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.PlayerData;

/// <summary>
/// The fast path for our own layout must answer exactly what the decoder answers: checked on the canonical
/// files and on every one-byte change of them.
/// </summary>
[Collection("GameState")]
public class FastPathTests
{
    static IEnumerable<byte[]> EveryByteChanged(byte[] file)
    {
        yield return file;
        for (int i = 0; i < file.Length; i++)
        {
            foreach (byte delta in new byte[] { 1, 0x80 })
            {
                byte[] copy = (byte[])file.Clone();
                copy[i] ^= delta;
                yield return copy;
            }
        }
        yield return file.Append((byte)0).ToArray();
    }

    [Theory]
    [InlineData(1234)]
    [InlineData(-1)]
    public void PointsAgreeWithTheDecoder(int value)
    {
        foreach (byte[] data in EveryByteChanged(NrbfBuilder.IntRecord("DataHandler+PointData", "points", value)))
        {
            bool fast = SaveCodec.TryDecodePoints(data, out int a);
            bool slow = SaveCodec.TryDecodeInt32(data, SaveCodec.PointClass, "points", out int b);
            Assert.Equal(slow, fast);
            if (slow) Assert.Equal(b, a);
        }
    }

    [Fact]
    public void HighScoreAgreesWithTheDecoder()
    {
        foreach (byte[] data in EveryByteChanged(NrbfBuilder.IntRecord("DataHandler+HighScoreData", "highscore", 77)))
        {
            bool fast = SaveCodec.TryDecodeHighScore(data, out int a);
            bool slow = SaveCodec.TryDecodeInt32(data, SaveCodec.HighScoreClass, "highscore", out int b);
            Assert.Equal(slow, fast);
            if (slow) Assert.Equal(b, a);
        }
    }

    [Fact]
    public void VersionAgreesWithTheDecoder()
    {
        foreach (byte[] data in EveryByteChanged(NrbfBuilder.FloatRecord("DataHandler+VersionData", "version", 1.5f)))
        {
            bool fast = SaveCodec.TryDecodeVersion(data, out float a);
            bool slow = SaveCodec.TryDecodeVersionWithDecoder(data, out float b);
            Assert.Equal(slow, fast);
            if (slow) Assert.Equal(BitConverter.SingleToInt32Bits(b), BitConverter.SingleToInt32Bits(a));
        }
    }

    [Theory]
    [InlineData("Shinobi")]
    [InlineData("")]
    [InlineData("Ünï")]
    public void CurrentAgreesWithTheDecoder(string name)
    {
        foreach (byte[] data in EveryByteChanged(NrbfBuilder.CurrentRecord(name)))
        {
            bool fast = SaveCodec.TryDecodeCurrent(data, out string a);
            bool slow = SaveCodec.TryDecodeCurrentWithDecoder(data, out string b);
            Assert.Equal(slow, fast);
            Assert.Equal(b, a);
        }
    }

    [Fact]
    public void RepeatedLoadsOfUnchangedFilesAllocateLittle()
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.points = 5;
        data.current = "Shinobi";
        data.pointSave();
        data.currentSave();
        data.pointLoad();
        data.currentLoad();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            data.pointLoad();
            data.currentLoad();
        }
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        Assert.True(perFrame < 512, $"{perFrame} bytes per frame");
        Assert.Equal("Shinobi", data.current);
    }
}

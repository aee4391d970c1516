namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.PlayerData;

/// <summary>
/// The fast path for our own layout must answer exactly what the decoder answers: checked on the canonical
/// files and on every one-byte change of them.
/// </summary>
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

    /// <summary>A decoder's answer: whether it read the record, and the value (a float by its bits, so NaN compares).</summary>
    delegate (bool ok, object value) Decode(byte[] data);

    static (bool, object) Int(bool ok, int v) => (ok, v);
    static (bool, object) Float(bool ok, float v) => (ok, BitConverter.SingleToInt32Bits(v));

    /// <summary>Each file kind by its record type: the fast path and the decoder.</summary>
    static readonly Dictionary<string, (Decode fast, Decode slow)> Readers = new()
    {
        ["points"] = (d => Int(SaveCodec.TryDecodePoints(d, out int v), v), d => Int(SaveCodec.TryDecodeInt32(d, SaveCodec.PointClass, "points", out int v), v)),
        ["highscore"] = (d => Int(SaveCodec.TryDecodeHighScore(d, out int v), v), d => Int(SaveCodec.TryDecodeInt32(d, SaveCodec.HighScoreClass, "highscore", out int v), v)),
        ["version"] = (d => Float(SaveCodec.TryDecodeVersion(d, out float v), v), d => Float(SaveCodec.TryDecodeVersionWithDecoder(d, out float v), v)),
        ["current"] = (d => (SaveCodec.TryDecodeCurrent(d, out string v), v), d => (SaveCodec.TryDecodeCurrentWithDecoder(d, out string v), v)),
        ["yoyos"] = (d => (SaveCodec.TryDecodeYoyos(d, out YoyoList v), Show(v)), d => (SaveCodec.TryDecodeYoyosWithDecoder(d, out YoyoList v), Show(v))),
    };

    /// <summary>A yo-yo list as everything its file keeps: the array's length, the change count and each entry.</summary>
    static string Show(YoyoList list) => list == null ? null
        : list.Capacity + "/" + list.Version + ":" + string.Join(",", list.Select(e => e.name + (e.isBought ? "+" : "-") + e.tier));

    /// <summary>Yo-yo lists by what their value says: "catalogue" (a first start's), then "removed N" (the
    /// catalogue less its entry N: a spare slot), "bought N" (entry N owned), "renamed NAME" (the first
    /// entry so named), "grown N" (N entries more than the catalogue).</summary>
    static YoyoList List(string value)
    {
        var list = new YoyoList();
        foreach (var e in DataHandler.DefaultCatalogue) list.Add(new SingleYoyo { name = e.name, isBought = e.isBought, tier = e.tier });
        var w = value.Split(' ', 2);
        switch (w[0])
        {
            case "removed": list.RemoveAt(int.Parse(w[1])); break;
            case "bought": list[int.Parse(w[1])].isBought = true; break;
            case "renamed": list[0].name = w[1]; break;
            case "grown": for (int i = 0; i < int.Parse(w[1]); i++) list.Add(new SingleYoyo { name = "Extra" + i, tier = 3 }); break;
        }
        return list;
    }

    static byte[] Canonical(string kind, string value) => kind switch
    {
        "points" => NrbfBuilder.IntRecord("DataHandler+PointData", "points", int.Parse(value)),
        "highscore" => NrbfBuilder.IntRecord("DataHandler+HighScoreData", "highscore", int.Parse(value)),
        "version" => NrbfBuilder.FloatRecord("DataHandler+VersionData", "version", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)),
        "yoyos" => SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = List(value) }),
        _ => NrbfBuilder.CurrentRecord(value),
    };

    [Theory]
    [InlineData("points", "1234")]
    [InlineData("points", "-1")]
    [InlineData("highscore", "77")]
    [InlineData("version", "1.5")]
    [InlineData("current", "Shinobi")]
    [InlineData("current", "")]
    [InlineData("current", "Ünï")]
    [InlineData("yoyos", "catalogue")]
    [InlineData("yoyos", "removed 3")]
    [InlineData("yoyos", "bought 0")]
    [InlineData("yoyos", "renamed Ünï")]
    [InlineData("yoyos", "renamed ")]
    [InlineData("yoyos", "grown 300")]
    public void The_fast_path_agrees_with_the_decoder_on_every_one_byte_change(string kind, string value)
    {
        var (fast, slow) = Readers[kind];
        foreach (byte[] data in EveryByteChanged(Canonical(kind, value)))
        {
            var (fastOk, a) = fast(data);
            var (slowOk, b) = slow(data);
            Assert.Equal(slowOk, fastOk);
            if (slowOk || kind is "current" or "yoyos") Assert.Equal(b, a); // the name and list readers also agree on what a failed read leaves
        }
    }

    [Theory]
    [InlineData("catalogue")]
    [InlineData("removed 0")]
    [InlineData("bought 14")]
    [InlineData("renamed Ünï")]
    [InlineData("grown 300")]
    public void The_games_own_yoyo_list_is_read_without_the_decoder(string value)
    {
        var list = List(value);
        byte[] file = SaveCodec.Encode(new DataHandler.YoyoData { yoyoList = list });
        int before = SaveCodec.DecodesOnThisThread;
        Assert.True(SaveCodec.TryDecodeYoyos(file, out YoyoList read));
        Assert.Equal(before, SaveCodec.DecodesOnThisThread);
        Assert.Equal(Show(list), Show(read));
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

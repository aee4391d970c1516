/*
 * Feeds the house-ad network identifier files that are broken in one way each, and a few sound
 * ones. For a broken file the whole start-up is run: the old bytes must survive under another
 * name, a fresh identifier must be written, and one log line must say so. Sound files go straight
 * to TryReadIdentifier, which returns the identifier and the place in the ad rotation.
 */
using System.Text;

namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Storage;
using YoyoBounce.HouseAds;

/// <summary>The house-ad network's identifier file of a consenting adult, as a damaged or hand-edited copy leaves it.</summary>
public class HouseAdIdentifierFileTests
{
    /// <summary>
    /// A valid identifier: 32 lower-case hex digits. The damaged rows cut it short or splice into
    /// it.
    /// </summary>
    const string GoodId = "0123456789abcdef0123456789abcdef";

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Works on bytes because 0xFF and 0xFE never occur in valid UTF-8, so no string could be
    /// encoded to them.
    /// </summary>
    static byte[] WithRawId(byte[] id) => Bytes("{\"id\":\"").Concat(id).Concat(Bytes("\",\"next\":1}")).ToArray();

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "next as text", Bytes("{\"id\":\"" + GoodId + "\",\"next\":\"2\"}") },
        { "next null", Bytes("{\"id\":\"" + GoodId + "\",\"next\":null}") },
        { "next true", Bytes("{\"id\":\"" + GoodId + "\",\"next\":true}") },
        { "next a fraction", Bytes("{\"id\":\"" + GoodId + "\",\"next\":1.5}") },
        { "next below 0", Bytes("{\"id\":\"" + GoodId + "\",\"next\":-3}") },
        { "id with bad UTF-8", WithRawId(Encoding.ASCII.GetBytes(GoodId[..30]).Concat(new byte[] { 0xFF, 0xFE }).ToArray()) },
        { "id with a lone surrogate", Bytes("{\"id\":\"" + GoodId[..26] + "\\ud800\",\"next\":1}") },
        { "id not hex", Bytes("{\"id\":\"" + new string('z', 32) + "\",\"next\":1}") },
        { "id too short", Bytes("{\"id\":\"" + GoodId[..31] + "\",\"next\":1}") },
        { "id a number", Bytes("{\"id\":12345,\"next\":1}") },
        { "not JSON", Bytes("id=" + GoodId) },
        { "an array", Bytes("[\"" + GoodId + "\"]") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_and_a_new_identifier_made(string what, byte[] content)
    {
        using var g = new TestGame();
        var net = HouseAdNetwork.Install("ready", new HouseAdSettings { AppKey = "test-key", FillRate = 1, LoadDelaySeconds = 1 });
        string idFile = Path.Combine(DataFolder.Path, HouseAdNetwork.IdentifierFile);
        File.WriteAllBytes(idFile, content);

        // The file is already in place before consent and start-up, so the network meets it
        // whichever call does the reading.
        net.SetUserConsent(true);
        net.Initialise();
        g.Step(3);

        Assert.Matches("^[0-9a-f]{32}$", net.Identifier);
        // Holds also for the rows where only next is wrong: a good identifier is not rescued from
        // a bad file.
        Assert.NotEqual(GoodId, net.Identifier);
        Assert.Equal(content, File.ReadAllBytes(idFile + SafeFile.CorruptSuffix));
        Assert.Contains(net.Identifier, File.ReadAllText(idFile));
        Assert.Single(g.Log, l => l.StartsWith("Damaged house-ad identifier file " + idFile, StringComparison.Ordinal));
        // The replacement must itself pass the reader, or the next start would set it aside too.
        // The case name is the failure message.
        Assert.True(HouseAdNetwork.TryReadIdentifier(File.ReadAllBytes(idFile), out string again, out _), what);
        Assert.Equal(net.Identifier, again);
    }

    /// <summary>
    /// Key order and spaces do not matter, and a missing next counts as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"" + GoodId + "\",\"next\":3}", 3)]
    [InlineData("{\"next\":3,\"id\":\"" + GoodId + "\"}", 3)]
    [InlineData("{\"id\":\"" + GoodId + "\"}", 0)]
    [InlineData(" {\"id\" : \"" + GoodId + "\", \"next\" : 0 } ", 0)]
    public void A_sound_file_keeps_its_identifier_and_place(string content, int next)
    {
        Assert.True(HouseAdNetwork.TryReadIdentifier(Bytes(content), out string id, out int place));
        Assert.Equal((GoodId, next), (id, place));
    }
}

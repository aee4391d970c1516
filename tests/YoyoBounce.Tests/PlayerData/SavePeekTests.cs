namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.PlayerData;

/// <summary>Reading the equipped yo-yo ahead of the game's own load guesses, and touches nothing.</summary>
public class SavePeekTests
{
    [Theory]
    [InlineData("Jam", "Jam")]
    [InlineData(null, null)]        // no file
    [InlineData("damaged", null)]   // bytes that are no save record
    public void Peeking_at_the_equipped_yo_yo_reads_it_and_changes_nothing(string stored, string expected)
    {
        using var folder = new SaveFolder();
        string path = folder.File(DataHandler.CurrentFile);
        if (stored == "damaged") File.WriteAllBytes(path, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 });
        else if (stored != null) File.WriteAllBytes(path, SaveCodec.Encode(new DataHandler.CurrentData { current = stored }));
        var before = folder.Files.ToList();

        Assert.Equal(expected, DataHandler.PeekCurrent());
        Assert.Equal(before, folder.Files.ToList()); // a damaged file stays where it is: the game's load sets it aside
        Assert.Empty(folder.Log);
    }
}

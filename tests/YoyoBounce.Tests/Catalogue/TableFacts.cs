namespace YoyoBounce.Tests.Catalogue;

using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;
using YoyoBounce.Tests.PlayerData;

/// <summary>What the tests expect of a first start, worked out from the yo-yo table rather than its length today.</summary>
static class TableFacts
{
    /// <summary>How many yo-yos the game has.</summary>
    public static int Count => YoyoTable.BuiltIn.Count;

    /// <summary>The backing array's length after n appends to an empty list: 4 at the first, doubling when full.</summary>
    public static int CapacityAfter(int n)
    {
        int capacity = 0;
        for (int i = 0; i < n; i++)
            if (i == capacity) capacity = capacity == 0 ? 4 : 2 * capacity;
        return capacity;
    }

    /// <summary>The entries of a first start's catalogue, in order.</summary>
    public static (string name, bool isBought, int tier)[] FirstStartEntries =>
        DataHandler.DefaultCatalogue.Select(e => (e.name, e.isBought, e.tier)).ToArray();

    /// <summary>The yo-yo list file a first start writes.</summary>
    public static byte[] FirstStartFile => NrbfBuilder.YoyoFile(FirstStartEntries, CapacityAfter(Count), Count);
}

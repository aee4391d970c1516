namespace YoyoBounce.HouseAds;

using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;

/// <summary>One house ad: a yo-yo from our own store, with its copy and its price.</summary>
public sealed class HouseAdCreative
{
    /// <summary>The yo-yo's catalogue name (its model and its palette are found by it).</summary>
    public readonly string yoyo;
    public readonly string Headline;
    public readonly string? Tagline;
    public readonly int tier;
    public readonly int Price;

    public HouseAdCreative(YoyoEntry entry)
    {
        yoyo = entry.name; Headline = entry.name.ToUpperInvariant(); Tagline = entry.AdLine; tier = entry.tier; Price = entry.Price;
    }

    public string PriceText => Price + " " + PointsUnit.Of(Price);
    /// <summary>The small line above the headline: how special the yo-yo is.</summary>
    public string Kicker => tier switch { 3 => "LEGENDARY YO-YO", 2 => "EPIC YO-YO", _ => "NEW IN THE STORE" };

    /// <summary>What the ad offers: the price, or for a yo-yo the player already owns, the word to use it.</summary>
    public string OfferText(bool owned) => owned ? UseIt : PriceText;
    public const string UseIt = "USE IT";
    /// <summary>The call to action: get a new yo-yo, or use one the player owns.</summary>
    public static string CallToAction(bool owned, bool store) => (owned ? "USE IT" : "GET IT") + (store ? " IN THE STORE" : "");
    /// <summary>The kicker, which does not call a yo-yo the player owns new.</summary>
    public string KickerFor(bool owned) => owned && tier < 2 ? "IN YOUR COLLECTION" : Kicker;
}

/// <summary>The house ads we run: every yo-yo of the run's table that has its turn, in the order they come round.</summary>
public static class HouseAdCreatives
{
    /// <summary>The ads of one table, made once (swapped in whole, so any thread reads a matching pair).</summary>
    sealed record Made(YoyoTable table, HouseAdCreative[] ads);

    // process-wide: a cache of the ads of the last table asked about, made again for another run's table
    static Made? made;

    public static HouseAdCreative[] All
    {
        get
        {
            var m = made;
            var table = YoyoTable.Playing;
            if (m?.table != table) made = m = new Made(table, For(table));
            return m.ads;
        }
    }

    static HouseAdCreative[] For(YoyoTable table) =>
        table.All.Where(e => e.AdTurn > 0).OrderBy(e => e.AdTurn).Select(e => new HouseAdCreative(e)).ToArray();

    /// <summary>
    /// The place in the rotation of the next ad to run, looking from <paramref name="from"/> on: the first yo-yo
    /// the player does not own; once they own every one, the first they have not equipped (offered for use).
    /// </summary>
    public static int Pick(int from, Func<string, bool> owned, string equipped)
    {
        var all = All;
        int n = all.Length;
        for (int i = 0; i < n; i++)
        {
            int at = (from + i) % n;
            if (!owned(all[at].yoyo)) return at;
        }
        for (int i = 0; i < n; i++)
        {
            int at = (from + i) % n;
            if (!string.Equals(all[at].yoyo, equipped, StringComparison.OrdinalIgnoreCase)) return at;
        }
        return from % n;
    }

    /// <summary>Whether the player owns a yo-yo, by the yo-yo list (names compared without case); before the
    /// list is there, none is.</summary>
    public static bool Owned(string yoyo)
    {
        var list = DataHandler.instance?.yoyoList;
        if (list == null) return false;
        foreach (var y in list)
            if (y != null && y.isBought && string.Equals(y.name, yoyo, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The equipped yo-yo's name ("Default" before one is saved).</summary>
    public static string Equipped => DataHandler.instance?.current is { Length: > 0 } c ? c : "Default";
}

namespace YoyoBounce.HouseAds;

using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;

/// <summary>One house ad: a yo-yo from our own store, with its copy and its price.</summary>
public sealed class HouseAdCreative
{
    /// <summary>The yo-yo's catalogue name (its model and its palette are found by it).</summary>
    public readonly string yoyo;
    public readonly string headline;
    public readonly string tagline;
    public readonly int tier;
    public readonly int price;

    public HouseAdCreative(YoyoEntry entry)
    {
        yoyo = entry.name; headline = entry.name.ToUpperInvariant(); tagline = entry.adLine; tier = entry.tier; price = entry.price;
    }

    public string priceText => price + " " + PointsUnit.Of(price);
    /// <summary>The small line above the headline: how special the yo-yo is.</summary>
    public string kicker => tier switch { 3 => "LEGENDARY YO-YO", 2 => "EPIC YO-YO", _ => "NEW IN THE STORE" };
}

/// <summary>The house ads we run: every yo-yo of the run's table that has its turn, in the order they come round.</summary>
public static class HouseAdCreatives
{
    /// <summary>The ads of one table, made once (swapped in whole, so any thread reads a matching pair).</summary>
    sealed record Made(YoyoTable table, HouseAdCreative[] ads);

    static Made made;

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
        table.All.Where(e => e.adTurn > 0).OrderBy(e => e.adTurn).Select(e => new HouseAdCreative(e)).ToArray();
}

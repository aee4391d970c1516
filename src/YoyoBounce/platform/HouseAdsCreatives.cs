namespace YoyoBounce.Platform;

/// <summary>One house ad: a yo-yo from our own store, with its copy and its price.</summary>
public sealed class HouseAdCreative
{
    /// <summary>The yo-yo's catalogue name (its model and its palette are found by it).</summary>
    public readonly string yoyo;
    public readonly string headline;
    public readonly string tagline;
    public readonly int tier;

    public HouseAdCreative(string yoyo, string headline, string tagline, int tier)
    {
        this.yoyo = yoyo; this.headline = headline; this.tagline = tagline; this.tier = tier;
    }

    public int price => tier switch { 1 => 600, 2 => 1800, 3 => 6000, _ => 0 };
    public string priceText => price + (price == 1 ? " YO" : " YOs");
    /// <summary>The small line above the headline: how special the yo-yo is.</summary>
    public string kicker => tier switch { 3 => "LEGENDARY YO-YO", 2 => "EPIC YO-YO", _ => "NEW IN THE STORE" };
}

/// <summary>The house ads we run: every yo-yo the player can buy, in the order they come round.</summary>
public static class HouseAdCreatives
{
    public static readonly HouseAdCreative[] All =
    {
        new("Honey", "HONEY", "SWEET AS IT SPINS", 2),
        new("Bubblegum", "BUBBLEGUM", "POP INTO PINK", 1),
        new("Shinobi", "SHINOBI", "NO STRING. ALL STEALTH.", 3),
        new("Edge", "EDGE", "SHARP. FAST. ELECTRIC.", 2),
        new("Apples", "APPLES", "FRESH FROM THE ORCHARD", 1),
        new("Rich", "RICH", "SOLID GOLD BOUNCES", 3),
        new("Lucky", "LUCKY", "FEELING LUCKY?", 2),
        new("Noire", "NOIRE", "DRESSED FOR THE NIGHT", 1),
        new("Jam", "JAM", "SPREAD THE SPIN", 2),
        new("Tasty", "TASTY", "GOOD ENOUGH TO EAT", 3),
        new("90s", "90S", "TOTALLY RADICAL", 1),
        new("Ancient", "ANCIENT", "OLDER THAN THE STRING", 2),
        new("Vintage", "VINTAGE", "A CLASSIC NEVER STOPS", 1),
        new("Grassy", "GRASSY", "ROLL ON THE LAWN", 2),
    };
}

namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Rendering;

/// <summary>
/// The two-colour palette of every yo-yo, in catalogue order: the accent (entry 0) for everything that
/// matters on screen and the background (entry 1) behind it. Every accent stands out from its background
/// by a contrast ratio of at least 3:1.
/// </summary>
public static class PaletteTable
{
    public static readonly (string name, Color accent, Color background)[] Entries =
    {
        ("Default",   Color.Hex("#FF5A4E"), Color.Hex("#1A2340")), // coral on deep navy, the house colours
        ("Bubblegum", Color.Hex("#CC1470"), Color.Hex("#FFD6E8")), // hot pink on candy-floss pink
        ("Apples",    Color.Hex("#D7263D"), Color.Hex("#D9F2B4")), // apple red on pale apple green
        ("Noire",     Color.Hex("#F2F2F2"), Color.Hex("#141414")), // white on black
        ("Vintage",   Color.Hex("#6B4226"), Color.Hex("#F3E5C8")), // sepia on cream
        ("90s",       Color.Hex("#00E5D4"), Color.Hex("#2D0B59")), // neon teal on deep violet
        ("Grassy",    Color.Hex("#B8F15A"), Color.Hex("#1F5C2E")), // lime on forest green
        ("Lucky",     Color.Hex("#FFD23F"), Color.Hex("#0F6B3A")), // gold on clover green
        ("Ancient",   Color.Hex("#A6462A"), Color.Hex("#D8CFC0")), // terracotta on limestone
        ("Edge",      Color.Hex("#2DE2FF"), Color.Hex("#1B2029")), // electric blue on dark steel
        ("Honey",     Color.Hex("#FFB81C"), Color.Hex("#3D2305")), // amber on dark comb brown
        ("Jam",       Color.Hex("#FF5C8A"), Color.Hex("#3B0A24")), // raspberry on deep berry
        ("Shinobi",   Color.Hex("#E63946"), Color.Hex("#0D1B2A")), // blade red on midnight
        ("Rich",      Color.Hex("#F2C14E"), Color.Hex("#0B3D2E")), // gold on deep bottle green
        ("Tasty",     Color.Hex("#FF7AA2"), Color.Hex("#3E2217")), // strawberry icing on chocolate
    };

    /// <summary>The palette of a yo-yo by name (any letter case), or the "Default" palette for an unknown name.</summary>
    public static (string name, Color accent, Color background) For(string name)
    {
        foreach (var e in Entries)
            if (string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase)) return e;
        return Entries[0];
    }
}

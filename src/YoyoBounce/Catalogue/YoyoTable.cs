namespace YoyoBounce.Catalogue;

using YoyoBounce.Content.Art;
using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Rendering;

/// <summary>One yo-yo of the store: everything the game says about it in one row.</summary>
public sealed class YoyoEntry
{
    /// <summary>The catalogue name (saved in the yo-yo list and the equipped-yo-yo file).</summary>
    public readonly string name;
    /// <summary>0 for the yo-yo every player owns, 1 to 3 for the ones in the store; the tier sets the price.</summary>
    public readonly int tier;
    /// <summary>Palette entry 0: everything that matters on screen.</summary>
    public readonly Color Accent;
    /// <summary>Palette entry 1: the camera's clear colour behind it.</summary>
    public readonly Color Background;
    /// <summary>The face-on picture of the yo-yo.</summary>
    internal readonly YoyoModel model;
    /// <summary>The line under the name in our house ad; null for a yo-yo that is never advertised.</summary>
    public readonly string? AdLine;
    /// <summary>Its place in the house-ad rotation (1 comes first); 0 for none.</summary>
    public readonly int AdTurn;
    /// <summary>Its own full-screen background picture; null for a yo-yo without one.</summary>
    internal readonly YoyoPicture? picture;
    /// <summary>The sound its bounces make instead of the plain "Bounce" (also played when the store shows it);
    /// null for the plain one.</summary>
    public readonly SoundId? BounceSound;

    internal YoyoEntry(string name, int tier, Color accent, Color background, YoyoModel model, int adTurn = 0, string? adLine = null,
        YoyoPicture? picture = null, SoundId? bounceSound = null)
    {
        this.name = name; this.tier = tier; this.Accent = accent; this.Background = background; this.model = model;
        this.AdTurn = adTurn; this.AdLine = adLine; this.picture = picture; this.BounceSound = bounceSound;
    }

    /// <summary>It brings a full-screen background picture of its own.</summary>
    public bool HasPicture => picture != null;

    /// <summary>The price in YOs.</summary>
    public int Price => YoyoTable.PriceOf(tier);
    public override string ToString() => name;
}

/// <summary>
/// The yo-yos of the game, in catalogue order: the default catalogue of a first start, the store's carousel, the
/// palettes, the models, the top-tier pictures, the bounce sounds and the house ads all read this table, and
/// nothing else names a yo-yo. <see cref="BuiltIn"/> holds the fifteen yo-yos of the game; a run plays with one
/// table (<see cref="Playing"/>), the built-in one unless it was given another. Every accent stands out from its
/// background by a contrast ratio of at least 3:1.
/// </summary>
public sealed class YoyoTable
{
    static Color Hex(string hex) => Color.Hex(hex);

    /// <summary>The fifteen yo-yos of the game.</summary>
    public static readonly YoyoTable BuiltIn = new(
        new("Default",   0, Hex("#FF5A4E"), Hex("#1A2340"), YoyoArt.Default),                                       // coral on deep navy, the house colours
        new("Bubblegum", 1, Hex("#CC1470"), Hex("#FFD6E8"), YoyoArt.Bubblegum, 2, "POP INTO PINK"),                  // hot pink on candy-floss pink
        new("Apples",    1, Hex("#D7263D"), Hex("#D9F2B4"), YoyoArt.Apples, 5, "FRESH FROM THE ORCHARD"),            // apple red on pale apple green
        new("Noire",     1, Hex("#F2F2F2"), Hex("#141414"), YoyoArt.Noire, 8, "DRESSED FOR THE NIGHT"),              // white on black
        new("Vintage",   1, Hex("#6B4226"), Hex("#F3E5C8"), YoyoArt.Vintage, 13, "A CLASSIC NEVER STOPS"),           // sepia on cream
        new("90s",       1, Hex("#00E5D4"), Hex("#2D0B59"), YoyoArt.Nineties, 11, "TOTALLY RADICAL"),                // neon teal on deep violet
        new("Grassy",    2, Hex("#B8F15A"), Hex("#1F5C2E"), YoyoArt.Grassy, 14, "ROLL ON THE LAWN"),                 // lime on forest green
        new("Lucky",     2, Hex("#FFD23F"), Hex("#0F6B3A"), YoyoArt.Lucky, 7, "FEELING LUCKY?"),                     // gold on clover green
        new("Ancient",   2, Hex("#A6462A"), Hex("#D8CFC0"), YoyoArt.Ancient, 12, "OLDER THAN THE STRING"),           // terracotta on limestone
        new("Edge",      2, Hex("#2DE2FF"), Hex("#1B2029"), YoyoArt.Edge, 4, "SHARP. FAST. ELECTRIC."),              // electric blue on dark steel
        new("Honey",     2, Hex("#FFB81C"), Hex("#3D2305"), YoyoArt.Honey, 1, "SWEET AS IT SPINS"),                  // amber on dark comb brown
        new("Jam",       2, Hex("#FF5C8A"), Hex("#3B0A24"), YoyoArt.Jam, 9, "SPREAD THE SPIN"),                      // raspberry on deep berry
        // the three top-tier yo-yos: a background picture and a bounce sound of their own
        new("Shinobi",   3, Hex("#E63946"), Hex("#0D1B2A"), YoyoArt.Shinobi, 3, "NO STRING. ALL STEALTH.",           // blade red on midnight
            BackgroundArt.Shinobi, Sounds.BounceShuriken),
        new("Rich",      3, Hex("#F2C14E"), Hex("#0B3D2E"), YoyoArt.Rich, 6, "SOLID GOLD BOUNCES",                   // gold on deep bottle green
            BackgroundArt.Rich, Sounds.BounceCoin),
        new("Tasty",     3, Hex("#FF7AA2"), Hex("#3E2217"), YoyoArt.Tasty, 10, "GOOD ENOUGH TO EAT",                 // strawberry icing on chocolate
            BackgroundArt.Tasty, Sounds.BounceMunch));

    /// <summary>The table of the run being played.</summary>
    public static YoyoTable Playing => GameRun.Current.Yoyos;

    /// <summary>The rows in catalogue order.</summary>
    public readonly YoyoEntry[] All;

    /// <summary>The names in catalogue order.</summary>
    public readonly string[] Names;

    /// <summary>The yo-yos' own bounce sounds, each once, in catalogue order.</summary>
    public readonly SoundId[] BounceSounds;

    internal YoyoTable(params YoyoEntry[] rows)
    {
        All = rows;
        Names = Array.ConvertAll(rows, e => e.name);
        BounceSounds = rows.Select(e => e.BounceSound).OfType<SoundId>().Distinct().ToArray();
    }

    /// <summary>This table with more rows after its own.</summary>
    internal YoyoTable With(params YoyoEntry[] more) => new(All.Concat(more).ToArray());

    /// <summary>The number of yo-yos.</summary>
    public int Count => All.Length;

    /// <summary>The price in YOs of a yo-yo of a tier.</summary>
    public static int PriceOf(int tier) => tier switch
    {
        1 => 600,
        2 => 1800,
        3 => 6000,
        _ => 0,
    };

    /// <summary>The place of the yo-yo of that name (any letter case), or -1.</summary>
    public int IndexOf(string? name)
    {
        for (int i = 0; i < All.Length; i++)
            if (string.Equals(All[i].name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The yo-yo of that name (any letter case), or null.</summary>
    public YoyoEntry? Named(string? name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : All[i];
    }

    /// <summary>The yo-yo of exactly that name (letter case too), or null.</summary>
    public YoyoEntry? Exactly(string name)
    {
        foreach (var e in All)
            if (e.name == name) return e;
        return null;
    }

    /// <summary>The yo-yo of that name (any letter case), or the first one (the yo-yo every player owns) for an unknown name.</summary>
    public YoyoEntry For(string name) => Named(name) ?? All[0];

    /// <summary>The sound a bounce of the yo-yo of exactly that name makes: its own, else the plain "Bounce".</summary>
    public SoundId BounceSoundOf(string name) => Exactly(name)?.BounceSound ?? Sounds.Bounce;
}

namespace YoyoBounce.Tests.Content;

using YoyoBounce.Content;

/// <summary>What is made ahead of need: the store's carousel places near the shown yo-yo, and at start-up
/// everything but the pictures only the store shows.</summary>
public class PicturesAheadTests
{
    static string[] Names(IEnumerable<YoyoBounce.Engine.Rendering.Sprite> s) => s.Select(p => p.Name).ToArray();

    /// <summary>The game's own yo-yos (not the table of a run another test may be playing meanwhile).</summary>
    static YoyoBounce.Catalogue.YoyoTable Game => YoyoBounce.Catalogue.YoyoTable.BuiltIn;

    public static TheoryData<int, string[]> Places => new()
    {
        // the first place: only the places after it
        { 0, new[] { "yoyo:default", "yoyo:bubblegum", "yoyo:apples", "yoyo:noire" } },
        // the middle: nearest first, the later place before the earlier at each distance
        { 7, new[] { "yoyo:lucky", "yoyo:ancient", "yoyo:grassy", "yoyo:edge", "yoyo:90s", "yoyo:honey", "yoyo:vintage" } },
        // the top tier: each of its yo-yos brings its background along
        { 13, new[] { "yoyo:rich", "tier3:Rich", "yoyo:tasty", "tier3:Tasty", "yoyo:shinobi", "tier3:Shinobi" }.Concat(After(13, 2)).Concat(new[] { "yoyo:jam" })
            .Concat(After(13, 3)).Concat(new[] { "yoyo:honey" }).ToArray() },
    };

    /// <summary>What the place <paramref name="d"/> after <paramref name="index"/> brings, if the table goes on that far.</summary>
    static string[] After(int index, int d)
    {
        var all = YoyoBounce.Catalogue.YoyoTable.BuiltIn.All;
        if (index + d >= all.Length) return Array.Empty<string>();
        var e = all[index + d];
        return e.HasPicture ? new[] { "yoyo:" + e.name.ToLowerInvariant(), "tier3:" + e.name } : new[] { "yoyo:" + e.name.ToLowerInvariant() };
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_carousel_makes_the_places_within_reach_nearest_first(int index, string[] expected)
    {
        Assert.Equal(expected, Names(Sprites.Near(index, Game)));
    }

    [Theory]
    [InlineData("Default", null)]
    [InlineData("Vintage", null)]
    [InlineData("Rich", "Rich")]
    [InlineData("shinobi", "Shinobi")] // the saved name in any case
    public void Start_up_makes_the_equipped_yoyo_and_its_background_but_no_other_store_picture(string equipped, string background)
    {
        var made = Names(Sprites.WarmList(equipped, -1, ageGateAnswered: false, Game));
        Assert.Equal(made.Length, made.Distinct().Count());
        Assert.Equal(new[] { "yoyo:" + equipped.ToLowerInvariant() }, made.Where(n => n.StartsWith("yoyo:", StringComparison.Ordinal)));
        Assert.Equal(background == null ? Array.Empty<string>() : new[] { "tier3:" + background }, made.Where(n => n.StartsWith("tier3:", StringComparison.Ordinal)));
        // everything else the game shows is made (the store has no tile of its own)
        var others = Names(Sprites.All(Game)).Where(n => !n.StartsWith("yoyo:", StringComparison.Ordinal) && !n.StartsWith("tier3:", StringComparison.Ordinal) && n != "tile:Store");
        Assert.Subset(made.ToHashSet(), others.ToHashSet());
        Assert.DoesNotContain("tile:Store", made);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_age_gates_own_pictures_are_made_only_while_it_can_still_be_shown(bool answered)
    {
        var made = Names(Sprites.WarmList("Default", -1, answered, Game));
        foreach (var own in new[] { "panel", "tile:AgeVeri", "icon:erase" }) Assert.Equal(!answered, made.Contains(own));
        // what other screens share with it stays
        foreach (var shared in new[] { "disc", "button", "icon:check", "tile:Menu", "tile:Game", "tile:End" }) Assert.Contains(shared, made);
    }

    [Fact]
    public void A_store_opened_first_has_its_carousel_places_made_first()
    {
        var made = Names(Sprites.WarmList("Default", 12, ageGateAnswered: true, Game));
        var near = Names(Sprites.Near(12, Game));
        Assert.Equal(near, made.Take(near.Length));
        Assert.Equal(made.Length, made.Distinct().Count());
        Assert.Contains("tile:Menu", made);
    }
}

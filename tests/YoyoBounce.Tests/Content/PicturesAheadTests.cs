namespace YoyoBounce.Tests.Content;

using YoyoBounce.Content;

/// <summary>What is made ahead of need: the store's carousel places near the shown yo-yo, and at start-up
/// everything but the pictures only the store shows.</summary>
public class PicturesAheadTests
{
    static string[] Names(IEnumerable<YoyoBounce.Engine.Rendering.Sprite> s) => s.Select(p => p.name).ToArray();

    public static TheoryData<int, string[]> Places => new()
    {
        // the first place: only the places after it
        { 0, new[] { "yoyo:default", "yoyo:bubblegum", "yoyo:apples", "yoyo:noire" } },
        // the middle: nearest first, the later place before the earlier at each distance
        { 7, new[] { "yoyo:lucky", "yoyo:ancient", "yoyo:grassy", "yoyo:edge", "yoyo:90s", "yoyo:honey", "yoyo:vintage" } },
        // the top tier at the end (no places after the last): each of its yo-yos brings its background along
        { 13, new[] { "yoyo:rich", "tier3:Rich", "yoyo:tasty", "tier3:Tasty", "yoyo:shinobi", "tier3:Shinobi", "yoyo:jam", "yoyo:honey" } },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_carousel_makes_the_places_within_reach_nearest_first(int index, string[] expected)
    {
        Assert.Equal(expected, Names(Sprites.Near(index)));
    }

    [Theory]
    [InlineData("Default", null)]
    [InlineData("Vintage", null)]
    [InlineData("Rich", "Rich")]
    [InlineData("shinobi", "Shinobi")] // the saved name in any case
    public void Start_up_makes_the_equipped_yoyo_and_its_background_but_no_other_store_picture(string equipped, string background)
    {
        var made = Names(Sprites.WarmList(equipped, -1));
        Assert.Equal(made.Length, made.Distinct().Count());
        Assert.Equal(new[] { "yoyo:" + equipped.ToLowerInvariant() }, made.Where(n => n.StartsWith("yoyo:", StringComparison.Ordinal)));
        Assert.Equal(background == null ? Array.Empty<string>() : new[] { "tier3:" + background }, made.Where(n => n.StartsWith("tier3:", StringComparison.Ordinal)));
        // everything else the game has is made
        var others = Names(Sprites.All()).Where(n => !n.StartsWith("yoyo:", StringComparison.Ordinal) && !n.StartsWith("tier3:", StringComparison.Ordinal));
        Assert.Subset(made.ToHashSet(), others.ToHashSet());
    }

    [Fact]
    public void A_store_opened_first_has_its_carousel_places_made_first()
    {
        var made = Names(Sprites.WarmList("Default", 12));
        var near = Names(Sprites.Near(12));
        Assert.Equal(near, made.Take(near.Length));
        Assert.Equal(made.Length, made.Distinct().Count());
        Assert.Contains("tile:Menu", made);
    }
}

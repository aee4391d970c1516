namespace YoyoBounce.Tests.Catalogue;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Store;
using YoyoBounce.Themes;

/// <summary>Every yo-yo a first start saves is one the rest of the game knows: its palette, its picture and its house ad.</summary>
public class CatalogueTableTests
{
    public static IEnumerable<object[]> FirstStartCatalogue() => DataHandler.DefaultCatalogue.Select(e => new object[] { e.name, e.tier });

    [Theory]
    [MemberData(nameof(FirstStartCatalogue))]
    public void Every_catalogue_entry_has_a_palette_a_model_and_a_creative_with_its_tier_and_price(string name, int tier)
    {
        using var g = new TestGame("Store");
        g.Step();
        var entry = YoyoTable.BuiltIn.Named(name);
        Assert.NotNull(entry);

        // the palette the scenes are coloured with once it is equipped
        DataHandler.instance.current = name;
        DataHandler.instance.currentSave();
        var colours = Palettes.Colour.PaletteChoice();
        Assert.Equal(entry.Accent, colours[0]);
        Assert.Equal(entry.Background, colours[1]);
        if (name != "Default") Assert.NotSame(Palettes.Colour.Palette1, colours);

        // a picture of its own
        var model = YoyoPictures.Model(name, 48).Rgba;
        if (name != "Default") Assert.NotEqual(YoyoPictures.Model("Default", 48).Rgba, model);

        // the house ad sells it at the store's price; the yo-yo everybody owns is never advertised
        var store = TestGame.Find<StoreManager>();
        var ads = HouseAdCreatives.All.Where(c => c.yoyo == name).ToList();
        if (tier == 0) { Assert.Empty(ads); return; }
        var ad = Assert.Single(ads);
        Assert.Equal(tier, ad.tier);
        Assert.Equal(store.PriceCheck(tier), ad.Price);
        Assert.Equal(ad.Price + " YOs", ad.PriceText);
    }
}

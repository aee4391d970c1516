namespace YoyoBounce.Content;

using YoyoBounce.Catalogue;
using YoyoBounce.Content.Art;

/// <summary>The pictures of the run's yo-yos by name: the art draws them, the run's yo-yo table says whose is which.</summary>
public static class YoyoPictures
{
    /// <summary>The yo-yo of that name in the run's table (any letter case; an unknown name gives the table's first),
    /// size x size pixels, transparent outside.</summary>
    public static Pixmap Model(string name, int size) => YoyoArt.Model(YoyoTable.Playing.For(name).model, size);

    /// <summary>The full-colour picture of a top-tier yo-yo of the run's table (any letter case): "Shinobi" shuriken,
    /// "Rich" coins, "Tasty" sweets. A name without a picture gives the first yo-yo's picture of the table.</summary>
    public static Pixmap Tier3(string name, int size) => Tier3(name, size, 0);

    internal static Pixmap Tier3(string name, int size, int shift) => BackgroundArt.Picture(PictureOf(name), size, shift);

    /// <summary>The picture of the yo-yo of that name in the run's table, or the first picture of the table.</summary>
    internal static YoyoPicture PictureOf(string name)
    {
        var table = YoyoTable.Playing;
        return table.Named(name)?.picture ?? table.All.Select(e => e.picture).OfType<YoyoPicture>().First();
    }
}

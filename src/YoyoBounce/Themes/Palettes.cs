namespace YoyoBounce.Themes;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.PlayerData;

/// <summary>
/// The colour tables of the run: one two-colour palette per yo-yo and a background picture for each of the
/// three top-tier yo-yos. Answers which palette and which picture the equipped yo-yo brings.
/// </summary>
public class Palettes : Component
{
    public static Palettes Colour { get => GameRun.Current.palettes; set => GameRun.Current.palettes = value; }

    public Color[] Palette1 = new Color[2], Palette2 = new Color[2], Palette3 = new Color[2], Palette4 = new Color[2], Palette5 = new Color[2];
    public Color[] Palette6 = new Color[2], Palette7 = new Color[2], Palette8 = new Color[2], Palette9 = new Color[2], Palette10 = new Color[2];
    public Color[] Palette11 = new Color[2], Palette12 = new Color[2], Palette13 = new Color[2], Palette14 = new Color[2], Palette15 = new Color[2];
    public Sprite Shinobi, Rich, Tasty;
    public List<SinglePalette> ColorPalettes = new();
    public List<SingleBackground> Backgrounds = new();

    public sealed class SinglePalette
    {
        public string name;
        public Color[] Colors;
        public SinglePalette(string newName, Color[] newPalette) { name = newName; Colors = newPalette; }
    }

    public sealed class SingleBackground
    {
        public string name;
        public Sprite BackgroundSprite;
        public SingleBackground(string legendName, Sprite backgroundSprite) { name = legendName; BackgroundSprite = backgroundSprite; }
    }


    static readonly string[] TableNames = YoyoTable.Names;

    Color[][] Fields => new[] { Palette1, Palette2, Palette3, Palette4, Palette5, Palette6, Palette7, Palette8, Palette9, Palette10, Palette11, Palette12, Palette13, Palette14, Palette15 };

    protected override void OnCreate()
    {
        if (Colour != null && Colour != this) { Destroy(gameObject); return; }
        Colour = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnFirstFrame()
    {
        if (Colour != this) return;
        var fields = Fields;
        for (int i = 0; i < TableNames.Length; i++) ColorPalettes.Add(new SinglePalette(TableNames[i], fields[i]));
        Backgrounds.Add(new SingleBackground("Shinobi", Shinobi));
        Backgrounds.Add(new SingleBackground("Rich", Rich));
        Backgrounds.Add(new SingleBackground("Tasty", Tasty));
    }

    public Color[] PaletteChoice()
    {
        DataHandler.instance.currentLoad();
        string cur = (DataHandler.instance.current ?? "").ToLowerInvariant();
        foreach (var p in ColorPalettes)
            if (p.name.ToLowerInvariant() == cur) return p.Colors;
        return Palette1;
    }

    public Sprite BackgroundChoice()
    {
        DataHandler.instance.currentLoad();
        string cur = (DataHandler.instance.current ?? "").ToLowerInvariant();
        foreach (var b in Backgrounds)
            if (b.name.ToLowerInvariant() == cur) return b.BackgroundSprite;
        return null;
    }

    /// <summary>Fills the fifteen palette fields with our designed colours (the scene's values).</summary>
    public void FillFromTable()
    {
        var fields = Fields;
        for (int i = 0; i < fields.Length && i < YoyoTable.All.Length; i++)
        {
            fields[i][0] = YoyoTable.All[i].accent;
            fields[i][1] = YoyoTable.All[i].background;
        }
    }
}

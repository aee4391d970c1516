namespace YoyoBounce.Themes;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.PlayerData;

/// <summary>
/// The colour tables of the run: one two-colour palette per yo-yo of the run's table and the background pictures
/// of the yo-yos that have one (the top-tier ones). Answers which palette and which picture the equipped yo-yo brings.
/// </summary>
public class Palettes : Component
{
    public static Palettes Colour { get => GameRun.Current.palettes; set => GameRun.Current.palettes = value; }

    /// <summary>The yo-yos these tables are made from: the run's table.</summary>
    public readonly YoyoTable Yoyos = YoyoTable.Playing;
    /// <summary>One palette per yo-yo of <see cref="Yoyos"/>, in its order: two entries (accent, background),
    /// all 0 until <see cref="FillFromTable"/> gives them the table's colours.</summary>
    public readonly Color[][] YoyoPalettes;
    /// <summary>One background picture per yo-yo of <see cref="Yoyos"/>, in its order; none for a yo-yo without one.</summary>
    public readonly Sprite[] YoyoPictures;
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

    public Palettes()
    {
        YoyoPalettes = new Color[Yoyos.Count][];
        for (int i = 0; i < YoyoPalettes.Length; i++) YoyoPalettes[i] = new Color[2];
        YoyoPictures = new Sprite[Yoyos.Count];
    }

    /// <summary>The first yo-yo's palette: the answer for a name that has none.</summary>
    public Color[] Palette1 => YoyoPalettes[0];

    protected override void OnCreate()
    {
        if (Colour != null && Colour != this) { Destroy(GameObject); return; }
        Colour = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnFirstFrame()
    {
        if (Colour != this) return;
        var rows = Yoyos.All;
        for (int i = 0; i < rows.Length; i++) ColorPalettes.Add(new SinglePalette(rows[i].name, YoyoPalettes[i]));
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].HasPicture) Backgrounds.Add(new SingleBackground(rows[i].name, YoyoPictures[i]));
    }

    /// <summary>The palette record of the yo-yo of that name (names compared in lower case), or null.</summary>
    public SinglePalette? PaletteNamed(string? name)
    {
        string lower = (name ?? "").ToLowerInvariant();
        foreach (var p in ColorPalettes)
            if (p.name.ToLowerInvariant() == lower) return p;
        return null;
    }

    /// <summary>The background record of the yo-yo of that name (names compared in lower case), or null.</summary>
    public SingleBackground? BackgroundNamed(string? name)
    {
        string lower = (name ?? "").ToLowerInvariant();
        foreach (var b in Backgrounds)
            if (b.name.ToLowerInvariant() == lower) return b;
        return null;
    }

    /// <summary>The palette of the yo-yo of that name, or the first yo-yo's when none has it.</summary>
    public Color[] PaletteOf(string? name) => PaletteNamed(name)?.Colors ?? Palette1;

    public Color[] PaletteChoice()
    {
        DataHandler.instance.currentLoad();
        return PaletteOf(DataHandler.instance.current);
    }

    public Sprite? BackgroundChoice()
    {
        DataHandler.instance.currentLoad();
        return BackgroundNamed(DataHandler.instance.current)?.BackgroundSprite;
    }

    /// <summary>Fills the palettes with the table's designed colours and the pictures with the yo-yos' own
    /// (the scene's values); <paramref name="pictureOf"/> makes the picture of a yo-yo that has one.</summary>
    public void FillFromTable(Func<YoyoEntry, Sprite> pictureOf)
    {
        var rows = Yoyos.All;
        for (int i = 0; i < rows.Length; i++)
        {
            YoyoPalettes[i][0] = rows[i].Accent;
            YoyoPalettes[i][1] = rows[i].Background;
            if (rows[i].HasPicture) YoyoPictures[i] = pictureOf(rows[i]);
        }
    }
}

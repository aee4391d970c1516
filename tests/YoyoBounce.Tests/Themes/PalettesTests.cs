/*
 * Runs headless games to check which palette and picture the equipped yo-yo gets, and what the
 * scene colourers then do with them. The palette tables are filled by the first step after a scene
 * load, and the Palettes object outlives later loads. Many tests therefore load a scene and step
 * once, change the equipped name, a palette colour or the screen size, then load a scene again and
 * read the result from its components. The equipped name must reach its save file, because the
 * answers are read from there.
 */
using System.Numerics;

namespace YoyoBounce.Tests.Themes;

using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>The palette tables and the scene colourers.</summary>
public class PalettesTests
{
    /// <summary>
    /// Looked up at each use, so a test gets the object of the game it has just started.
    /// </summary>
    static Palettes P => Palettes.Colour;

    /// <summary>Equips a name the way the store does: in memory and in the current-yo-yo file, which every answer re-reads.</summary>
    static void Equip(string name)
    {
        DataHandler.instance.current = name;
        DataHandler.instance.currentSave();
    }

    /// <summary>
    /// The step after the load is what fills the palette tables; without it they are still empty
    /// and every name would get the first palette.
    /// </summary>
    static TestGame Ready(string scene = "Game")
    {
        var g = new TestGame(scene);
        g.Step();
        return g;
    }

    [Theory]
    [InlineData("SHINOBI", "Shinobi", true)]
    [InlineData("shinobi", "Shinobi", true)]
    [InlineData("Bubblegum", "Bubblegum", false)]
    [InlineData("Rich", "Rich", true)]
    [InlineData("Nothing like it", "Default", false)]
    [InlineData("", "Default", false)]
    public void The_equipped_name_chooses_its_palette_and_picture_without_regard_to_case(string equipped, string palette, bool picture)
    {
        using var g = Ready();
        Equip(equipped);
        // Compares references, not colours, so an equal copy would fail. The palette list runs
        // parallel to the yo-yo table, which lets IndexOf serve as its index.
        Assert.Same(P.YoyoPalettes[YoyoTable.BuiltIn.IndexOf(palette)], P.PaletteChoice());
        Assert.Equal(picture, P.BackgroundChoice() != null);
        if (equipped.Equals("shinobi", StringComparison.OrdinalIgnoreCase)) Assert.Same(P.YoyoPictures[YoyoTable.BuiltIn.IndexOf("Shinobi")], P.BackgroundChoice());
    }

    /// <summary>
    /// Asks for a name that matches first, so that an answer left over from Jam would show up when
    /// Marmalade matches nothing.
    /// </summary>
    [Fact]
    public void An_unknown_name_right_after_a_match_falls_back_to_the_first_palette()
    {
        using var g = Ready();
        Equip("Jam");
        Assert.Same(P.YoyoPalettes[YoyoTable.BuiltIn.IndexOf("Jam")], P.PaletteChoice());
        Equip("Marmalade");
        Assert.Same(P.Palette1, P.PaletteChoice());
        Assert.Null(P.BackgroundChoice());
    }

    [Fact]
    public void Before_the_tables_are_filled_the_answers_are_the_first_palette_and_no_picture()
    {
        // Does not use Ready, whose step would fill the tables. The scene is loaded but no frame
        // has run yet.
        using var g = new TestGame("Game");
        DataHandler.instance.current = "Tasty";
        Assert.Empty(P.ColorPalettes);
        Assert.Same(P.Palette1, P.PaletteChoice());
        Assert.Null(P.BackgroundChoice());
    }

    [Fact]
    public void A_second_palettes_object_is_removed_and_the_first_keeps_a_palette_per_yoyo_and_the_top_tier_pictures()
    {
        using var g = Ready();
        var first = P;
        // Loading a second scene brings the duplicate, and the step after it gives the game a
        // frame to remove it.
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        Assert.Same(first, Palettes.Colour);
        Assert.Single(SceneRuntime.FindComponents<Palettes>());
        // Compares whole name sequences, so a missing, extra or misplaced palette fails.
        Assert.Equal(YoyoTable.BuiltIn.Names, first.ColorPalettes.Select(p => p.name));
        Assert.Equal(YoyoTable.BuiltIn.All.Where(e => e.HasPicture).Select(e => e.name), first.Backgrounds.Select(b => b.name));
        Assert.Equal(new[] { "Shinobi", "Rich", "Tasty" }, first.Backgrounds.Select(b => b.name).Take(3));
    }

    [Fact]
    public void Equipping_and_saving_another_yoyo_changes_the_next_answer()
    {
        using var g = Ready();
        DataHandler.instance.current = "Honey";
        DataHandler.instance.currentSave();
        // Memory and file now disagree on purpose: only an answer taken from the file can still be
        // Honey.
        DataHandler.instance.current = "something else in memory";
        Assert.Same(P.YoyoPalettes[YoyoTable.BuiltIn.IndexOf("Honey")], P.PaletteChoice()); // read back from the current-yo-yo file
    }

    [Theory]
    [InlineData(1080, 1920, 1.7777778f, 19.2f)]
    [InlineData(1440, 2960, 2.0555556f, 22.2f)]
    [InlineData(1920, 1080, 0.5625f, 6.075f)]
    public void The_tiled_background_is_sized_from_the_screen_ratio(int w, int h, float ratio, float height)
    {
        // Starts without a scene so the screen size is in place before the colourer reads it. The
        // ratio is height over width and the tile height is 10.8 times that: 1920 / 1080 =
        // 1.7777778, and 10.8 × 1.7777778 = 19.2.
        using var g = new TestGame();
        Screen.Width = w; Screen.Height = h;
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var c = TestGame.Find<ColourManagerGame>();
        Assert.Equal(ratio, c.ratio);
        Assert.Equal(SpriteDrawMode.Tiled, c.spriteRenderer.DrawMode);
        Assert.Equal(10.8f, c.spriteRenderer.Size.X);
        Assert.Equal(height, c.spriteRenderer.Size.Y, 4);
        Assert.Contains("RATIO = " + ratio.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Log);
    }

    [Theory]
    [InlineData("Rich", "Game")]
    [InlineData("Rich", "End")]
    [InlineData("Rich", "Menu")]
    [InlineData("Honey", "Game")]
    [InlineData("Honey", "End")]
    public void Top_tier_yoyos_bring_their_picture_and_others_keep_the_scene_picture(string equipped, string scene)
    {
        // The stored consent is needed for the Menu case, which would otherwise send the player to
        // the age gate.
        using var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        DataHandler.instance.current = equipped;
        DataHandler.instance.currentSave();
        SceneRuntime.LoadSceneNow(scene);
        g.Step(2);
        // Skips destroyed objects, so a Background left from the previous scene is not picked by
        // mistake.
        var bg = SceneRuntime.Objects.First(o => o.Name == "Background" && !o.IsDestroyed).GetComponent<SpriteRenderer>();
        if (equipped == "Rich") Assert.Same(Sprites.Tier3("Rich"), bg.Sprite);
        else Assert.Same(Sprites.SceneTile(scene), bg.Sprite);
        Assert.Equal(SpriteDrawMode.Tiled, bg.DrawMode);
    }

    /// <summary>
    /// The palette's alpha is set to 0.5, unlike both 0.68 and 1, so each part shows whether it
    /// replaces the alpha or keeps it. The outline keeps it. The edit is made in place and survives
    /// the reload because the Palettes object does.
    /// </summary>
    [Fact]
    public void The_band_and_hint_are_drawn_at_068_the_score_and_particles_opaque()
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        Palettes.Colour.Palette1[0] = new Color(0.2f, 0.4f, 0.6f, 0.5f); // whatever the palette's own alpha
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var c = TestGame.Find<ColourManagerGame>();
        Assert.Equal(0.68f, c.YoyoTarget.Color.A);
        Assert.Equal(1f, c.Score.Color.A); // the score is read all round long: at full strength, on its plate
        Assert.Equal(0.68f, c.Tap.Color.A);
        Assert.Equal(0.5f, c.YoyoOutline.Color.A);
        var yoyo = TestGame.Find<yoyomovement>();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), yoyo.One.StartColor);
    }

    /// <summary>
    /// The alpha of 0.75 tells the score, which is forced to 1, from the labels and the button's
    /// ambient colour, which take the palette colour unchanged.
    /// </summary>
    [Fact]
    public void The_end_screen_draws_its_score_opaque_and_its_other_labels_as_stored()
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        Palettes.Colour.Palette1[0] = new Color(0.9f, 0.8f, 0.1f, 0.75f);
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        var c = TestGame.Find<ColourManagerEnd>();
        Assert.Equal(1f, c.Score.Color.A); // the screen's headline: at full strength, on its plate
        Assert.Equal(0.75f, c.HighScore.Color.A);
        Assert.Equal(0.75f, c.YosLabel.Color.A);
        Assert.Equal(new Color(0.9f, 0.8f, 0.1f, 0.75f), c.button.GetColor("_AmbientColor"));
    }

    [Theory]
    [InlineData("Game")]
    [InlineData("End")]
    public void Every_particle_of_a_system_coloured_by_the_palette_is_born_in_the_accent(string scene)
    {
        using var g = new TestGame();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var accent = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Palettes.Colour.Palette1[0] = accent;
        SceneRuntime.LoadSceneNow(scene);
        g.Step();
        var systems = SceneRuntime.FindComponents<ParticleColor>().Select(c => c.GetComponent<ParticleSystem>()).ToList();
        Assert.NotEmpty(systems);
        foreach (var ps in systems)
        {
            // Drops particles already alive, so the count is exactly the 16 emitted next and all
            // of them were born after the colouring.
            ps.Clear();
            ps.Emit(16);
            Assert.Equal(16, ps.ParticleCount);
            // The accent's alpha of 0.5 must not reach the particles: they keep its red, green and
            // blue but are opaque.
            foreach (var p in ps.Live) Assert.Equal(accent.WithAlpha(1f), p.Color);
        }
    }

    [Theory]
    [InlineData("Game", "Default", 1080, 1920)] // 9:16
    [InlineData("End", "Default", 1920, 1080)]  // 16:9
    [InlineData("Menu", "Default", 2000, 1000)] // 2:1
    [InlineData("Game", "Default", 2520, 1080)] // 21:9
    [InlineData("Menu", "Rich", 1080, 1920)]
    [InlineData("Game", "Rich", 1920, 1080)]
    [InlineData("End", "Rich", 2000, 1000)]
    [InlineData("Menu", "Rich", 2520, 1080)]
    [InlineData("End", "Rich", 1200, 500)]
    public void The_background_covers_the_view_in_any_window_with_its_pattern_at_its_own_scale(string scene, string equipped, int w, int h)
    {
        using var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        Equip(equipped);
        // Set before the load, since the colourers size the background from the screen when their
        // scene starts.
        Screen.Width = w; Screen.Height = h;
        SceneRuntime.LoadSceneNow(scene);
        g.Step(12); // the menu colours over its first ten frames
        var bg = SceneRuntime.Objects.First(o => o.Name == "Background" && !o.IsDestroyed).GetComponent<SpriteRenderer>();
        // the colourers' own size stays as they set it
        Assert.Equal(10.8f, bg.Size.X, 4);
        // The stored size follows the window's shape: at 1920 by 1080 it is 10.8 × 1080 / 1920 =
        // 6.075 high. Covering the view is left to the drawn area, worked out separately below.
        Assert.Equal(10.8f * h / w, bg.Size.Y, 3);

        var cam = Camera.Main.Transform.Position;
        var view = SpriteLayout.VisibleWorld(w, h, new Vector2(cam.X, cam.Y));
        var area = SpriteLayout.Of(bg, view);
        Vector2 lo = view.centre - view.size / 2, hi = view.centre + view.size / 2;
        // Asks only that the drawn rectangle contains the view on all four sides; it may reach
        // beyond it.
        Assert.True(area.Min.X <= lo.X && area.Min.Y <= lo.Y && area.Max.X >= hi.X && area.Max.Y >= hi.Y,
            $"drawn {area.Min}..{area.Max} does not hold the view {lo}..{hi}");
        // one repeat of the pattern: 2.56 world units for the scenes' own tiles, 5.12 for the top-tier pictures
        float tile = equipped == "Rich" ? 5.12f : 2.56f;
        Assert.Equal(tile, area.Tile.X, 4);
        Assert.Equal(tile, area.Tile.Y, 4);
        // and the picture is sampled at that scale all over the drawn rectangle
        Assert.Equal(area.Size.X / tile * bg.Sprite.Width, area.SrcW, 1);
        // Size divided by tile is the number of repeats, and each repeat reads one full sprite: an
        // area 10.24 units high with 2.56 tiles reads four sprite heights. A stretched pattern
        // would break this relation.
        Assert.Equal(area.Size.Y / tile * bg.Sprite.Height, area.SrcH, 1);
    }
}

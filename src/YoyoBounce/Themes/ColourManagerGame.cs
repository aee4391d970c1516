namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>Colours the round in the equipped yo-yo's palette, once, on its first frame. A top-tier picture is
/// softened behind the play, so the yo-yo, the band and the score read first.</summary>
public class ColourManagerGame : Component
{
    public SpriteRenderer? YoyoOutline;
    public SpriteRenderer? YoyoTarget;
    public Color TargetColour;
    public TextLabel? Score;
    public Image? TimerBar;
    public SpriteRenderer spriteRenderer = null!; // linked by the scene builder
    public TextLabel? Tap;
    public float ratio, height, width;
    /// <summary>The round's buttons (end, continue): face in the accent, caption in the background colour.</summary>
    public Material? button, ButtonText;
    /// <summary>The plate under the score: a shade of the background the accent reads on.</summary>
    public Image? ScorePlate;

    protected override void OnFirstFrame()
    {
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0], back = p[1];
        if (TimerBar != null) TimerBar.Color = accent;
        TargetColour = accent.WithAlpha(0.68f);
        if (YoyoOutline != null) YoyoOutline.Color = accent;
        if (Camera.Main != null) Camera.Main.BackgroundColor = back;
        if (YoyoTarget != null) YoyoTarget.Color = TargetColour;
        // the score is read at a glance all round long: the accent at full strength on its own plate
        if (Score != null) Score.Color = accent.WithAlpha(1);
        if (ScorePlate != null) ScorePlate.Color = Legibility.Backing(accent, back);
        if (Tap != null) Tap.Color = TargetColour;
        if (button != null) { button.Color = accent; button.SetColor("_AmbientColor", accent); }
        if (ButtonText != null) ButtonText.Color = back;
        height = Screen.Height; width = Screen.Width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, back);
        SceneBackground.SoftenForPlay(spriteRenderer);
    }
}

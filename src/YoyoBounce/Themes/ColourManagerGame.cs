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
    public Material? button, buttonText;
    /// <summary>The plate under the score: a shade of the background the accent reads on.</summary>
    public Image? ScorePlate;

    protected override void OnFirstFrame()
    {
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0], back = p[1];
        if (TimerBar != null) TimerBar.color = accent;
        TargetColour = accent.WithAlpha(0.68f);
        if (YoyoOutline != null) YoyoOutline.color = accent;
        if (Camera.main != null) Camera.main.backgroundColor = back;
        if (YoyoTarget != null) YoyoTarget.color = TargetColour;
        // the score is read at a glance all round long: the accent at full strength on its own plate
        if (Score != null) Score.color = accent.WithAlpha(1);
        if (ScorePlate != null) ScorePlate.color = Legibility.Backing(accent, back);
        if (Tap != null) Tap.color = TargetColour;
        if (button != null) { button.color = accent; button.SetColor("_AmbientColor", accent); }
        if (buttonText != null) buttonText.color = back;
        height = Screen.height; width = Screen.width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, back);
        SceneBackground.SoftenForPlay(spriteRenderer);
    }
}

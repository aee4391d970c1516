namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>Colours the end screen in the equipped yo-yo's palette, once, on its first frame.</summary>
public class ColourManagerEnd : Component
{
    public TextLabel? Score;
    public Color TargetColour;
    public TextLabel? HighScoreLabel;
    public TextLabel? HighScore;
    public Material? button;
    public SpriteRenderer spriteRenderer = null!; // linked by the scene builder
    public TextLabel? HighScoreTEXT;
    public TextLabel? Yos;
    public float ratio;
    public float height, width;
    public TextLabel? YosLabel;
    /// <summary>Captions and icons on the buttons: drawn in the background colour on the accent face.</summary>
    public Material? buttonText;

    protected override void OnFirstFrame()
    {
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0];
        TargetColour = accent.WithAlpha(0.68f);
        if (button != null) { button.color = accent; button.SetColor("_AmbientColor", accent); }
        if (Camera.main != null) Camera.main.backgroundColor = p[1];
        if (HighScoreLabel != null) HighScoreLabel.color = accent;
        if (Score != null) Score.color = TargetColour;
        foreach (var l in new[] { HighScore, HighScoreTEXT, Yos, YosLabel }) if (l != null) l.color = accent;
        if (buttonText != null) buttonText.color = p[1];
        height = Screen.height; width = Screen.width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, p[1]);
    }
}

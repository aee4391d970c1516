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
    /// <summary>The plate under the big score: a shade of the background the accent reads on.</summary>
    public Image? ScorePlate;

    protected override void OnFirstFrame()
    {
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0];
        TargetColour = accent.WithAlpha(0.68f);
        if (button != null) { button.color = accent; button.SetColor("_AmbientColor", accent); }
        if (Camera.main != null) Camera.main.backgroundColor = p[1];
        if (HighScoreLabel != null) HighScoreLabel.color = accent;
        // the round's score is the screen's headline, and a top-tier picture behind it is at full strength:
        // the accent at full strength on its own plate, as in the round
        if (Score != null) Score.color = accent.WithAlpha(1);
        if (ScorePlate != null) ScorePlate.color = Legibility.Backing(accent, p[1]);
        foreach (var l in new[] { HighScore, HighScoreTEXT, Yos, YosLabel }) if (l != null) l.color = accent;
        if (buttonText != null) buttonText.color = p[1];
        height = Screen.height; width = Screen.width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, p[1]);
    }
}

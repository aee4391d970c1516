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
    public Material? ButtonText;
    /// <summary>The plate under the big score: a shade of the background the accent reads on.</summary>
    public Image? ScorePlate;

    protected override void OnFirstFrame()
    {
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0];
        TargetColour = accent.WithAlpha(0.68f);
        if (button != null) { button.Color = accent; button.SetColor("_AmbientColor", accent); }
        if (Camera.Main != null) Camera.Main.BackgroundColor = p[1];
        if (HighScoreLabel != null) HighScoreLabel.Color = accent;
        // the round's score is the screen's headline, and a top-tier picture behind it is at full strength:
        // the accent at full strength on its own plate, as in the round
        if (Score != null) Score.Color = accent.WithAlpha(1);
        if (ScorePlate != null) ScorePlate.Color = Legibility.Backing(accent, p[1]);
        foreach (var l in new[] { HighScore, HighScoreTEXT, Yos, YosLabel }) if (l != null) l.Color = accent;
        if (ButtonText != null) ButtonText.Color = p[1];
        height = Screen.Height; width = Screen.Width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, p[1]);
    }
}

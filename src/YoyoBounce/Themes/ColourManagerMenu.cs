namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>Colours the menu on each of its first ten frames, so it also picks up tables that became ready late.</summary>
public class ColourManagerMenu : Component
{
    public int counter;
    public Material? button;
    public Camera? cam;
    public SpriteRenderer? YOYO;
    public SpriteRenderer? YoyoOutline;
    public SpriteRenderer spriteRenderer = null!; // linked by the scene builder
    public TextLabel? OrvaneStudios;
    public TextLabel? Yos, YosLabel;
    public float ratio, height, width;
    /// <summary>Captions and icons on the buttons, and the title: drawn in the background colour / accent.</summary>
    public Material? ButtonText;
    public TextLabel[] AccentLabels = Array.Empty<TextLabel>();

    protected override void OnFrame()
    {
        if (counter > 9) return;
        SceneBackground.TierThreeSwap(spriteRenderer);
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0];
        if (YoyoOutline != null) YoyoOutline.Color = accent;
        if (cam != null) cam.BackgroundColor = p[1];
        if (button != null) { button.Color = accent; button.SetColor("_AmbientColor", accent); }
        if (YOYO != null) YOYO.Color = accent;
        counter = counter + 1;
        GameLog.Log(counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var l in new[] { OrvaneStudios, Yos, YosLabel }) if (l != null) l.Color = accent;
        foreach (var l in AccentLabels) if (l != null) l.Color = accent;
        if (ButtonText != null) ButtonText.Color = p[1];
        height = Screen.Height; width = Screen.Width;
        ratio = SceneBackground.Tile(spriteRenderer);
        SceneBackground.Shade(spriteRenderer, p[1]);
    }
}

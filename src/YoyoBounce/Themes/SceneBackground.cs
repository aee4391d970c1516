namespace YoyoBounce.Themes;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.PlayerData;

/// <summary>The two background steps the scene colourers share: the top-tier picture swap and the tiled size.</summary>
public static class SceneBackground
{
    /// <summary>With a top-tier yo-yo equipped, the scene's background shows that yo-yo's own picture (or none).</summary>
    public static void TierThreeSwap(SpriteRenderer spriteRenderer)
    {
        string cur = (DataHandler.instance.current ?? "").ToLowerInvariant();
        foreach (var y in DataHandler.instance.yoyoList)
            if (y.name?.ToLowerInvariant() == cur && y.tier == 3)
                spriteRenderer.Sprite = Palettes.Colour.BackgroundChoice();
    }

    /// <summary>
    /// The scenes' own pictures are faint white patterns: over a light background colour they are drawn dark
    /// instead, so the pattern always reads as a slightly different shade of the background. The top-tier
    /// pictures bring their own colours and are drawn as they are.
    /// </summary>
    public static void Shade(SpriteRenderer spriteRenderer, Color background)
    {
        bool tier3 = IsTierThreePicture(spriteRenderer);
        float luminance = 0.2126f * background.R + 0.7152f * background.G + 0.0722f * background.B;
        spriteRenderer.Color = !tier3 && luminance > 0.55f ? new Color(0.1f, 0.05f, 0.1f, 0.9f) : Color.White;
    }

    /// <summary>
    /// While a round runs, a top-tier picture is drawn faint over the background colour it is painted on, so
    /// its coins, stars and sweets stay a texture behind the yo-yo instead of things that look like it.
    /// </summary>
    public static void SoftenForPlay(SpriteRenderer spriteRenderer)
    {
        if (IsTierThreePicture(spriteRenderer)) spriteRenderer.Color = Color.White.WithAlpha(Legibility.PictureInPlay);
    }

    static bool IsTierThreePicture(SpriteRenderer spriteRenderer)
    {
        foreach (var b in Palettes.Colour.Backgrounds) if (b.BackgroundSprite != null && b.BackgroundSprite == spriteRenderer.Sprite) return true;
        return false;
    }

    /// <summary>Tiles the picture over 10.8 world units by 10.8 x the screen's aspect ratio; logs the ratio.</summary>
    public static float Tile(SpriteRenderer spriteRenderer)
    {
        float height = Screen.Height, width = Screen.Width;
        spriteRenderer.DrawMode = SpriteDrawMode.Tiled;
        float ratio = height / width;
        GameLog.Log("RATIO = " + ratio.ToString(System.Globalization.CultureInfo.InvariantCulture));
        spriteRenderer.Size = new System.Numerics.Vector2(10.8f, 10.8f * ratio);
        return ratio;
    }
}

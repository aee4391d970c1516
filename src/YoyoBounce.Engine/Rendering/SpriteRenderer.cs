using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>Anything drawn. World renderers are seen through the camera (and shake with it); UI renderers are
/// laid on the design canvas and do not.</summary>
public abstract class Renderer : Component
{
    public Color color = Color.white;
    public int sortingOrder;
    public bool ui;
    public Material? material;
    /// <summary>Draws a soft drop shadow under the element (accent darkened, offset down).</summary>
    public bool dropShadow;
}

public enum SpriteDrawMode { Simple, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public SpriteDrawMode drawMode;
    /// <summary>Drawn size in world units; when zero the sprite's own size times the scale.</summary>
    public Vector2 size;
    /// <summary>Tiles per world unit when tiled is worked out from the sprite's pixels per unit.</summary>
    public Vector2 tileOffset;
    /// <summary>Tiled: reaches out past <see cref="size"/> until it fills the camera's view (backgrounds).</summary>
    public bool coverView;
}

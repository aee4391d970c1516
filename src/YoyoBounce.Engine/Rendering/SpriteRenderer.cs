using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>Anything drawn. World renderers are seen through the camera (and shake with it); UI renderers are
/// laid on the design canvas and do not.</summary>
public abstract class Renderer : Component
{
    public Color Color = Color.White;
    public int SortingOrder;
    public bool Ui;
    public Material? Material;
    /// <summary>Draws a soft drop shadow under the element (accent darkened, offset down).</summary>
    public bool DropShadow;
}

public enum SpriteDrawMode { Simple, Tiled }

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public SpriteDrawMode DrawMode;
    /// <summary>Drawn size in world units; when zero the sprite's own size times the scale.</summary>
    public Vector2 Size;
    /// <summary>Tiles per world unit when tiled is worked out from the sprite's pixels per unit.</summary>
    public Vector2 TileOffset;
    /// <summary>Tiled: reaches out past <see cref="Size"/> until it fills the camera's view (backgrounds).</summary>
    public bool CoverView;
}

using System.Numerics;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>
/// Where a sprite renderer's picture lands in the world: the rectangle it fills and, drawn tiled, the world
/// size of one repeat of its picture. Tiles grow with the object's scale, as the picture itself would; a
/// renderer marked <see cref="SpriteRenderer.CoverView"/> reaches out past its size until it fills the
/// view, with the pattern kept in place, so a background leaves no bare band in any window shape.
/// </summary>
public static class SpriteLayout
{
    const float EdgeMargin = 0.02f;

    /// <summary>The world rectangle a window shows (centre and size): the portrait canvas fitted inside the
    /// window, and whatever lies beside or above it.</summary>
    public static (Vector2 centre, Vector2 size) VisibleWorld(float windowW, float windowH, Vector2 camera)
    {
        float scale = Math.Min(windowW / Canvas.Width, windowH / Canvas.Height);
        float unit = Canvas.PixelsPerUnit * scale;
        return (camera, new Vector2(windowW / unit, windowH / unit));
    }

    public readonly struct Area
    {
        /// <summary>Centre and size of the drawn rectangle in world units (before the object's rotation).</summary>
        public readonly Vector2 Centre, Size;
        /// <summary>One tile's world size (the whole picture's, when not tiled).</summary>
        public readonly Vector2 Tile;
        /// <summary>The part of the picture drawn, in its pixels (tiled: it runs past the picture and repeats).</summary>
        public readonly float SrcX, SrcY, SrcW, SrcH;

        public Area(Vector2 centre, Vector2 size, Vector2 tile, float srcX, float srcY, float srcW, float srcH)
        {
            this.Centre = centre; this.Size = size; this.Tile = tile;
            this.SrcX = srcX; this.SrcY = srcY; this.SrcW = srcW; this.SrcH = srcH;
        }

        public Vector2 Min => Centre - Size / 2;
        public Vector2 Max => Centre + Size / 2;
    }

    /// <summary>The renderer's rectangle in a view (centre and size of the world the window shows).</summary>
    public static Area Of(SpriteRenderer sr, (Vector2 centre, Vector2 size) view)
        => Of(sr, view, sr.Transform.Position, sr.Transform.LossyScale);

    /// <summary>The same, with the object drawn at a given position and scale (a pose between two steps).</summary>
    public static Area Of(SpriteRenderer sr, (Vector2 centre, Vector2 size) view, Vector3 position, Vector3 ls)
    {
        var sprite = sr.Sprite!; // only renderers with a picture are laid out
        Transform t = sr.Transform;
        Vector2 face = t.WorldFaceScale();
        var k = new Vector2(MathF.Abs(ls.X) * face.X, MathF.Abs(ls.Y) * face.Y);
        Vector2 own = sr.Size != Vector2.Zero ? sr.Size : sprite.WorldSize;
        Vector2 size = own * k;
        Vector2 tile = sprite.WorldSize * k;
        var centre = new Vector2(position.X, position.Y);
        if (sr.DrawMode != SpriteDrawMode.Tiled)
            return new Area(centre, size, size, 0, 0, sprite.Width, sprite.Height);

        Vector2 grow = Vector2.Zero;
        if (sr.CoverView)
        {
            Vector2 lo = view.centre - view.size / 2, hi = view.centre + view.size / 2;
            // a hair more than the view, so rounding never leaves a one-pixel seam at its edge
            var need = new Vector2(2 * MathF.Max(hi.X - centre.X, centre.X - lo.X), 2 * MathF.Max(hi.Y - centre.Y, centre.Y - lo.Y)) + new Vector2(EdgeMargin);
            grow = Vector2.Max(Vector2.Zero, need - size) / 2;
            size += grow * 2;
        }
        // picture pixels per world unit along each axis; the grown margin is drawn with the same pattern
        float pxX = tile.X > 0 ? sprite.Width / tile.X : 0, pxY = tile.Y > 0 ? sprite.Height / tile.Y : 0;
        return new Area(centre, size, tile,
            sr.TileOffset.X * sprite.PixelsPerUnit - grow.X * pxX, sr.TileOffset.Y * sprite.PixelsPerUnit - grow.Y * pxY,
            size.X * pxX, size.Y * pxY);
    }
}

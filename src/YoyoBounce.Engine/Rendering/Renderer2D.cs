using System.Numerics;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;

/// <summary>
/// Draws the scene into the window: the world through the camera, then the canvas, letterboxed from the
/// 1080 x 1920 design size. Pictures go up premultiplied and mip-mapped, so they stay clean when scaled.
/// </summary>
public sealed partial class Renderer2D : IDisposable
{
    readonly Fonts fonts;
    readonly Dictionary<Sprite, (RTexture tex, int level)> textures = new();
    readonly List<Renderer> drawList = new(512);
    float scale, offsetX, offsetY;
    float windowWidth = Canvas.Width, windowHeight = Canvas.Height;
    Vector3 camOffset;
    bool premultiplied;

    public Renderer2D(Fonts fonts) => this.fonts = fonts;

    /// <summary>One draw of a frame, as raylib receives it (the window benchmark replays a recorded frame in a bare loop).</summary>
    public struct DrawCommand
    {
        public bool IsText, Premultiplied;
        public RTexture Texture;
        public RRect Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RColor Tint;
        public Raylib_cs.Font Font;
        public string Text;
        public Vector2 Position;
        public float Size, Spacing;
    }

    /// <summary>When set, every draw of the frame is also written here.</summary>
    public List<DrawCommand>? Recording;

    void Quad(RTexture tex, RRect src, RRect dst, Vector2 origin, float rotation, RColor tint)
    {
        R.DrawTexturePro(tex, src, dst, origin, rotation, tint);
        Recording?.Add(new DrawCommand { Premultiplied = premultiplied, Texture = tex, Source = src, Dest = dst, Origin = origin, Rotation = rotation, Tint = tint });
    }

    void Text(Raylib_cs.Font font, string text, Vector2 position, float size, float spacing, RColor tint)
    {
        R.DrawTextEx(font, text, position, size, spacing, tint);
        Recording?.Add(new DrawCommand { IsText = true, Premultiplied = premultiplied, Font = font, Text = text, Position = position, Size = size, Spacing = spacing, Tint = tint });
    }

    /// <summary>Draws recorded commands with plain raylib calls: the "bare loop" of the window benchmark.</summary>
    public static void Replay(List<DrawCommand> commands)
    {
        bool pre = false;
        foreach (var c in commands)
        {
            if (c.Premultiplied != pre)
            {
                pre = c.Premultiplied;
                if (pre) R.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); else R.EndBlendMode();
            }
            if (c.IsText) R.DrawTextEx(c.Font, c.Text, c.Position, c.Size, c.Spacing, c.Tint);
            else R.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint);
        }
        if (pre) R.EndBlendMode();
    }

    /// <summary>Textured quads and texts drawn in the last frame (the window benchmark draws as many in a bare loop).</summary>
    public int QuadsDrawn, TextsDrawn;

    public float Scale => scale;
    public Vector2 Offset => new(offsetX, offsetY);

    /// <summary>Window pixel of a design pixel.</summary>
    Vector2 Win(Vector2 px) => new(offsetX + px.X * scale, offsetY + px.Y * scale);

    public Vector2 DesignFromWindow(Vector2 win) => new((win.X - offsetX) / scale, (win.Y - offsetY) / scale);

    Vector2 WorldToWin(Vector3 world, bool ui)
    {
        if (!ui) world -= camOffset;
        return Win(Canvas.ToPx(world));
    }

    static readonly Comparison<Renderer> Order = static (a, b) =>
    {
        int c = a.Ui.CompareTo(b.Ui);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.GameObject.serial.CompareTo(b.GameObject.serial);
    };

    public void Draw(int windowW, int windowH)
    {
        scale = Math.Min(windowW / Canvas.Width, windowH / Canvas.Height);
        Sprite.WindowPixelsPerUnit = Canvas.PixelsPerUnit * scale;
        windowWidth = windowW; windowHeight = windowH;
        offsetX = (windowW - Canvas.Width * scale) / 2f;
        offsetY = (windowH - Canvas.Height * scale) / 2f;
        var cam = Camera.Main;
        camOffset = cam != null && !cam.GameObject.IsDestroyed ? StepPoses.Position(cam.Transform) : Vector3.Zero;
        camOffset.Z = 0;
        Color clear = cam != null && !cam.GameObject.IsDestroyed ? cam.BackgroundColor : Color.Black;
        R.ClearBackground(ToR(clear.WithAlpha(1)));

        drawList.Clear();
        QuadsDrawn = TextsDrawn = 0;
        var objs = SceneRuntime.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Renderer r && r.Enabled && !r.removed) drawList.Add(r);
        }
        drawList.Sort(Order);
        foreach (var r in drawList)
        {
            float alpha = AlphaOf(r.GameObject);
            if (alpha <= 0.001f) continue;
            switch (r)
            {
                case SpriteRenderer sr: DrawSprite(sr, alpha); break;
                case Image img: DrawImage(img, alpha); break;
                case TextLabel tl: DrawText(tl, alpha); break;
                case ParticleSystem ps: DrawParticles(ps, alpha); break;
            }
        }
        SetPremultiplied(false);
        DrawFocusRing();
    }

    /// <summary>Alpha of animations and non-interactive buttons on the object and its parents.</summary>
    static float AlphaOf(GameObject go)
    {
        float a = 1;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
            {
                if (c is Animator an) a *= an.Alpha;
                else if (c is Button b && !b.Interactable) a *= 0.45f;
            }
        }
        return a;
    }

    static Color Tint(Renderer r) => r.Material != null ? r.Material.Color * r.Color : r.Color;

    void SetPremultiplied(bool on)
    {
        if (on == premultiplied) return;
        premultiplied = on;
        if (on) R.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        else R.EndBlendMode();
    }

    static RColor ToR(Color c) => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
    static RColor Premul(Color c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0, 1);
        return ToR(new Color(c.R * a, c.G * a, c.B * a, a));
    }

    /// <summary>
    /// The picture's texture, sized to what the window shows: pictures are made for the full design canvas, so
    /// in a smaller window the upload starts further down the mip chain (each level half the size), keeping at
    /// least 0.9 texels per window pixel at the size drawn (<paramref name="texelsPerPixel"/>, measured at rest:
    /// a pop that starts small does not count). When the window grows and a picture needs more detail it is
    /// uploaded again from a finer level. <paramref name="texScale"/> turns the picture's pixel coordinates
    /// into the texture's.
    /// </summary>
    unsafe RTexture Texture(Sprite s, bool repeat, float texelsPerPixel, out float texScale)
    {
        if (textures.TryGetValue(s, out var have))
        {
            // a little blur is fine (70 %); less detail than that gets a finer upload
            if (texelsPerPixel / (1 << have.level) >= 0.7f || have.level == 0)
            {
                texScale = 1f / (1 << have.level);
                return have.tex;
            }
            R.UnloadTexture(have.tex);
        }
        int level = s.LevelFor(texelsPerPixel);
        RTexture tex;
        using (var up = s.ForUpload(level)) // premultiplied, with its mip chain made on the CPU; a chain made for this upload goes with it
        {
            var img = new RImage { Data = up.Pointer, Width = up.Width, Height = up.Height, Mipmaps = up.Levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = R.LoadTextureFromImage(img);
        }
        R.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        R.SetTextureWrap(tex, repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        textures[s] = (tex, level);
        s.ReleaseCpuCopies();
        StartupTrace.Mark("texture " + s.Name + (level > 0 ? " from mip level " + level : ""));
        texScale = 1f / (1 << level);
        return tex;
    }

    /// <summary>Texels of a picture per window pixel when it is drawn <paramref name="widthPx"/> x <paramref name="heightPx"/>
    /// window pixels at rest (object scales under 1 count as 1).</summary>
    static float Density(int texW, int texH, float widthPx, float heightPx, Vector3 scale)
    {
        float sx = Math.Max(1f, MathF.Abs(scale.X)), sy = Math.Max(1f, MathF.Abs(scale.Y));
        float dx = widthPx * sx, dy = heightPx * sy;
        if (dx <= 0 || dy <= 0) return 1;
        return Math.Min(texW / dx, texH / dy);
    }

    /// <summary>
    /// A quad of <paramref name="w"/> x <paramref name="h"/> window pixels centred on <paramref name="centre"/>, at any
    /// angle, lies wholly outside the window: it is not drawn, and its picture is not uploaded for it (a carousel's
    /// far plates, a button slid away below the screen).
    /// </summary>
    bool OutOfView(Vector2 centre, float w, float h) => OutOfView(centre, w, h, windowWidth, windowHeight);

    internal static bool OutOfView(Vector2 centre, float w, float h, float windowW, float windowH)
    {
        float r = 0.5f * MathF.Sqrt(w * w + h * h) + 2f; // the circle around the quad, whatever its angle, and a pixel of filtering
        return centre.X + r < 0 || centre.Y + r < 0 || centre.X - r > windowW || centre.Y - r > windowH;
    }

    void DrawSprite(SpriteRenderer sr, float alpha)
    {
        if (sr.Sprite == null) return;
        Transform t = sr.Transform;
        Vector3 ls = t.LossyScale, at = t.Position;
        float angle = t.WorldAngleZ();
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        bool tiled = sr.DrawMode == SpriteDrawMode.Tiled;
        var area = SpriteLayout.Of(sr, SpriteLayout.VisibleWorld(windowWidth, windowHeight, sr.Ui ? Vector2.Zero : new Vector2(camOffset.X, camOffset.Y)), at, ls);
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        Vector2 restW = sr.Size != Vector2.Zero ? sr.Size : sr.Sprite.WorldSize;
        // a tiled picture repeats at its tile's size; anything else is stretched over its size
        float density = tiled
            ? (area.Tile.X > 0 && area.Tile.Y > 0 ? Math.Min(sr.Sprite.Width / (area.Tile.X * pxPerUnit), sr.Sprite.Height / (area.Tile.Y * pxPerUnit)) : 1f)
            : Density(sr.Sprite.Width, sr.Sprite.Height, restW.X * pxPerUnit, restW.Y * pxPerUnit, ls);
        Vector2 c = WorldToWin(at, sr.Ui);
        var dest = new RRect(c.X, c.Y, area.Size.X * pxPerUnit, area.Size.Y * pxPerUnit);
        if (OutOfView(c, dest.Width, dest.Height)) return;
        var tex = Texture(sr.Sprite, tiled, density, out float k);
        var src = new RRect(area.SrcX * k, area.SrcY * k, area.SrcW * k, area.SrcH * k);
        SetPremultiplied(true);
        Quad(tex, src, dest, new Vector2(dest.Width / 2, dest.Height / 2), -angle, Premul(Tint(sr), alpha));
        QuadsDrawn++;
    }

    void DrawImage(Image img, float alpha)
    {
        if (img.Sprite == null || img.FillAmount <= 0) return;
        Transform t = img.Transform;
        Vector3 ls = t.LossyScale, at = t.Position;
        float angle = t.WorldAngleZ(); // images are drawn upright; the angle only tells a blend from a snap
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        Vector2 c = WorldToWin(at, img.Ui);
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        float w = img.Size.X * MathF.Abs(ls.X) * pxPerUnit, h = img.Size.Y * MathF.Abs(ls.Y) * pxPerUnit;
        // the drop shadow reaches a little past the image, and further down
        if (OutOfView(c, w + 10 * scale, h + (img.DropShadow ? 40 * scale * MathF.Abs(ls.Y) : 0))) return;
        var tex = Texture(img.Sprite, false, Density(img.Sprite.Width, img.Sprite.Height, img.Size.X * pxPerUnit, img.Size.Y * pxPerUnit, ls), out float k);
        Color tint = Tint(img);
        SetPremultiplied(true);
        if (img.DropShadow)
        {
            // a soft drop shadow in the accent darkened: the button's own shape, a little larger and lower
            Color shade = (img.Material != null ? img.Material.GetColor("_AmbientColor") : tint).Shade(0.3f).WithAlpha(0.3f);
            float grow = 10 * scale;
            var sd = new RRect(c.X - w / 2 - grow / 2, c.Y - h / 2 + 16 * scale * MathF.Abs(ls.Y) - grow / 4, w + grow, h + grow / 2);
            Quad(tex, new RRect(0, 0, img.Sprite.Width * k, img.Sprite.Height * k), sd, Vector2.Zero, 0, Premul(shade, alpha));
        }
        float f = Math.Clamp(img.FillAmount, 0, 1);
        var src = new RRect(0, 0, img.Sprite.Width * k * f, img.Sprite.Height * k);
        var dest = new RRect(c.X - w / 2, c.Y - h / 2, w * f, h);
        Quad(tex, src, dest, Vector2.Zero, 0, Premul(tint, alpha));
        QuadsDrawn += img.DropShadow ? 2 : 1;
    }

    readonly byte[] utf8 = new byte[1024];

    unsafe void DrawText(TextLabel tl, float alpha)
    {
        // the label's UTF-8 goes straight to raylib from a reused buffer: numbers never become strings
        int len = tl.ShowsNumber ? tl.WriteUtf8(utf8) : System.Text.Encoding.UTF8.GetByteCount(tl.Text) < utf8.Length - 1 ? tl.WriteUtf8(utf8) : -1;
        if (len == 0) return;
        if (len < 0) { DrawTextString(tl, alpha); return; }
        utf8[len] = 0;
        Transform t = tl.Transform;
        Vector3 ls = t.LossyScale, at = t.Position;
        float angle = t.WorldAngleZ();
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        float size = tl.FontSize * scale * MathF.Abs(ls.Y);
        if (size < 1) return;
        bool digits = tl.ShowsNumber;
        var font = fonts.For(digits ? "0" : tl.Text, size);
        float spacing = tl.LetterSpacing * scale;
        fixed (byte* p = utf8)
        {
            sbyte* sp = (sbyte*)p;
            Vector2 m = R.MeasureTextEx(font, sp, size, spacing);
            float limit = tl.MaxWidth * scale * MathF.Abs(ls.X);
            if (limit > 0 && m.X > limit)
            {
                size *= limit / m.X;
                spacing *= limit / m.X;
                font = fonts.For(digits ? "0" : tl.Text, size);
                m = R.MeasureTextEx(font, sp, size, spacing);
            }
            Vector2 c = WorldToWin(at, tl.Ui);
            float x = tl.Alignment switch { TextAlign.Left => c.X, TextAlign.Right => c.X - m.X, _ => c.X - m.X / 2 };
            SetPremultiplied(false);
            Color col = Tint(tl);
            if (tl.DropShadow)
                TextRaw(font, sp, new Vector2(x, c.Y - m.Y / 2 + size * 0.06f), size, spacing, ToR(col.Shade(0.3f).WithAlpha(0.3f * col.A * alpha)), tl);
            TextRaw(font, sp, new Vector2(x, c.Y - m.Y / 2), size, spacing, ToR(col.WithAlpha(col.A * alpha)), tl);
        }
    }

    unsafe void TextRaw(Raylib_cs.Font font, sbyte* text, Vector2 position, float size, float spacing, RColor tint, TextLabel from)
    {
        R.DrawTextEx(font, text, position, size, spacing, tint);
        TextsDrawn++;
        Recording?.Add(new DrawCommand { IsText = true, Premultiplied = premultiplied, Font = font, Text = from.Text, Position = position, Size = size, Spacing = spacing, Tint = tint });
    }

    /// <summary>Very long texts (none in the game today) go through the string overloads.</summary>
    void DrawTextString(TextLabel tl, float alpha)
    {
        string text = tl.Text;
        Transform t = tl.Transform;
        Vector3 ls = t.LossyScale;
        float size = tl.FontSize * scale * MathF.Abs(ls.Y);
        if (size < 1) return;
        var font = fonts.For(text, size);
        float spacing = tl.LetterSpacing * scale;
        Vector2 m = R.MeasureTextEx(font, text, size, spacing);
        Vector2 c = WorldToWin(t.Position, tl.Ui);
        float x = tl.Alignment switch { TextAlign.Left => c.X, TextAlign.Right => c.X - m.X, _ => c.X - m.X / 2 };
        SetPremultiplied(false);
        Color col = Tint(tl);
        Text(font, text, new Vector2(x, c.Y - m.Y / 2), size, spacing, ToR(col.WithAlpha(col.A * alpha)));
        TextsDrawn++;
    }

    void DrawParticles(ParticleSystem ps, float alpha)
    {
        var live = ps.Live;
        if (live.Length == 0) return;
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        if (ps.Text != null)
        {
            SetPremultiplied(false);
            foreach (ref readonly var p in live)
            {
                var (s, a) = ps.Look(p);
                float size = s * pxPerUnit;
                var font = fonts.For(ps.Text, size);
                Vector2 m = R.MeasureTextEx(font, ps.Text, size, 2 * scale);
                Vector2 c = WorldToWin(new Vector3(p.Position, 0), ps.Ui);
                Text(font, ps.Text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, 2 * scale, ToR(p.Color.WithAlpha(p.Color.A * a * alpha)));
                TextsDrawn++;
            }
            return;
        }
        if (ps.Sprite == null) return;
        var tex = Texture(ps.Sprite, false, 1f, out float k); // particles grow and shrink: the whole picture
        var src = new RRect(0, 0, ps.Sprite.Width * k, ps.Sprite.Height * k);
        float aspect = ps.Sprite.Height / (float)ps.Sprite.Width;
        SetPremultiplied(true);
        foreach (ref readonly var p in live)
        {
            var (s, a) = ps.Look(p);
            Vector2 c = WorldToWin(new Vector3(p.Position, 0), ps.Ui);
            var dest = new RRect(c.X, c.Y, s * pxPerUnit, s * aspect * pxPerUnit);
            Quad(tex, src, dest, new Vector2(dest.Width / 2, dest.Height / 2), -p.Rotation, Premul(p.Color, a * alpha));
            QuadsDrawn++;
        }
    }

    /// <summary>A small capsule with one line near the bottom of the canvas, over everything (the save-problem notice).</summary>
    public void DrawNotice(string text)
    {
        SetPremultiplied(false);
        float size = 30 * scale, pad = 24 * scale;
        var font = fonts.For(text, size);
        Vector2 m = R.MeasureTextEx(font, text, size, 2 * scale);
        Vector2 c = Win(new Vector2(Canvas.Width / 2, Canvas.Height - 98)); // between the lowest buttons and the credit line
        var box = new RRect(c.X - m.X / 2 - pad, c.Y - m.Y / 2 - pad * 0.55f, m.X + 2 * pad, m.Y + pad * 1.1f);
        R.DrawRectangleRounded(new RRect(box.X, box.Y + 6 * scale, box.Width, box.Height), 1f, 16, new RColor((byte)0, (byte)0, (byte)0, (byte)60));
        R.DrawRectangleRounded(box, 1f, 16, new RColor((byte)18, (byte)18, (byte)24, (byte)200));
        Text(font, text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, 2 * scale, ToR(Color.White));
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) R.UnloadTexture(t.tex);
        textures.Clear();
    }
}

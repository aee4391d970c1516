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
        public bool isText, premultiplied;
        public RTexture texture;
        public RRect source, dest;
        public Vector2 origin;
        public float rotation;
        public RColor tint;
        public Raylib_cs.Font font;
        public string text;
        public Vector2 position;
        public float size, spacing;
    }

    /// <summary>When set, every draw of the frame is also written here.</summary>
    public List<DrawCommand>? Recording;

    void Quad(RTexture tex, RRect src, RRect dst, Vector2 origin, float rotation, RColor tint)
    {
        R.DrawTexturePro(tex, src, dst, origin, rotation, tint);
        Recording?.Add(new DrawCommand { premultiplied = premultiplied, texture = tex, source = src, dest = dst, origin = origin, rotation = rotation, tint = tint });
    }

    void Text(Raylib_cs.Font font, string text, Vector2 position, float size, float spacing, RColor tint)
    {
        R.DrawTextEx(font, text, position, size, spacing, tint);
        Recording?.Add(new DrawCommand { isText = true, premultiplied = premultiplied, font = font, text = text, position = position, size = size, spacing = spacing, tint = tint });
    }

    /// <summary>Draws recorded commands with plain raylib calls: the "bare loop" of the window benchmark.</summary>
    public static void Replay(List<DrawCommand> commands)
    {
        bool pre = false;
        foreach (var c in commands)
        {
            if (c.premultiplied != pre)
            {
                pre = c.premultiplied;
                if (pre) R.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); else R.EndBlendMode();
            }
            if (c.isText) R.DrawTextEx(c.font, c.text, c.position, c.size, c.spacing, c.tint);
            else R.DrawTexturePro(c.texture, c.source, c.dest, c.origin, c.rotation, c.tint);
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
        int c = a.ui.CompareTo(b.ui);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.gameObject.serial.CompareTo(b.gameObject.serial);
    };

    public void Draw(int windowW, int windowH)
    {
        scale = Math.Min(windowW / Canvas.Width, windowH / Canvas.Height);
        Sprite.windowPixelsPerUnit = Canvas.PixelsPerUnit * scale;
        windowWidth = windowW; windowHeight = windowH;
        offsetX = (windowW - Canvas.Width * scale) / 2f;
        offsetY = (windowH - Canvas.Height * scale) / 2f;
        var cam = Camera.main;
        camOffset = cam != null && !cam.gameObject.isDestroyed ? StepPoses.Position(cam.transform) : Vector3.Zero;
        camOffset.Z = 0;
        Color clear = cam != null && !cam.gameObject.isDestroyed ? cam.backgroundColor : Color.black;
        R.ClearBackground(ToR(clear.WithAlpha(1)));

        drawList.Clear();
        QuadsDrawn = TextsDrawn = 0;
        var objs = SceneRuntime.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (!go.activeInHierarchy) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Renderer r && r.enabled && !r.removed) drawList.Add(r);
        }
        drawList.Sort(Order);
        foreach (var r in drawList)
        {
            float alpha = AlphaOf(r.gameObject);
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
        for (Transform? t = go.transform; t != null; t = t.Parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is Animator an) a *= an.alpha;
                else if (c is Button b && !b.interactable) a *= 0.45f;
            }
        }
        return a;
    }

    static Color Tint(Renderer r) => r.material != null ? r.material.color * r.color : r.color;

    void SetPremultiplied(bool on)
    {
        if (on == premultiplied) return;
        premultiplied = on;
        if (on) R.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        else R.EndBlendMode();
    }

    static RColor ToR(Color c) => new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
    static RColor Premul(Color c, float alpha)
    {
        float a = Math.Clamp(c.a * alpha, 0, 1);
        return ToR(new Color(c.r * a, c.g * a, c.b * a, a));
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
            var img = new RImage { Data = up.pointer, Width = up.width, Height = up.height, Mipmaps = up.levels, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = R.LoadTextureFromImage(img);
        }
        R.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        R.SetTextureWrap(tex, repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        textures[s] = (tex, level);
        s.ReleaseCpuCopies();
        StartupTrace.Mark("texture " + s.name + (level > 0 ? " from mip level " + level : ""));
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
        if (sr.sprite == null) return;
        Transform t = sr.transform;
        Vector3 ls = t.lossyScale, at = t.position;
        float angle = t.WorldAngleZ();
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        bool tiled = sr.drawMode == SpriteDrawMode.Tiled;
        var area = SpriteLayout.Of(sr, SpriteLayout.VisibleWorld(windowWidth, windowHeight, sr.ui ? Vector2.Zero : new Vector2(camOffset.X, camOffset.Y)), at, ls);
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        Vector2 restW = sr.size != Vector2.Zero ? sr.size : sr.sprite.worldSize;
        // a tiled picture repeats at its tile's size; anything else is stretched over its size
        float density = tiled
            ? (area.tile.X > 0 && area.tile.Y > 0 ? Math.Min(sr.sprite.width / (area.tile.X * pxPerUnit), sr.sprite.height / (area.tile.Y * pxPerUnit)) : 1f)
            : Density(sr.sprite.width, sr.sprite.height, restW.X * pxPerUnit, restW.Y * pxPerUnit, ls);
        Vector2 c = WorldToWin(at, sr.ui);
        var dest = new RRect(c.X, c.Y, area.size.X * pxPerUnit, area.size.Y * pxPerUnit);
        if (OutOfView(c, dest.Width, dest.Height)) return;
        var tex = Texture(sr.sprite, tiled, density, out float k);
        var src = new RRect(area.srcX * k, area.srcY * k, area.srcW * k, area.srcH * k);
        SetPremultiplied(true);
        Quad(tex, src, dest, new Vector2(dest.Width / 2, dest.Height / 2), -angle, Premul(Tint(sr), alpha));
        QuadsDrawn++;
    }

    void DrawImage(Image img, float alpha)
    {
        if (img.sprite == null || img.fillAmount <= 0) return;
        Transform t = img.transform;
        Vector3 ls = t.lossyScale, at = t.position;
        float angle = t.WorldAngleZ(); // images are drawn upright; the angle only tells a blend from a snap
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        Vector2 c = WorldToWin(at, img.ui);
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        float w = img.size.X * MathF.Abs(ls.X) * pxPerUnit, h = img.size.Y * MathF.Abs(ls.Y) * pxPerUnit;
        // the drop shadow reaches a little past the image, and further down
        if (OutOfView(c, w + 10 * scale, h + (img.dropShadow ? 40 * scale * MathF.Abs(ls.Y) : 0))) return;
        var tex = Texture(img.sprite, false, Density(img.sprite.width, img.sprite.height, img.size.X * pxPerUnit, img.size.Y * pxPerUnit, ls), out float k);
        Color tint = Tint(img);
        SetPremultiplied(true);
        if (img.dropShadow)
        {
            // a soft drop shadow in the accent darkened: the button's own shape, a little larger and lower
            Color shade = (img.material != null ? img.material.GetColor("_AmbientColor") : tint).Shade(0.3f).WithAlpha(0.3f);
            float grow = 10 * scale;
            var sd = new RRect(c.X - w / 2 - grow / 2, c.Y - h / 2 + 16 * scale * MathF.Abs(ls.Y) - grow / 4, w + grow, h + grow / 2);
            Quad(tex, new RRect(0, 0, img.sprite.width * k, img.sprite.height * k), sd, Vector2.Zero, 0, Premul(shade, alpha));
        }
        float f = Math.Clamp(img.fillAmount, 0, 1);
        var src = new RRect(0, 0, img.sprite.width * k * f, img.sprite.height * k);
        var dest = new RRect(c.X - w / 2, c.Y - h / 2, w * f, h);
        Quad(tex, src, dest, Vector2.Zero, 0, Premul(tint, alpha));
        QuadsDrawn += img.dropShadow ? 2 : 1;
    }

    readonly byte[] utf8 = new byte[1024];

    unsafe void DrawText(TextLabel tl, float alpha)
    {
        // the label's UTF-8 goes straight to raylib from a reused buffer: numbers never become strings
        int len = tl.showsNumber ? tl.WriteUtf8(utf8) : System.Text.Encoding.UTF8.GetByteCount(tl.text) < utf8.Length - 1 ? tl.WriteUtf8(utf8) : -1;
        if (len == 0) return;
        if (len < 0) { DrawTextString(tl, alpha); return; }
        utf8[len] = 0;
        Transform t = tl.transform;
        Vector3 ls = t.lossyScale, at = t.position;
        float angle = t.WorldAngleZ();
        StepPoses.Blend(t, ref at, ref angle, ref ls);
        float size = tl.fontSize * scale * MathF.Abs(ls.Y);
        if (size < 1) return;
        bool digits = tl.showsNumber;
        var font = fonts.For(digits ? "0" : tl.text, size);
        float spacing = tl.letterSpacing * scale;
        fixed (byte* p = utf8)
        {
            sbyte* sp = (sbyte*)p;
            Vector2 m = R.MeasureTextEx(font, sp, size, spacing);
            float limit = tl.maxWidth * scale * MathF.Abs(ls.X);
            if (limit > 0 && m.X > limit)
            {
                size *= limit / m.X;
                spacing *= limit / m.X;
                font = fonts.For(digits ? "0" : tl.text, size);
                m = R.MeasureTextEx(font, sp, size, spacing);
            }
            Vector2 c = WorldToWin(at, tl.ui);
            float x = tl.alignment switch { TextAlign.Left => c.X, TextAlign.Right => c.X - m.X, _ => c.X - m.X / 2 };
            SetPremultiplied(false);
            Color col = Tint(tl);
            if (tl.dropShadow)
                TextRaw(font, sp, new Vector2(x, c.Y - m.Y / 2 + size * 0.06f), size, spacing, ToR(col.Shade(0.3f).WithAlpha(0.3f * col.a * alpha)), tl);
            TextRaw(font, sp, new Vector2(x, c.Y - m.Y / 2), size, spacing, ToR(col.WithAlpha(col.a * alpha)), tl);
        }
    }

    unsafe void TextRaw(Raylib_cs.Font font, sbyte* text, Vector2 position, float size, float spacing, RColor tint, TextLabel from)
    {
        R.DrawTextEx(font, text, position, size, spacing, tint);
        TextsDrawn++;
        Recording?.Add(new DrawCommand { isText = true, premultiplied = premultiplied, font = font, text = from.text, position = position, size = size, spacing = spacing, tint = tint });
    }

    /// <summary>Very long texts (none in the game today) go through the string overloads.</summary>
    void DrawTextString(TextLabel tl, float alpha)
    {
        string text = tl.text;
        Transform t = tl.transform;
        Vector3 ls = t.lossyScale;
        float size = tl.fontSize * scale * MathF.Abs(ls.Y);
        if (size < 1) return;
        var font = fonts.For(text, size);
        float spacing = tl.letterSpacing * scale;
        Vector2 m = R.MeasureTextEx(font, text, size, spacing);
        Vector2 c = WorldToWin(t.position, tl.ui);
        float x = tl.alignment switch { TextAlign.Left => c.X, TextAlign.Right => c.X - m.X, _ => c.X - m.X / 2 };
        SetPremultiplied(false);
        Color col = Tint(tl);
        Text(font, text, new Vector2(x, c.Y - m.Y / 2), size, spacing, ToR(col.WithAlpha(col.a * alpha)));
        TextsDrawn++;
    }

    void DrawParticles(ParticleSystem ps, float alpha)
    {
        var live = ps.Live;
        if (live.Length == 0) return;
        float pxPerUnit = Canvas.PixelsPerUnit * scale;
        if (ps.text != null)
        {
            SetPremultiplied(false);
            foreach (ref readonly var p in live)
            {
                var (s, a) = ps.Look(p);
                float size = s * pxPerUnit;
                var font = fonts.For(ps.text, size);
                Vector2 m = R.MeasureTextEx(font, ps.text, size, 2 * scale);
                Vector2 c = WorldToWin(new Vector3(p.position, 0), ps.ui);
                Text(font, ps.text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, 2 * scale, ToR(p.color.WithAlpha(p.color.a * a * alpha)));
                TextsDrawn++;
            }
            return;
        }
        if (ps.sprite == null) return;
        var tex = Texture(ps.sprite, false, 1f, out float k); // particles grow and shrink: the whole picture
        var src = new RRect(0, 0, ps.sprite.width * k, ps.sprite.height * k);
        float aspect = ps.sprite.height / (float)ps.sprite.width;
        SetPremultiplied(true);
        foreach (ref readonly var p in live)
        {
            var (s, a) = ps.Look(p);
            Vector2 c = WorldToWin(new Vector3(p.position, 0), ps.ui);
            var dest = new RRect(c.X, c.Y, s * pxPerUnit, s * aspect * pxPerUnit);
            Quad(tex, src, dest, new Vector2(dest.Width / 2, dest.Height / 2), -p.rotation, Premul(p.color, a * alpha));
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
        Text(font, text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, 2 * scale, ToR(Color.white));
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) R.UnloadTexture(t.tex);
        textures.Clear();
    }
}

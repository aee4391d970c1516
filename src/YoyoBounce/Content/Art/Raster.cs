using System.Numerics;
using System.Runtime.CompilerServices;

namespace YoyoBounce.Content.Art;

using YoyoBounce.Engine.Rendering;

// Our small anti-aliased rasteriser. Shapes are signed-distance functions (negative inside) in picture
// units; each pixel's coverage comes from the distance at its centre (one pixel of linear ramp), or from
// a 4x4 grid of samples where a shape's distance is only approximate. ArtPaint is blended "over" into a
// premultiplied float buffer and turned into straight-alpha bytes at the end.

/// <summary>The colour (straight alpha) a fill has at a point given in picture units.</summary>
internal delegate Vector4 ArtPaint(float x, float y);

/// <summary>An axis-aligned bounding box in picture units.</summary>
internal readonly struct ArtBox
{
    public readonly float x0, y0, x1, y1;
    public ArtBox(float x0, float y0, float x1, float y1) { this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1; }

    public static readonly ArtBox All = new(-1e9f, -1e9f, 1e9f, 1e9f);
    public bool IsAll => x0 <= -1e8f || y0 <= -1e8f || x1 >= 1e8f || y1 >= 1e8f;
    public ArtBox Union(ArtBox o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    public ArtBox Intersect(ArtBox o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
    public ArtBox Expand(float r) => IsAll ? this : new(x0 - r, y0 - r, x1 + r, y1 + r);
    public ArtBox Move(float dx, float dy) => IsAll ? this : new(x0 + dx, y0 + dy, x1 + dx, y1 + dy);
    public static ArtBox Around(float cx, float cy, float r) => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>A shape: its signed distance (negative inside, in picture units) and a box that holds it.</summary>
internal sealed class Sdf
{
    /// <summary>Shape and paint functions run for every pixel from the first picture on, so they skip the quick first compile.</summary>
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public readonly Func<float, float, float> d;
    public readonly ArtBox box;

    public Sdf(Func<float, float, float> d, ArtBox box) { this.d = d; this.box = box; }

    public const float Tau = MathF.PI * 2f;
    public static float Deg(float degrees) => degrees * (MathF.PI / 180f);

    // ---- primitives ----

    public static Sdf Circle(float cx, float cy, float r) =>
        new([MethodImpl(Hot)] (x, y) => Len(x - cx, y - cy) - r, ArtBox.Around(cx, cy, r));

    /// <summary>A band of the given full thickness centred on radius r.</summary>
    public static Sdf Ring(float cx, float cy, float r, float thickness) =>
        new([MethodImpl(Hot)] (x, y) => MathF.Abs(Len(x - cx, y - cy) - r) - thickness * 0.5f, ArtBox.Around(cx, cy, r + thickness * 0.5f));

    /// <summary>A segment with round ends of radius r (a line with round caps when r is half its width).</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        float ex = bx - ax, ey = by - ay, ee = MathF.Max(ex * ex + ey * ey, 1e-12f);
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float wx = x - ax, wy = y - ay;
            float t = Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f);
            return Len(wx - ex * t, wy - ey * t) - r;
        }, new ArtBox(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r));
    }

    public static Sdf Line(float ax, float ay, float bx, float by, float width) => Capsule(ax, ay, bx, by, width * 0.5f);

    /// <summary>A polyline with round caps and joins.</summary>
    public static Sdf Path(float width, params Vector2[] pts)
    {
        Sdf s = Line(pts[0].X, pts[0].Y, pts[1].X, pts[1].Y, width);
        for (int i = 2; i < pts.Length; i++) s = s.Union(Line(pts[i - 1].X, pts[i - 1].Y, pts[i].X, pts[i].Y, width));
        return s;
    }

    /// <summary>A rectangle of half sizes hw, hh with corner radius, turned by angle about its centre.</summary>
    public static Sdf Rect(float cx, float cy, float hw, float hh, float radius = 0f, float angle = 0f)
    {
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float bx = hw - radius, by = hh - radius;
        float ext = MathF.Abs(c) * hw + MathF.Abs(s) * hh, eyt = MathF.Abs(s) * hw + MathF.Abs(c) * hh;
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float lx = MathF.Abs(px * c + py * s) - bx, ly = MathF.Abs(-px * s + py * c) - by;
            float ox = MathF.Max(lx, 0f), oy = MathF.Max(ly, 0f);
            return Len(ox, oy) + MathF.Min(MathF.Max(lx, ly), 0f) - radius;
        }, new ArtBox(cx - ext, cy - eyt, cx + ext, cy + eyt));
    }

    /// <summary>An ellipse (close approximation of the true distance, good for edges).</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry, float angle = 0f)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float rmax = MathF.Max(rx, ry), rmin = MathF.Min(rx, ry);
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float lx = px * c + py * s, ly = -px * s + py * c;
            float k0 = Len(lx / rx, ly / ry);
            float k1 = Len(lx / (rx * rx), ly / (ry * ry));
            if (k1 < 1e-9f) return -rmin;
            return k0 * (k0 - 1f) / k1;
        }, ArtBox.Around(cx, cy, rmax));
    }

    /// <summary>A closed polygon (any winding, may be concave); exact distance.</summary>
    public static Sdf Polygon(params Vector2[] pts)
    {
        int n = pts.Length;
        float[] vx = new float[n], vy = new float[n];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            vx[i] = pts[i].X; vy[i] = pts[i].Y;
            x0 = MathF.Min(x0, vx[i]); y0 = MathF.Min(y0, vy[i]); x1 = MathF.Max(x1, vx[i]); y1 = MathF.Max(y1, vy[i]);
        }
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float d = (x - vx[0]) * (x - vx[0]) + (y - vy[0]) * (y - vy[0]);
            float sgn = 1f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float ex = vx[j] - vx[i], ey = vy[j] - vy[i];
                float wx = x - vx[i], wy = y - vy[i];
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= vy[i], c2 = y < vy[j], c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sgn = -sgn;
            }
            return sgn * MathF.Sqrt(d);
        }, new ArtBox(x0, y0, x1, y1));
    }

    /// <summary>A star of n points; rotation turns the first point from straight up. Roundness rounds every corner.</summary>
    public static Sdf Star(float cx, float cy, int points, float rOuter, float rInner, float rotation = 0f, float roundness = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            float r = (i % 2 == 0 ? rOuter : rInner) - roundness;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return roundness > 0 ? Polygon(v).Grow(roundness) : Polygon(v);
    }

    public static Sdf RegularPolygon(float cx, float cy, int sides, float r, float rotation = 0f, float roundness = 0f)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation - MathF.PI / 2 + i * Tau / sides;
            v[i] = new Vector2(cx + MathF.Cos(a) * (r - roundness), cy + MathF.Sin(a) * (r - roundness));
        }
        return roundness > 0 ? Polygon(v).Grow(roundness) : Polygon(v);
    }

    /// <summary>An arc of radius r from angle a0 to a1 (radians, y down, a1 &gt; a0) with round caps.</summary>
    public static Sdf Arc(float cx, float cy, float r, float a0, float a1, float width)
    {
        float mid = (a0 + a1) * 0.5f, half = MathF.Min((a1 - a0) * 0.5f, MathF.PI);
        float cm = MathF.Cos(mid), sm = MathF.Sin(mid);
        float ex = r * MathF.Cos(half), ey = r * MathF.Sin(half), hw = width * 0.5f;
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float qx = px * cm + py * sm, qy = MathF.Abs(-px * sm + py * cm);
            float ang = MathF.Atan2(qy, qx);
            if (ang <= half) return MathF.Abs(Len(qx, qy) - r) - hw;
            return Len(qx - ex, qy - ey) - hw;
        }, ArtBox.Around(cx, cy, r + hw));
    }

    /// <summary>Everything on the side of the line where nx*x + ny*y is below c.</summary>
    public static Sdf HalfPlane(float nx, float ny, float c)
    {
        float l = Len(nx, ny); nx /= l; ny /= l; c /= l;
        return new([MethodImpl(Hot)] (x, y) => nx * x + ny * y - c, ArtBox.All);
    }

    /// <summary>A circle whose radius wobbles with the angle: r + sum of a*sin(f*angle + phase).</summary>
    public static Sdf Wavy(float cx, float cy, float r, params (float amp, int freq, float phase)[] waves)
    {
        float slope = 0f, amp = 0f;
        foreach (var w in waves) { slope += MathF.Abs(w.amp) * w.freq; amp += MathF.Abs(w.amp); }
        float k = 1f / MathF.Sqrt(1f + (slope / MathF.Max(r - amp, 1e-3f)) * (slope / MathF.Max(r - amp, 1e-3f)));
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy, a = MathF.Atan2(py, px), rr = r;
            foreach (var w in waves) rr += w.amp * MathF.Sin(w.freq * a + w.phase);
            return (Len(px, py) - rr) * k;
        }, ArtBox.Around(cx, cy, r + amp));
    }

    /// <summary>The shape repeated n times round (cx, cy); the original sits at angle 0 (pointing along +x).</summary>
    public static Sdf Repeat(Sdf local, float cx, float cy, int n)
    {
        float sector = Tau / n;
        float rmax = 0;
        foreach (var (bx, by) in new[] { (local.box.x0, local.box.y0), (local.box.x1, local.box.y0), (local.box.x0, local.box.y1), (local.box.x1, local.box.y1) })
            rmax = MathF.Max(rmax, Len(bx - cx, by - cy));
        var ld = local.d;
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy;
            float a = MathF.Atan2(py, px);
            float k = MathF.Floor(a / sector);
            float best = float.MaxValue;
            for (int j = 0; j < 2; j++)
            {
                float t = -(k + j) * sector, c = MathF.Cos(t), s = MathF.Sin(t);
                best = MathF.Min(best, ld(cx + px * c - py * s, cy + px * s + py * c));
            }
            return best;
        }, ArtBox.Around(cx, cy, rmax));
    }

    // ---- combinators ----

    public Sdf Union(Sdf o) { var a = d; var b = o.d; return new([MethodImpl(Hot)] (x, y) => MathF.Min(a(x, y), b(x, y)), box.Union(o.box)); }
    public Sdf Intersect(Sdf o) { var a = d; var b = o.d; return new([MethodImpl(Hot)] (x, y) => MathF.Max(a(x, y), b(x, y)), box.Intersect(o.box)); }
    public Sdf Subtract(Sdf o) { var a = d; var b = o.d; return new([MethodImpl(Hot)] (x, y) => MathF.Max(a(x, y), -b(x, y)), box); }

    public Sdf SmoothUnion(Sdf o, float k)
    {
        var a = d; var b = o.d;
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float da = a(x, y), db = b(x, y);
            float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
            return db + (da - db) * h - k * h * (1f - h);
        }, box.Union(o.box));
    }

    public static Sdf Union(params Sdf[] parts)
    {
        var s = parts[0];
        for (int i = 1; i < parts.Length; i++) s = s.Union(parts[i]);
        return s;
    }

    /// <summary>Grows the shape by r (negative shrinks), rounding its corners.</summary>
    public Sdf Grow(float r) { var a = d; return new([MethodImpl(Hot)] (x, y) => a(x, y) - r, box.Expand(MathF.Max(r, 0))); }

    /// <summary>The outline of the shape, of the given full width, centred on its edge.</summary>
    public Sdf Outline(float width) { var a = d; float h = width * 0.5f; return new([MethodImpl(Hot)] (x, y) => MathF.Abs(a(x, y)) - h, box.Expand(h)); }

    public Sdf Move(float dx, float dy) { var a = d; return new([MethodImpl(Hot)] (x, y) => a(x - dx, y - dy), box.Move(dx, dy)); }

    /// <summary>Turns the shape by angle (radians, clockwise on screen since y points down) about (cx, cy).</summary>
    public Sdf Rotate(float angle, float cx = 0f, float cy = 0f)
    {
        var a = d;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        ArtBox nb = box;
        if (!box.IsAll)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (bx, by) in new[] { (box.x0, box.y0), (box.x1, box.y0), (box.x0, box.y1), (box.x1, box.y1) })
            {
                float rx = cx + (bx - cx) * c - (by - cy) * s, ry = cy + (bx - cx) * s + (by - cy) * c;
                x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
            }
            nb = new ArtBox(x0, y0, x1, y1);
        }
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - cx, py = y - cy;
            return a(cx + px * c + py * s, cy - px * s + py * c);
        }, nb);
    }

    /// <summary>Scales the shape by k about (cx, cy).</summary>
    public Sdf Scale(float k, float cx = 0f, float cy = 0f)
    {
        var a = d;
        ArtBox nb = box.IsAll ? box : new ArtBox(cx + (box.x0 - cx) * k, cy + (box.y0 - cy) * k, cx + (box.x1 - cx) * k, cy + (box.y1 - cy) * k);
        return new([MethodImpl(Hot)] (x, y) => a(cx + (x - cx) / k, cy + (y - cy) / k) * k, nb);
    }

    internal static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}

/// <summary>Colours and paints (solid, gradients) for the rasteriser. Colours are straight-alpha Vector4 r g b a.</summary>
internal static class Ink
{
    const MethodImplOptions Hot = Sdf.Hot;

    public static readonly Vector4 White = new(1, 1, 1, 1), Black = new(0, 0, 0, 1), Clear = new(0, 0, 0, 0);

    public static Vector4 Hex(string hex) => Of(Color.Hex(hex));
    public static Vector4 Of(Color c) => new(c.R, c.G, c.B, c.A);
    public static Vector4 A(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, alpha);
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    /// <summary>Darker toward black (f below 1) or lighter toward white (f above 1: 1.3 is 30 % of the way), alpha kept.</summary>
    public static Vector4 Shade(Vector4 c, float f) => f <= 1f
        ? new Vector4(c.X * f, c.Y * f, c.Z * f, c.W)
        : new Vector4(c.X + (1 - c.X) * (f - 1), c.Y + (1 - c.Y) * (f - 1), c.Z + (1 - c.Z) * (f - 1), c.W);

    public static ArtPaint Solid(Vector4 c) => new SolidPaint(c).At;

    /// <summary>A solid paint; the rasteriser spots it and blends its colour without calling it per pixel.</summary>
    internal sealed class SolidPaint
    {
        public readonly Vector4 c;
        public SolidPaint(Vector4 c) { this.c = c; }
        public Vector4 At(float x, float y) => c;
    }

    public static ArtPaint Linear(float x0, float y0, float x1, float y1, params (float t, Vector4 c)[] stops)
    {
        float dx = x1 - x0, dy = y1 - y0, l2 = MathF.Max(dx * dx + dy * dy, 1e-12f);
        return [MethodImpl(Hot)] (x, y) => Sample(stops, ((x - x0) * dx + (y - y0) * dy) / l2);
    }

    public static ArtPaint Radial(float cx, float cy, float r, params (float t, Vector4 c)[] stops) =>
        [MethodImpl(Hot)] (x, y) => Sample(stops, Sdf.Len(x - cx, y - cy) / r);

    /// <summary>A sweep round (cx, cy): t runs 0..1 over one turn starting at angle a0. For a seamless sweep end on the first colour.</summary>
    public static ArtPaint Conic(float cx, float cy, float a0, params (float t, Vector4 c)[] stops) =>
        [MethodImpl(Hot)] (x, y) =>
        {
            float t = (MathF.Atan2(y - cy, x - cx) - a0) / Sdf.Tau;
            t -= MathF.Floor(t);
            return Sample(stops, t);
        };

    public static Vector4 Sample((float t, Vector4 c)[] stops, float t)
    {
        if (t <= stops[0].t) return stops[0].c;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].t)
            {
                float span = stops[i].t - stops[i - 1].t;
                float k = span <= 0 ? 1f : (t - stops[i - 1].t) / span;
                return stops[i - 1].c + (stops[i].c - stops[i - 1].c) * k;
            }
        }
        return stops[^1].c;
    }
}

internal enum ArtBlend { Over, Erase }

/// <summary>
/// A drawing surface. Picture units map to pixels by pixel = origin + unit * scale. Fills are recorded and
/// carried out when the picture is made, tile by tile (64x64 pixels, the tiles spread over the cores), so
/// each tile's pixels stay in the processor's cache while every layer is blended into them.
/// </summary>
internal sealed class Raster
{
    const MethodImplOptions Hot = Sdf.Hot;

    public readonly int width, height;
    public readonly float scale, ox, oy;
    /// <summary>Draw every shape also shifted by the picture's size in each direction, so the picture tiles seamlessly.</summary>
    public bool wrap;
    /// <summary>1 for coverage from the distance at the pixel centre; 4 for 4x4 samples near edges.</summary>
    public int supersample = 1;
    /// <summary>When set, every fill is limited to this shape.</summary>
    public Sdf? clip;

    readonly List<Cmd> cmds = new();

    public Raster(int w, int h, float scale, float ox, float oy)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs at least one pixel");
        width = w; height = h; this.scale = scale; this.ox = ox; this.oy = oy;
    }

    /// <summary>Origin at the centre; half of the shorter side is halfExtent units.</summary>
    public static Raster Centered(int w, int h, float halfExtent) => new(w, h, MathF.Min(w, h) * 0.5f / halfExtent, w * 0.5f, h * 0.5f);

    /// <summary>Origin at the top-left corner; the width is widthUnits units.</summary>
    public static Raster TopLeft(int w, int h, float widthUnits) => new(w, h, w / widthUnits, 0f, 0f);

    public float WidthUnits => width / scale;
    public float HeightUnits => height / scale;

    // The current frame: shapes and paints given afterwards are scaled by fk, turned by fa and moved by (fdx, fdy).
    float fa, fdx, fdy, fk = 1f;
    bool framed;

    /// <summary>Places what is drawn next: scaled by k about the origin, turned by angle, then moved to (dx, dy).</summary>
    public void Frame(float angle, float dx, float dy, float k = 1f) { fa = angle; fdx = dx; fdy = dy; fk = k; framed = true; }
    public void Unframe() { framed = false; fa = 0; fdx = 0; fdy = 0; fk = 1; }

    public void Fill(Sdf s, Vector4 colour, float blur = 0f, float opacity = 1f) => Fill(s, Ink.Solid(colour), blur, opacity, ArtBlend.Over);

    /// <summary>Blends the paint over the picture where the shape is; blur (units) softens the edge into a smooth ramp.</summary>
    public void Fill(Sdf s, ArtPaint p, float blur = 0f, float opacity = 1f, ArtBlend blend = ArtBlend.Over)
    {
        if (framed)
        {
            s = s.Scale(fk).Rotate(fa).Move(fdx, fdy);
            var inner = p;
            float c = MathF.Cos(fa), sn = MathF.Sin(fa), dx = fdx, dy = fdy, ik = 1f / fk;
            p = [MethodImpl(Hot)] (x, y) =>
            {
                float px = x - dx, py = y - dy;
                return inner((px * c + py * sn) * ik, (-px * sn + py * c) * ik);
            };
            blur *= fk;
        }
        Func<float, float, float>? clipD = null;
        if (clip != null) { s = new Sdf(s.d, s.box.Intersect(clip.box)); clipD = clip.d; }
        float feather = MathF.Max(1f, blur * scale);
        bool smooth = blur * scale > 1f;
        ArtBox b = s.box.Expand((feather + 2f) / scale);
        if (!wrap)
        {
            Record(s.d, clipD, p, b, 0f, 0f, feather, smooth, opacity, blend);
            return;
        }
        float tw = WidthUnits, th = HeightUnits;
        for (int iy = -1; iy <= 1; iy++)
            for (int ix = -1; ix <= 1; ix++)
                Record(s.d, clipD, p, b, ix * tw, iy * th, feather, smooth, opacity, blend);
    }

    /// <summary>Erases (makes transparent) where the shape is.</summary>
    public void Erase(Sdf s, float blur = 0f, float opacity = 1f) => Fill(s, Ink.Solid(Ink.White), blur, opacity, ArtBlend.Erase);

    /// <summary>Scales the opacity of everything drawn so far (a whole pattern drawn opaque, then made faint at once).</summary>
    public void MultiplyAlpha(float k) => cmds.Add(new Cmd { fade = true, opacity = k, px0 = 0, py0 = 0, px1 = width, py1 = height });

    void Record(Func<float, float, float> d, Func<float, float, float>? clipD, ArtPaint p, ArtBox b, float sx, float sy, float feather, bool smooth, float opacity, ArtBlend blend)
    {
        int px0, py0, px1, py1;
        if (b.IsAll) { px0 = 0; py0 = 0; px1 = width; py1 = height; if (sx != 0 || sy != 0) return; }
        else
        {
            px0 = Math.Max(0, (int)MathF.Floor(ox + (b.x0 + sx) * scale));
            py0 = Math.Max(0, (int)MathF.Floor(oy + (b.y0 + sy) * scale));
            px1 = Math.Min(width, (int)MathF.Ceiling(ox + (b.x1 + sx) * scale));
            py1 = Math.Min(height, (int)MathF.Ceiling(oy + (b.y1 + sy) * scale));
        }
        if (px0 >= px1 || py0 >= py1 || opacity <= 0f) return;
        cmds.Add(new Cmd
        {
            d = d, clipD = clipD, p = p, solid = p.Target is Ink.SolidPaint sp, colour = p.Target is Ink.SolidPaint sp2 ? sp2.c : default, sx = sx, sy = sy, feather = feather, smooth = smooth, opacity = opacity, erase = blend == ArtBlend.Erase,
            n = supersample, px0 = px0, py0 = py0, px1 = px1, py1 = py1,
        });
    }

    sealed class Cmd
    {
        // the shape and paint of a fill; a fade (MultiplyAlpha) has neither
        public Func<float, float, float>? d, clipD;
        public ArtPaint? p;
        public bool solid;
        public Vector4 colour;
        public float sx, sy, feather, opacity;
        public bool smooth, erase, fade;
        public int n, px0, py0, px1, py1;
    }

    const int TileSize = 64, Block = 8;

    /// <summary>
    /// The picture as straight-alpha bytes. Fully transparent pixels take the matte colour, so a texture
    /// filtered or mip-mapped by the GPU does not pick up dark fringes at the edges of shapes.
    /// </summary>
    public Pixmap ToPixmap(Vector3 matte)
    {
        var into = target;
        target = default;
        var pm = into.Length == width * height * 4 ? new Pixmap(width, height, into) : new Pixmap(width, height);
        int tilesX = (width + TileSize - 1) / TileSize, tilesY = (height + TileSize - 1) / TileSize;
        var matteBytes = (ToByte(matte.X), ToByte(matte.Y), ToByte(matte.Z));
        if (tilesX * tilesY == 1) RenderTile(0, 0, pm, matteBytes);
        else Parallel.For(0, tilesX * tilesY, t => RenderTile(t % tilesX, t / tilesX, pm, matteBytes));
        return pm;
    }

    public Pixmap ToPixmap() => ToPixmap(Vector3.One);

    // per thread, not per run: the buffer of the picture this thread is making, set only while it makes it
    [ThreadStatic] static Memory<byte> target;

    /// <summary>
    /// Runs a picture's maker so that the picture it makes is drawn into <paramref name="into"/> (a buffer the
    /// caller reuses from picture to picture) instead of a new one; every byte of it is written. A maker whose
    /// picture is another size gets a buffer of its own, as usual.
    /// </summary>
    public static Pixmap DrawInto(Memory<byte> into, Func<Pixmap> make)
    {
        target = into;
        try { return make(); }
        finally { target = default; }
    }

    [MethodImpl(Hot)]
    void RenderTile(int tx, int ty, Pixmap pm, (byte r, byte g, byte b) matte)
    {
        int x0 = tx * TileSize, y0 = ty * TileSize;
        int x1 = Math.Min(x0 + TileSize, width), y1 = Math.Min(y0 + TileSize, height);
        int tw = x1 - x0;
        float[] tb = System.Buffers.ArrayPool<float>.Shared.Rent(TileSize * TileSize * 4);
        Array.Clear(tb, 0, TileSize * TileSize * 4);
        foreach (var c in cmds)
        {
            int cx0 = Math.Max(c.px0, x0), cy0 = Math.Max(c.py0, y0), cx1 = Math.Min(c.px1, x1), cy1 = Math.Min(c.py1, y1);
            if (cx0 >= cx1 || cy0 >= cy1) continue;
            if (c.fade)
            {
                for (int y = cy0; y < cy1; y++)
                    for (int i = ((y - y0) * tw + (cx0 - x0)) * 4, e = i + (cx1 - cx0) * 4; i < e; i++) tb[i] *= c.opacity;
                continue;
            }
            for (int by = cy0; by < cy1; by += Block)
                for (int bx = cx0; bx < cx1; bx += Block)
                    RunBlock(c, tb, x0, y0, tw, bx, by, Math.Min(bx + Block, cx1), Math.Min(by + Block, cy1));
        }
        Span<byte> o = pm.Pixels.Span;
        for (int y = y0; y < y1; y++)
        {
            int si = (y - y0) * tw * 4, di = (y * width + x0) * 4;
            for (int x = x0; x < x1; x++, si += 4, di += 4)
            {
                float a = tb[si + 3];
                byte ab = ToByte(a);
                if (ab == 0) { o[di] = matte.r; o[di + 1] = matte.g; o[di + 2] = matte.b; o[di + 3] = 0; continue; }
                float k = 1f / a;
                o[di] = ToByte(tb[si] * k); o[di + 1] = ToByte(tb[si + 1] * k); o[di + 2] = ToByte(tb[si + 2] * k); o[di + 3] = ab;
            }
        }
        System.Buffers.ArrayPool<float>.Shared.Return(tb);
    }

    /// <summary>
    /// One fill over one block of up to 8x8 pixels: a block whose centre lies far enough outside the shape is
    /// skipped, one far enough inside is covered without asking the shape about each pixel.
    /// </summary>
    [MethodImpl(Hot)]
    void RunBlock(Cmd c, float[] tb, int x0, int y0, int tw, int bx0, int by0, int bx1, int by1)
    {
        float inv = 1f / scale, sx = c.sx, sy = c.sy;
        var d = c.d!; // fills only come here, and every fill has its shape and paint
        float cx = (bx0 + bx1) * 0.5f, cy = (by0 + by1) * 0.5f;
        float halfDiag = 0.5f * MathF.Sqrt((bx1 - bx0) * (bx1 - bx0) + (by1 - by0) * (by1 - by0));
        float ucx = (cx - ox) * inv - sx, ucy = (cy - oy) * inv - sy;
        float dc = d(ucx, ucy) * scale;
        float limit = halfDiag * 1.05f + MathF.Max(c.feather * 0.5f, 1.3f);
        if (dc > limit) return;
        bool full = dc < -limit;
        // the clip's shape where the block crosses its edge; none where the block lies wholly inside it
        Func<float, float, float>? clipping = null;
        if (c.clipD != null)
        {
            // the clip keeps its own crisp edge whatever the fill's blur
            float dk = c.clipD(ucx, ucy) * scale, lk = halfDiag * 1.05f + 1.3f;
            if (dk > lk) return;
            if (dk >= -lk) clipping = c.clipD;
        }
        var p = c.p!;
        bool solid = c.solid;
        Vector4 sc = c.colour;
        float opacity = c.opacity;
        for (int py = by0; py < by1; py++)
        {
            float uy = (py + 0.5f - oy) * inv - sy;
            int i = ((py - y0) * tw + (bx0 - x0)) * 4;
            for (int px = bx0; px < bx1; px++, i += 4)
            {
                float ux = (px + 0.5f - ox) * inv - sx;
                float cov = full ? 1f : Cover(d, ux, uy, c.feather, c.smooth, c.n);
                if (cov <= 0f) continue;
                if (clipping != null)
                {
                    cov *= Cover(clipping, ux, uy, 1f, false, c.n);
                    if (cov <= 0f) continue;
                }
                cov *= opacity;
                if (c.erase)
                {
                    float k = 1f - cov;
                    tb[i] *= k; tb[i + 1] *= k; tb[i + 2] *= k; tb[i + 3] *= k;
                    continue;
                }
                Vector4 col = solid ? sc : p(ux, uy);
                float a = col.W * cov;
                if (a <= 0f) continue;
                if (a > 1f) a = 1f;
                float keep = 1f - a;
                tb[i] = col.X * a + tb[i] * keep;
                tb[i + 1] = col.Y * a + tb[i + 1] * keep;
                tb[i + 2] = col.Z * a + tb[i + 2] * keep;
                tb[i + 3] = a + tb[i + 3] * keep;
            }
        }
    }

    [MethodImpl(Hot)]
    float Cover(Func<float, float, float> d, float x, float y, float feather, bool smooth, int n)
    {
        float dp = d(x, y) * scale;
        if (n <= 1 || feather > 1.01f)
        {
            float t = 0.5f - dp / feather;
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return smooth ? t * t * (3f - 2f * t) : t;
        }
        if (dp > 1.25f) return 0f;
        if (dp < -1.25f) return 1f;
        float step = 1f / (n * scale), start = -0.5f / scale + step * 0.5f, sum = 0f, k = scale * n;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                sum += Math.Clamp(0.5f - d(x + start + i * step, y + start + j * step) * k, 0f, 1f);
        return sum / (n * n);
    }

    static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}

/// <summary>A small deterministic random source for placing pattern elements (xorshift).</summary>
internal struct ArtRandom
{
    uint s;
    public ArtRandom(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s; }
    public float Float() => (Next() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Float();
}

using System.Numerics;

namespace YoyoBounce.Content.Art;

/// <summary>
/// The tiled background pictures. Every one is drawn with wrap-around, so it repeats without a seam.
/// The scene tiles are faint white patterns laid over the camera's clear colour; the three top-tier pictures are
/// full-colour scenes in their yo-yo's own palette, kept low in contrast so the accent-coloured UI reads on top.
/// </summary>
public static class BackgroundArt
{
    public static readonly string[] Scenes = { GameScenes.Menu, GameScenes.Game, GameScenes.End, GameScenes.Store, GameScenes.AgeVeri };

    const float PatternAlpha = 0.085f;

    static Vector4 H(string hex) => Ink.Hex(hex);
    static Vector4 A(Vector4 c, float a) => Ink.A(c, a);
    static float D(float deg) => Sdf.Deg(deg);
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The scene's pattern, size x size, white at about 8 % opacity: "Menu" dots, "Game" diagonal stripes,
    /// "End" rings and sparkles, "Store" yo-yos, "AgeVeri" plus signs and circles. Unknown names give the dots.
    /// </summary>
    public static Pixmap SceneTile(string scene, int size) => SceneTile(scene, size, 0);

    /// <summary>The same tile drawn with its origin moved by shift pixels right and down (for checking the wrap-around).</summary>
    internal static Pixmap SceneTile(string scene, int size, int shift)
    {
        // picture units: the tile is 8 units wide whatever its pixel size
        var r = Shifted(size, shift);
        r.wrap = true;
        var w = Ink.White;
        switch (scene)
        {
            case GameScenes.Game:
            {
                // stripes at 45 degrees, four per tile, exactly periodic
                float period = 8f / 4f * MathF.Sqrt(0.5f) * 2f; // distance between stripe centres across the stripes
                float half = period * 0.22f;
                r.wrap = false;
                r.Fill(new Sdf((x, y) =>
                {
                    float t = (x + y) * MathF.Sqrt(0.5f);
                    float f = t / period;
                    f -= MathF.Floor(f);
                    return MathF.Abs(f - 0.5f) * period - half;
                }, ArtBox.All), w);
                break;
            }
            case GameScenes.End:
            {
                (float x, float y, float rad)[] rings = { (1.2f, 1.4f, 0.7f), (5.4f, 2.2f, 0.45f), (3.2f, 5.4f, 0.9f), (6.9f, 6.4f, 0.55f), (0.6f, 6.2f, 0.32f), (4.2f, 0.2f, 0.3f) };
                foreach (var (x, y, rad) in rings) r.Fill(Sdf.Ring(x, y, rad, 0.16f), w);
                (float x, float y, float s)[] stars = { (3.3f, 2.4f, 0.32f), (7.2f, 3.9f, 0.26f), (1.7f, 4.1f, 0.22f), (5.7f, 4.6f, 0.18f), (6.2f, 0.9f, 0.2f), (2.4f, 7.4f, 0.24f) };
                foreach (var (x, y, s) in stars) r.Fill(Sdf.Star(x, y, 4, s, s * 0.3f, 0, 0.02f), w);
                (float x, float y)[] dots = { (4.6f, 3.4f), (0.4f, 3.0f), (7.5f, 1.8f), (5.0f, 7.2f), (2.2f, 2.6f), (7.6f, 5.2f) };
                foreach (var (x, y) in dots) r.Fill(Sdf.Circle(x, y, 0.11f), w);
                break;
            }
            case GameScenes.Store:
            {
                // little yo-yos on a staggered grid, each turned its own way, strings up
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        float x = 2f + i * 4f + (j % 2) * 2f, y = 2f + j * 4f;
                        float ang = D(-25 + 50 * ((i + j) % 2));
                        r.Fill(Sdf.Line(x, y, x + MathF.Sin(ang) * 2.2f, y - MathF.Cos(ang) * 2.2f, 0.07f), w);
                        r.Fill(Sdf.Circle(x, y, 0.75f).Subtract(Sdf.Ring(x, y, 0.5f, 0.1f)).Subtract(Sdf.Circle(x, y, 0.16f)), w);
                        r.Fill(Sdf.Circle(x, y, 0.07f), w);
                    }
                break;
            }
            case GameScenes.AgeVeri:
            {
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                    {
                        float x = 1f + i * 2f, y = 1f + j * 2f;
                        if ((i + j) % 2 == 0)
                        {
                            r.Fill(Sdf.Line(x - 0.32f, y, x + 0.32f, y, 0.16f).Union(Sdf.Line(x, y - 0.32f, x, y + 0.32f, 0.16f)), w);
                        }
                        else r.Fill(Sdf.Ring(x, y, 0.28f, 0.14f), w);
                    }
                break;
            }
            default: // "Menu"
            {
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                    {
                        float x = 1f + i * 2f + (j % 2) * 1f, y = 1f + j * 2f;
                        r.Fill(Sdf.Circle(x, y, (i + j) % 2 == 0 ? 0.34f : 0.2f), w);
                    }
                break;
            }
        }
        r.MultiplyAlpha(PatternAlpha);
        return r.ToPixmap();
    }

    /// <summary>A yo-yo's own picture, size x size, its origin moved by shift pixels right and down.</summary>
    internal static Pixmap Picture(YoyoPicture draw, int size, int shift = 0)
    {
        var r = Shifted(size, shift);
        r.wrap = true;
        draw(r);
        return r.ToPixmap();
    }

    static Raster Shifted(int size, int shift) => new(size, size, size / 8f, -shift, -shift);

    /// <summary>Places n items on a jittered grid (exactly n = k*k), deterministic; angle in radians.</summary>
    static IEnumerable<(float x, float y, float angle, int index)> Scatter(int k, uint seed, float jitter)
    {
        var rnd = new ArtRandom(seed);
        float cell = 8f / k;
        for (int j = 0; j < k; j++)
            for (int i = 0; i < k; i++)
            {
                float x = (i + 0.5f + (j % 2) * 0.5f) * cell + rnd.Range(-jitter, jitter) * cell;
                float y = (j + 0.5f) * cell + rnd.Range(-jitter, jitter) * cell;
                yield return (x, y, rnd.Range(0, Sdf.Tau), j * k + i);
            }
    }

    internal static void Shinobi(Raster r)
    {
        var night = H("#0D1B2A");
        r.Fill(new Sdf((x, y) => -1f, ArtBox.All), night);
        // seigaiha waves: overlapping arcs in rows, each row half a cell across from the last
        var wave = A(H("#16293F"), 1f);
        const int cols = 8; float cw = 8f / cols, rh = cw * 0.5f;
        for (int row = 0; row < 16; row++)
            for (int col = 0; col < cols; col++)
            {
                float x = col * cw + (row % 2) * cw * 0.5f, y = row * rh;
                for (int k = 0; k < 3; k++)
                    r.Fill(Sdf.Arc(x, y, cw * (0.46f - k * 0.13f), D(-180), D(0), cw * 0.045f), wave);
            }
        // shuriken, dark steel with a lit facet and a red eye
        foreach (var (x, y, angle, i) in Scatter(3, 41, 0.15f))
        {
            float s = i % 3 == 0 ? 0.8f : i % 3 == 1 ? 0.6f : 0.48f;
            var pts = new List<Vector2>();
            for (int b = 0; b < 4; b++)
            {
                float a = angle + b * MathF.PI / 2;
                pts.Add(P(x + MathF.Cos(a) * s, y + MathF.Sin(a) * s));
                pts.Add(P(x + MathF.Cos(a + D(26)) * s * 0.48f, y + MathF.Sin(a + D(26)) * s * 0.48f));
                pts.Add(P(x + MathF.Cos(a + D(50)) * s * 0.28f, y + MathF.Sin(a + D(50)) * s * 0.28f));
            }
            var star = Sdf.Polygon(pts.ToArray());
            r.Fill(star.Move(0.05f, 0.08f), A(H("#050B12"), 0.6f), 0.06f);
            r.Fill(star, H("#24374F"));
            for (int b = 0; b < 4; b++)
            {
                float a = angle + b * MathF.PI / 2;
                r.Fill(Sdf.Polygon(P(x + MathF.Cos(a) * s, y + MathF.Sin(a) * s), P(x, y), P(x + MathF.Cos(a - D(40)) * s * 0.28f, y + MathF.Sin(a - D(40)) * s * 0.28f)), H("#2F4764"));
            }
            r.Fill(Sdf.Ring(x, y, s * 0.14f, s * 0.06f), H("#6E2530"));
            r.Fill(Sdf.Circle(x, y, s * 0.09f), night);
        }
        // a few small red petals drifting
        foreach (var (x, y, angle, i) in Scatter(4, 77, 0.3f))
            r.Fill(Sdf.Ellipse(x + 0.5f, y + 0.7f, 0.1f, 0.05f, angle), A(H("#7A2630"), 0.8f));
    }

    internal static void Rich(Raster r)
    {
        var green = H("#0B3D2E");
        r.Fill(new Sdf((x, y) => -1f, ArtBox.All), green);
        // a faint diamond lattice, exactly periodic
        r.Fill(new Sdf((x, y) =>
        {
            float u = (x + y) * 0.5f, v = (x - y) * 0.5f;
            float fu = u - MathF.Floor(u) - 0.5f, fv = v - MathF.Floor(v) - 0.5f;
            return (0.5f - MathF.Max(MathF.Abs(fu), MathF.Abs(fv))) * 0.7071f - 0.02f;
        }, ArtBox.All), H("#0F4A38"));
        foreach (var (x, y, angle, i) in Scatter(3, 19, 0.16f))
        {
            float s = i % 3 == 1 ? 0.78f : i % 3 == 0 ? 0.58f : 0.46f;
            r.Fill(Sdf.Circle(x + 0.06f, y + 0.12f, s), A(H("#03140E"), 0.6f), 0.1f);
            r.Fill(Sdf.Circle(x, y, s), H("#5E4A14"));
            r.Fill(Sdf.Circle(x, y, s * 0.86f), Ink.Linear(x - s, y - s, x + s, y + s, (0f, H("#8C7228")), (1f, H("#5E4A14"))));
            r.Fill(Sdf.Ring(x, y, s * 0.7f, s * 0.05f), H("#4E3E10"));
            // the embossed star, turned with the coin
            var mark = Sdf.Star(x, y, 5, s * 0.46f, s * 0.2f, angle * 0.2f, s * 0.04f);
            r.Fill(mark.Move(s * 0.03f, s * 0.05f), H("#43350C"));
            r.Fill(mark, H("#9C8034"));
            r.Fill(Sdf.Arc(x, y, s * 0.92f, D(-160), D(-100), s * 0.07f), A(H("#B89A48"), 0.7f));
        }
        // sparkles
        foreach (var (x, y, angle, i) in Scatter(4, 5, 0.3f))
            r.Fill(Sdf.Star(x + 0.9f, y + 0.5f, 4, i % 2 == 0 ? 0.16f : 0.1f, 0.03f, 0, 0.01f), A(H("#9C8034"), 0.6f));
    }

    internal static void Tasty(Raster r)
    {
        var choc = H("#3E2217");
        r.Fill(new Sdf((x, y) => -1f, ArtBox.All), choc);
        // faint polka dots of cocoa
        for (int j = 0; j < 8; j++)
            for (int i = 0; i < 8; i++)
                r.Fill(Sdf.Circle(0.5f + i + (j % 2) * 0.5f, 0.5f + j, 0.09f), H("#4A2A1D"));
        var icing = new[] { H("#9C4A62"), H("#7A4A32"), H("#A8607A") };
        var sprinkle = new[] { H("#C8B090"), H("#B8984A"), H("#6A8CA0"), H("#7A9870"), H("#A07EB8") };
        var rnd = new ArtRandom(23);
        foreach (var (x, y, angle, i) in Scatter(3, 61, 0.15f))
        {
            if (i % 3 == 1)
            {
                // a wrapped sweet
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                Vector2 T(float lx, float ly) => P(x + lx * c - ly * s, y + lx * s + ly * c);
                var wrapL = Sdf.Polygon(T(-0.26f, 0), T(-0.62f, -0.26f), T(-0.56f, 0), T(-0.62f, 0.26f)).Grow(0.025f);
                var wrapR = Sdf.Polygon(T(0.26f, 0), T(0.62f, -0.26f), T(0.56f, 0), T(0.62f, 0.26f)).Grow(0.025f);
                var body = Sdf.Ellipse(x, y, 0.38f, 0.26f, angle);
                r.Fill(body.Union(wrapL).Union(wrapR).Move(0.04f, 0.07f), A(H("#1E0F09"), 0.55f), 0.06f);
                var col = i % 2 == 0 ? H("#8E3E5A") : H("#44697A");
                r.Fill(wrapL.Union(wrapR), Ink.Shade(col, 0.8f));
                r.Fill(body, col);
                for (int k = -1; k <= 1; k++)
                    r.Fill(Sdf.Line(T(k * 0.15f - 0.05f, -0.27f).X, T(k * 0.15f - 0.05f, -0.27f).Y, T(k * 0.15f + 0.05f, 0.27f).X, T(k * 0.15f + 0.05f, 0.27f).Y, 0.06f).Intersect(body), A(H("#E8D8C8"), 0.3f));
                r.Fill(Sdf.Ellipse(T(-0.1f, -0.12f).X, T(-0.1f, -0.12f).Y, 0.11f, 0.04f, angle), A(Ink.White, 0.22f));
                continue;
            }
            // a doughnut
            float rad = i % 4 == 0 ? 0.74f : 0.56f;
            r.Fill(Sdf.Circle(x + 0.05f, y + 0.09f, rad), A(H("#1E0F09"), 0.55f), 0.07f);
            r.Fill(Sdf.Circle(x, y, rad).Subtract(Sdf.Circle(x, y, rad * 0.3f)), H("#8A5A32"));
            var ice = Sdf.Wavy(x, y, rad * 0.84f, (rad * 0.05f, 8, angle), (rad * 0.03f, 3, angle * 2f)).Subtract(Sdf.Circle(x, y, rad * 0.4f));
            var ic = icing[i % icing.Length];
            r.Fill(ice, ic);
            r.Fill(Sdf.Arc(x, y, rad * 0.62f, D(-170), D(-100), rad * 0.09f), A(Ink.Shade(ic, 1.35f), 0.8f));
            for (int k = 0; k < 9; k++)
            {
                float a = rnd.Range(0, Sdf.Tau), rr = rnd.Range(0.5f, 0.74f) * rad, t = rnd.Range(0, Sdf.Tau);
                float sx = x + MathF.Cos(a) * rr, sy = y + MathF.Sin(a) * rr;
                float dx = MathF.Cos(t) * rad * 0.07f, dy = MathF.Sin(t) * rad * 0.07f;
                r.Fill(Sdf.Capsule(sx - dx, sy - dy, sx + dx, sy + dy, rad * 0.03f), sprinkle[k % sprinkle.Length]);
            }
        }
    }
}

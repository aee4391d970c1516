using System.Numerics;

namespace YoyoBounce.Content.Art;

/// <summary>
/// The fifteen yo-yos, seen face-on: the outer disc with its rim and rim highlight, the inner face with the
/// model's own motif, and the hub. The engine spins the whole picture, so every motif is drawn so that the
/// turning shows. The three top-tier models add a metallic sheen, extra detail and a glow ring.
/// </summary>
public static class YoyoArt
{
    // Picture units: the yo-yo's radius is 1 and the picture's half side is 1.15, leaving room for the glow ring.
    const float Half = 1.15f;
    const float Face = 0.78f; // radius of the inner face
    const float HubR = 0.22f;

    /// <summary>The yo-yo that model draws, size x size pixels, transparent outside.</summary>
    internal static Pixmap Model(YoyoModel model, int size)
    {
        var r = Raster.Centered(size, size, Half);
        Vector3 matte = model(r);
        return r.ToPixmap(matte);
    }

    // ------------------------------------------------------------------ shared parts

    static Vector4 H(string hex) => Ink.Hex(hex);
    static Vector4 A(Vector4 c, float a) => Ink.A(c, a);
    static float D(float deg) => Sdf.Deg(deg);
    static Vector2 P(float x, float y) => new(x, y);
    static Vector2 Polar(float r, float deg) => new(r * MathF.Cos(D(deg)), r * MathF.Sin(D(deg)));
    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>The outer disc: a dark edge, the rim with its light falling from the top left, the step down to the face.</summary>
    static void Body(Raster r, Vector4 light, Vector4 dark, Vector4 edge, ArtPaint? rimPaint = null)
    {
        r.Fill(Sdf.Circle(0, 0, 1f), edge);
        r.Fill(Sdf.Circle(0, 0, 0.968f), rimPaint ?? Ink.Linear(-0.6f, -0.8f, 0.6f, 0.8f, (0f, light), (1f, dark)));
        // the rim highlight: a bright arc on the upper left and a faint one opposite
        r.Fill(Sdf.Arc(0, 0, 0.905f, D(-168), D(-102), 0.05f), A(Ink.White, 0.55f), 0.02f);
        r.Fill(Sdf.Arc(0, 0, 0.905f, D(-96), D(-84), 0.04f), A(Ink.White, 0.35f), 0.02f);
        r.Fill(Sdf.Arc(0, 0, 0.915f, D(20), D(62), 0.03f), A(Ink.White, 0.18f), 0.02f);
        // the face sits in a recess: a soft shadow under its edge and a thin dark step line
        r.Fill(Sdf.Circle(0, 0.015f, Face + 0.035f), A(Ink.Black, 0.35f), 0.06f);
        r.Fill(Sdf.Ring(0, 0, Face + 0.008f, 0.022f), A(Ink.Shade(dark, 0.55f), 1f));
    }

    /// <summary>Sets the clip to the face for the motif.</summary>
    static void BeginFace(Raster r, ArtPaint facePaint)
    {
        r.Fill(Sdf.Circle(0, 0, Face), facePaint);
        r.clip = Sdf.Circle(0, 0, Face);
    }

    /// <summary>Ends the motif: an inner shadow round the face edge and a soft gloss on the upper left.</summary>
    static void EndFace(Raster r, float gloss = 0.16f)
    {
        r.Fill(Sdf.Ring(0, 0, Face, 0.05f), A(Ink.Black, 0.22f), 0.08f);
        r.Fill(Sdf.Ellipse(-0.26f, -0.34f, 0.42f, 0.2f, D(-38)), A(Ink.White, gloss), 0.16f);
        r.clip = null;
    }

    /// <summary>The hub: a soft shadow, the cap with a bevel ring, and the axle.</summary>
    static void Hub(Raster r, Vector4 light, Vector4 dark, Vector4 ring, Vector4 axle, float radius = HubR)
    {
        r.Fill(Sdf.Circle(0.012f, 0.03f, radius + 0.02f), A(Ink.Black, 0.4f), 0.06f);
        r.Fill(Sdf.Circle(0, 0, radius), Ink.Linear(-radius, -radius, radius, radius, (0f, light), (1f, dark)));
        r.Fill(Sdf.Ring(0, 0, radius - 0.012f, 0.02f), ring);
        r.Fill(Sdf.Circle(0, 0, radius * 0.62f), Ink.Linear(radius, radius, -radius, -radius, (0f, Ink.Shade(light, 1.1f)), (1f, dark)));
        r.Fill(Sdf.Circle(0, 0, radius * 0.26f), axle);
        r.Fill(Sdf.Arc(0, 0, radius * 0.8f, D(-160), D(-110), 0.025f), A(Ink.White, 0.6f), 0.01f);
        r.Fill(Sdf.Circle(-radius * 0.08f, -radius * 0.1f, radius * 0.08f), A(Ink.White, 0.7f));
    }

    /// <summary>The glow ring of the top-tier models: a soft halo, a bright thin ring and a few sparkles on it.</summary>
    static void GlowRing(Raster r, Vector4 glow, Vector4 bright)
    {
        r.Fill(Sdf.Circle(0, 0, 1.125f), Ink.Radial(0, 0, 1f, (0.9f, A(glow, 0.95f)), (1.0f, A(glow, 0.82f)), (1.05f, A(glow, 0.58f)),
            (1.09f, A(glow, 0.28f)), (1.115f, A(glow, 0.07f)), (1.125f, A(glow, 0f))));
        r.Fill(Sdf.Ring(0, 0, 1.045f, 0.018f), A(bright, 0.95f), 0.012f);
        float[] at = { -62, 38, 151 };
        float[] sz = { 0.072f, 0.055f, 0.062f };
        for (int i = 0; i < at.Length; i++)
        {
            var p = Polar(1.045f, at[i]);
            r.Fill(Sdf.Circle(p.X, p.Y, sz[i] * 1.1f), Ink.Radial(p.X, p.Y, sz[i] * 1.1f, (0f, A(Ink.White, 0.55f)), (1f, A(Ink.White, 0f))));
            r.Fill(Sdf.Star(p.X, p.Y, 4, sz[i], sz[i] * 0.22f, D(at[i])), Ink.White);
        }
    }

    /// <summary>A metal sweep: light and dark bands round the centre, like brushed or polished metal catching the light.</summary>
    static ArtPaint Metal(Vector4 hi, Vector4 mid, Vector4 lo, float a0 = -2.2f) =>
        Ink.Conic(0, 0, a0, (0f, hi), (0.09f, mid), (0.2f, lo), (0.32f, mid), (0.42f, hi), (0.5f, Ink.Shade(hi, 1.15f)), (0.58f, hi),
            (0.7f, mid), (0.8f, lo), (0.9f, mid), (1f, hi));

    // ------------------------------------------------------------------ the fifteen

    // "Default": coral with a bold white racing stripe and a navy pinstripe off to one side.
    internal static Vector3 Default(Raster r)
    {
        var coral = H("#FF5A4E"); var navy = H("#1A2340");
        Body(r, H("#FF8A73"), H("#D8362E"), Ink.Shade(navy, 0.8f));
        BeginFace(r, Ink.Radial(-0.2f, -0.25f, 1.0f, (0f, H("#FF7A63")), (1f, H("#F04A3E"))));
        float ang = D(-32);
        r.Fill(Sdf.Rect(0, 0.3f, 1.2f, 0.13f, 0, 0).Rotate(ang), H("#FFF6EC"));
        r.Fill(Sdf.Rect(0, 0.52f, 1.2f, 0.045f, 0, 0).Rotate(ang), navy);
        r.Fill(Sdf.Rect(0, -0.36f, 1.2f, 0.03f, 0, 0).Rotate(ang), H("#FFF6EC"));
        // a small star badge on the coral half
        r.Fill(Sdf.Star(-0.06f, -0.54f, 5, 0.11f, 0.05f, D(-10), 0.01f).Rotate(ang), H("#FFF6EC"));
        EndFace(r);
        Hub(r, H("#3A4A78"), navy, H("#FFF6EC"), H("#0E1426"));
        return Rgb(navy);
    }

    // "Bubblegum": candy pink with glossy bubbles of every size.
    internal static Vector3 Bubblegum(Raster r)
    {
        var hot = H("#E0197D");
        Body(r, H("#FF9ACB"), H("#E0388A"), H("#A8125E"));
        BeginFace(r, Ink.Radial(-0.2f, -0.2f, 1f, (0f, H("#FFD0E6")), (1f, H("#FFA8CF"))));
        (float x, float y, float rad)[] bubbles =
        {
            (0.30f, -0.34f, 0.25f), (-0.44f, 0.22f, 0.17f), (0.14f, 0.5f, 0.12f), (-0.3f, -0.5f, 0.1f),
            (0.56f, 0.16f, 0.085f), (-0.06f, -0.66f, 0.06f), (-0.58f, -0.16f, 0.06f), (0.4f, 0.48f, 0.05f), (-0.2f, 0.6f, 0.045f),
        };
        foreach (var (x, y, rad) in bubbles)
        {
            r.Fill(Sdf.Circle(x + rad * 0.06f, y + rad * 0.12f, rad), A(H("#C2136B"), 0.25f), rad * 0.25f);
            r.Fill(Sdf.Circle(x, y, rad), Ink.Radial(x - rad * 0.3f, y - rad * 0.35f, rad * 1.4f, (0f, H("#FFC2DF")), (0.7f, H("#FF6FB0")), (1f, H("#F2489A"))));
            r.Fill(Sdf.Ring(x, y, rad, rad * 0.08f + 0.008f), A(hot, 0.8f));
            r.Fill(Sdf.Arc(x, y, rad * 0.68f, D(-165), D(-105), rad * 0.2f), A(Ink.White, 0.85f));
            r.Fill(Sdf.Circle(x + rad * 0.45f, y + rad * 0.42f, rad * 0.1f), A(Ink.White, 0.6f));
        }
        EndFace(r, 0.2f);
        Hub(r, H("#FF5CA8"), hot, H("#FFE3F0"), H("#8E0D4C"));
        return Rgb(H("#A8125E"));
    }

    // "Apples": red with three shiny apples on pale green, each with its stem and leaf.
    internal static Vector3 Apples(Raster r)
    {
        var red = H("#D7263D");
        Body(r, H("#F0505F"), H("#B01A2E"), H("#7A0F1E"));
        BeginFace(r, Ink.Radial(-0.2f, -0.2f, 1f, (0f, H("#EEFAD6")), (1f, H("#C9EC98"))));
        // a ring of little leaves between the apples
        for (int i = 0; i < 3; i++)
        {
            float a = -90 + 120 * i + 60;
            var p = Polar(0.5f, a);
            r.Frame(D(a + 90), p.X, p.Y, 1f);
            r.Fill(Leaf(0.1f, 0.04f), H("#8CCB4E"));
            r.Unframe();
        }
        for (int i = 0; i < 3; i++)
        {
            float a = -90 + 120 * i;
            var p = Polar(0.46f, a);
            r.Frame(D(a + 90 + 14), p.X, p.Y, 1.2f);
            Apple(r, red);
            r.Unframe();
        }
        EndFace(r);
        Hub(r, H("#F4F9E8"), H("#B9D99A"), H("#5E9E2E"), H("#6B3A1F"));
        return Rgb(H("#7A0F1E"));
    }

    static Sdf Leaf(float halfLength, float halfWidth)
    {
        float L = halfLength, w = halfWidth;
        float R = (w + L * L / w) * 0.5f, k = (L * L / w - w) * 0.5f;
        return Sdf.Circle(0, k, R).Intersect(Sdf.Circle(0, -k, R)).Rotate(MathF.PI / 2);
    }

    /// <summary>An apple about 0.32 units tall, upright in its own frame (stem at the top).</summary>
    static void Apple(Raster r, Vector4 red)
    {
        var body = Sdf.Circle(-0.075f, 0.01f, 0.125f).SmoothUnion(Sdf.Circle(0.075f, 0.01f, 0.125f), 0.06f)
            .Union(Sdf.Circle(0, 0.06f, 0.1f))
            .Subtract(Sdf.Circle(0, -0.155f, 0.05f));
        r.Fill(body.Move(0.012f, 0.025f), A(Ink.Black, 0.18f), 0.03f);
        r.Fill(body, Ink.Radial(-0.06f, -0.04f, 0.22f, (0f, H("#FF6B6B")), (0.6f, red), (1f, H("#9E1426"))));
        r.Fill(Sdf.Ellipse(-0.095f, -0.03f, 0.025f, 0.055f, D(20)), A(Ink.White, 0.75f));
        r.Fill(Sdf.Circle(-0.08f, 0.05f, 0.012f), A(Ink.White, 0.5f));
        r.Fill(Sdf.Path(0.022f, P(0, -0.09f), P(0.01f, -0.15f), P(0.03f, -0.19f)), H("#6B3A1F"));
        r.Fill(Leaf(0.055f, 0.025f).Rotate(D(-30)).Move(0.075f, -0.17f), H("#5FB03A"));
        r.Fill(Sdf.Line(0.035f, -0.15f, 0.115f, -0.19f, 0.008f), A(H("#3E7F22"), 0.9f));
    }

    // "Noire": gloss black, the face split into white and black by a sweeping curve, a silver hub.
    internal static Vector3 Noire(Raster r)
    {
        var ink = H("#121212"); var paper = H("#F4F4F2");
        Body(r, H("#3A3A3A"), H("#0C0C0C"), H("#000000"));
        BeginFace(r, Ink.Solid(paper));
        float f = Face;
        var dark = Sdf.HalfPlane(-1, 0, 0).Union(Sdf.Circle(0, -f / 2, f / 2)).Subtract(Sdf.Circle(0, f / 2, f / 2)).Rotate(D(24));
        r.Fill(dark, Ink.Linear(-0.6f, -0.6f, 0.6f, 0.6f, (0f, H("#262626")), (1f, ink)));
        var dot1 = Polar(f / 2, -90 + 24); var dot2 = Polar(f / 2, 90 + 24);
        r.Fill(Sdf.Circle(dot1.X, dot1.Y, 0.13f), paper);
        r.Fill(Sdf.Circle(dot2.X, dot2.Y, 0.13f), ink);
        r.Fill(Sdf.Ring(0, 0, Face - 0.04f, 0.012f), A(H("#9A9A9A"), 0.9f));
        EndFace(r, 0.14f);
        Hub(r, H("#E8E8E8"), H("#7A7A7A"), H("#2A2A2A"), H("#1A1A1A"));
        return Rgb(ink);
    }

    // "Vintage": turned wood with a cream sunburst label, a sepia band and a little star.
    internal static Vector3 Vintage(Raster r)
    {
        var sepia = H("#6B4226"); var cream = H("#F3E5C8");
        Body(r, H("#D2A06A"), H("#8A5A32"), H("#4A2C16"));
        // wood grain on the rim: offset rings, like the end grain of a turned piece
        r.clip = Sdf.Ring(0, 0, 0.88f, 0.2f);
        for (int i = 0; i < 9; i++)
            r.Fill(Sdf.Ring(0.35f, 0.22f, 0.55f + i * 0.09f, 0.012f), A(H("#6E4424"), 0.35f));
        r.clip = null;
        r.Fill(Sdf.Arc(0, 0, 0.905f, D(-168), D(-102), 0.05f), A(Ink.White, 0.35f), 0.02f);
        BeginFace(r, Ink.Radial(0, 0, Face, (0f, H("#FBF1DC")), (1f, H("#EBD7AE"))));
        var wedge = Sdf.Polygon(P(0, 0), Polar(1f, -5.6f), Polar(1f, 5.6f));
        r.Fill(Sdf.Repeat(wedge, 0, 0, 16), A(H("#E3C995"), 0.65f));
        r.Fill(Sdf.Ring(0, 0, 0.62f, 0.05f), sepia);
        r.Fill(Sdf.Ring(0, 0, 0.695f, 0.012f), sepia);
        for (int i = 0; i < 24; i++)
        {
            var p = Polar(0.62f, i * 15);
            r.Fill(Sdf.Circle(p.X, p.Y, 0.011f), cream);
        }
        r.Fill(Sdf.Star(0, -0.43f, 5, 0.1f, 0.045f, 0, 0.008f), sepia);
        var ribbon = Sdf.Polygon(P(-0.3f, 0.38f), P(0.3f, 0.38f), P(0.24f, 0.44f), P(0.3f, 0.5f), P(-0.3f, 0.5f), P(-0.24f, 0.44f));
        r.Fill(ribbon, sepia);
        r.Fill(Sdf.Rect(0, 0.44f, 0.2f, 0.044f), H("#8A5A36"));
        r.Fill(Sdf.Line(-0.17f, 0.44f, 0.17f, 0.44f, 0.012f), A(cream, 0.9f));
        r.Fill(Sdf.Star(-0.2f, -0.36f, 5, 0.045f, 0.02f, 0, 0.004f), A(sepia, 0.8f));
        r.Fill(Sdf.Star(0.2f, -0.36f, 5, 0.045f, 0.02f, 0, 0.004f), A(sepia, 0.8f));
        EndFace(r, 0.12f);
        Hub(r, H("#D8B57A"), H("#8C6A3A"), H("#5A3A1E"), H("#3A2412"));
        return Rgb(H("#4A2C16"));
    }

    // "90s": hot pink with neon teal zigzag, a yellow triangle, a black squiggle and confetti dots.
    internal static Vector3 Nineties(Raster r)
    {
        var teal = H("#00E5D4"); var violet = H("#2D0B59"); var yellow = H("#FFE14D");
        Body(r, H("#6A2FC0"), H("#2D0B59"), H("#180433"));
        BeginFace(r, Ink.Linear(-0.6f, -0.6f, 0.6f, 0.6f, (0f, H("#FF6BB5")), (1f, H("#FF3D98"))));
        var zig = new List<Vector2>();
        for (int i = 0; i <= 9; i++) zig.Add(P(-0.85f + i * 0.19f, -0.38f + (i % 2 == 0 ? -0.08f : 0.08f)));
        var zz = Sdf.Path(0.075f, zig.ToArray()).Rotate(D(-12));
        r.Fill(zz.Move(0.02f, 0.03f), violet);
        r.Fill(zz, teal);
        var tri = Sdf.RegularPolygon(-0.42f, 0.32f, 3, 0.17f, D(20), 0.02f);
        r.Fill(tri.Move(0.025f, 0.025f), violet);
        r.Fill(tri, yellow);
        var sq = new List<Vector2>();
        for (int i = 0; i <= 24; i++) { float t = i / 24f; sq.Add(P(0.12f + t * 0.5f, 0.42f + 0.06f * MathF.Sin(t * 11f))); }
        r.Fill(Sdf.Path(0.035f, sq.ToArray()).Rotate(D(-30), 0.37f, 0.42f), violet);
        r.Fill(Sdf.Ring(0.5f, -0.02f, 0.08f, 0.03f), yellow);
        (float x, float y, int c)[] dots = { (-0.1f, -0.62f, 0), (-0.58f, -0.06f, 1), (0.28f, 0.62f, 2), (-0.16f, 0.64f, 0), (0.64f, 0.26f, 1), (-0.5f, -0.42f, 2), (0.3f, -0.62f, 1) };
        var cols = new[] { Ink.White, teal, yellow };
        foreach (var (x, y, c) in dots) r.Fill(Sdf.Circle(x, y, 0.032f), cols[c]);
        r.Fill(Sdf.Rect(0.56f, -0.42f, 0.07f, 0.02f, 0.02f, D(50)), Ink.White);
        EndFace(r, 0.14f);
        Hub(r, H("#FFF08A"), H("#F2C800"), violet, violet);
        return Rgb(H("#180433"));
    }

    // "Grassy": lime face with one big leaf across it, veins and all, and a few blades of grass.
    internal static Vector3 Grassy(Raster r)
    {
        Body(r, H("#4FB35A"), H("#1F5C2E"), H("#0F3318"));
        BeginFace(r, Ink.Radial(-0.2f, -0.25f, 1f, (0f, H("#D6F79A")), (1f, H("#9ED95C"))));
        // blades of grass along one edge
        var rnd = new ArtRandom(7);
        for (int i = 0; i < 13; i++)
        {
            float x = -0.7f + i * 0.11f + rnd.Range(-0.02f, 0.02f);
            float h = rnd.Range(0.16f, 0.28f), lean = rnd.Range(-0.06f, 0.06f);
            var blade = Sdf.Polygon(P(x - 0.03f, 0.82f), P(x + lean, 0.82f - h - 0.1f), P(x + 0.03f, 0.82f));
            r.Fill(blade.Rotate(D(20)), i % 2 == 0 ? H("#5DBB45") : H("#78CC52"));
        }
        r.Frame(D(-40), 0, 0, 1f);
        var leaf = Leaf(0.66f, 0.27f);
        r.Fill(leaf.Move(0.02f, 0.04f), A(H("#1F5C2E"), 0.3f), 0.05f);
        r.Fill(leaf.Intersect(Sdf.HalfPlane(0, 1, 0)), Ink.Linear(0, -0.3f, 0, 0.3f, (0f, H("#4CAF50")), (1f, H("#2E8B3A"))));
        r.Fill(leaf.Intersect(Sdf.HalfPlane(0, -1, 0)), Ink.Linear(0, -0.3f, 0, 0.3f, (0f, H("#2F9440")), (1f, H("#217A33"))));
        r.Fill(Sdf.Line(-0.62f, 0, 0.62f, 0, 0.022f), H("#C9F08A"));
        for (int i = -2; i <= 2; i++)
        {
            float x = i * 0.2f;
            float reach = 0.2f * (1f - MathF.Abs(x) / 0.75f);
            r.Fill(Sdf.Line(x - 0.02f, 0, x + 0.12f, -reach, 0.012f), A(H("#C9F08A"), 0.8f));
            r.Fill(Sdf.Line(x - 0.02f, 0, x + 0.12f, reach, 0.012f), A(H("#C9F08A"), 0.8f));
        }
        r.Fill(Sdf.Path(0.03f, P(-0.62f, 0), P(-0.72f, 0.03f), P(-0.8f, 0.1f)), H("#2E7D32"));
        r.Fill(Sdf.Ellipse(0.18f, -0.1f, 0.16f, 0.035f, D(-8)), A(Ink.White, 0.25f));
        r.Unframe();
        EndFace(r);
        Hub(r, H("#E9FBC8"), H("#8FCB4F"), H("#2E7D32"), H("#1F5C2E"));
        return Rgb(H("#0F3318"));
    }

    // "Lucky": a four-leaf clover on clover green with a gold rim.
    internal static Vector3 Lucky(Raster r)
    {
        var gold = H("#FFD23F");
        Body(r, H("#FFE88A"), H("#C9961E"), H("#6E5008"), Metal(H("#FFF0A8"), H("#E8B83A"), H("#A87A12")));
        BeginFace(r, Ink.Radial(-0.15f, -0.2f, 1f, (0f, H("#2FA866")), (1f, H("#0F6B3A"))));
        // the stem curls out towards the rim
        r.Fill(Sdf.Path(0.05f, P(0, 0), P(0.18f, 0.3f), P(0.26f, 0.5f), P(0.24f, 0.66f)), H("#2E8B4A"));
        for (int i = 0; i < 4; i++)
        {
            float a = 45 + 90 * i - 8;
            r.Frame(D(a), 0, 0, 1f);
            // a heart-shaped leaflet: two lobes out at the rim, tapering to a point at the centre
            var heart = Sdf.Circle(0.41f, -0.095f, 0.15f).Union(Sdf.Circle(0.41f, 0.095f, 0.15f))
                .Union(Sdf.Polygon(P(0.05f, 0), P(0.36f, -0.23f), P(0.36f, 0.23f)).Grow(0.015f))
                .Subtract(Sdf.Polygon(P(0.5f, 0), P(0.62f, -0.06f), P(0.62f, 0.06f)).Grow(0.012f))
                .Intersect(Sdf.HalfPlane(-0.7071f, 0.7071f, -0.012f)).Intersect(Sdf.HalfPlane(-0.7071f, -0.7071f, -0.012f));
            r.Fill(heart.Move(0.01f, 0.025f), A(Ink.Black, 0.3f), 0.03f);
            r.Fill(heart, H("#0B5A2F"));
            r.Fill(heart.Grow(-0.018f), Ink.Linear(0.05f, 0, 0.55f, 0, (0f, H("#34B060")), (1f, H("#7BE396"))));
            r.Fill(Sdf.Line(0.1f, 0, 0.44f, 0, 0.02f), A(H("#1E8A4C"), 0.9f));
            r.Fill(Sdf.Ellipse(0.4f, -0.17f, 0.07f, 0.028f, D(-30)), A(Ink.White, 0.4f));
            r.Unframe();
        }
        r.Fill(Sdf.Star(-0.5f, 0.44f, 4, 0.07f, 0.02f), gold);
        r.Fill(Sdf.Star(-0.56f, -0.4f, 4, 0.045f, 0.013f), A(gold, 0.85f));
        EndFace(r);
        Hub(r, H("#FFF0A0"), H("#C9961E"), H("#8C6410"), H("#6E5008"));
        return Rgb(H("#6E5008"));
    }

    // "Ancient": weathered stone with a terracotta face, a black meander band and a sun with rays.
    internal static Vector3 Ancient(Raster r)
    {
        var black = H("#2B1D14"); var ochre = H("#EDB872");
        Body(r, H("#B5AC9E"), H("#6E665B"), H("#3E3830"));
        var rnd = new ArtRandom(11);
        r.clip = Sdf.Ring(0, 0, 0.88f, 0.17f);
        for (int i = 0; i < 70; i++)
        {
            float a = rnd.Range(0, 360), rr = rnd.Range(0.81f, 0.96f), s = rnd.Range(0.006f, 0.018f);
            var p = Polar(rr, a);
            r.Fill(Sdf.Circle(p.X, p.Y, s), i % 3 == 0 ? A(Ink.White, 0.35f) : A(H("#4A443C"), 0.45f));
        }
        r.clip = null;
        BeginFace(r, Ink.Radial(-0.15f, -0.2f, 1f, (0f, H("#D9774C")), (1f, H("#A6462A"))));
        // the meander: one key per cell running round the band
        const int keys = 16;
        float r0 = 0.655f, cellW = Sdf.Tau * r0 / keys, hh = 0.07f, w = 0.018f;
        var cell = Sdf.Path(w,
                P(-cellW * 0.5f - 0.01f, hh), P(cellW * 0.5f + 0.01f, hh)).Union(
            Sdf.Path(w, P(-cellW * 0.36f, hh), P(-cellW * 0.36f, -hh), P(cellW * 0.36f, -hh), P(cellW * 0.36f, hh * 0.3f),
                P(-cellW * 0.06f, hh * 0.3f), P(-cellW * 0.06f, -hh * 0.35f)));
        r.Fill(Sdf.Ring(0, 0, r0, 0.19f), A(H("#E0885C"), 0.6f));
        r.Fill(Band(cell, r0, keys), black);
        r.Fill(Sdf.Ring(0, 0, r0 - hh - 0.03f, 0.016f), black);
        // the sun: twelve rays, long and short
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 + 7, len = i % 2 == 0 ? 0.5f : 0.42f, half = i % 2 == 0 ? 9f : 6f;
            r.Fill(Sdf.Polygon(Polar(0.24f, a - half), Polar(len, a), Polar(0.24f, a + half)), i % 2 == 0 ? ochre : H("#E29A5A"));
        }
        r.Fill(Sdf.Circle(0, 0, 0.27f), ochre);
        EndFace(r, 0.1f);
        Hub(r, H("#F2C98A"), H("#C98A42"), black, black);
        return Rgb(H("#3E3830"));
    }

    /// <summary>A cell pattern (cell centred on u = 0, v = 0 on the band's radius) laid n times round a band of radius r0.</summary>
    static Sdf Band(Sdf cell, float r0, int n)
    {
        float sector = Sdf.Tau / n;
        var cd = cell.d;
        return new Sdf((x, y) =>
        {
            float a = MathF.Atan2(y, x);
            a -= sector * MathF.Round(a / sector);
            float rr = MathF.Sqrt(x * x + y * y);
            return cd(a * r0, r0 - rr) * MathF.Min(1f, rr / r0);
        }, ArtBox.Around(0, 0, r0 + cell.box.y1 + 0.05f));
    }

    // "Edge": brushed dark steel with notched rim and an electric bolt across the face.
    internal static Vector3 Edge(Raster r)
    {
        var electric = H("#2DE2FF"); var steel = H("#1B2029");
        Body(r, H("#8A96A8"), H("#2B3340"), H("#0B0E14"), Metal(H("#A9B6C8"), H("#5A6678"), H("#2A313D")));
        // notches cut into the rim
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45 + 10;
            r.Fill(Sdf.Polygon(Polar(0.99f, a - 6), Polar(0.88f, a + 3), Polar(0.99f, a + 8)), H("#0B0E14"));
            r.Fill(Sdf.Line(Polar(0.88f, a + 3).X, Polar(0.88f, a + 3).Y, Polar(0.985f, a + 8).X, Polar(0.985f, a + 8).Y, 0.012f), A(electric, 0.9f));
        }
        BeginFace(r, Ink.Radial(0, 0, Face, (0f, H("#343D4D")), (1f, H("#161A22"))));
        // faint circuit lines
        var trace = A(electric, 0.22f);
        r.Fill(Sdf.Path(0.016f, P(-0.7f, 0.2f), P(-0.45f, 0.2f), P(-0.32f, 0.34f), P(-0.32f, 0.6f)), trace);
        r.Fill(Sdf.Circle(-0.32f, 0.62f, 0.035f), trace);
        r.Fill(Sdf.Path(0.016f, P(0.7f, -0.24f), P(0.48f, -0.24f), P(0.38f, -0.36f), P(0.38f, -0.56f)), trace);
        r.Fill(Sdf.Circle(0.38f, -0.58f, 0.035f), trace);
        var bolt = Sdf.Polygon(P(0.10f, -0.74f), P(0.38f, -0.74f), P(0.12f, -0.2f), P(0.34f, -0.2f), P(-0.2f, 0.76f), P(-0.02f, 0.06f), P(-0.24f, 0.06f)).Rotate(D(14));
        r.Fill(bolt.Grow(0.04f), A(electric, 0.45f), 0.12f);
        r.Fill(bolt, Ink.Linear(0, -0.7f, 0, 0.7f, (0f, H("#C8F8FF")), (0.5f, electric), (1f, H("#1AA8D8"))));
        r.Fill(bolt.Outline(0.016f), A(Ink.White, 0.7f));
        EndFace(r, 0.12f);
        Hub(r, H("#C0CAD8"), H("#4A5566"), electric, steel);
        return Rgb(H("#0B0E14"));
    }

    // "Honey": amber honeycomb, a honey drip from the rim and a little bee.
    internal static Vector3 Honey(Raster r)
    {
        var amber = H("#FFB81C"); var brown = H("#3D2305");
        Body(r, H("#FFCF5A"), H("#C98200"), H("#5A3408"));
        BeginFace(r, Ink.Solid(H("#C98200")));
        float s = 0.135f; // hexagon circumradius
        float dx = s * 1.5f, dy = s * MathF.Sqrt(3f);
        for (int i = -6; i <= 6; i++)
            for (int j = -6; j <= 6; j++)
            {
                float x = i * dx, y = j * dy + (i % 2 != 0 ? dy / 2 : 0);
                if (Sdf.Len(x, y) > Face + s) continue;
                r.Fill(Sdf.RegularPolygon(x, y, 6, s - 0.018f, D(30), 0.02f), Ink.Radial(x - s * 0.3f, y - s * 0.3f, s * 1.3f, (0f, H("#FFD670")), (1f, H("#F2A100"))));
            }
        // honey running down from the top of the face
        var drip = Sdf.Rect(0, -0.78f, 0.9f, 0.2f).Union(Sdf.Capsule(-0.42f, -0.62f, -0.42f, -0.36f, 0.07f))
            .Union(Sdf.Capsule(-0.12f, -0.62f, -0.12f, -0.2f, 0.085f)).Union(Sdf.Capsule(0.22f, -0.62f, 0.22f, -0.42f, 0.06f))
            .Union(Sdf.Capsule(0.46f, -0.62f, 0.46f, -0.5f, 0.05f));
        var running = Sdf.Wavy(0, -0.9f, 0.42f, (0.025f, 9, 0.5f)).SmoothUnion(drip, 0.06f).Rotate(D(-25));
        r.Fill(running.Move(0.012f, 0.03f), A(H("#7A4A00"), 0.45f), 0.03f);
        r.Fill(running, H("#A85E00"));
        r.Fill(running.Grow(-0.018f), Ink.Linear(0, -0.8f, 0, -0.1f, (0f, H("#F5A000")), (1f, H("#E07F00"))));
        r.Fill(running.Grow(-0.05f).Move(-0.012f, -0.02f), A(H("#FFC94D"), 0.45f), 0.03f);
        r.Fill(Sdf.Capsule(-0.14f, -0.5f, -0.14f, -0.3f, 0.02f).Rotate(D(-25)), A(Ink.White, 0.8f));
        r.Fill(Sdf.Capsule(-0.42f, -0.56f, -0.42f, -0.44f, 0.016f).Rotate(D(-25)), A(Ink.White, 0.7f));
        r.Fill(Sdf.Capsule(0.2f, -0.58f, 0.2f, -0.5f, 0.014f).Rotate(D(-25)), A(Ink.White, 0.6f));
        // the bee
        r.Frame(D(-20), 0.42f, 0.36f, 1f);
        r.Fill(Sdf.Ellipse(-0.03f, -0.1f, 0.06f, 0.1f, D(-30)), A(Ink.White, 0.8f));
        r.Fill(Sdf.Ellipse(0.06f, -0.1f, 0.05f, 0.09f, D(25)), A(Ink.White, 0.7f));
        var beeBody = Sdf.Ellipse(0, 0, 0.13f, 0.085f);
        r.Fill(beeBody, H("#FFD23F"));
        r.Fill(Sdf.Rect(-0.03f, 0, 0.025f, 0.2f).Intersect(beeBody), brown);
        r.Fill(Sdf.Rect(0.045f, 0, 0.022f, 0.2f).Intersect(beeBody), brown);
        r.Fill(Sdf.Circle(0.12f, -0.01f, 0.045f), brown);
        r.Fill(Sdf.Polygon(P(-0.125f, -0.015f), P(-0.18f, 0), P(-0.125f, 0.015f)), brown);
        r.Unframe();
        EndFace(r, 0.18f);
        Hub(r, H("#8A5A1A"), brown, amber, H("#24140A"));
        return Rgb(H("#5A3408"));
    }

    // "Jam": raspberry face with a glossy jam swirl and seeds.
    internal static Vector3 Jam(Raster r)
    {
        Body(r, H("#C2306A"), H("#6E0F3A"), H("#3B0A24"));
        BeginFace(r, Ink.Radial(-0.15f, -0.2f, 1f, (0f, H("#E34A78")), (1f, H("#B0245E"))));
        var spiral = Spiral(0.29f, 0.21f, 0.3f, 2.05f, 0.05f, 0.13f).Rotate(D(30));
        r.Fill(spiral.Move(0.012f, 0.03f), A(H("#4A0824"), 0.55f), 0.04f);
        r.Fill(spiral, H("#8E1B4A"));
        r.Fill(spiral.Grow(-0.014f), Ink.Radial(0, 0, 0.75f, (0.3f, H("#FF9DBA")), (1f, H("#FF5C8A"))));
        r.Fill(Spiral(0.29f, 0.21f, 0.42f, 1.95f, 0.01f, 0.026f).Rotate(D(30)).Move(-0.015f, -0.022f), A(Ink.White, 0.6f));
        var rnd = new ArtRandom(5);
        for (int i = 0; i < 22; i++)
        {
            float a = rnd.Range(0, 360), rr = rnd.Range(0.3f, 0.72f);
            var p = Polar(rr, a);
            r.Fill(Sdf.Ellipse(p.X, p.Y, 0.022f, 0.013f, D(rnd.Range(0, 180))), H("#FFE3A3"));
        }
        r.Fill(Sdf.Ellipse(-0.3f, -0.38f, 0.16f, 0.05f, D(-40)), A(Ink.White, 0.45f), 0.03f);
        EndFace(r, 0.2f);
        Hub(r, H("#F2D27A"), H("#B8892E"), H("#7A1240"), H("#5E0A2E"));
        return Rgb(H("#3B0A24"));
    }

    /// <summary>
    /// A spiral arm r = r0 + pitch * u (u in turns) from u0 to u1, its width growing from w0 to w1, with round ends.
    /// </summary>
    static Sdf Spiral(float r0, float pitch, float u0, float u1, float w0, float w1) =>
        new((x, y) =>
        {
            float rr = MathF.Sqrt(x * x + y * y);
            float t = MathF.Atan2(y, x) / Sdf.Tau;
            if (t < 0) t += 1f;
            float s = (rr - r0) / pitch - t;
            float k0 = MathF.Round(s), best = float.MaxValue;
            for (float k = k0 - 1; k <= k0 + 1; k++)
            {
                float u = k + t;
                float d;
                if (u >= u0 && u <= u1) d = MathF.Abs(s - k) * pitch - (w0 + (w1 - w0) * (u - u0) / (u1 - u0)) * 0.5f;
                else
                {
                    float ue = u < u0 ? u0 : u1, re = r0 + pitch * ue, ae = ue * Sdf.Tau;
                    d = Sdf.Len(x - re * MathF.Cos(ae), y - re * MathF.Sin(ae)) - (u < u0 ? w0 : w1) * 0.5f;
                }
                best = MathF.Min(best, d);
            }
            return best;
        }, ArtBox.Around(0, 0, r0 + pitch * u1 + w1));

    // "Shinobi": midnight lacquer, a polished steel rim, a bladed shuriken and a red glow.
    internal static Vector3 Shinobi(Raster r)
    {
        var red = H("#E63946");
        GlowRing(r, red, H("#FF9AA2"));
        Body(r, H("#A0AEC0"), H("#2A3342"), H("#05080D"), Metal(H("#D4DEEA"), H("#6A7788"), H("#1E2633"), -2.4f));
        r.Fill(Sdf.Ring(0, 0, 0.955f, 0.014f), A(red, 0.9f));
        BeginFace(r, Ink.Radial(0, 0, Face, (0f, H("#1E3350")), (1f, H("#0A1420"))));
        // waves in the lacquer
        for (int row = -4; row <= 4; row++)
            for (int col = -4; col <= 4; col++)
            {
                float x = col * 0.24f + (row % 2 != 0 ? 0.12f : 0), y = row * 0.12f;
                for (int k = 0; k < 3; k++)
                    r.Fill(Sdf.Arc(x, y, 0.12f - k * 0.035f, D(-180), D(0), 0.01f), A(H("#2C4A70"), 0.55f));
            }
        r.Fill(Sdf.Ring(0, 0, Face - 0.05f, 0.014f), A(red, 0.8f));
        // the shuriken
        var pts = new List<Vector2>();
        for (int i = 0; i < 4; i++)
        {
            float a = -90 + i * 90;
            pts.Add(Polar(0.7f, a));
            pts.Add(Polar(0.34f, a + 26));
            pts.Add(Polar(0.2f, a + 50));
        }
        var star = Sdf.Polygon(pts.ToArray());
        r.Fill(star.Move(0.02f, 0.035f), A(Ink.Black, 0.5f), 0.04f);
        r.Fill(star, Ink.Linear(-0.6f, -0.6f, 0.6f, 0.6f, (0f, H("#E8EEF6")), (0.5f, H("#8E9BAE")), (1f, H("#4A5568"))));
        for (int i = 0; i < 4; i++)
        {
            float a = -90 + i * 90;
            // the lit facet of each blade, from the tip along its straight edge to the centre
            r.Fill(Sdf.Polygon(Polar(0.7f, a), P(0, 0), Polar(0.2f, a - 40)), A(Ink.White, 0.32f));
            r.Fill(Sdf.Line(Polar(0.66f, a).X, Polar(0.66f, a).Y, Polar(0.3f, a).X, Polar(0.3f, a).Y, 0.012f), A(Ink.White, 0.6f));
        }
        r.Fill(star.Outline(0.012f), A(H("#2A3342"), 0.9f));
        EndFace(r, 0.14f);
        Hub(r, H("#FF6B75"), H("#9E1B26"), H("#1A0508"), H("#0A0204"));
        return Rgb(red);
    }

    // "Rich": polished gold, a coin face with reeded edge, stars and a crown, and an emerald at the hub.
    internal static Vector3 Rich(Raster r)
    {
        var gold = H("#F2C14E"); var deep = H("#0B3D2E");
        GlowRing(r, gold, H("#FFF2B8"));
        Body(r, H("#FFE9A0"), H("#B8861A"), H("#5A3E06"), Metal(H("#FFF3C4"), H("#E0AE34"), H("#8C6410"), -2.0f));
        BeginFace(r, Ink.Radial(-0.2f, -0.25f, 1.1f, (0f, H("#FFE58A")), (0.6f, H("#E8B23A")), (1f, H("#B8861A"))));
        // reeded edge
        var reed = Sdf.Rect(0.735f, 0, 0.05f, 0.011f, 0.006f);
        r.Fill(Sdf.Repeat(reed, 0, 0, 60), A(H("#8C6410"), 0.8f));
        // raised inner ring: a light and a dark line make it stand up
        r.Fill(Sdf.Ring(0, 0, 0.62f, 0.028f), H("#C8961E"));
        r.Fill(Sdf.Arc(0, 0, 0.6f, D(-200), D(-20), 0.012f), A(H("#FFF3C4"), 0.9f));
        r.Fill(Sdf.Arc(0, 0, 0.64f, D(0), D(150), 0.012f), A(H("#7A5408"), 0.8f));
        for (int i = 0; i < 7; i++)
        {
            float a = 90 + (i + 1) * 45; // leave the top free for the crown
            var p = Polar(0.46f, a);
            var st = Sdf.Star(p.X, p.Y, 5, 0.06f, 0.026f, D(a + 90), 0.004f);
            r.Fill(st.Move(0.008f, 0.012f), A(H("#7A5408"), 0.7f));
            r.Fill(st, H("#FFF0B0"));
        }
        // the crown at the top of the coin
        var crown = Sdf.Polygon(P(-0.16f, -0.3f), P(-0.16f, -0.48f), P(-0.09f, -0.39f), P(0, -0.52f), P(0.09f, -0.39f), P(0.16f, -0.48f), P(0.16f, -0.3f)).Grow(0.008f);
        r.Fill(crown.Move(0.01f, 0.015f), A(H("#7A5408"), 0.7f));
        r.Fill(crown, Ink.Linear(0, -0.52f, 0, -0.3f, (0f, H("#FFF6D0")), (1f, H("#E8B23A"))));
        foreach (float cx in new[] { -0.16f, 0f, 0.16f })
            r.Fill(Sdf.Circle(cx, cx == 0 ? -0.54f : -0.5f, 0.024f), H("#1E8A5A"));
        r.Fill(Sdf.Rect(0, -0.33f, 0.15f, 0.018f, 0.01f), H("#C8961E"));
        EndFace(r, 0.2f);
        // the emerald hub: an octagon with facets
        r.Fill(Sdf.Circle(0.012f, 0.03f, 0.26f), A(Ink.Black, 0.4f), 0.06f);
        r.Fill(Sdf.RegularPolygon(0, 0, 8, 0.25f, D(22.5f), 0.01f), H("#D4A017"));
        r.Fill(Sdf.RegularPolygon(0, 0, 8, 0.215f, D(22.5f)), Ink.Linear(-0.2f, -0.2f, 0.2f, 0.2f, (0f, H("#4FD69C")), (1f, deep)));
        r.Fill(Sdf.RegularPolygon(0, 0, 8, 0.12f, D(22.5f)), Ink.Linear(0.15f, 0.15f, -0.15f, -0.15f, (0f, H("#3CC48A")), (1f, H("#0E5A40"))));
        for (int i = 0; i < 8; i++)
        {
            var a = Polar(0.12f, -90 + 22.5f + i * 45);
            var b = Polar(0.215f, -90 + 22.5f + i * 45);
            r.Fill(Sdf.Line(a.X, a.Y, b.X, b.Y, 0.008f), A(H("#9FF2CC"), 0.5f));
        }
        r.Fill(Sdf.Polygon(Polar(0.2f, -160), Polar(0.2f, -115), Polar(0.1f, -130)), A(Ink.White, 0.6f));
        return Rgb(gold);
    }

    // "Tasty": a chocolate yo-yo with a strawberry-iced doughnut face and sprinkles.
    internal static Vector3 Tasty(Raster r)
    {
        var pink = H("#FF7AA2"); var choc = H("#3E2217");
        GlowRing(r, pink, H("#FFD0DE"));
        Body(r, H("#8A5236"), H("#3E2217"), H("#1E0F09"), Metal(H("#A8694A"), H("#6B3A24"), H("#3A1E12"), -2.2f));
        BeginFace(r, Ink.Radial(0, 0, Face, (0.3f, H("#F2C08A")), (0.8f, H("#D9924E")), (1f, H("#A8642C"))));
        var icing = Sdf.Wavy(0, 0, 0.64f, (0.035f, 9, 0.3f), (0.02f, 4, 1.7f)).Subtract(Sdf.Wavy(0, 0, 0.31f, (0.018f, 7, 0.9f)));
        r.Fill(icing.Move(0.01f, 0.03f), A(H("#6B3A1A"), 0.4f), 0.04f);
        r.Fill(icing, Ink.Radial(-0.1f, -0.15f, 0.8f, (0f, H("#FFB3CA")), (0.6f, pink), (1f, H("#E8557F"))));
        r.Fill(Sdf.Arc(0, 0, 0.52f, D(-175), D(-95), 0.05f), A(Ink.White, 0.45f), 0.03f);
        var rnd = new ArtRandom(3);
        Vector4[] cols = { Ink.White, H("#FFE066"), H("#6EC6FF"), H("#7BE495"), H("#5A2E1A"), H("#B388FF") };
        for (int i = 0; i < 34; i++)
        {
            float a = rnd.Range(0, 360), rr = rnd.Range(0.37f, 0.6f), t = rnd.Range(0, 180);
            var p = Polar(rr, a);
            var d = Polar(0.035f, t);
            var sp = Sdf.Capsule(p.X - d.X, p.Y - d.Y, p.X + d.X, p.Y + d.Y, 0.014f);
            r.Fill(sp.Move(0.004f, 0.008f), A(Ink.Black, 0.2f));
            r.Fill(sp, cols[i % cols.Length]);
        }
        EndFace(r, 0.14f);
        // the doughnut's hole, with the hub in it
        r.Fill(Sdf.Circle(0, 0, 0.27f), Ink.Radial(0, 0, 0.27f, (0.6f, H("#A8642C")), (1f, H("#D9924E"))));
        Hub(r, H("#8A5236"), choc, H("#FFB3CA"), H("#1E0F09"));
        return Rgb(pink);
    }
}

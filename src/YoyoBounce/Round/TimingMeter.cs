using System.Numerics;

namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Content;
using YoyoBounce.Themes;

/// <summary>
/// Timing hints: a thin upright meter on the band just left of the yo-yo's path, as tall as the hit window
/// and moving with the band. Each of the last ten taps leaves a mark at the height the yo-yo stood as the tap was judged,
/// above or below the band centre; the newest is the brightest and older ones fade. The perfect zone is a
/// hollow stretch of the track; a perfect bounce leaves a dot, an ordinary one a dash, a miss a ring
/// (held just past the window's end when it was further away). Every piece is drawn in the accent over a
/// rim of the background colour, so it reads on the band and off it. It only reads the round: what a tap scores
/// never depends on it. Shown only while the TIMING HINTS setting is on.
/// </summary>
public class TimingMeter : Component
{
    public enum Mark { Ok, Perfect, Miss, FellThrough }

    public const int Kept = 10;
    /// <summary>Where the meter stands (world x): on the band, just left of the yo-yo's column.</summary>
    public const float X = (RoundLayout.ColumnHalfWidth + 45) / -Canvas.PixelsPerUnit;
    const float Rim = 0.035f;

    public yoyomovement? yoyo;
    /// <summary>The perfect zone's own height under the yo-yo (its window is tested on the zone, not the yo-yo).</summary>
    public float PerfectZoneOffset;
    public float PerfectRadius;

    readonly float[] offsets = new float[Kept];
    readonly Mark[] kinds = new Mark[Kept];
    int count, newest = -1;
    SpriteRenderer track = null!, perfectSpan = null!; // made on the first frame, with the pieces they hang on
    GameObject? pieces;
    readonly SpriteRenderer[] dashes = new SpriteRenderer[Kept];
    readonly SpriteRenderer[] dots = new SpriteRenderer[Kept];
    readonly SpriteRenderer[] rings = new SpriteRenderer[Kept];
    /// <summary>The rim under each piece, in the background colour.</summary>
    readonly Dictionary<SpriteRenderer, SpriteRenderer> rims = new();
    Color accent = Color.White, back = Color.Black;
    bool dirty = true;

    /// <summary>The marks kept, newest first: (offset from the band centre, kind).</summary>
    public IEnumerable<(float offset, Mark kind)> Marks()
    {
        for (int i = 0; i < count; i++)
        {
            int at = (newest - i + Kept) % Kept;
            yield return (offsets[at], kinds[at]);
        }
    }

    /// <summary>Builds the meter's pictures under a band object.</summary>
    public static TimingMeter Build(GameObject band, yoyomovement yoyo, float perfectZoneOffset, float perfectRadius)
    {
        var go = SceneRuntime.Make("TimingHints", band);
        go.Transform.LocalPosition = new Vector3(X, 0, 0);
        var m = go.AddComponent<TimingMeter>();
        m.yoyo = yoyo;
        m.PerfectZoneOffset = perfectZoneOffset;
        m.PerfectRadius = perfectRadius;
        yoyo.Meter = m;
        return m;
    }

    protected override void OnFirstFrame()
    {
        pieces = SceneRuntime.Make("Pieces", GameObject);
        pieces.SetActive(false);
        Color[]? pal = Palettes.Colour?.PaletteChoice();
        if (pal is { Length: >= 2 }) { accent = pal[0].WithAlpha(1); back = pal[1].WithAlpha(1); }
        float r = yoyo != null ? yoyo.normHitboxRadius : 0.6f;
        track = Piece("Track", Sprites.ButtonFace, new Vector2(0.04f, 2 * r), 4);
        // the yo-yo's heights at which its perfect zone sits inside the perfect window
        perfectSpan = Piece("PerfectZone", Sprites.ButtonFace, new Vector2(0.12f, 2 * PerfectRadius), 4);
        perfectSpan.Transform.LocalPosition = new Vector3(0, -PerfectZoneOffset, 0);
        for (int i = 0; i < Kept; i++)
        {
            dashes[i] = Piece("Dash" + i, Sprites.ButtonFace, new Vector2(0.34f, 0.05f), 6);
            dots[i] = Piece("Dot" + i, Sprites.Disc, new Vector2(0.16f, 0.16f), 6);
            rings[i] = Piece("Ring" + i, Sprites.Ring, new Vector2(0.26f, 0.26f), 6);
        }
        dirty = true;
    }

    SpriteRenderer Piece(string name, Sprite sprite, Vector2 size, int order)
    {
        var go = SceneRuntime.Make(name, pieces);
        var rim = SceneRuntime.Make("Rim", go).AddComponent<SpriteRenderer>();
        rim.Sprite = sprite == Sprites.Ring ? Sprites.Disc : sprite;
        rim.Size = size + new Vector2(2 * Rim, 2 * Rim);
        rim.SortingOrder = order - 1;
        rim.Color = Color.Clear;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = size;
        sr.SortingOrder = order;
        sr.Color = Color.Clear;
        rims[sr] = rim;
        return sr;
    }

    void Paint(SpriteRenderer sr, float alpha)
    {
        sr.Color = alpha <= 0 ? Color.Clear : accent.WithAlpha(alpha);
        rims[sr].Color = alpha <= 0 ? Color.Clear : back.WithAlpha(alpha * 0.9f);
    }

    /// <summary>A tap met the yo-yo <paramref name="offset"/> world units above (+) or below (-) the band centre.</summary>
    public void Add(float offset, Mark kind)
    {
        newest = (newest + 1) % Kept;
        offsets[newest] = offset;
        kinds[newest] = kind;
        count = Math.Min(Kept, count + 1);
        dirty = true;
    }

    protected override void OnFrame()
    {
        if (pieces == null) return;
        // the setting can change from the pause menu in the middle of a round; the marks are kept meanwhile
        bool on = GameRun.Of(Run).Settings.TimingHints;
        if (pieces.ActiveSelf != on) { pieces.SetActive(on); dirty = true; }
        if (!dirty || !on) return;
        dirty = false;
        float r = yoyo != null ? yoyo.normHitboxRadius : 0.6f;
        Paint(track, 0.6f);
        // the perfect zone is drawn hollow, in the background colour inside an accent rim, so the marks in it show
        perfectSpan.Color = back;
        rims[perfectSpan].Color = accent;
        for (int i = 0; i < Kept; i++) { Paint(dashes[i], 0); Paint(dots[i], 0); Paint(rings[i], 0); }
        int n = 0;
        foreach (var (offset, kind) in Marks())
        {
            int at = (newest - n + Kept) % Kept;
            float alpha = 1f - n * 0.085f; // the newest is brightest; the tenth is still seen
            float y = Math.Clamp(offset, -r - 0.14f, r + 0.14f);
            SpriteRenderer sr = kind switch
            {
                Mark.Perfect => dots[at],
                Mark.Ok => dashes[at],
                _ => rings[at],
            };
            sr.Transform.LocalPosition = new Vector3(0, y, 0);
            Paint(sr, alpha);
            n++;
        }
    }
}

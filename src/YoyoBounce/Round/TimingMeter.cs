using System.Numerics;

namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Content;
using YoyoBounce.Themes;

/// <summary>
/// Timing hints: a thin upright meter at the left end of the band, as tall as the hit window and moving with
/// the band. Each of the last ten taps leaves a mark at the height the yo-yo stood as the tap was judged,
/// above or below the band centre; the newest is the brightest and older ones fade. The perfect zone is a
/// brighter stretch of the track; a perfect bounce leaves a dot, an ordinary one a dash, a miss a ring
/// (held just past the window's end when it was further away). It only reads the round: what a tap scores
/// never depends on it. Shown only while the TIMING HINTS setting is on.
/// </summary>
public class TimingMeter : Component
{
    public enum Mark { Ok, Perfect, Miss, FellThrough }

    public const int Kept = 10;
    /// <summary>Where the meter stands: left of the band, clear of its rounded end.</summary>
    public const float X = -3.2f;

    public yoyomovement yoyo;
    /// <summary>The perfect zone's own height under the yo-yo (its window is tested on the zone, not the yo-yo).</summary>
    public float perfectZoneOffset;
    public float perfectRadius;

    readonly float[] offsets = new float[Kept];
    readonly Mark[] kinds = new Mark[Kept];
    int count, newest = -1;
    SpriteRenderer track, perfectSpan;
    GameObject pieces;
    readonly SpriteRenderer[] dashes = new SpriteRenderer[Kept];
    readonly SpriteRenderer[] dots = new SpriteRenderer[Kept];
    readonly SpriteRenderer[] rings = new SpriteRenderer[Kept];
    Color accent = Color.white;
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
        var go = Engine.Make("TimingHints", band);
        go.transform.localPosition = new Vector3(X, 0, 0);
        var m = go.AddComponent<TimingMeter>();
        m.yoyo = yoyo;
        m.perfectZoneOffset = perfectZoneOffset;
        m.perfectRadius = perfectRadius;
        yoyo.meter = m;
        return m;
    }

    protected override void OnFirstFrame()
    {
        pieces = Engine.Make("Pieces", gameObject);
        pieces.SetActive(false);
        accent = Palettes.Colour != null ? Palettes.Colour.PaletteChoice()[0].WithAlpha(1) : Color.white;
        float r = yoyo != null ? yoyo.normHitboxRadius : 0.6f;
        track = Piece("Track", Sprites.ButtonFace, new Vector2(0.05f, 2 * r), 3);
        // the yo-yo's heights at which its perfect zone sits inside the perfect window
        perfectSpan = Piece("PerfectZone", Sprites.ButtonFace, new Vector2(0.11f, 2 * perfectRadius), 3);
        perfectSpan.transform.localPosition = new Vector3(0, -perfectZoneOffset, 0);
        for (int i = 0; i < Kept; i++)
        {
            dashes[i] = Piece("Dash" + i, Sprites.ButtonFace, new Vector2(0.24f, 0.045f), 4);
            dots[i] = Piece("Dot" + i, Sprites.Disc, new Vector2(0.12f, 0.12f), 4);
            rings[i] = Piece("Ring" + i, Sprites.Ring, new Vector2(0.2f, 0.2f), 4);
        }
        dirty = true;
    }

    SpriteRenderer Piece(string name, Sprite sprite, Vector2 size, int order)
    {
        var sr = Engine.Make(name, pieces).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = size;
        sr.sortingOrder = order;
        sr.color = Color.clear;
        return sr;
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
        bool on = GameSettings.timingHints;
        if (pieces.activeSelf != on) { pieces.SetActive(on); dirty = true; }
        if (!dirty || !on) return;
        dirty = false;
        float r = yoyo != null ? yoyo.normHitboxRadius : 0.6f;
        track.color = accent.WithAlpha(0.45f);
        perfectSpan.color = accent.WithAlpha(0.95f);
        for (int i = 0; i < Kept; i++) { dashes[i].color = dots[i].color = rings[i].color = Color.clear; }
        int n = 0;
        foreach (var (offset, kind) in Marks())
        {
            int at = (newest - n + Kept) % Kept;
            float alpha = 1f - n * 0.085f; // the newest is brightest; the tenth is still seen
            float y = Math.Clamp(offset, -r - 0.12f, r + 0.12f);
            SpriteRenderer sr = kind switch
            {
                Mark.Perfect => dots[at],
                Mark.Ok => dashes[at],
                _ => rings[at],
            };
            sr.transform.localPosition = new Vector3(0, y, 0);
            sr.color = accent.WithAlpha(alpha);
            n++;
        }
    }
}

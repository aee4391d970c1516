namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;

/// <summary>A rectangle of the design canvas in design pixels (origin top-left, y down).</summary>
public readonly record struct Box(float Left, float Top, float width, float height)
{
    public float Right => Left + width;
    public float Bottom => Top + height;
    public float CentreX => Left + width / 2;
    public float CentreY => Top + height / 2;

    public static Box Centred(float x, float y, float width, float height) => new(x - width / 2, y - height / 2, width, height);

    /// <summary>Whether the two share any area (touching edges do not count).</summary>
    public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

    /// <summary>The box grown by <paramref name="by"/> pixels on every side.</summary>
    public Box Grown(float by) => new(Left - by, Top - by, width + 2 * by, height + 2 * by);
}

/// <summary>
/// Where everything on the round's screen goes, in design pixels: the yo-yo's column, the score in the
/// corner beside it, and the controls a miss brings up, placed on whichever side of the band has room.
/// Anything new on the round's screen takes its place from here, so nothing lands on the play.
/// </summary>
public static class RoundLayout
{
    /// <summary>Nothing that matters comes within 5 % of the canvas's edges.</summary>
    public const float EdgeX = Canvas.Width * 0.05f, EdgeY = Canvas.Height * 0.05f;

    /// <summary>Half the width of the column the yo-yo and its string run down (the yo-yo's outline ring is
    /// about 130 pixels in radius; the rest is room to breathe, squash and stretch included).</summary>
    public const float ColumnHalfWidth = 165;

    /// <summary>The column the yo-yo and its string take from the top of the screen to the bottom.</summary>
    public static Box Column => new(Canvas.Width / 2 - ColumnHalfWidth, 0, 2 * ColumnHalfWidth, Canvas.Height);

    /// <summary>The score's plate: the top-left corner, clear of the yo-yo's column at every height.</summary>
    public static Box ScorePlate => new(EdgeX, EdgeY, Canvas.Width / 2 - ColumnHalfWidth - 20 - EdgeX, 240);

    /// <summary>The score's font size; a long score is narrowed to the plate's width less its padding.</summary>
    public const float ScoreFontSize = 200, ScorePadding = 26;

    /// <summary>The place the right-hand corner offers (the same size as the score's, mirrored): free for a
    /// small read-out of the round.</summary>
    public static Box RightCorner => new(Canvas.Width - ScorePlate.Right, EdgeY, ScorePlate.width, ScorePlate.height);

    // ---- the band ----

    /// <summary>Half the height of the band's glowing window (the hit window's half height, in pixels), and the
    /// clearance the miss controls keep from it.</summary>
    public const float BandHalfHeight = 0.6f * Canvas.PixelsPerUnit, BandClearance = 28;

    /// <summary>The strip the band takes while it sits at or glides between two heights (world y).</summary>
    public static Box BandStrip(float worldY1, float worldY2)
    {
        float a = Canvas.ToPx(new System.Numerics.Vector3(0, Math.Max(worldY1, worldY2), 0)).Y;
        float b = Canvas.ToPx(new System.Numerics.Vector3(0, Math.Min(worldY1, worldY2), 0)).Y;
        return new Box(0, a - BandHalfHeight, Canvas.Width, b - a + 2 * BandHalfHeight);
    }

    // ---- the controls after a miss: the countdown bar, CONTINUE and END, one under the other ----

    public const float BarWidth = 640, BarHeight = 36, ContinueWidth = 640, ContinueHeight = 170, EndWidth = 420, EndHeight = 150;
    const float BarToContinue = 36, ContinueToEnd = 44;
    /// <summary>The buttons' drop shadows reach this far below them.</summary>
    public const float ShadowBelow = 24;

    /// <summary>The height of the whole group, shadows included.</summary>
    public const float MissControlsHeight = BarHeight + BarToContinue + ContinueHeight + ContinueToEnd + EndHeight + ShadowBelow;

    /// <summary>The group's top where it sits when the band leaves it room: low on the screen, under the thumb.</summary>
    public const float MissControlsRestTop = Canvas.Height - EdgeY - 40 - MissControlsHeight;

    /// <summary>The highest the group may go: under the score.</summary>
    public static float MissControlsCeiling => ScorePlate.Bottom + 24;

    /// <summary>The three controls when the group's top is at <paramref name="top"/>, drawn at <paramref name="scale"/>
    /// times their size.</summary>
    public static (Box bar, Box cont, Box end) MissControls(float top, float scale = 1)
    {
        var bar = new Box(Canvas.Width / 2 - BarWidth * scale / 2, top, BarWidth * scale, BarHeight * scale);
        var cont = new Box(Canvas.Width / 2 - ContinueWidth * scale / 2, bar.Bottom + BarToContinue * scale, ContinueWidth * scale, ContinueHeight * scale);
        var end = new Box(Canvas.Width / 2 - EndWidth * scale / 2, cont.Bottom + ContinueToEnd * scale, EndWidth * scale, EndHeight * scale);
        return (bar, cont, end);
    }

    // ---- the yo-yo after a miss ----

    /// <summary>The yo-yo's outline ring reaches this far from its centre (the ring is 1.35 world units across,
    /// drawn 1.2 times its size).</summary>
    public const float YoyoRadius = 1.35f * 1.2f / 2 * Canvas.PixelsPerUnit;

    /// <summary>How far the yo-yo sinks while the controls of a miss show: a little under 0.2 world units a
    /// second, for the countdown's 2.5 seconds and the controls' fade once it is over, with a margin.</summary>
    public const float YoyoSink = 0.55f * Canvas.PixelsPerUnit;

    /// <summary>The clearance the controls keep from the yo-yo's ring (its outline is already a ring of air
    /// round the yo-yo).</summary>
    public const float YoyoClearance = 4;

    /// <summary>The strip the yo-yo takes from where it missed (world y) down to where it will have sunk while
    /// the controls show.</summary>
    public static Box YoyoSinkStrip(float worldY)
    {
        float c = Canvas.ToPx(new System.Numerics.Vector3(0, worldY, 0)).Y;
        return new Box(Canvas.Width / 2 - ColumnHalfWidth, c - YoyoRadius, 2 * ColumnHalfWidth, 2 * YoyoRadius + YoyoSink);
    }

    /// <summary>
    /// The group's top for a band that sits at or glides between two heights (world y): its resting place
    /// when that is clear of the band, else just under the band, else just over it. Only a band still far
    /// on its way may leave no room on either side; the group then takes the side with more.
    /// </summary>
    public static float MissControlsTop(float bandWorldY1, float bandWorldY2, out bool aboveBand)
    {
        var keepOut = BandStrip(bandWorldY1, bandWorldY2).Grown(BandClearance);
        float floor = Canvas.Height - EdgeY, ceiling = MissControlsCeiling;
        aboveBand = false;
        if (MissControlsRestTop >= keepOut.Bottom || MissControlsRestTop + MissControlsHeight <= keepOut.Top) return MissControlsRestTop;
        if (keepOut.Bottom + MissControlsHeight <= floor) return keepOut.Bottom;
        aboveBand = true;
        if (keepOut.Top - MissControlsHeight >= ceiling) return keepOut.Top - MissControlsHeight;
        aboveBand = keepOut.Top - ceiling > floor - keepOut.Bottom;
        return aboveBand ? ceiling : floor - MissControlsHeight;
    }

    /// <summary>The smallest the group is drawn where the band and the yo-yo leave it no room at its full size.</summary>
    public const float MissControlsMinScale = 0.5f;

    /// <summary>
    /// Where the group goes after a miss with the yo-yo at <paramref name="yoyoWorldY"/>: clear of the band (as
    /// above) and of the yo-yo as it sinks, as near its resting place as the two leave room for. Where they
    /// leave no room for the whole group (a high band with the yo-yo missed far under it), it is drawn smaller
    /// in the largest space between them; only where even that is too small does the band alone decide.
    /// <paramref name="inPlace"/>: something the group must not cross lies under it, so it appears where it
    /// stands instead of sliding up from below.
    /// </summary>
    public static (float top, float scale) MissControlsPlace(float bandWorldY1, float bandWorldY2, float yoyoWorldY, out bool inPlace)
    {
        var band = BandStrip(bandWorldY1, bandWorldY2).Grown(BandClearance);
        var yoyo = YoyoSinkStrip(yoyoWorldY).Grown(YoyoClearance);
        float floor = Canvas.Height - EdgeY, ceiling = MissControlsCeiling;
        bool Clear(float top, float height, Box k) => top >= k.Bottom || top + height <= k.Top;
        bool Fits(float top) => top >= ceiling && top + MissControlsHeight <= floor
            && Clear(top, MissControlsHeight, band) && Clear(top, MissControlsHeight, yoyo);
        float best = float.NaN, scale = 1;
        foreach (float top in new[] { MissControlsRestTop, band.Bottom, yoyo.Bottom, band.Top - MissControlsHeight, yoyo.Top - MissControlsHeight })
            if (Fits(top) && (float.IsNaN(best) || MathF.Abs(top - MissControlsRestTop) < MathF.Abs(best - MissControlsRestTop))) best = top;
        if (float.IsNaN(best))
        {
            // the free spaces between the ceiling, the two strips and the floor: the group, smaller, in the largest
            float first = Math.Min(band.Top, yoyo.Top), second = Math.Max(band.Top, yoyo.Top);
            float firstBottom = band.Top <= yoyo.Top ? band.Bottom : yoyo.Bottom, secondBottom = band.Top <= yoyo.Top ? yoyo.Bottom : band.Bottom;
            var gaps = new[] { (ceiling, first), (Math.Max(ceiling, firstBottom), second), (Math.Max(ceiling, Math.Max(firstBottom, secondBottom)), floor) };
            float from = 0, size = 0;
            foreach (var (a, b) in gaps)
            {
                float lo = Math.Max(a, ceiling), hi = Math.Min(b, floor);
                if (hi - lo > size) { size = hi - lo; from = lo; }
            }
            scale = size / MissControlsHeight;
            if (scale >= MissControlsMinScale) best = from;
            else { scale = 1; best = MissControlsTop(bandWorldY1, bandWorldY2, out _); }
        }
        float bottom = best + MissControlsHeight * scale;
        // sliding up from below the screen would cross whatever shows under the group
        inPlace = (band.Top >= bottom && band.Top < Canvas.Height) || (yoyo.Top >= bottom && yoyo.Top < Canvas.Height);
        return (best, scale);
    }
}

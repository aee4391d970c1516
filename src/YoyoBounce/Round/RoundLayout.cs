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

    /// <summary>The three controls when the group's top is at <paramref name="top"/>.</summary>
    public static (Box bar, Box cont, Box end) MissControls(float top)
    {
        var bar = new Box(Canvas.Width / 2 - BarWidth / 2, top, BarWidth, BarHeight);
        var cont = new Box(Canvas.Width / 2 - ContinueWidth / 2, bar.Bottom + BarToContinue, ContinueWidth, ContinueHeight);
        var end = new Box(Canvas.Width / 2 - EndWidth / 2, cont.Bottom + ContinueToEnd, EndWidth, EndHeight);
        return (bar, cont, end);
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
}

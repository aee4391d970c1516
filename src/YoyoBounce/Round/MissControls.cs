using System.Numerics;

namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;

/// <summary>
/// Puts the controls a miss brings up (the countdown bar, CONTINUE and END) where the band leaves room for
/// them and the sinking yo-yo leaves them clear, just before they come on screen. With nothing under them they
/// slide up from below; over the band or the yo-yo they appear in place, so they never cross either on their way.
/// </summary>
public class MissControls : Component
{
    public Animator? Bar, Cont, end;
    /// <summary>Where the group went at the last miss, and whether it appeared there in place (the band or the
    /// yo-yo lies under it, and sliding up from below would cross them).</summary>
    public float Top = RoundLayout.MissControlsRestTop;
    public bool InPlace;
    /// <summary>The size the group is drawn at: 1, or smaller where the band and the yo-yo leave it no room.</summary>
    public float Scale = 1;
    /// <summary>The controls' "OnScreen" clips: in from below and away below (made for the way each control has
    /// to go), and in where they stand.</summary>
    public Func<Vector3, AnimClip>? SlideIn, SlideOut;
    public AnimClip? Appear;
    /// <summary>How far below its place a control waits off screen, at least (world units).</summary>
    public float BelowScreen = 9;
    /// <summary>Once the round is over the band sinks out of view through wherever the controls are: they fade
    /// where they stand first (END's fade is its press).</summary>
    public AnimClip? Away;
    public yoyomovement? yoyo;
    bool gone;

    protected override void OnFrame()
    {
        if (gone || yoyo == null || !yoyo.end || Away == null) return;
        gone = true;
        foreach (var anim in new[] { Bar, Cont, end })
            if (anim != null && anim.GetBool("OnScreen")) anim.Play(Away);
    }

    /// <summary>Places the group clear of the band, wherever it is now and wherever it is gliding to, and of
    /// the yo-yo as it sinks from where it missed.</summary>
    public void Place()
    {
        var band = Target.instance;
        float y = band != null ? band.Transform.Position.Y : 0, goal = band != null ? band.newPoint : y;
        if (yoyo != null) (Top, Scale) = RoundLayout.MissControlsPlace(y, goal, yoyo.Transform.Position.Y, out InPlace);
        else { Top = RoundLayout.MissControlsTop(y, goal, out InPlace); Scale = 1; }
        var (barBox, contBox, endBox) = RoundLayout.MissControls(Top, Scale);
        Put(Bar, barBox);
        Put(Cont, contBox);
        Put(end, endBox);
    }

    void Put(Animator? anim, Box box)
    {
        if (anim == null) return;
        anim.SetRestPosition(Canvas.Px(box.CentreX, box.CentreY));
        anim.SetRestScale(new Vector3(Scale, Scale, 1));
        if (SlideIn == null || Appear == null || SlideOut == null) return;
        // a control placed high waits further down, so that none of it shows until it is called for
        float way = Math.Max(BelowScreen, Canvas.U(Canvas.Height - box.Top) + 0.5f);
        var away = new Vector3(0, -way, 0);
        var outClip = SlideOut(away);
        anim.Bool("OnScreen", InPlace ? Appear : SlideIn(away), outClip);
        anim.Snap(outClip);
    }
}

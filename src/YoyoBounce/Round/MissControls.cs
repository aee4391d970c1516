namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;

/// <summary>
/// Puts the controls a miss brings up (the countdown bar, CONTINUE and END) where the band leaves room for
/// them, just before they come on screen. Under the band they slide up from below; over it they appear in
/// place, so they never cross the band on their way.
/// </summary>
public class MissControls : Component
{
    public Animator? Bar, Cont, end;
    /// <summary>Where the group went at the last miss, and whether that was over the band.</summary>
    public float Top = RoundLayout.MissControlsRestTop;
    public bool AboveBand;
    /// <summary>The controls' "OnScreen" clips: in from below, in where they stand, and away below.</summary>
    public AnimClip? SlideIn, Appear, SlideOut;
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

    /// <summary>Places the group clear of the band, wherever it is now and wherever it is gliding to.</summary>
    public void Place()
    {
        var band = Target.instance;
        float y = band != null ? band.Transform.Position.Y : 0, goal = band != null ? band.newPoint : y;
        Top = RoundLayout.MissControlsTop(y, goal, out AboveBand);
        var (barBox, contBox, endBox) = RoundLayout.MissControls(Top);
        Put(Bar, barBox);
        Put(Cont, contBox);
        Put(end, endBox);
    }

    void Put(Animator? anim, Box box)
    {
        if (anim == null) return;
        anim.SetRestPosition(Canvas.Px(box.CentreX, box.CentreY));
        if (SlideIn == null || Appear == null || SlideOut == null) return;
        anim.Bool("OnScreen", AboveBand ? Appear : SlideIn, SlideOut);
        anim.Snap(SlideOut);
    }
}

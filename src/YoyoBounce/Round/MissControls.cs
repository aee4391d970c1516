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
    public Animator? bar, cont, end;
    /// <summary>Where the group went at the last miss, and whether that was over the band.</summary>
    public float top = RoundLayout.MissControlsRestTop;
    public bool aboveBand;
    /// <summary>The controls' "OnScreen" clips: in from below, in where they stand, and away below.</summary>
    public AnimClip? slideIn, appear, slideOut;
    /// <summary>Once the round is over the band sinks out of view through wherever the controls are: they fade
    /// where they stand first (END's fade is its press).</summary>
    public AnimClip? away;
    public yoyomovement? yoyo;
    bool gone;

    protected override void OnFrame()
    {
        if (gone || yoyo == null || !yoyo.end || away == null) return;
        gone = true;
        foreach (var anim in new[] { bar, cont, end })
            if (anim != null && anim.GetBool("OnScreen")) anim.Play(away);
    }

    /// <summary>Places the group clear of the band, wherever it is now and wherever it is gliding to.</summary>
    public void Place()
    {
        var band = Target.instance;
        float y = band != null ? band.transform.position.Y : 0, goal = band != null ? band.newPoint : y;
        top = RoundLayout.MissControlsTop(y, goal, out aboveBand);
        var (barBox, contBox, endBox) = RoundLayout.MissControls(top);
        Put(bar, barBox);
        Put(cont, contBox);
        Put(end, endBox);
    }

    void Put(Animator? anim, Box box)
    {
        if (anim == null) return;
        anim.SetRestPosition(Canvas.Px(box.centreX, box.centreY));
        if (slideIn == null || appear == null || slideOut == null) return;
        anim.Bool("OnScreen", aboveBand ? appear : slideIn, slideOut);
        anim.Snap(slideOut);
    }
}

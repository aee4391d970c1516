namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;

/// <summary>The hit window glows faintly while the yo-yo is inside it.</summary>
public class BandGlow : Component
{
    public yoyomovement? yoyo;
    public float MaxAlpha = 0.16f;
    float level;
    SpriteRenderer? sr;

    protected override void OnFirstFrame() => sr = GetComponent<SpriteRenderer>();

    protected override void OnFrame()
    {
        float target = yoyo != null && yoyo.isTouching && !yoyo.countdown ? MaxAlpha : 0.04f;
        level += (target - level) * Math.Min(1f, Time.DeltaTime * 18f);
        if (sr != null) sr.Color = new Color(1, 1, 1, level);
    }
}

/// <summary>A gentle breathing of a label's size (the "TAP ANYWHERE" hint).</summary>
public class Pulse : Component
{
    public float Amount = 0.06f, Rate = 2.2f;
    protected override void OnFrame()
    {
        float s = 1 + Amount * MathF.Sin((float)Time.Seconds * Rate * MathF.Tau / 2);
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }
}

/// <summary>In automatic mode, gives the round its first tap so it starts by itself.</summary>
public class AutoTap : Component
{
    public yoyomovement? yoyo;
    int frames;
    protected override void OnFrame()
    {
        if (++frames == 30 && yoyo != null && !yoyo.start) PlayerInput.QueueTap();
    }
}

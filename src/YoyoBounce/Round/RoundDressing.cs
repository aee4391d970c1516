namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;

/// <summary>The hit window glows faintly while the yo-yo is inside it.</summary>
public class BandGlow : Component
{
    public yoyomovement? yoyo;
    public float maxAlpha = 0.16f;
    float level;
    SpriteRenderer? sr;

    protected override void OnFirstFrame() => sr = GetComponent<SpriteRenderer>();

    protected override void OnFrame()
    {
        float target = yoyo != null && yoyo.isTouching && !yoyo.countdown ? maxAlpha : 0.04f;
        level += (target - level) * Math.Min(1f, Time.deltaTime * 18f);
        if (sr != null) sr.color = new Color(1, 1, 1, level);
    }
}

/// <summary>A gentle breathing of a label's size (the "TAP ANYWHERE" hint).</summary>
public class Pulse : Component
{
    public float amount = 0.06f, rate = 2.2f;
    protected override void OnFrame()
    {
        float s = 1 + amount * MathF.Sin((float)Time.time * rate * MathF.Tau / 2);
        transform.localScale = new System.Numerics.Vector3(s, s, 1);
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

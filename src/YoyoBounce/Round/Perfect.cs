namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;

/// <summary>The perfect zone hung under the yo-yo: tells the yo-yo every frame whether it lies inside the perfect window.</summary>
public class Perfect : Component
{
    public yoyomovement? yoyoScript;
    public float perfHitboxRadius;

    protected override void OnFirstFrame()
    {
        yoyoScript = Transform.Parent?.GameObject.GetComponent<yoyomovement>();
    }

    protected override void OnFrame()
    {
        var band = GameRun.Of(Run).target;
        if (yoyoScript == null || band == null) return;
        float y = Transform.Position.Y;
        float c = band.newPoint;
        yoyoScript.isPerfect = c - perfHitboxRadius < y && y < c + perfHitboxRadius;
    }
}

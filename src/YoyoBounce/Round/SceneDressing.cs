namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.PlayerData;

/// <summary>Hangs the string 10 units above the yo-yo; top-tier yo-yos hang without one.</summary>
public class stringMovement : Component
{
    public GameObject otherObject = null!; // linked by the scene builder
    public float yPosition;
    public float offSet;

    protected override void OnFirstFrame()
    {
        string cur = (DataHandler.instance.current ?? "").ToLowerInvariant();
        foreach (var y in DataHandler.instance.yoyoList)
            if (y.name?.ToLowerInvariant() == cur && y.tier == 3)
                GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        yPosition = otherObject.Transform.Position.Y + 10;
        Transform.Position = new System.Numerics.Vector3(0.25f, yPosition, 86.4f);
    }
}

/// <summary>Plays the intro slam sound once.</summary>
public class StartAnim : Component
{
    public Animator? anim;
    public bool introPlayed;

    protected override void OnFirstFrame() => anim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (introPlayed) return;
        AudioManager.instance.PlaySound(Sounds.IntroSlam);
        GameLog.Log("Play Intro Slam Sound");
        introPlayed = true;
    }
}

/// <summary>Holds its object's world orientation whatever its parents do.</summary>
public class RotationFix : Component
{
    public System.Numerics.Quaternion rotation;
    protected override void OnCreate() => rotation = Transform.Rotation;
    protected override void OnLateFrame() => Transform.Rotation = rotation;
}

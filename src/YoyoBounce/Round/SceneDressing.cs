namespace YoyoBounce.Round;

/// <summary>Hangs the string 10 units above the yo-yo; top-tier yo-yos hang without one.</summary>
public class stringMovement : Component
{
    public GameObject otherObject;
    public float yPosition;
    public float offSet;

    protected internal override void OnFirstFrame()
    {
        string cur = (DataHandler.instance.current ?? "").ToLowerInvariant();
        foreach (var y in DataHandler.instance.yoyoList)
            if (y.name.ToLowerInvariant() == cur && y.tier == 3)
                gameObject.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        yPosition = otherObject.transform.position.Y + 10;
        transform.position = new System.Numerics.Vector3(0.25f, yPosition, 86.4f);
    }
}

/// <summary>Plays the intro slam sound once.</summary>
public class StartAnim : Component
{
    public Animator anim;
    public bool introPlayed;

    protected internal override void OnFirstFrame() => anim = GetComponent<Animator>();

    protected internal override void OnFrame()
    {
        if (introPlayed) return;
        AudioManager.instance.PlaySound("Intro Slam");
        GameLog.Log("Play Intro Slam Sound");
        introPlayed = true;
    }
}

/// <summary>Holds its object's world orientation whatever its parents do.</summary>
public class RotationFix : Component
{
    public System.Numerics.Quaternion rotation;
    protected internal override void OnCreate() => rotation = transform.rotation;
    protected internal override void OnLateFrame() => transform.rotation = rotation;
}

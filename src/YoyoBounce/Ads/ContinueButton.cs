namespace YoyoBounce.Ads;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;

/// <summary>The continue button shown after a miss: plays its press and asks for a rewarded video.</summary>
public class ContinueButton : Component
{
    public Animator? button;

    public void ShowAd()
    {
        button?.SetTrigger("Pressed");
        AdManager.instance?.ShowVideoAd();
    }
}

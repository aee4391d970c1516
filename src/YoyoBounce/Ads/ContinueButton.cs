namespace YoyoBounce.Ads;

/// <summary>The continue button shown after a miss: plays its press and asks for a rewarded video.</summary>
public class ContinueButton : Component
{
    public Animator button;

    public void ShowAd()
    {
        button?.SetTrigger("Pressed");
        AdManager.instance?.ShowVideoAd();
    }
}

namespace YoyoBounce.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;

/// <summary>One key of the age gate's number pad: types its digit into the entry display (at most three digits).
/// The erase key uses the same component.</summary>
public class NumPadButtons : Component
{
    public const int MaxDigits = 3;

    /// <summary>The digit this key types.</summary>
    public int num;
    /// <summary>The entry display, found on the first frame at "Canvas/Input".</summary>
    public TextLabel? input;

    protected override void OnFirstFrame() => input = ConfirmScript.FindInput() ?? input;

    public void Press()
    {
        if (input != null && input.Text.Length <= MaxDigits - 1) input.Text += NumberText.Of(num);
        // a key that is refused still clicks
        AudioManager.instance?.PlaySound(Sounds.Bounce);
    }

    public void Erase()
    {
        if (input != null && input.Text.Length > 0) input.Text = input.Text[..^1];
        AudioManager.instance?.PlaySound(Sounds.Bounce);
    }
}

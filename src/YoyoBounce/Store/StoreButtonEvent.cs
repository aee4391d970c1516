namespace YoyoBounce.Store;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.UI;

/// <summary>The store's main button: what its press and buy animations do at their set moments.</summary>
public class StoreButtonEvent : Component
{
    /// <summary>The main button's controller (bool "OnScreen").</summary>
    public Animator? Button;
    /// <summary>The main button's caption.</summary>
    public TextLabel? Text;

    /// <summary>Empties the caption.</summary>
    public void TextOff()
    {
        if (Text != null) Text.Text = "";
        GameLog.Log("off");
    }

    /// <summary>Sends the button away once a buy has played.</summary>
    public void TextBuy() => Button?.SetBool("OnScreen", false);

    /// <summary>Sends the button away once a press has played.</summary>
    public void EndOfPressEvent() => Button?.SetBool("OnScreen", false);
}

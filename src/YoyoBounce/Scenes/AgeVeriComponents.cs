using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.PlayerData;
using YoyoBounce.Themes;

/// <summary>Plays a clip each time its object is switched on (the pop-up and its dimming layer).</summary>
public class AppearOnActivate : Component
{
    public AnimClip? clip;
    protected override void OnActivate()
    {
        var anim = GetComponent<Animator>();
        if (anim != null && clip != null) anim.Play(clip);
    }
}

/// <summary>A slow spin in the object's own plane (the pop-up's yo-yo).</summary>
public class Spin : Component
{
    public float DegreesPerSecond = -120;
    protected override void OnFrame() => Transform.Rotate(0, 0, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Shows a faint "AGE" in the empty display.</summary>
public class AgeEntryView : Component
{
    public TextLabel input = null!, Placeholder = null!; // linked by the scene builder
    protected override void OnFrame()
    {
        bool empty = input.Text.Length == 0;
        if (Placeholder.GameObject.ActiveSelf != empty) Placeholder.GameObject.SetActive(empty);
    }
}

/// <summary>The age gate on a keyboard: the digit keys, Backspace to erase and Enter to confirm, as presses of the pad's keys.</summary>
public class AgeGateKeys : Component
{
    public Button[] Digits = null!; // linked by the scene builder
    public Button? Erase, Confirm;
    public GameObject? popUp;

    protected override void OnFrame()
    {
        if (popUp != null && popUp.ActiveSelf) return;
        var input = Run.Controls;
        for (int d = 0; d <= 9; d++)
            if (input.GetKeyDown(Key.D0 + d)) Digits[d]?.Click();
        if (input.GetKeyDown(Key.Backspace)) Erase?.Click();
        if (input.GetKeyDown(Key.Enter)) Confirm?.Click();
    }
}

/// <summary>Colours the age gate in the equipped yo-yo's palette on its first frame.</summary>
public class AgeVeriColours : Component
{
    public SpriteRenderer? Background;
    public Material Face = null!, Ink = null!, SoftFace = null!, Shadow = null!; // linked by the scene builder
    public TextLabel[] AccentLabels = null!; // linked by the scene builder
    public TextLabel Placeholder = null!; // linked by the scene builder
    public TextLabel[] PopTexts = null!; // linked by the scene builder
    public Image PopPanel = null!; // linked by the scene builder
    public SpriteRenderer PopYoyo = null!; // linked by the scene builder

    protected override void OnFirstFrame()
    {
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0], back = p[1];
        if (Camera.Main != null) Camera.Main.BackgroundColor = back;
        Face.Color = accent; Face.SetColor("_AmbientColor", accent);
        Ink.Color = back;
        SoftFace.Color = accent.WithAlpha(0.16f); SoftFace.SetColor("_AmbientColor", accent);
        Shadow.Color = accent.Shade(0.35f).WithAlpha(0.28f);
        foreach (var l in AccentLabels) l.Color = accent;
        Placeholder.Color = accent.WithAlpha(0.25f);
        foreach (var l in PopTexts) l.Color = accent;
        PopTexts[^1].Color = accent.WithAlpha(0.75f);
        PopPanel.Color = back.Shade(1.12f);
        PopYoyo.Sprite = Sprites.YoyoModel(DataHandler.instance.current ?? "Default");
        if (Background != null)
        {
            float ratio = Screen.Width > 0 ? Screen.Height / (float)Screen.Width : 16f / 9f;
            Background.Size = new Vector2(10.8f, 10.8f * Math.Max(ratio, 16f / 9f));
        }
    }
}

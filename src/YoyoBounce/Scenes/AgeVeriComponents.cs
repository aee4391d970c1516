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
    public float degreesPerSecond = -120;
    protected override void OnFrame() => transform.Rotate(0, 0, degreesPerSecond * Time.deltaTime);
}

/// <summary>Shows a faint "AGE" in the empty display.</summary>
public class AgeEntryView : Component
{
    public TextLabel input = null!, placeholder = null!; // linked by the scene builder
    protected override void OnFrame()
    {
        bool empty = input.text.Length == 0;
        if (placeholder.gameObject.activeSelf != empty) placeholder.gameObject.SetActive(empty);
    }
}

/// <summary>The age gate on a keyboard: the digit keys, Backspace to erase and Enter to confirm, as presses of the pad's keys.</summary>
public class AgeGateKeys : Component
{
    public Button[] digits = null!; // linked by the scene builder
    public Button? erase, confirm;
    public GameObject? popUp;

    protected override void OnFrame()
    {
        if (popUp != null && popUp.activeSelf) return;
        var input = Run.Controls;
        for (int d = 0; d <= 9; d++)
            if (input.GetKeyDown(Key.D0 + d)) digits[d]?.Click();
        if (input.GetKeyDown(Key.Backspace)) erase?.Click();
        if (input.GetKeyDown(Key.Enter)) confirm?.Click();
    }
}

/// <summary>Colours the age gate in the equipped yo-yo's palette on its first frame.</summary>
public class AgeVeriColours : Component
{
    public SpriteRenderer? background;
    public Material face = null!, ink = null!, softFace = null!, shadow = null!; // linked by the scene builder
    public TextLabel[] accentLabels = null!; // linked by the scene builder
    public TextLabel placeholder = null!; // linked by the scene builder
    public TextLabel[] popTexts = null!; // linked by the scene builder
    public Image popPanel = null!; // linked by the scene builder
    public SpriteRenderer popYoyo = null!; // linked by the scene builder

    protected override void OnFirstFrame()
    {
        Color[] p = Palettes.Colour.PaletteChoice();
        Color accent = p[0], back = p[1];
        if (Camera.main != null) Camera.main.backgroundColor = back;
        face.color = accent; face.SetColor("_AmbientColor", accent);
        ink.color = back;
        softFace.color = accent.WithAlpha(0.16f); softFace.SetColor("_AmbientColor", accent);
        shadow.color = accent.Shade(0.35f).WithAlpha(0.28f);
        foreach (var l in accentLabels) l.color = accent;
        placeholder.color = accent.WithAlpha(0.25f);
        foreach (var l in popTexts) l.color = accent;
        popTexts[^1].color = accent.WithAlpha(0.75f);
        popPanel.color = back.Shade(1.12f);
        popYoyo.sprite = Sprites.YoyoModel(DataHandler.instance.current ?? "Default");
        if (background != null)
        {
            float ratio = Screen.width > 0 ? Screen.height / (float)Screen.width : 16f / 9f;
            background.size = new Vector2(10.8f, 10.8f * Math.Max(ratio, 16f / 9f));
        }
    }
}

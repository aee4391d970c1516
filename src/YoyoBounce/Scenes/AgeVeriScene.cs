using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Content;
using YoyoBounce.HouseAds;

/// <summary>
/// The age gate: a title, the entry display at "Canvas/Input", a 3 x 4 pad of round keys (1-9, erase, 0,
/// confirm) and the consent pop-up over a dimming layer. The ad manager stays off here: nothing about ads
/// is set up before the player has answered. Keys 0-9, Backspace and Enter work on a keyboard as well.
/// </summary>
public sealed class AgeVeriScene : Scene
{
    // layout in design pixels (origin top-left)
    const float TitleY = 300, SubtitleY = 410, DisplayY = 625, DisplayW = 600, DisplayH = 230;
    const float KeySize = 210, PadTop = 890, RowStep = 250, ColStep = 270;
    const int KeyOrder = 20, PopOrder = 60;
    const float AnswerY = 1250, AnswerW = 390, AnswerH = 150, AnswerStep = AnswerW + 40, AnswerFont = 58;

    public AgeVeriScene() : base(GameScenes.AgeVeri) { }

    protected override void Build()
    {
        SceneKit.RunWide(adManagerActive: false);
        SceneKit.MainCamera();
        var background = SceneKit.Background(GameScenes.AgeVeri);

        var face = new Material("GateKeyFace");
        var ink = new Material("GateKeyInk");
        var softFace = new Material("GateSoftFace");
        var shadow = new Material("GateShadow");

        var canvas = SceneKit.CanvasRoot();
        var title = SceneKit.Label(canvas, "Title", 540, TitleY, 92, "HOW OLD ARE YOU?");
        title.DropShadow = true;
        var subtitle = SceneKit.Label(canvas, "Subtitle", 540, SubtitleY, 46, "ENTER YOUR AGE TO PLAY");

        var box = SceneRuntime.Make("InputBox", canvas);
        box.Transform.Position = Canvas.Px(540, DisplayY);
        var boxImg = box.AddComponent<Image>();
        boxImg.Sprite = Sprites.ButtonFace;
        boxImg.Size = new Vector2(Canvas.U(DisplayW), Canvas.U(DisplayH));
        boxImg.Material = softFace;
        boxImg.SortingOrder = 8;
        var placeholder = SceneKit.Label(canvas, "Placeholder", 540, DisplayY, 120, "AGE", 9);
        var input = SceneKit.Label(canvas, "Input", 540, DisplayY, 180, "", 10);

        var gate = SceneRuntime.Make("Gate");
        var confirm = gate.AddComponent<ConfirmScript>();
        confirm.input = input;

        // the pad: 1 2 3 / 4 5 6 / 7 8 9 / erase 0 confirm
        var pad = SceneRuntime.Make("Pad", canvas);
        var digitKeys = new Button[10];
        for (int d = 1; d <= 9; d++)
        {
            int row = (d - 1) / 3, col = (d - 1) % 3;
            digitKeys[d] = DigitKey(pad, d, KeyX(col), KeyY(row), input, face, ink, shadow, confirm);
        }
        var erase = RoundKey(pad, "Erase", KeyX(0), KeyY(3), null, "erase", softFace, face, shadow);
        var eraser = erase.obj.AddComponent<NumPadButtons>();
        eraser.input = input;
        erase.button.OnClick = () => { if (Covered(confirm)) return; erase.anim.SetTrigger("Pressed"); eraser.Erase(); };
        digitKeys[0] = DigitKey(pad, 0, KeyX(1), KeyY(3), input, face, ink, shadow, confirm);
        var ok = RoundKey(pad, "Confirm", KeyX(2), KeyY(3), null, "check", face, ink, shadow);
        ok.button.OnClick = () => { if (Covered(confirm)) return; ok.anim.SetTrigger("Pressed"); confirm.Confirm(); };

        // the dimming layer and the pop-up; while they are up the pad's keys take no presses (below)
        var fade = SceneRuntime.Make("Fade", canvas);
        fade.Transform.Position = Canvas.Px(540, 960);
        var dim = fade.AddComponent<Image>();
        dim.Sprite = HouseAdOverlay.White;
        dim.Size = new Vector2(Canvas.U(20000), Canvas.U(20000)); // past the canvas, over the sides of any window however wide or tall
        dim.Color = new Color(0.02f, 0.02f, 0.05f, 0.62f);
        dim.SortingOrder = PopOrder - 5;
        fade.AddComponent<Animator>();
        fade.AddComponent<AppearOnActivate>().clip = new AnimClip("Dim", 0.2f, u => (Vector3.Zero, Vector3.One, u));
        fade.SetActive(false);

        var popUp = BuildPopUp(canvas, confirm, face, ink, softFace, shadow, out var popTexts, out var popPanel, out var popYoyo);
        popUp.SetActive(false);
        confirm.fade = fade;
        confirm.popUp = popUp;

        var keys = gate.AddComponent<AgeGateKeys>();
        keys.Digits = digitKeys; keys.Erase = erase.button; keys.Confirm = ok.button; keys.popUp = popUp;
        Focus.Modal = popUp; // while the consent question is up, Tab and the arrows stay on its two answers
        var entry = gate.AddComponent<AgeEntryView>();
        entry.input = input; entry.Placeholder = placeholder;

        var colours = gate.AddComponent<AgeVeriColours>();
        colours.Background = background; colours.Face = face; colours.Ink = ink; colours.SoftFace = softFace; colours.Shadow = shadow;
        colours.AccentLabels = new[] { title, subtitle, input };
        colours.Placeholder = placeholder;
        colours.PopTexts = popTexts; colours.PopPanel = popPanel; colours.PopYoyo = popYoyo;
    }

    static float KeyX(int col) => 540 + (col - 1) * ColStep;
    static float KeyY(int row) => PadTop + row * RowStep;

    /// <summary>The pop-up and its dimming layer cover the pad: a tap on a key under them does nothing.</summary>
    static bool Covered(ConfirmScript confirm) => confirm.fade != null && confirm.fade.ActiveInHierarchy;

    static Button DigitKey(GameObject pad, int digit, float x, float y, TextLabel input, Material face, Material ink, Material shadow, ConfirmScript confirm)
    {
        var key = RoundKey(pad, "Key" + digit, x, y, NumberText.Of(digit), null, face, ink, shadow);
        var np = key.obj.AddComponent<NumPadButtons>();
        np.num = digit;
        np.input = input;
        key.button.OnClick = () => { if (Covered(confirm)) return; key.anim.SetTrigger("Pressed"); np.Press(); };
        return key.button;
    }

    /// <summary>A round key: a soft shadow, a disc face, and a number or an icon.</summary>
    static (GameObject obj, Button button, Animator anim) RoundKey(GameObject parent, string name, float x, float y, string? caption, string? icon,
        Material face, Material ink, Material shadow)
    {
        var go = SceneRuntime.Make(name, parent);
        go.Transform.Position = Canvas.Px(x, y);
        var b = go.AddComponent<Button>();
        b.Size = new Vector2(Canvas.U(KeySize), Canvas.U(KeySize));
        var anim = go.AddComponent<Animator>();
        anim.Trigger("Pressed", Clips.Press());

        var sh = SceneRuntime.Make("Shadow", go);
        sh.Transform.LocalPosition = new Vector3(0, -Canvas.U(14), 0);
        var shImg = sh.AddComponent<Image>();
        shImg.Sprite = Sprites.Disc; shImg.Size = new Vector2(Canvas.U(KeySize), Canvas.U(KeySize)); shImg.Material = shadow; shImg.SortingOrder = KeyOrder - 1;

        var faceImg = SceneRuntime.Make("Face", go).AddComponent<Image>();
        faceImg.Sprite = Sprites.Disc; faceImg.Size = new Vector2(Canvas.U(KeySize), Canvas.U(KeySize)); faceImg.Material = face; faceImg.SortingOrder = KeyOrder;

        if (caption != null)
        {
            var l = SceneRuntime.Make("Caption", go).AddComponent<TextLabel>();
            l.Text = caption; l.FontSize = 110; l.Material = ink; l.SortingOrder = KeyOrder + 1;
        }
        if (icon != null)
        {
            var ic = SceneRuntime.Make("Icon", go).AddComponent<Image>();
            ic.Sprite = Sprites.Icon(icon); ic.Size = new Vector2(Canvas.U(96), Canvas.U(96)); ic.Material = ink; ic.SortingOrder = KeyOrder + 1;
        }
        return (go, b, anim);
    }

    static GameObject BuildPopUp(GameObject canvas, ConfirmScript confirm, Material face, Material ink, Material softFace, Material shadow,
        out TextLabel[] texts, out Image panel, out SpriteRenderer yoyo)
    {
        var popUp = SceneRuntime.Make("PopUp", canvas);
        popUp.Transform.Position = Canvas.Px(540, 960);
        popUp.AddComponent<Animator>();
        popUp.AddComponent<AppearOnActivate>().clip = Clips.FadeIn(0.3f);

        var sh = SceneRuntime.Make("Shadow", popUp);
        sh.Transform.Position = Canvas.Px(540, 982);
        var shImg = sh.AddComponent<Image>();
        shImg.Sprite = Sprites.Panel; shImg.Size = new Vector2(Canvas.U(900), Canvas.U(1040)); shImg.Material = shadow; shImg.SortingOrder = PopOrder;
        var panelObj = SceneRuntime.Make("Panel", popUp);
        panelObj.Transform.Position = Canvas.Px(540, 960);
        panel = panelObj.AddComponent<Image>();
        panel.Sprite = Sprites.Panel; panel.Size = new Vector2(Canvas.U(900), Canvas.U(1040)); panel.SortingOrder = PopOrder + 1;

        var y = SceneRuntime.Make("Yoyo", popUp);
        y.Transform.Position = Canvas.Px(540, 575);
        yoyo = y.AddComponent<SpriteRenderer>();
        yoyo.Ui = true; yoyo.SortingOrder = PopOrder + 2;
        y.AddComponent<Spin>();

        texts = new[]
        {
            SceneKit.Label(popUp, "Question", 540, 740, 68, "ONE QUICK QUESTION", PopOrder + 2),
            SceneKit.Label(popUp, "Line1", 540, 850, 48, "MAY WE PICK THE ADS", PopOrder + 2),
            SceneKit.Label(popUp, "Line2", 540, 912, 48, "YOU SEE FOR YOU?", PopOrder + 2),
            SceneKit.Label(popUp, "Line3", 540, 1000, 36, "THE GAME IS THE SAME EITHER WAY.", PopOrder + 2),
        };

        // the two answers weigh the same: one row, one size, one face and one ink; the answer that keeps nothing
        // comes first in the reading (and Tab) order, so a player who presses on without reading is not signed up
        var decline = SceneKit.MakeButton(popUp, "Decline", 540 - AnswerStep / 2, AnswerY, AnswerW, AnswerH, "NO THANKS", null, face, ink, null, AnswerFont);
        decline.button.OnClick = () => { decline.anim.SetTrigger("Pressed"); confirm.NotConsent(); };
        var agree = SceneKit.MakeButton(popUp, "Agree", 540 + AnswerStep / 2, AnswerY, AnswerW, AnswerH, "AGREE", null, face, ink, null, AnswerFont);
        agree.button.OnClick = () => { agree.anim.SetTrigger("Pressed"); confirm.Consent(); };
        if (agree.caption != null) agree.caption.MaxWidth = AnswerW - 48;
        if (decline.caption != null) decline.caption.MaxWidth = AnswerW - 48;
        RaiseAbove(agree.obj, PopOrder);
        RaiseAbove(decline.obj, PopOrder);
        return popUp;
    }

    /// <summary>Lifts every renderer under an object by a number of sorting places (the pop-up's buttons sit on its panel).</summary>
    static void RaiseAbove(GameObject go, int by)
    {
        foreach (var c in go.Components) if (c is Renderer r) r.SortingOrder += by;
        for (int i = 0; i < go.Transform.ChildCount; i++) RaiseAbove(go.Transform.GetChild(i).GameObject, by);
    }
}

using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Content;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>Small builders the scene files share: the run-wide objects, the camera, labels, buttons, particles.</summary>
public static class SceneKit
{
    /// <summary>Off-screen offset of buttons that slide in from below.</summary>
    public static readonly Vector3 BelowScreen = new(0, -9f, 0);

    /// <summary>The objects that live for the whole run. Every scene carries them so any scene can be first;
    /// the copies a later scene makes remove themselves.</summary>
    public static void RunWide(bool adManagerActive = true)
    {
        SceneRuntime.Make("DataHandler").AddComponent<DataHandler>();

        var audioObj = SceneRuntime.Make("AudioManager");
        var am = audioObj.AddComponent<AudioManager>();
        SoundRegistry.Fill(am);

        var pal = SceneRuntime.Make("Palettes").AddComponent<Palettes>();
        pal.FillFromTable(yoyo => Sprites.Tier3(yoyo.name));

        var adObj = SceneRuntime.Make("AdManager");
        adObj.AddComponent<AdManager>();
        adObj.SetActive(adManagerActive);
    }

    public static (GameObject obj, Camera cam, Animator shake) MainCamera()
    {
        var go = SceneRuntime.Make("Main Camera");
        var cam = go.AddComponent<Camera>();
        Camera.Main = cam;
        var anim = go.AddComponent<Animator>();
        anim.Trigger("camShake", Clips.Shake(0.28f, 0.25f));
        return (go, cam, anim);
    }

    /// <summary>
    /// The colourers size the tiled background 10.8 world units wide by 10.8 x the screen's ratio; our camera
    /// always shows 12 units of height, so in a wide window that size covers only a band. The background
    /// therefore reaches out to fill the whole view, with its pattern at the picture's own scale.
    /// </summary>
    public static SpriteRenderer Background(string scene)
    {
        var sr = Background();
        sr.Sprite = Sprites.SceneTile(scene);
        return sr;
    }

    /// <summary>The tiled layer behind everything that covers the view, still without its picture.</summary>
    public static SpriteRenderer Background()
    {
        var go = SceneRuntime.Make("Background");
        go.Transform.LocalPosition = new Vector3(0, 0, 50);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.DrawMode = SpriteDrawMode.Tiled;
        sr.CoverView = true;
        sr.Size = new Vector2(10.8f, 19.2f);
        sr.SortingOrder = -100;
        return sr;
    }

    public static GameObject CanvasRoot() => SceneRuntime.Make("Canvas");

    public static TextLabel Label(GameObject parent, string name, float x, float y, float fontSize, string text, int order = 10)
    {
        var go = SceneRuntime.Make(name, parent);
        go.Transform.Position = Canvas.Px(x, y);
        var l = go.AddComponent<TextLabel>();
        l.FontSize = fontSize;
        l.Text = text;
        l.SortingOrder = order;
        return l;
    }

    /// <summary>The clickable part of every button: its object at a design pixel, its hit area and its "Pressed" animation.</summary>
    public static (GameObject obj, Button button, Animator anim) ButtonBase(GameObject parent, string name, float x, float y, float w, float h, Action? onClick)
    {
        var go = SceneRuntime.Make(name, parent);
        go.Transform.Position = Canvas.Px(x, y);
        var b = go.AddComponent<Button>();
        b.Size = new Vector2(Canvas.U(w), Canvas.U(h));
        b.OnClick = onClick;
        var anim = go.AddComponent<Animator>();
        anim.Trigger("Pressed", Clips.Press());
        return (go, b, anim);
    }

    /// <summary>A rounded button: shadow, face in the shared material, a caption and/or an icon.</summary>
    public static (GameObject obj, Button button, Animator anim, TextLabel? caption) MakeButton(
        GameObject parent, string name, float x, float y, float w, float h, string? caption, string? icon,
        Material face, Material text, Action? onClick, float fontSize = 72)
    {
        var (go, b, anim) = ButtonBase(parent, name, x, y, w, h, onClick);
        Face(go, Sprites.ButtonFace, w, h, face);

        TextLabel? label = null;
        float textX = 0;
        if (icon != null)
        {
            var iconObj = SceneRuntime.Make("Icon", go);
            float iconSize = Math.Min(h * 0.55f, 120);
            float ix = caption == null ? 0 : -w / 2 + h * 0.55f;
            iconObj.Transform.LocalPosition = new Vector3(Canvas.U(ix), 0, 0);
            var ii = iconObj.AddComponent<Image>();
            ii.Sprite = Sprites.Icon(icon);
            ii.Size = new Vector2(Canvas.U(iconSize), Canvas.U(iconSize));
            ii.Material = text;
            ii.SortingOrder = 21;
            if (caption != null) textX = h * 0.25f;
        }
        if (caption != null)
        {
            var capObj = SceneRuntime.Make("Caption", go);
            capObj.Transform.LocalPosition = new Vector3(Canvas.U(textX), 0, 0);
            label = capObj.AddComponent<TextLabel>();
            label.Text = caption;
            label.FontSize = fontSize;
            label.Material = text;
            label.SortingOrder = 22;
        }
        return (go, b, anim, label);
    }

    /// <summary>A round "shape" button: a disc face in the shared material with an icon (none when <paramref name="icon"/> is null).</summary>
    public static (GameObject obj, Button button, Animator anim) MakeRoundButton(GameObject parent, string name, float x, float y, float diameter, string? icon, Material face, Material ink, Action? onClick)
    {
        var (go, b, anim) = ButtonBase(parent, name, x, y, diameter, diameter, onClick);
        Face(go, Sprites.Disc, diameter, diameter, face);
        if (icon == null) return (go, b, anim);
        var iconObj = SceneRuntime.Make("Icon", go);
        var ii = iconObj.AddComponent<Image>();
        ii.Sprite = Sprites.Icon(icon);
        ii.Size = new Vector2(Canvas.U(diameter * 0.46f), Canvas.U(diameter * 0.46f));
        ii.Material = ink;
        ii.SortingOrder = 21;
        return (go, b, anim);
    }

    /// <summary>A button's face: the picture in the shared material, with its shadow, under the caption and icon.</summary>
    static void Face(GameObject button, Sprite sprite, float w, float h, Material face)
    {
        var img = SceneRuntime.Make("Face", button).AddComponent<Image>();
        img.Sprite = sprite;
        img.Size = new Vector2(Canvas.U(w), Canvas.U(h));
        img.Material = face;
        img.DropShadow = true;
        img.SortingOrder = 20;
    }

    /// <summary>The yo-yo's string: hangs 10 units above the yo-yo it follows (hidden for top-tier yo-yos).</summary>
    public static void String(GameObject yoyo, Material ink, int order = 3)
    {
        var stringObj = SceneRuntime.Make("String");
        stringObj.AddComponent<stringMovement>().otherObject = yoyo;
        var cord = SceneRuntime.Make("Cord", stringObj);
        cord.Transform.LocalPosition = new Vector3(-0.25f, 0, 0); // the string object sits at x 0.25; the cord hangs at the yo-yo's x
        var sr = cord.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.String;
        sr.DrawMode = SpriteDrawMode.Tiled;
        sr.Size = new Vector2(0.07f, 20f);
        sr.SortingOrder = order;
        sr.Material = ink;
    }

    /// <summary>Makes the object slide in from below when "OnScreen" goes true, and out when false; starts off screen.</summary>
    public static void SlideOnScreen(Animator anim, string param = "OnScreen", bool fromAbove = false)
    {
        anim.CaptureRest();
        Vector3 away = fromAbove ? -BelowScreen : BelowScreen;
        var slideIn = Clips.SlideIn(away, 0.45f);
        var slideOut = Clips.SlideOut(away, 0.3f);
        anim.Bool(param, slideIn, slideOut);
        anim.Snap(slideOut);
    }

    /// <summary>One model per catalogue yo-yo under a parent; the yo-yo manager shows the equipped one.</summary>
    public static YoyoManager YoyoModels(GameObject parent, int order, float scale = 1f)
    {
        var holder = SceneRuntime.Make("Models", parent);
        holder.Transform.LocalScale = new Vector3(scale, scale, 1);
        string[] names = YoyoTable.Playing.Names;
        var models = new GameObject[names.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var m = SceneRuntime.Make(names[i], holder);
            var sr = m.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.YoyoModel(names[i]);
            sr.SortingOrder = order;
            models[i] = m;
        }
        var manager = parent.AddComponent<YoyoManager>();
        manager.Yoyos = models;
        return manager;
    }

    public static ParticleSystem Particles(GameObject parent, string name, Sprite? sprite, Color color)
    {
        var go = SceneRuntime.Make(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Sprite = sprite;
        ps.StartColor = color;
        ps.RateOverTime = 0;
        ps.Looping = true;
        return ps;
    }
}

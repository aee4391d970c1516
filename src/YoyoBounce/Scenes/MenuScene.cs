/*
 * Builds the menu's object tree in one pass and wires its parts to the components that run it
 * afterwards. Two shared materials, one for button faces and one for ink, go to the buttons and
 * then to the colour manager, so recolouring them there recolours the buttons together. A press
 * first moves the fill disc's rest point onto the pressed button, then calls into the shape
 * object, and the fill clip's timed event calls its NextScene. MenuYoyoMotion takes over the yo-yo
 * from its first frame, working from the position set here.
 */
using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Content;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>
/// The menu: the title slams in, the equipped yo-yo hangs and spins, the points, the start and store
/// shape buttons whose fill carries the player to the next scene, and the studio credit. The first scene
/// of the game, so it carries the run-wide objects (its ad-manager object starts switched off).
/// </summary>
public sealed class MenuScene : Scene
{
    public MenuScene() : base(GameScenes.Menu) { }

    protected override void Build()
    {
        SceneKit.RunWide(adManagerActive: false);
        // RunWide returns nothing, so the object it made is looked up by name; this has to follow
        // that call.
        var adObj = FindRoot("AdManager");
        var (_, cam, _) = SceneKit.MainCamera();
        var background = SceneKit.Background(GameScenes.Menu);
        var face = new Material("MenuButtons");
        var ink = new Material("MenuButtonInk");

        var canvas = SceneKit.CanvasRoot();
        var titleObj = SceneRuntime.Make("Title", canvas);
        // The labels are placed in screen pixels, not relative to this object, so its position
        // only sets the point the slam scales them about.
        titleObj.Transform.Position = Canvas.Px(540, 300);
        var title1 = SceneKit.Label(titleObj, "Yoyo", 540, 250, 210, "YOYO");
        var title2 = SceneKit.Label(titleObj, "Bounce", 540, 420, 128, "BOUNCE");
        title1.DropShadow = title2.DropShadow = true;
        title2.LetterSpacing = 14;
        var slam = titleObj.AddComponent<Animator>();
        slam.Play(Slam());
        titleObj.AddComponent<StartAnim>();

        // the equipped yo-yo, hanging on its string
        var yoyo = SceneRuntime.Make("MenuYoyo");
        yoyo.Transform.Position = Canvas.Px(540, 860);
        var halo = SceneRuntime.Make("Halo", yoyo);
        halo.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1);
        var haloSr = halo.AddComponent<SpriteRenderer>();
        haloSr.Sprite = Sprites.Glow;
        haloSr.SortingOrder = 2;
        var outline = SceneRuntime.Make("Outline", yoyo).AddComponent<SpriteRenderer>();
        outline.Sprite = Sprites.Ring;
        outline.SortingOrder = 4;
        var models = SceneRuntime.Make("Spin", yoyo);
        models.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        // The ring is a sibling of the spinning models, so it needs the same 1.6 scale to keep
        // fitting them.
        outline.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
        SceneKit.YoyoModels(models, 5);
        // Only the models turn; the bob moves the whole yo-yo, halo and ring included.
        yoyo.AddComponent<MenuYoyoMotion>().Spin = models.Transform;
        SceneKit.String(yoyo, ink);

        // points
        var pts = SceneRuntime.Make("Points", canvas).AddComponent<PtsLabel>();
        pts.points = SceneKit.Label(canvas, "PointsNumber", 540, 1170, 120, "0");
        pts.YOs = SceneKit.Label(canvas, "PointsUnit", 540, 1262, 52, "YOs");
        pts.YOs.LetterSpacing = 8;

        // the shape buttons and the fill
        var shape = SceneRuntime.Make("Shapes").AddComponent<Shape>();
        var fillObj = SceneRuntime.Make("Fill", canvas);
        var fillImg = fillObj.AddComponent<Image>();
        fillImg.Sprite = Sprites.Disc;
        fillImg.Size = new Vector2(Canvas.U(100), Canvas.U(100));
        fillImg.Material = face;
        // Above the button faces (20), icons (21) and captions (22), so the growing disc covers
        // them.
        fillImg.SortingOrder = 200;
        var fill = fillObj.AddComponent<Animator>();
        var fillClip = Clips.Fill(2.6f, 46f, 0.5f).At(0.5f, shape.NextScene);
        fill.Trigger("Fill", fillClip);
        var hidden = new AnimClip("Hidden", 0, _ => (Vector3.Zero, new Vector3(0.001f, 0.001f, 1), 1f));

        var startB = SceneKit.MakeRoundButton(canvas, "StartButton", 540, 1490, 300, "play", face, ink, null);
        var storeB = SceneKit.MakeButton(canvas, "StoreButton", 540, 1745, 420, 136, "STORE", "store", face, ink, null, 60);
        // Set after creation because the handler needs the button's own object. PlaceFill must
        // come first, or the fill would grow from wherever it was last placed.
        startB.button.OnClick = () => { PlaceFill(fillObj, fill, startB.obj); shape.start(); };
        storeB.button.OnClick = () => { PlaceFill(fillObj, fill, storeB.obj); shape.store(); };
        fillObj.Transform.Position = startB.obj.Transform.Position;
        fill.CaptureRest();
        // The rest pose is captured before this shrinks the disc to a thousandth of its size; the
        // other way round, the tiny pose would be the one captured.
        fill.Snap(hidden);
        shape.shape = fill;
        shape.startButton = startB.anim;
        shape.storeButton = storeB.anim;
        shape.button1 = startB.button;
        shape.button2 = storeB.button;
        MenuExtras.Build(canvas, face, ink, shape);

        var credit = SceneKit.Label(canvas, "Credit", 540, 1872, 34, "A GAME BY THE YOYO BOUNCE STUDIO");
        credit.LetterSpacing = 4;

        var menu = SceneRuntime.Make("MenuScript").AddComponent<YOYOmenuScript>();
        menu.adManager = adObj;

        var colours = SceneRuntime.Make("Colours").AddComponent<ColourManagerMenu>();
        colours.button = face; colours.ButtonText = ink; colours.cam = cam;
        colours.YOYO = haloSr; colours.YoyoOutline = outline; colours.spriteRenderer = background;
        colours.OrvaneStudios = credit; colours.Yos = pts.points; colours.YosLabel = pts.YOs;
        colours.AccentLabels = new[] { title1, title2 };
    }

    static void PlaceFill(GameObject fillObj, Animator fill, GameObject from)
    {
        Vector3 at = from.Transform.Position;
        // The rest position is local to the parent, so the button's world position is converted;
        // without a parent the two are the same.
        fill.SetRestPosition(fillObj.Transform.Parent == null ? at : fillObj.Transform.Parent.InverseTransformPoint(at));
    }

    static GameObject? FindRoot(string name)
    {
        GameObject? found = null;
        // There is no early exit, so with several live roots of that name the last one listed
        // wins; null means none was found.
        foreach (var go in SceneRuntime.Objects) if (go.Name == name && go.Transform.Parent == null && !go.IsDestroyed) found = go;
        return found;
    }

    /// <summary>The title slams in from large, with a small overshoot.</summary>
    static AnimClip Slam() => new("Slam", 0.42f, u =>
    {
        // Scale falls from 2.4 to 0.9 at u = 0.55, then springs back to 1, passing it slightly on
        // the way. Both halves give 0.9 at the join, so there is no jump. Opacity is full from u =
        // 1/3.
        float s = u < 0.55f ? 2.4f - 1.5f * Clips.EaseInCubic(u / 0.55f) : 0.9f + 0.1f * Clips.EaseOutBack((u - 0.55f) / 0.45f);
        return (Vector3.Zero, new Vector3(s, s, 1), Math.Min(1f, u * 3f));
    });
}

/// <summary>The menu yo-yo's idle motion: a slow spin and a gentle bob.</summary>
public class MenuYoyoMotion : Component
{
    public Transform? Spin;
    Vector3 rest;
    /// <summary>
    /// Taken on the first frame, after Build has placed the yo-yo.
    /// </summary>
    protected override void OnFirstFrame() => rest = Transform.LocalPosition;
    protected override void OnFrame()
    {
        float t = (float)Run.Seconds;
        Spin?.Rotate(0, 0, -90f * Time.DeltaTime);
        // Offset from the fixed rest point rather than added to the current position, so the bob
        // cannot drift. It swings 0.08 units either way, one cycle in about 3.7 seconds (2π /
        // 1.7).
        Transform.LocalPosition = rest + new Vector3(0, 0.08f * MathF.Sin(t * 1.7f), 0);
    }
}

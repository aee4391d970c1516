using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.Round;
using YoyoBounce.Store;

/// <summary>
/// The store: the YO balance between the back and music buttons, a carousel of every yo-yo of the table on round
/// plates that the player drags (or steps with the arrow buttons and keys), the shown yo-yo's name on a
/// name plate in its tier colour, its price, the BUY / USE button and the insufficient-funds message.
/// </summary>
public sealed class StoreScene : Scene
{

    // where things sit, in design pixels (1080 x 1920, origin top-left)
    const float TopBarY = 196, CarouselY = 760, DotsY = 1096, TitleY = 1236, PriceY = 1372, MainButtonY = 1556, ToastY = 1742;
    /// <summary>Distance between two yo-yos on the carousel strip; the second yo-yo ("Bubblegum") sits at x 700.</summary>
    public const float Spacing = 700;
    /// <summary>The strip's height above its holder, where the first frame puts it.</summary>
    const float PanelY = 88;
    const float PlateSize = 560, ModelSize = 468, RingSize = 640;

    /// <summary>Title colours by tier: a warm white for the first two tiers, violet for epic, gold for legendary.</summary>
    public static readonly Color Normal = Color.Hex("#FFF8EC"), Epic = Color.Hex("#C69CFF"), Legendary = Color.Hex("#FFCC3D");
    /// <summary>The insufficient-funds message: a warning red that reads on the dark toast behind it.</summary>
    public static readonly Color Warning = Color.Hex("#FF6B5E");

    public StoreScene() : base(GameScenes.Store) { }

    protected override void Build()
    {
        SceneKit.RunWide();
        SceneKit.MainCamera();

        // the store's picture: empty unless the shown yo-yo brings one of its own
        var background = SceneKit.Background();

        var face = new Material("StoreButtons");
        var ink = new Material("StoreButtonInk");
        var plate = new Material("StorePlates");
        var canvas = SceneKit.CanvasRoot();

        var storeObj = SceneRuntime.Make("Store");
        var store = storeObj.AddComponent<StoreManager>();
        store.normal = Normal; store.epic = Epic; store.legendary = Legendary;
        store.buttonMat = face;
        store.spriteRenderer = background;

        // ---- top bar: back, balance, music
        var back = SceneKit.MakeRoundButton(canvas, "BackButton", 150, TopBarY, 150, "back", face, ink, store.Back);
        store.backButton = back.anim;

        var music = SceneKit.MakeRoundButton(canvas, "MusicButton", 930, TopBarY, 150, null, face, ink, store.ToggleMusicButton);
        store.unMutedLogo = Icon(music.obj, "MusicOn", "music", 150 * 0.5f, ink).GameObject;
        store.mutedLogo = Icon(music.obj, "MusicOff", "music-off", 150 * 0.5f, ink).GameObject;

        var balance = SceneRuntime.Make("Balance", canvas);
        balance.Transform.Position = Canvas.Px(540, TopBarY);
        Picture(balance, "Pill", Sprites.ButtonFace, 480, 124, 5, plate);
        var coin = Picture(balance, "Coin", Sprites.Coin, 80, 80, 7, face);
        coin.Transform.LocalPosition = new Vector3(Canvas.U(-180), 0, 0);
        var pts = balance.AddComponent<PtsLabel>();
        pts.points = Text(balance, "PointsNumber", 64, 0, 72, "0", TextAlign.Right);
        pts.YOs = Text(balance, "PointsUnit", 80, 2, 44, "YOs", TextAlign.Left);
        pts.YOs.LetterSpacing = 4;
        store.YosNumber = pts.points;
        store.YosLabel = pts.YOs;

        // ---- the carousel: a fixed centre with its highlight, and the strip of plates that moves past it
        var centreObj = SceneRuntime.Make("Centre", canvas);
        centreObj.Transform.Position = Canvas.Px(540, CarouselY);
        store.centre = centreObj.Transform;
        var glow = SceneRuntime.Make("Glow", centreObj).AddComponent<SpriteRenderer>();
        glow.Ui = true; glow.Sprite = Sprites.Glow; glow.Size = new Vector2(Canvas.U(980), Canvas.U(980)); glow.SortingOrder = 2;
        var outline = SceneRuntime.Make("Outline", centreObj).AddComponent<SpriteRenderer>();
        outline.Ui = true; outline.Sprite = Sprites.Ring; outline.Size = new Vector2(Canvas.U(RingSize), Canvas.U(RingSize)); outline.SortingOrder = 3;
        store.YoyoOutline = outline;

        var holder = SceneRuntime.Make("Carousel", canvas);
        holder.Transform.Position = Canvas.Px(540, CarouselY + PanelY);
        var panelObj = SceneRuntime.Make("Panel", holder);
        panelObj.Transform.AnchoredPosition = new Vector2(0, PanelY);
        store.panel = panelObj.Transform;

        var keys = storeObj.AddComponent<StoreKeys>();
        string[] names = YoyoTable.Playing.Names;
        var buttons = new Image[names.Length];
        var models = new Transform[names.Length];
        var badges = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // named after the yo-yo in capitals: the title shows the name as it stands
            var b = SceneRuntime.Make(names[i].ToUpperInvariant(), panelObj);
            b.Transform.AnchoredPosition = new Vector2(i * Spacing, 0);
            var img = b.AddComponent<Image>();
            img.Sprite = Sprites.Disc;
            img.Size = new Vector2(Canvas.U(PlateSize), Canvas.U(PlateSize));
            img.Material = plate;
            img.DropShadow = true;
            img.SortingOrder = 10;
            var click = b.AddComponent<Button>();
            click.Size = img.Size;
            click.Focusable = false; // the keys reach the yo-yos with Left and Right
            int index = i;
            click.OnClick = () => keys.StepTo(index);

            var model = SceneRuntime.Make("Model", b).AddComponent<SpriteRenderer>();
            model.Ui = true;
            model.Sprite = Sprites.YoyoModel(names[i]);
            model.Size = new Vector2(Canvas.U(ModelSize * 1.15f), Canvas.U(ModelSize * 1.15f)); // the picture leaves room for a glow ring
            model.SortingOrder = 12;
            models[i] = model.Transform;

            var badge = SceneRuntime.Make("Owned", b);
            badge.Transform.LocalPosition = new Vector3(Canvas.U(196), Canvas.U(196), 0);
            var badgeDisc = Picture(badge, "Disc", Sprites.Disc, 112, 112, 14, face);
            badgeDisc.DropShadow = true;
            Picture(badge, "Check", Sprites.Icon("check"), 64, 64, 15, ink);
            badges[i] = badge;
            buttons[i] = img;
        }
        store.bttn = buttons;

        var scroll = centreObj.AddComponent<ScrollView>();
        scroll.Content = panelObj.Transform;
        scroll.Size = new Vector2(Canvas.U(Canvas.Width), Canvas.U(720));
        scroll.OnBeginDrag = store.StartDrag;
        scroll.OnEndDrag = store.EndDrag;

        var left = SceneKit.MakeRoundButton(canvas, "PreviousButton", 112, CarouselY, 108, "back", face, ink, () => keys.Step(-1));
        var right = SceneKit.MakeRoundButton(canvas, "NextButton", 968, CarouselY, 108, null, face, ink, () => keys.Step(1));
        var nextIcon = SceneRuntime.Make("Icon", right.obj).AddComponent<SpriteRenderer>(); // the back arrow turned round
        nextIcon.Ui = true; nextIcon.Sprite = Sprites.Icon("back"); nextIcon.Material = ink; nextIcon.SortingOrder = 21;
        nextIcon.Size = new Vector2(Canvas.U(108 * 0.46f), Canvas.U(108 * 0.46f));
        nextIcon.Transform.Rotate(0, 0, 180);

        var dotsObj = SceneRuntime.Make("Dots", canvas);
        dotsObj.Transform.Position = Canvas.Px(540, DotsY);
        var dots = new Image[names.Length];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = Picture(dotsObj, "Dot" + i, Sprites.Disc, 18, 18, 10, null);
            dots[i].Transform.LocalPosition = new Vector3(Canvas.U((i - (dots.Length - 1) / 2f) * 42), 0, 0);
        }

        // ---- the shown yo-yo: name plate and title, price or equipped tag
        var titleObj = SceneRuntime.Make("Title", canvas);
        titleObj.Transform.Position = Canvas.Px(540, TitleY);
        var namePlate = Picture(titleObj, "Plate", Sprites.ButtonFace, 860, 190, 8, null);
        var title = titleObj.AddComponent<TextLabel>();
        title.Text = "";
        title.FontSize = 108;
        title.LetterSpacing = 6;
        title.MaxWidth = 780;
        title.DropShadow = true;
        title.SortingOrder = 9;
        var titleAnim = titleObj.AddComponent<Animator>();
        titleAnim.CaptureRest();
        var fadeOut = Clips.FadeOut(0.15f);
        titleAnim.Bool("TitleOff", fadeOut, Clips.FadeIn(0.3f));
        titleAnim.SetBool("TitleOff", true);
        titleAnim.Snap(fadeOut);
        store.title = title;
        store.TitleAnim = titleAnim;

        var priceObj = SceneRuntime.Make("PriceLine", canvas);
        priceObj.Transform.Position = Canvas.Px(540, PriceY);
        var priceCoin = Picture(priceObj, "Coin", Sprites.Coin, 76, 76, 10, face);
        priceCoin.Transform.LocalPosition = new Vector3(Canvas.U(-170), 0, 0);
        store.Price = Text(priceObj, "Price", 60, 0, 84, "", TextAlign.Right);
        store.Yos = Text(priceObj, "PriceUnit", 76, 4, 48, "", TextAlign.Left);
        store.Yos.LetterSpacing = 4;
        store.Pricelabel = store.Price;
        store.PriceYos = store.Yos;
        var equippedObj = SceneRuntime.Make("Equipped", canvas);
        equippedObj.Transform.Position = Canvas.Px(540, PriceY);
        var equippedCheck = Picture(equippedObj, "Check", Sprites.Icon("check"), 58, 58, 10, face);
        equippedCheck.Transform.LocalPosition = new Vector3(Canvas.U(-196), 0, 0);
        var equipped = Text(equippedObj, "Caption", 30, 0, 56, "EQUIPPED", TextAlign.Center);
        equipped.LetterSpacing = 8;
        equipped.Material = face;

        // ---- the main button: slides in with "BUY" or "USE", pops on a buy
        var main = SceneKit.MakeButton(canvas, "MainButton", 540, MainButtonY, 580, 184, "BUY", null, face, ink, store.StoreButton, 88);
        if (main.caption != null) main.caption.LetterSpacing = 10;
        var events = main.obj.AddComponent<StoreButtonEvent>();
        events.Button = main.anim;
        events.Text = main.caption;
        main.anim.CaptureRest();
        var slideOut = Clips.SlideOut(SceneKit.BelowScreen, 0.3f);
        main.anim.Trigger("Pressed", Clips.Press(0.22f).At(0.22f, events.EndOfPressEvent));
        // a buy: the button pops and fades away with its caption on; once it is gone the caption is emptied and
        // the button sent off at once, so no empty face ever shows (the equipped tag then takes its place)
        main.anim.Trigger("Buy", PopAway(0.3f).At(0.3f, events.TextOff).At(0.3f, () => { events.TextBuy(); main.anim.Snap(slideOut); }));
        main.anim.Bool("OnScreen", Clips.SlideIn(SceneKit.BelowScreen, 0.45f), slideOut);
        main.anim.SetBool("OnScreen", false);
        main.anim.Snap(slideOut);
        store.ButtonAnim = main.anim;
        store.Text = main.caption!; // a button made with a caption has its label

        // ---- the insufficient-funds message on a dark toast
        var toastObj = SceneRuntime.Make("Toast", canvas);
        toastObj.Transform.Position = Canvas.Px(540, ToastY);
        var toast = Picture(toastObj, "Pill", Sprites.ButtonFace, 800, 112, 30, null);
        toast.Color = Color.Hex("#14101A").WithAlpha(0.86f);
        var funds = Text(toastObj, "Message", 0, 0, 52, "", TextAlign.Center);
        funds.Color = Warning;
        funds.LetterSpacing = 5;
        funds.SortingOrder = 31;
        var toastAnim = toastObj.AddComponent<Animator>();
        toastAnim.CaptureRest();
        store.insuffunds = funds;

        // the celebration of a buy: sparkles round the plate and confetti thrown up from it
        var sparkles = SceneRuntime.Make("Sparkles", centreObj).AddComponent<ParticleSystem>();
        sparkles.Ui = true; sparkles.Sprite = Sprites.Sparkle; sparkles.PlayOnAwake = false; sparkles.Looping = false; sparkles.RateOverTime = 0;
        sparkles.MaxParticles = 64; sparkles.ShapeRadius = Canvas.U(300); sparkles.Speed = new Vector2(0.3f, 1.2f);
        sparkles.Lifetime = new Vector2(0.5f, 1.1f); sparkles.StartSize = new Vector2(0.16f, 0.4f); sparkles.EndSize = 0.1f;
        sparkles.AngularSpeed = 220; sparkles.SecondColor = Color.White; sparkles.SortingOrder = 40;
        var confetti = SceneRuntime.Make("Confetti", centreObj).AddComponent<ParticleSystem>();
        confetti.Ui = true; confetti.Sprite = Sprites.Confetti; confetti.PlayOnAwake = false; confetti.Looping = false; confetti.RateOverTime = 0;
        confetti.MaxParticles = 96; confetti.ShapeRadius = Canvas.U(120); confetti.Direction = Vector2.UnitY; confetti.SpreadDegrees = 140;
        confetti.Speed = new Vector2(6f, 11f); confetti.Gravity = 9f; confetti.Drag = 1.1f; confetti.Lifetime = new Vector2(1.6f, 2.4f);
        confetti.StartSize = new Vector2(0.14f, 0.24f); confetti.AngularSpeed = 540; confetti.SecondColor = Color.White; confetti.SortingOrder = 41;

        var look = storeObj.AddComponent<StoreLook>();
        look.Sparkles = sparkles; look.Confetti = confetti;
        look.store = store; look.Ink = ink; look.Plate = plate; look.Glow = glow; look.Models = models; look.Badges = badges;
        look.Dots = dots; look.NamePlate = namePlate; look.PriceCoin = priceCoin; look.Equipped = equippedObj;
        look.Toast = toast; look.ToastAnim = toastAnim; look.Previous = left.button; look.Next = right.button;
        look.BalanceCoin = coin; look.BalanceNumber = pts.points; look.BalanceUnit = pts.YOs;

        keys.store = store; keys.Scroll = scroll; keys.MainButton = main.button; keys.backButton = back.button;
    }

    /// <summary>Left and Right move the carousel while the store is up; Up, Down and Tab move the focus.</summary>
    protected override void Loaded() => Focus.KeepLeftRight = true;

    /// <summary>The store's "Buy": a short pop while the button fades out (with reduced motion, the fade alone).</summary>
    static AnimClip PopAway(float duration) => new("Buy", duration, u =>
    {
        float s = GameRun.Current.Settings.ReduceMotion ? 1f : 1f + 0.14f * MathF.Sin(MathF.Min(1f, u * 1.5f) * MathF.PI * 0.5f);
        return (Vector3.Zero, new Vector3(s, s, 1), 1f - Clips.EaseInCubic(u));
    });

    static Image Icon(GameObject parent, string name, string icon, float size, Material ink) => Picture(parent, name, Sprites.Icon(icon), size, size, 21, ink);

    static Image Picture(GameObject parent, string name, Sprite sprite, float w, float h, int order, Material? material)
    {
        var img = SceneRuntime.Make(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.Size = new Vector2(Canvas.U(w), Canvas.U(h));
        img.SortingOrder = order;
        img.Material = material;
        return img;
    }

    static TextLabel Text(GameObject parent, string name, float x, float y, float fontSize, string text, TextAlign align)
    {
        var go = SceneRuntime.Make(name, parent);
        go.Transform.LocalPosition = new Vector3(Canvas.U(x), Canvas.U(-y), 0);
        var l = go.AddComponent<TextLabel>();
        l.FontSize = fontSize;
        l.Text = text;
        l.Alignment = align;
        l.SortingOrder = 11;
        return l;
    }
}

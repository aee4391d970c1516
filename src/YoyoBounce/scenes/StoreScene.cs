using System.Numerics;

namespace YoyoBounce.Scenes;

/// <summary>
/// The store: the YO balance between the back and music buttons, a carousel of the fifteen yo-yos on round
/// plates that the player drags (or steps with the arrow buttons and keys), the shown yo-yo's name on a
/// name plate in its tier colour, its price, the BUY / USE button and the insufficient-funds message.
/// </summary>
public static class StoreScene
{
    public const string Name = "Store";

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

    public static void Build()
    {
        SceneKit.RunWide();
        SceneKit.MainCamera();

        // the store's picture: empty unless the shown yo-yo brings one of its own
        var bgObj = Engine.Make("Background");
        bgObj.transform.localPosition = new Vector3(0, 0, 50);
        var background = bgObj.AddComponent<SpriteRenderer>();
        background.drawMode = SpriteDrawMode.Tiled;
        background.coverView = true;
        background.size = new Vector2(10.8f, 19.2f);
        background.sortingOrder = -100;

        var face = new Material("StoreButtons");
        var ink = new Material("StoreButtonInk");
        var plate = new Material("StorePlates");
        var canvas = SceneKit.CanvasRoot();

        var storeObj = Engine.Make("Store");
        var store = storeObj.AddComponent<StoreManager>();
        store.normal = Normal; store.epic = Epic; store.legendary = Legendary;
        store.buttonMat = face;
        store.spriteRenderer = background;

        // ---- top bar: back, balance, music
        var back = RoundButton(canvas, "BackButton", 150, TopBarY, 150, face, store.Back);
        Icon(back.obj, "Icon", "back", 150 * 0.46f, ink);
        store.backButton = back.anim;

        var music = RoundButton(canvas, "MusicButton", 930, TopBarY, 150, face, store.ToggleMusicButton);
        store.unMutedLogo = Icon(music.obj, "MusicOn", "music", 150 * 0.5f, ink).gameObject;
        store.mutedLogo = Icon(music.obj, "MusicOff", "music-off", 150 * 0.5f, ink).gameObject;

        var balance = Engine.Make("Balance", canvas);
        balance.transform.position = Canvas.Px(540, TopBarY);
        Picture(balance, "Pill", Sprites.ButtonFace, 480, 124, 5, plate);
        var coin = Picture(balance, "Coin", Sprites.Coin, 80, 80, 7, face);
        coin.transform.localPosition = new Vector3(Canvas.U(-180), 0, 0);
        var pts = balance.AddComponent<PtsLabel>();
        pts.points = Text(balance, "PointsNumber", 64, 0, 72, "0", TextAlign.Right);
        pts.YOs = Text(balance, "PointsUnit", 80, 2, 44, "YOs", TextAlign.Left);
        pts.YOs.letterSpacing = 4;
        store.YosNumber = pts.points;
        store.YosLabel = pts.YOs;

        // ---- the carousel: a fixed centre with its highlight, and the strip of plates that moves past it
        var centreObj = Engine.Make("Centre", canvas);
        centreObj.transform.position = Canvas.Px(540, CarouselY);
        store.centre = centreObj.transform;
        var glow = Engine.Make("Glow", centreObj).AddComponent<SpriteRenderer>();
        glow.ui = true; glow.sprite = Sprites.Glow; glow.size = new Vector2(Canvas.U(980), Canvas.U(980)); glow.sortingOrder = 2;
        var outline = Engine.Make("Outline", centreObj).AddComponent<SpriteRenderer>();
        outline.ui = true; outline.sprite = Sprites.Ring; outline.size = new Vector2(Canvas.U(RingSize), Canvas.U(RingSize)); outline.sortingOrder = 3;
        store.YoyoOutline = outline;

        var holder = Engine.Make("Carousel", canvas);
        holder.transform.position = Canvas.Px(540, CarouselY + PanelY);
        var panelObj = Engine.Make("Panel", holder);
        panelObj.transform.anchoredPosition = new Vector2(0, PanelY);
        store.panel = panelObj.transform;

        var keys = storeObj.AddComponent<StoreKeys>();
        string[] names = YoyoArt.Names;
        var buttons = new Image[names.Length];
        var models = new Transform[names.Length];
        var badges = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // named after the yo-yo in capitals: the title shows the name as it stands
            var b = Engine.Make(names[i].ToUpperInvariant(), panelObj);
            b.transform.anchoredPosition = new Vector2(i * Spacing, 0);
            var img = b.AddComponent<Image>();
            img.sprite = Sprites.Disc;
            img.size = new Vector2(Canvas.U(PlateSize), Canvas.U(PlateSize));
            img.material = plate;
            img.dropShadow = true;
            img.sortingOrder = 10;
            var click = b.AddComponent<Button>();
            click.size = img.size;
            click.focusable = false; // the keys reach the yo-yos with Left and Right
            int index = i;
            click.onClick = () => keys.StepTo(index);

            var model = Engine.Make("Model", b).AddComponent<SpriteRenderer>();
            model.ui = true;
            model.sprite = Sprites.YoyoModel(names[i]);
            model.size = new Vector2(Canvas.U(ModelSize * 1.15f), Canvas.U(ModelSize * 1.15f)); // the picture leaves room for a glow ring
            model.sortingOrder = 12;
            models[i] = model.transform;

            var badge = Engine.Make("Owned", b);
            badge.transform.localPosition = new Vector3(Canvas.U(196), Canvas.U(196), 0);
            var badgeDisc = Picture(badge, "Disc", Sprites.Disc, 112, 112, 14, face);
            badgeDisc.dropShadow = true;
            Picture(badge, "Check", Sprites.Icon("check"), 64, 64, 15, ink);
            badges[i] = badge;
            buttons[i] = img;
        }
        store.bttn = buttons;

        var scroll = centreObj.AddComponent<ScrollView>();
        scroll.content = panelObj.transform;
        scroll.size = new Vector2(Canvas.U(Canvas.Width), Canvas.U(720));
        scroll.onBeginDrag = store.StartDrag;
        scroll.onEndDrag = store.EndDrag;

        var left = RoundButton(canvas, "PreviousButton", 112, CarouselY, 108, face, () => keys.Step(-1));
        Icon(left.obj, "Icon", "back", 108 * 0.46f, ink);
        var right = RoundButton(canvas, "NextButton", 968, CarouselY, 108, face, () => keys.Step(1));
        var nextIcon = Engine.Make("Icon", right.obj).AddComponent<SpriteRenderer>(); // the back arrow turned round
        nextIcon.ui = true; nextIcon.sprite = Sprites.Icon("back"); nextIcon.material = ink; nextIcon.sortingOrder = 21;
        nextIcon.size = new Vector2(Canvas.U(108 * 0.46f), Canvas.U(108 * 0.46f));
        nextIcon.transform.Rotate(0, 0, 180);

        var dotsObj = Engine.Make("Dots", canvas);
        dotsObj.transform.position = Canvas.Px(540, DotsY);
        var dots = new Image[names.Length];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = Picture(dotsObj, "Dot" + i, Sprites.Disc, 18, 18, 10, null);
            dots[i].transform.localPosition = new Vector3(Canvas.U((i - (dots.Length - 1) / 2f) * 42), 0, 0);
        }

        // ---- the shown yo-yo: name plate and title, price or equipped tag
        var titleObj = Engine.Make("Title", canvas);
        titleObj.transform.position = Canvas.Px(540, TitleY);
        var namePlate = Picture(titleObj, "Plate", Sprites.ButtonFace, 860, 190, 8, null);
        var title = titleObj.AddComponent<TextLabel>();
        title.text = "";
        title.fontSize = 108;
        title.letterSpacing = 6;
        title.maxWidth = 780;
        title.dropShadow = true;
        title.sortingOrder = 9;
        var titleAnim = titleObj.AddComponent<Animator>();
        titleAnim.CaptureRest();
        var fadeOut = Clips.FadeOut(0.15f);
        titleAnim.Bool("TitleOff", fadeOut, Clips.FadeIn(0.3f));
        titleAnim.SetBool("TitleOff", true);
        titleAnim.Snap(fadeOut);
        store.title = title;
        store.TitleAnim = titleAnim;

        var priceObj = Engine.Make("PriceLine", canvas);
        priceObj.transform.position = Canvas.Px(540, PriceY);
        var priceCoin = Picture(priceObj, "Coin", Sprites.Coin, 76, 76, 10, face);
        priceCoin.transform.localPosition = new Vector3(Canvas.U(-170), 0, 0);
        store.Price = Text(priceObj, "Price", 60, 0, 84, "", TextAlign.Right);
        store.Yos = Text(priceObj, "PriceUnit", 76, 4, 48, "", TextAlign.Left);
        store.Yos.letterSpacing = 4;
        store.Pricelabel = store.Price;
        store.PriceYos = store.Yos;
        var equippedObj = Engine.Make("Equipped", canvas);
        equippedObj.transform.position = Canvas.Px(540, PriceY);
        var equippedCheck = Picture(equippedObj, "Check", Sprites.Icon("check"), 58, 58, 10, face);
        equippedCheck.transform.localPosition = new Vector3(Canvas.U(-196), 0, 0);
        var equipped = Text(equippedObj, "Caption", 30, 0, 56, "EQUIPPED", TextAlign.Center);
        equipped.letterSpacing = 8;
        equipped.material = face;

        // ---- the main button: slides in with "BUY" or "USE", pops on a buy
        var main = SceneKit.MakeButton(canvas, "MainButton", 540, MainButtonY, 580, 184, "BUY", null, face, ink, store.StoreButton, 88);
        main.caption.letterSpacing = 10;
        var events = main.obj.AddComponent<StoreButtonEvent>();
        events.Button = main.anim;
        events.Text = main.caption;
        main.anim.Trigger("Pressed", Clips.Press(0.22f).At(0.22f, events.EndOfPressEvent));
        main.anim.Trigger("Buy", Clips.Pop(0.45f).At(0.1f, events.TextOff).At(0.45f, events.TextBuy));
        main.anim.CaptureRest();
        var slideOut = Clips.SlideOut(SceneKit.BelowScreen, 0.3f);
        main.anim.Bool("OnScreen", Clips.SlideIn(SceneKit.BelowScreen, 0.45f), slideOut);
        main.anim.SetBool("OnScreen", false);
        main.anim.Snap(slideOut);
        store.ButtonAnim = main.anim;
        store.Text = main.caption;

        // ---- the insufficient-funds message on a dark toast
        var toastObj = Engine.Make("Toast", canvas);
        toastObj.transform.position = Canvas.Px(540, ToastY);
        var toast = Picture(toastObj, "Pill", Sprites.ButtonFace, 800, 112, 30, null);
        toast.color = Color.Hex("#14101A").WithAlpha(0.86f);
        var funds = Text(toastObj, "Message", 0, 0, 52, "", TextAlign.Center);
        funds.color = Warning;
        funds.letterSpacing = 5;
        funds.sortingOrder = 31;
        var toastAnim = toastObj.AddComponent<Animator>();
        toastAnim.CaptureRest();
        store.insuffunds = funds;

        // the celebration of a buy: sparkles round the plate and confetti thrown up from it
        var sparkles = Engine.Make("Sparkles", centreObj).AddComponent<ParticleSystem>();
        sparkles.ui = true; sparkles.sprite = Sprites.Sparkle; sparkles.playOnAwake = false; sparkles.looping = false; sparkles.rateOverTime = 0;
        sparkles.maxParticles = 64; sparkles.shapeRadius = Canvas.U(300); sparkles.speed = new Vector2(0.3f, 1.2f);
        sparkles.lifetime = new Vector2(0.5f, 1.1f); sparkles.startSize = new Vector2(0.16f, 0.4f); sparkles.endSize = 0.1f;
        sparkles.angularSpeed = 220; sparkles.secondColor = Color.white; sparkles.sortingOrder = 40;
        var confetti = Engine.Make("Confetti", centreObj).AddComponent<ParticleSystem>();
        confetti.ui = true; confetti.sprite = Sprites.Confetti; confetti.playOnAwake = false; confetti.looping = false; confetti.rateOverTime = 0;
        confetti.maxParticles = 96; confetti.shapeRadius = Canvas.U(120); confetti.direction = Vector2.UnitY; confetti.spreadDegrees = 140;
        confetti.speed = new Vector2(6f, 11f); confetti.gravity = 9f; confetti.drag = 1.1f; confetti.lifetime = new Vector2(1.6f, 2.4f);
        confetti.startSize = new Vector2(0.14f, 0.24f); confetti.angularSpeed = 540; confetti.secondColor = Color.white; confetti.sortingOrder = 41;

        var look = storeObj.AddComponent<StoreLook>();
        look.sparkles = sparkles; look.confetti = confetti;
        look.store = store; look.ink = ink; look.plate = plate; look.glow = glow; look.models = models; look.badges = badges;
        look.dots = dots; look.namePlate = namePlate; look.priceCoin = priceCoin; look.equipped = equippedObj;
        look.toast = toast; look.toastAnim = toastAnim; look.previous = left.button; look.next = right.button;
        look.balanceCoin = coin; look.balanceNumber = pts.points; look.balanceUnit = pts.YOs;

        keys.store = store; keys.scroll = scroll; keys.mainButton = main.button; keys.backButton = back.button;
        Focus.keepLeftRight = true; // Left and Right move the carousel; Up, Down and Tab move the focus
    }

    static (GameObject obj, Button button, Animator anim) RoundButton(GameObject parent, string name, float x, float y, float diameter, Material face, Action onClick)
    {
        var (go, b, anim) = SceneKit.ButtonBase(parent, name, x, y, diameter, diameter, onClick);
        var disc = Picture(go, "Face", Sprites.Disc, diameter, diameter, 20, face);
        disc.dropShadow = true;
        return (go, b, anim);
    }

    static Image Icon(GameObject parent, string name, string icon, float size, Material ink) => Picture(parent, name, Sprites.Icon(icon), size, size, 21, ink);

    static Image Picture(GameObject parent, string name, Sprite sprite, float w, float h, int order, Material material)
    {
        var img = Engine.Make(name, parent).AddComponent<Image>();
        img.sprite = sprite;
        img.size = new Vector2(Canvas.U(w), Canvas.U(h));
        img.sortingOrder = order;
        img.material = material;
        return img;
    }

    static TextLabel Text(GameObject parent, string name, float x, float y, float fontSize, string text, TextAlign align)
    {
        var go = Engine.Make(name, parent);
        go.transform.localPosition = new Vector3(Canvas.U(x), Canvas.U(-y), 0);
        var l = go.AddComponent<TextLabel>();
        l.fontSize = fontSize;
        l.text = text;
        l.alignment = align;
        l.sortingOrder = 11;
        return l;
    }
}

/// <summary>
/// The store for keyboard and mouse players: Left and Right move the carousel one yo-yo, as a short drag
/// would (so do the arrow buttons and a click on a neighbouring yo-yo); Enter presses the main button while
/// it is on screen; Esc presses the back button.
/// </summary>
public class StoreKeys : Component
{
    public StoreManager store;
    public ScrollView scroll;
    public Button mainButton, backButton;

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Left)) Step(-1);
        if (Input.GetKeyDown(Key.Right)) Step(1);
        if (Input.GetKeyDown(Key.Enter) && store.ButtonAnim != null && store.ButtonAnim.GetBool("OnScreen")) mainButton.Click();
        if (Input.GetKeyDown(Key.Escape)) backButton.Click();
    }

    /// <summary>Moves the carousel toward the yo-yo at <paramref name="index"/>, one yo-yo at a time.</summary>
    public void StepTo(int index) => Step(Math.Sign(index - store.minButtonNum));

    /// <summary>A short drag that takes the strip just past half way to the next yo-yo in that direction; the glide does the rest.</summary>
    public void Step(int direction)
    {
        if (direction == 0 || store.isDragging || scroll.isDragging || store.bttn.Length == 0) return;
        int from = Math.Clamp(store.minButtonNum, 0, store.bttn.Length - 1), to = from + direction;
        if (to < 0 || to >= store.bttn.Length) return;
        float a = -store.bttn[from].transform.anchoredPosition.X, b = -store.bttn[to].transform.anchoredPosition.X;
        float goal = (a + b) * 0.5f + (b - a) * 0.08f;
        scroll.Nudge(goal - store.panel.anchoredPosition.X);
    }
}

/// <summary>
/// The store's dressing, kept in the shown yo-yo's palette every frame: the plates and the icons, the
/// centred yo-yo larger and turning, the page dots, the owned badges, the name plate, the price coin or the
/// equipped tag, the toast behind the insufficient-funds message, and the arrows at the ends.
/// </summary>
public class StoreLook : Component
{
    public StoreManager store;
    public Material ink, plate;
    public SpriteRenderer glow;
    public Transform[] models = Array.Empty<Transform>();
    public GameObject[] badges = Array.Empty<GameObject>();
    public Image[] dots = Array.Empty<Image>();
    public Image namePlate, priceCoin, toast;
    public GameObject equipped;
    public Animator toastAnim;
    public Button previous, next;
    public Image balanceCoin;
    public TextLabel balanceNumber, balanceUnit;
    public ParticleSystem sparkles, confetti;

    SingleYoyo[] entries = Array.Empty<SingleYoyo>();
    bool[] owned = Array.Empty<bool>();
    Coroutine shownMessage;
    AnimClip shake;

    protected internal override void OnFirstFrame()
    {
        // one catalogue entry per plate (the catalogue is read on the data handler's first frame, before this one)
        var buttons = store.bttn;
        entries = new SingleYoyo[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
            foreach (var y in DataHandler.instance.yoyoList)
                if (string.Equals(y.name, buttons[i].gameObject.name, StringComparison.OrdinalIgnoreCase)) entries[i] = y;
        owned = new bool[buttons.Length];
        for (int i = 0; i < owned.Length; i++) owned[i] = entries[i] != null && entries[i].isBought;
        shake = new AnimClip("Nope", 0.4f, u =>
        {
            float x = 0.16f * MathF.Sin(u * MathF.PI * 6f) * (1 - u);
            float s = 1f + 0.12f * MathF.Sin(MathF.Min(1f, u * 2.5f) * MathF.PI);
            return (new Vector3(x, 0, 0), new Vector3(s, s, 1), 1f);
        }) { holdEnd = false };
        Apply();
    }

    protected internal override void OnLateFrame() => Apply();

    void Apply()
    {
        var c = store.currentColor;
        if (c == null || c.Length < 2) return;
        Color accent = c[0], bg = c[1];
        ink.color = bg;
        plate.color = Soft(bg);
        glow.color = accent.WithAlpha(0.32f);

        var buttons = store.bttn;
        var dist = store.distReposition;
        int shown = store.minButtonNum;
        for (int i = 0; i < buttons.Length; i++)
        {
            float d = i < dist.Length ? MathF.Abs(dist[i]) * Canvas.PixelsPerUnit : 0;
            float s = 1f - 0.2f * MathF.Min(1f, d / StoreScene.Spacing);
            buttons[i].transform.localScale = new Vector3(s, s, 1);
            if (i < models.Length && i == shown && store.settled) models[i].Rotate(0, 0, -50f * Time.deltaTime);
            bool isOwned = i < entries.Length && entries[i] != null && entries[i].isBought;
            if (i < badges.Length) badges[i].SetActive(isOwned);
            if (i < owned.Length)
            {
                if (isOwned && !owned[i]) Celebrate(accent);
                owned[i] = isOwned;
            }
            if (i < dots.Length)
            {
                bool on = i == shown;
                float size = Canvas.U(on ? 28 : 16);
                dots[i].size = new Vector2(size, size);
                dots[i].color = on ? accent : accent.WithAlpha(0.35f);
            }
        }

        bool titled = store.title.text.Length > 0;
        namePlate.enabled = titled;
        namePlate.color = Deep(accent, bg);
        priceCoin.enabled = store.Price.text.Length > 0;
        var entry = shown >= 0 && shown < entries.Length ? entries[shown] : null;
        equipped.SetActive(titled && store.settled && entry != null && entry.name == DataHandler.instance.current);

        toast.enabled = store.insuffunds.text.Length > 0;
        if (store.insuffundsSequence != shownMessage)
        {
            shownMessage = store.insuffundsSequence;
            if (shownMessage != null && shake != null) toastAnim.Play(shake);
        }

        LayOut(priceCoin, store.Price, store.Yos, 60f, 114f);
        LayOut(balanceCoin, balanceNumber, balanceUnit, 52f, 104f);

        previous.interactable = shown > 0;
        next.interactable = shown < buttons.Length - 1;
    }

    /// <summary>A yo-yo has just been bought: sparkles and confetti in its colours.</summary>
    void Celebrate(Color accent)
    {
        if (sparkles != null) { sparkles.startColor = accent; sparkles.Emit(36); }
        if (confetti != null) { confetti.startColor = accent; confetti.Emit(70); }
    }

    /// <summary>Centres a coin, a right-aligned number and its left-aligned unit as one line, from the
    /// number's digit count (digits of our bold face are all about as wide).</summary>
    static void LayOut(Image coin, TextLabel number, TextLabel unit, float digitWidth, float unitWidth)
    {
        if (coin == null || number == null || unit == null) return;
        const float gapCoin = 18, gapUnit = 14;
        float coinW = coin.size.X * Canvas.PixelsPerUnit;
        float total = coinW + gapCoin + number.text.Length * digitWidth + gapUnit + unitWidth;
        float left = -total / 2;
        float numberRight = left + coinW + gapCoin + number.text.Length * digitWidth;
        Place(coin.transform, left + coinW / 2);
        Place(number.transform, numberRight);
        Place(unit.transform, numberRight + gapUnit);
    }

    static void Place(Transform t, float xPx) => t.localPosition = new Vector3(Canvas.U(xPx), t.localPosition.Y, t.localPosition.Z);

    static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    /// <summary>The plates: a step lighter than a dark background, a step darker than a light one.</summary>
    static Color Soft(Color bg) => Luma(bg) < 0.5f ? bg.Shade(1.1f) : bg.Shade(0.9f);

    /// <summary>The name plate, dark enough for every tier colour: the background a step down when it is dark,
    /// the accent well down when the background is light.</summary>
    static Color Deep(Color accent, Color bg) => Luma(bg) < 0.5f ? bg.Shade(Luma(bg) < 0.2f ? 0.55f : 0.4f).WithAlpha(0.92f) : accent.Shade(0.42f).WithAlpha(0.92f);
}

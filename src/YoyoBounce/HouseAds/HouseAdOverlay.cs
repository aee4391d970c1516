using System.Numerics;

namespace YoyoBounce.HouseAds;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>
/// The house ads as scene objects on the canvas, drawn above everything else: a banner placed by the
/// alignment flags, a full-screen interstitial whose close button works after a delay, and a rewarded
/// video (a little film of the yo-yo bouncing on its band) with a progress bar and a close button. Each ad
/// shows one of our own yo-yos in its own palette with a big headline and a call to action. The objects are
/// made when an ad goes up and removed when it goes away; they survive scene loads, and the full-screen ones
/// keep running while the game is suspended.
/// </summary>
public sealed class HouseAdOverlay
{
    public const int BannerOrder = 1000, FullScreenOrder = 2000;
    public const float BannerW = 840, BannerH = 150, BannerBorder = 6;
    public const float BannerOuterW = BannerW + 2 * BannerBorder, BannerOuterH = BannerH + 2 * BannerBorder;
    /// <summary>Space between a banner at an edge and the edge of the screen, in design pixels.</summary>
    public const float BannerMargin = 40;
    /// <summary>The focus ring of the banner's close button: its 52-pixel disc and a small gap.</summary>
    public const float DismissRing = 52 + 14;
    public const string BannerName = "HouseAd Banner", InterstitialName = "HouseAd Interstitial", RewardedName = "HouseAd RewardedVideo";
    public const string NonPersonalisedTag = "NON-PERSONALISED AD", PersonalisedTag = "AD";

    readonly HouseAdNetwork net;
    GameObject? banner, fullScreen;

    public HouseAdOverlay(HouseAdNetwork net) => this.net = net;

    public bool FullScreenAlive => fullScreen != null && !fullScreen.IsDestroyed;
    public GameObject? BannerObject => banner != null && !banner.IsDestroyed ? banner : null;
    public GameObject? FullScreenObject => FullScreenAlive ? fullScreen : null;

    // ---- shared pieces ----

    // process-wide: a constant picture, the same for every run (the window it goes up to is the process's one)
    static Sprite? white;
    /// <summary>A plain white square for backdrops and strings.</summary>
    public static Sprite White => white ??= MakeWhite();

    static Sprite MakeWhite()
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return new Sprite("house-ads:white", 4, 4, px, 4);
    }

    /// <summary>The accent and background of a yo-yo's palette.</summary>
    public static (Color accent, Color background) PaletteOf(string yoyo)
    {
        var e = YoyoTable.Playing.For(yoyo);
        return (e.Accent, e.Background);
    }

    /// <summary>A local offset in design pixels (x right, y down) as world units.</summary>
    static Vector3 Off(float dx, float dy) => new(dx / Canvas.PixelsPerUnit, -dy / Canvas.PixelsPerUnit, 0);

    static GameObject Obj(string name, GameObject parent, float dx, float dy)
    {
        var go = SceneRuntime.Make(name, parent);
        go.Transform.LocalPosition = Off(dx, dy);
        return go;
    }

    static Image Img(GameObject parent, string name, Sprite sprite, float dx, float dy, float w, float h, Color c, int order)
    {
        var img = Obj(name, parent, dx, dy).AddComponent<Image>();
        img.Sprite = sprite;
        img.Size = new Vector2(Canvas.U(w), Canvas.U(h));
        img.Color = c;
        img.SortingOrder = order;
        return img;
    }

    static TextLabel Text(GameObject parent, string name, float dx, float dy, float size, string? text, Color c, int order, TextAlign align = TextAlign.Center)
    {
        var l = Obj(name, parent, dx, dy).AddComponent<TextLabel>();
        l.FontSize = size; l.Text = text ?? ""; // no line: an empty label l.color = c; l.sortingOrder = order; l.alignment = align;
        return l;
    }

    static Button Btn(GameObject go, float w, float h, Action? onClick)
    {
        var b = go.AddComponent<Button>();
        b.Size = new Vector2(Canvas.U(w), Canvas.U(h));
        b.OnClick = onClick;
        return b;
    }

    static SpriteRenderer Yoyo(GameObject parent, string yoyo, float dx, float dy, float scale, int order)
    {
        var go = Obj("Yoyo", parent, dx, dy);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Content.Sprites.YoyoModel(yoyo);
        sr.Ui = true;
        sr.SortingOrder = order;
        return sr;
    }

    static (GameObject go, Animator anim, TextLabel caption, Button button) Cta(GameObject parent, float dx, float dy, float w, float h, float font, string text,
        Color accent, Color background, int order, Action onClick)
    {
        var go = Obj("Cta", parent, dx, dy);
        var anim = go.AddComponent<Animator>();
        anim.Trigger("Pressed", Clips.Press());
        var button = Btn(go, w, h, () => { anim.SetTrigger("Pressed"); onClick(); });
        var face = Img(go, "Face", Content.Sprites.ButtonFace, 0, 0, w, h, accent, order);
        face.DropShadow = true;
        var caption = Text(go, "Caption", 0, 0, font, text, background, order + 1);
        return (go, anim, caption, button);
    }

    static void Tag(GameObject parent, float left, float dy, float height, float font, bool personalised, Color ink, Color pill, int order)
    {
        string text = personalised ? PersonalisedTag : NonPersonalisedTag;
        float w = personalised ? height * 1.9f : text.Length * font * 0.74f + height;
        var tag = Obj("AdTag", parent, left + w / 2, dy);
        Img(tag, "Pill", Content.Sprites.Capsule, 0, 0, w, height, pill, order);
        Text(tag, "Text", 0, 0, font, text, ink, order + 1);
    }

    static GameObject Root(string name, bool runsWhileSuspended)
    {
        var root = SceneRuntime.Make(name);
        root.KeepsRunningWhileSuspended = runsWhileSuspended;
        GameObject.DontDestroyOnLoad(root);
        return root;
    }

    // ---- banner ----

    /// <summary>Puts the banner up for a yo-yo; <paramref name="owned"/>: the player has it already, so the ad offers its use.</summary>
    public void ShowBanner(HouseAdCreative ad, bool owned)
    {
        HideBanner();
        var (accent, bg) = PaletteOf(ad.yoyo);
        // the banner freezes under a full-screen ad like the rest of the game, and its taps stop with it
        banner = Root(BannerName, false);
        PlaceBanner();
        var body = Obj("Body", banner, 0, 0);
        var anim = body.AddComponent<Animator>();
        // keys and controllers stop on the banner once, at its close button; the mouse still opens it anywhere
        Btn(body, BannerOuterW, BannerOuterH, () => net.Click(AdFormat.Banner)).Focusable = false;
        int o = BannerOrder;
        Img(body, "Border", Content.Sprites.ButtonFace, 0, 0, BannerOuterW, BannerOuterH, accent, o).DropShadow = true;
        Img(body, "Face", Content.Sprites.ButtonFace, 0, 0, BannerW, BannerH, bg, o + 1);
        Img(body, "Glow", Content.Sprites.Glow, -330, 0, 210, 210, accent.WithAlpha(0.4f), o + 2);
        var yoyo = Yoyo(body, ad.yoyo, -330, 0, 0.7f, o + 3);
        Text(body, "Headline", -262, -24, 60, ad.Headline, accent, o + 3, TextAlign.Left);
        Text(body, "Tagline", -262, 34, 26, ad.Tagline, accent.WithAlpha(0.8f), o + 3, TextAlign.Left);
        var cta = Cta(body, 312, 0, 180, 84, 38, HouseAdCreative.CallToAction(owned, store: false), accent, bg, o + 4, () => net.Click(AdFormat.Banner));
        cta.button.Focusable = false;
        Tag(body, -BannerW / 2 + 24, -BannerOuterH / 2, 40, 22, net.Personalised, bg, accent, o + 6);

        var dismiss = Obj("Dismiss", body, BannerW / 2 - 4, -BannerH / 2 + 4);
        Btn(dismiss, 76, 76, net.DismissBanner).RingSize = new Vector2(Canvas.U(DismissRing), Canvas.U(DismissRing)); // the ring hugs the disc
        Img(dismiss, "Face", Content.Sprites.Disc, 0, 0, 52, 52, accent, o + 6);
        Img(dismiss, "Icon", Content.Sprites.Icon("close"), 0, 0, 30, 30, bg, o + 7);

        var view = banner.AddComponent<HouseBannerView>();
        view.yoyo = yoyo.Transform; view.cta = cta.go.Transform;
        anim.Play(Clips.FadeIn(0.3f));
    }

    /// <summary>Moves the banner to where the alignment flags put it.</summary>
    public void PlaceBanner()
    {
        var b = BannerObject;
        if (b == null) return;
        Vector2 c = HouseAdNetwork.BannerCentre(net.BannerAlignment);
        b.Transform.Position = Canvas.Px(c.X, c.Y);
    }

    public void HideBanner()
    {
        if (banner != null) GameObject.Destroy(banner);
        banner = null;
    }

    // ---- full-screen ads ----

    public void ShowFullScreen(AdFormat format, HouseAdCreative ad, bool owned)
    {
        HideFullScreen();
        bool video = format == AdFormat.RewardedVideo;
        var (accent, bg) = PaletteOf(ad.yoyo);
        int o = FullScreenOrder;
        fullScreen = Root(video ? RewardedName : InterstitialName, true);
        fullScreen.Transform.Position = Canvas.Px(Canvas.Width / 2, Canvas.Height / 2);
        var body = Obj("Body", fullScreen, 0, 0);
        var anim = body.AddComponent<Animator>();

        // the backdrop reaches past the canvas so nothing of the game shows in the window's side bars;
        // its button takes every tap that misses the ad's own buttons
        Btn(Obj("Blocker", body, 0, 0), 4000, 4000, null);
        Img(body, "Backdrop", White, 0, 0, 4000, 4000, bg, o);
        var view = fullScreen.AddComponent<HouseFullScreenView>();
        view.net = net; view.video = video;

        // top: the tag, the kicker, the headline, the tagline (positions from the canvas centre, y down)
        Tag(body, -460, -850, 60, 30, net.Personalised, accent, accent.WithAlpha(0.2f), o + 10);
        Text(body, "Kicker", 0, -700, 48, video ? "WATCH TO CONTINUE" : ad.KickerFor(owned), accent.WithAlpha(0.75f), o + 10);
        var headline = Text(body, "Headline", 0, -575, 190, ad.Headline, accent, o + 10);
        headline.DropShadow = true;
        Text(body, "Tagline", 0, -440, 58, ad.Tagline, accent, o + 10);

        if (video) BuildVideo(body, view, ad, owned, accent, bg, o);
        else BuildPoster(body, view, ad, owned, accent, bg, o);

        // the close button (top right) and, while it does not work yet, the seconds until it does
        var close = Obj("Close", body, 420, -830);
        view.close = Btn(close, 140, 140, net.CloseFullScreen);
        Img(close, "Face", Content.Sprites.Disc, 0, 0, 112, 112, accent.WithAlpha(0.22f), o + 10);
        view.closeIcon = Img(close, "Icon", Content.Sprites.Icon("close"), 0, 0, 56, 56, accent, o + 11).GameObject;
        view.countdown = Text(body, "CloseCountdown", 420, -830, 56, "", accent, o + 12);
        view.Refresh();
        anim.Play(Clips.FadeIn(0.3f));
    }

    void BuildPoster(GameObject body, HouseFullScreenView view, HouseAdCreative ad, bool owned, Color accent, Color bg, int o)
    {
        Img(body, "Glow", Content.Sprites.Glow, 0, 40, 1150, 1150, accent.WithAlpha(0.3f), o + 1);
        view.rings = new[]
        {
            Img(body, "RingOuter", Content.Sprites.Ring, 0, 40, 1000, 1000, accent.WithAlpha(0.10f), o + 2).Transform,
            Img(body, "RingInner", Content.Sprites.Ring, 0, 40, 760, 760, accent.WithAlpha(0.18f), o + 2).Transform,
        };
        view.sparkles = new Image[4];
        Vector2[] at = { new(-330, -180), new(340, -60), new(-300, 300), new(310, 330) };
        for (int i = 0; i < at.Length; i++)
            view.sparkles[i] = Img(body, "Sparkle", Content.Sprites.Sparkle, at[i].X, at[i].Y, 90, 90, accent, o + 4);
        view.shadow = Img(body, "Shadow", Content.Sprites.Disc, 0, 380, 360, 54, bg.Shade(0.55f).WithAlpha(0.5f), o + 3).Transform;
        view.yoyo = Yoyo(body, ad.yoyo, 0, 40, 3f, o + 5).Transform;
        var pill = Obj("Price", body, 0, 470);
        Img(pill, "Pill", Content.Sprites.Capsule, 0, 0, 440, 110, accent.WithAlpha(0.16f), o + 6);
        Text(pill, "Text", 0, 0, 60, ad.OfferText(owned), accent, o + 7);
        var cta = Cta(body, 0, 660, 820, 190, 64, HouseAdCreative.CallToAction(owned, store: true), accent, bg, o + 8, () => OnCta(view));
        view.cta = cta.go.Transform; view.ctaCaption = cta.caption;
        Text(body, "Brand", 0, 830, 36, "YOYO BOUNCE STORE", accent.WithAlpha(0.55f), o + 8);
    }

    void BuildVideo(GameObject body, HouseFullScreenView view, HouseAdCreative ad, bool owned, Color accent, Color bg, int o)
    {
        // the film: the yo-yo falls down its string and bounces on the band, perfect after perfect
        Img(body, "Glow", Content.Sprites.Glow, 0, 40, 1000, 1000, accent.WithAlpha(0.22f), o + 1);
        view.band = Img(body, "Band", Content.Sprites.Capsule, 0, HouseFullScreenView.BandY, 660, 44, accent.WithAlpha(0.68f), o + 2).Transform;
        if (ad.tier < 3) // the top tier hangs without a string, as in the game
            view.cord = Img(body, "String", White, 0, 0, 8, 10, accent.WithAlpha(0.9f), o + 3);
        view.yoyo = Yoyo(body, ad.yoyo, 0, HouseFullScreenView.TopY, 1.6f, o + 5).Transform;
        view.perfect = Text(body, "Perfect", 0, HouseFullScreenView.BandY + 110, 84, "PERFECT!", accent, o + 6);
        view.perfect.Color = accent.WithAlpha(0);
        view.perfectInk = accent;
        var cta = Cta(body, 0, 540, 760, 170, 60, HouseAdCreative.CallToAction(owned, store: true), accent, bg, o + 8, () => OnCta(view));
        view.cta = cta.go.Transform; view.ctaCaption = cta.caption;

        view.rewardText = Text(body, "RewardText", 60, 690, 46, "CONTINUE IN", accent, o + 8, TextAlign.Right);
        view.rewardSeconds = Text(body, "RewardSeconds", 80, 690, 46, "", accent, o + 8, TextAlign.Left);
        Img(body, "Track", Content.Sprites.ButtonFace, 0, 775, 860, 36, accent.WithAlpha(0.2f), o + 8);
        view.progress = Img(body, "Progress", Content.Sprites.ButtonFace, 0, 775, 860, 36, accent, o + 9);
        view.progress.FillAmount = 0;
    }

    void OnCta(HouseFullScreenView view)
    {
        if (view.ctaCaption != null) view.ctaCaption.Text = "SEE YOU IN THE STORE!";
        net.Click(view.video ? AdFormat.RewardedVideo : AdFormat.Interstitial);
    }

    public void HideFullScreen()
    {
        if (fullScreen != null) GameObject.Destroy(fullScreen);
        fullScreen = null;
    }
}

/// <summary>The banner's motion: the yo-yo spins and the button breathes.</summary>
internal sealed class HouseBannerView : Component
{
    public Transform? yoyo, cta;
    float t;

    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        yoyo?.Rotate(0, 0, -300 * Time.DeltaTime);
        if (cta != null)
        {
            float s = 1 + 0.04f * MathF.Sin(t * 4f);
            cta.LocalScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>
/// A full-screen ad's motion and its buttons' state: the close button's countdown, the video's film,
/// its progress bar and the reward line.
/// </summary>
internal sealed class HouseFullScreenView : Component
{
    // the film's layout, in design pixels from the canvas centre (y down)
    public const float TopY = -150, BandY = 300, StringTop = -400, BouncePeriod = 1.25f;

    public HouseAdNetwork? net;
    public bool video;
    public Button? close;
    // made with the ad by the overlay: the close icon and countdown always, the poster's shadow, rings and
    // sparkles for an interstitial, the film's band, PERFECT, progress bar and reward line for a video
    public GameObject closeIcon = null!;
    public TextLabel countdown = null!, perfect = null!, rewardText = null!, rewardSeconds = null!;
    public TextLabel? ctaCaption;
    public Transform yoyo = null!, shadow = null!, band = null!;
    public Transform? cta;
    public Transform[] rings = null!;
    public Image[] sparkles = null!;
    public Image progress = null!;
    public Image? cord;
    public Color perfectInk;
    float t, perfectAlpha;
    bool earnedShown, bounced;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        t += dt;
        Refresh();
        if (cta != null)
        {
            float s = 1 + 0.035f * MathF.Sin(t * 3.5f);
            cta.LocalScale = new Vector3(s, s, 1);
        }
        if (video) Film(dt);
        else Poster(dt);
    }

    /// <summary>Brings the close button, the countdown and the reward line up to date.</summary>
    public void Refresh()
    {
        if (net == null || close == null) return;
        bool can = net.CanClose;
        close.Interactable = can;
        if (closeIcon.ActiveSelf != can) closeIcon.SetActive(can);
        if (!can)
        {
            long left = net.CloseDelaySteps - net.FullScreenElapsed;
            SetSeconds(countdown, left);
        }
        else if (countdown.Text.Length > 0) countdown.Text = "";

        if (!video) return;
        progress.FillAmount = net.VideoProgress;
        if (net.RewardEarned)
        {
            if (!earnedShown)
            {
                earnedShown = true;
                rewardText.Alignment = TextAlign.Center;
                rewardText.Transform.LocalPosition = new Vector3(0, rewardText.Transform.LocalPosition.Y, 0);
                rewardText.Text = "CONTINUE EARNED!";
                rewardSeconds.Text = "";
            }
        }
        else SetSeconds(rewardSeconds, net.RewardedLengthSteps - net.FullScreenElapsed);
    }

    /// <summary>Whole seconds left, rounded up (cached number strings: nothing is allocated per frame).</summary>
    static void SetSeconds(TextLabel label, long stepsLeft)
        => label.SetNumber((int)Math.Max(1, (stepsLeft + Time.StepsPerSecond - 1) / Time.StepsPerSecond));

    void Poster(float dt)
    {
        yoyo.Rotate(0, 0, -220 * dt);
        float bob = 18 * MathF.Sin(t * 2.2f);
        yoyo.LocalPosition = new Vector3(0, -(40 + bob) / Canvas.PixelsPerUnit, 0);
        float k = 1 - bob / 90f;
        shadow.LocalScale = new Vector3(k, k, 1);
        for (int i = 0; i < rings.Length; i++)
        {
            float s = 1 + 0.05f * MathF.Sin(t * 1.6f + i * 1.7f);
            rings[i].LocalScale = new Vector3(s, s, 1);
        }
        for (int i = 0; i < sparkles.Length; i++)
        {
            float u = 0.5f + 0.5f * MathF.Sin(t * 3f + i * 1.9f);
            sparkles[i].Transform.LocalScale = new Vector3(0.4f + 0.8f * u, 0.4f + 0.8f * u, 1);
            sparkles[i].Color = sparkles[i].Color.WithAlpha(0.25f + 0.75f * u);
            sparkles[i].Transform.Rotate(0, 0, 40 * dt);
        }
    }

    void Film(float dt)
    {
        // one bounce: a speeding fall to the band, then a swing back up that slows at the top
        float u = t % BouncePeriod / BouncePeriod;
        float bottom = BandY - 165; // the yo-yo's rim just meets the band
        float y = u < 0.55f
            ? TopY + (bottom - TopY) * Sq(u / 0.55f)
            : bottom - (bottom - TopY) * (1 - Sq(1 - (u - 0.55f) / 0.45f));
        bool nearBand = u >= 0.55f && u < 0.62f;
        if (nearBand && !bounced) { bounced = true; perfectAlpha = 1; }
        if (!nearBand) bounced = false;
        yoyo.LocalPosition = new Vector3(0, -y / Canvas.PixelsPerUnit, 0);
        float squash = nearBand ? 1 - 0.12f * MathF.Sin((u - 0.55f) / 0.07f * MathF.PI) : 1;
        yoyo.LocalScale = new Vector3(1.6f / squash, 1.6f * squash, 1);
        yoyo.Rotate(0, 0, -360 * dt);
        if (cord != null)
        {
            float len = Math.Max(1, y - StringTop);
            cord.Size = new Vector2(Canvas.U(8), Canvas.U(len));
            cord.Transform.LocalPosition = new Vector3(0, -(StringTop + len / 2) / Canvas.PixelsPerUnit, 0);
        }
        perfectAlpha = Math.Max(0, perfectAlpha - dt * 1.8f);
        perfect.Color = perfectInk.WithAlpha(perfectAlpha);
        float ps = 0.85f + 0.3f * (1 - perfectAlpha);
        perfect.Transform.LocalScale = new Vector3(ps, ps, 1);
        float bs = nearBand ? 1.06f : 1f;
        band.LocalScale = new Vector3(bs, 1, 1);
    }

    static float Sq(float x) => x * x;
}

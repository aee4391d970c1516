using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Store;

/// <summary>
/// The store for keyboard and mouse players: Left and Right move the carousel one yo-yo, as a short drag
/// would (so do the arrow buttons and a click on a neighbouring yo-yo); Enter presses the main button while
/// it is on screen; Esc presses the back button.
/// </summary>
public class StoreKeys : Component
{
    public StoreManager store = null!; // linked by the scene builder
    public ScrollView Scroll = null!; // linked by the scene builder
    public Button MainButton = null!, backButton = null!; // linked by the scene builder

    protected override void OnFrame()
    {
        var input = Run.Controls;
        if (input.GetKeyDown(Key.Left)) Step(-1);
        if (input.GetKeyDown(Key.Right)) Step(1);
        if (input.GetKeyDown(Key.Enter) && store.ButtonAnim != null && store.ButtonAnim.GetBool("OnScreen")) MainButton.Click();
        if (input.GetKeyDown(Key.Escape)) backButton.Click();
    }

    /// <summary>Moves the carousel toward the yo-yo at <paramref name="index"/>, one yo-yo at a time.</summary>
    public void StepTo(int index) => Step(Math.Sign(index - store.minButtonNum));

    /// <summary>A short drag that takes the strip just past half way to the next yo-yo in that direction; the glide does the rest.</summary>
    public void Step(int direction)
    {
        if (direction == 0 || store.IsDragging || Scroll.IsDragging || store.bttn.Length == 0) return;
        int from = Math.Clamp(store.minButtonNum, 0, store.bttn.Length - 1), to = from + direction;
        if (to < 0 || to >= store.bttn.Length) return;
        float a = -store.bttn[from].Transform.AnchoredPosition.X, b = -store.bttn[to].Transform.AnchoredPosition.X;
        float goal = (a + b) * 0.5f + (b - a) * 0.08f;
        Scroll.Nudge(goal - store.panel.AnchoredPosition.X);
    }
}

/// <summary>
/// The store's dressing, kept in the shown yo-yo's palette every frame: the plates and the icons, the
/// centred yo-yo larger and turning, the page dots, the owned badges, the name plate, the price coin or the
/// equipped tag, the toast behind the insufficient-funds message, and the arrows at the ends.
/// </summary>
public class StoreLook : Component
{
    public StoreManager store = null!; // linked by the scene builder
    public Material Ink = null!, Plate = null!; // linked by the scene builder
    public SpriteRenderer Glow = null!; // linked by the scene builder
    public Transform[] Models = Array.Empty<Transform>();
    public GameObject[] Badges = Array.Empty<GameObject>();
    public Image[] Dots = Array.Empty<Image>();
    public Image NamePlate = null!, PriceCoin = null!, Toast = null!; // linked by the scene builder
    public GameObject Equipped = null!; // linked by the scene builder
    public Animator ToastAnim = null!; // linked by the scene builder
    public Button Previous = null!, Next = null!; // linked by the scene builder
    public Image BalanceCoin = null!; // linked by the scene builder
    public TextLabel BalanceNumber = null!, BalanceUnit = null!; // linked by the scene builder
    public ParticleSystem? Sparkles, Confetti;

    SingleYoyo[] entries = Array.Empty<SingleYoyo>();
    bool[] owned = Array.Empty<bool>();
    Coroutine? shownMessage;
    AnimClip? shake;

    protected override void OnFirstFrame()
    {
        // one catalogue entry per plate (the catalogue is read on the data handler's first frame, before this one)
        var buttons = store.bttn;
        entries = new SingleYoyo[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
            foreach (var y in DataHandler.instance.yoyoList)
                if (string.Equals(y.name, buttons[i].GameObject.Name, StringComparison.OrdinalIgnoreCase)) entries[i] = y;
        owned = new bool[buttons.Length];
        for (int i = 0; i < owned.Length; i++) owned[i] = entries[i] != null && entries[i].isBought;
        shake = new AnimClip("Nope", 0.4f, u =>
        {
            float x = 0.16f * MathF.Sin(u * MathF.PI * 6f) * (1 - u);
            float s = 1f + 0.12f * MathF.Sin(MathF.Min(1f, u * 2.5f) * MathF.PI);
            return (new Vector3(x, 0, 0), new Vector3(s, s, 1), 1f);
        }) { HoldEnd = false };
        Apply();
    }

    protected override void OnLateFrame() => Apply();

    void Apply()
    {
        var c = store.currentColor;
        if (c == null || c.Length < 2) return;
        Color accent = c[0], bg = c[1];
        Ink.Color = bg;
        Plate.Color = Soft(bg);
        Glow.Color = accent.WithAlpha(0.32f);

        var buttons = store.bttn;
        var dist = store.distReposition;
        int shown = store.minButtonNum;
        for (int i = 0; i < buttons.Length; i++)
        {
            float d = i < dist.Length ? MathF.Abs(dist[i]) * Canvas.PixelsPerUnit : 0;
            float s = 1f - 0.2f * MathF.Min(1f, d / StoreScene.Spacing);
            buttons[i].Transform.LocalScale = new Vector3(s, s, 1);
            if (i < Models.Length && i == shown && store.Settled) Models[i].Rotate(0, 0, -50f * Time.DeltaTime);
            bool isOwned = i < entries.Length && entries[i] != null && entries[i].isBought;
            if (i < Badges.Length) Badges[i].SetActive(isOwned);
            if (i < owned.Length)
            {
                if (isOwned && !owned[i]) Celebrate(accent);
                owned[i] = isOwned;
            }
            if (i < Dots.Length)
            {
                bool on = i == shown;
                float size = Canvas.U(on ? 28 : 16);
                Dots[i].Size = new Vector2(size, size);
                Dots[i].Color = on ? accent : accent.WithAlpha(0.35f);
            }
        }

        bool titled = store.title.Text.Length > 0;
        NamePlate.Enabled = titled;
        NamePlate.Color = Deep(accent, bg);
        PriceCoin.Enabled = store.Price.Text.Length > 0;
        var entry = shown >= 0 && shown < entries.Length ? entries[shown] : null;
        // the tag waits until the main button has gone, so "BUY" or "USE" never shows beside it
        var main = store.ButtonAnim;
        bool buttonAway = main == null || (!main.GetBool("OnScreen") && main.Current == null);
        Equipped.SetActive(titled && store.Settled && buttonAway && entry != null && entry.name == GameRun.Of(Run).dataHandler.current);

        Toast.Enabled = store.insuffunds.Text.Length > 0;
        if (store.insuffundsSequence != shownMessage)
        {
            shownMessage = store.insuffundsSequence;
            if (shownMessage != null && shake != null) ToastAnim.Play(shake);
        }

        LayOut(PriceCoin, store.Price, store.Yos, 60f, 114f);
        LayOut(BalanceCoin, BalanceNumber, BalanceUnit, 52f, 104f);

        Previous.Interactable = shown > 0;
        Next.Interactable = shown < buttons.Length - 1;
    }

    /// <summary>A yo-yo has just been bought: sparkles and confetti in its colours.</summary>
    void Celebrate(Color accent)
    {
        if (Sparkles != null) { Sparkles.StartColor = accent; Sparkles.Emit(36); }
        if (Confetti != null) { Confetti.StartColor = accent; Confetti.Emit(70); }
    }

    /// <summary>Centres a coin, a right-aligned number and its left-aligned unit as one line, from the
    /// number's digit count (digits of our bold face are all about as wide).</summary>
    static void LayOut(Image coin, TextLabel number, TextLabel unit, float digitWidth, float unitWidth)
    {
        if (coin == null || number == null || unit == null) return;
        const float gapCoin = 18, gapUnit = 14;
        float coinW = coin.Size.X * Canvas.PixelsPerUnit;
        float total = coinW + gapCoin + number.Text.Length * digitWidth + gapUnit + unitWidth;
        float left = -total / 2;
        float numberRight = left + coinW + gapCoin + number.Text.Length * digitWidth;
        Place(coin.Transform, left + coinW / 2);
        Place(number.Transform, numberRight);
        Place(unit.Transform, numberRight + gapUnit);
    }

    static void Place(Transform t, float xPx) => t.LocalPosition = new Vector3(Canvas.U(xPx), t.LocalPosition.Y, t.LocalPosition.Z);

    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>The plates: a step lighter than a dark background, a step darker than a light one.</summary>
    static Color Soft(Color bg) => Luma(bg) < 0.5f ? bg.Shade(1.1f) : bg.Shade(0.9f);

    /// <summary>The name plate, dark enough for every tier colour: the background a step down when it is dark,
    /// the accent well down when the background is light.</summary>
    static Color Deep(Color accent, Color bg) => Luma(bg) < 0.5f ? bg.Shade(Luma(bg) < 0.2f ? 0.55f : 0.4f).WithAlpha(0.92f) : accent.Shade(0.42f).WithAlpha(0.92f);
}

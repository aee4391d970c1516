using System.Collections;
using System.Numerics;

namespace YoyoBounce.Store;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;
using YoyoBounce.Content;
using YoyoBounce.Content.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Themes;

/// <summary>
/// The store: a carousel of yo-yo buttons that the player drags sideways and that glides to rest on the
/// button nearest the centre; the shown yo-yo's name in its tier colour, its palette over the whole store,
/// its price and the BUY / USE button; buying and equipping; the back and music buttons.
/// </summary>
public class StoreManager : Component
{
    public Material? buttonMat;
    public SpriteRenderer? YoyoOutline;
    public Color normal, epic, legendary;
    /// <summary>The shown yo-yo: the name of the button nearest the centre.</summary>
    public string? Yoyo;
    /// <summary>The carousel strip; the drag and the glide move its anchored x.</summary>
    public Transform panel = null!; // linked by the scene builder
    /// <summary>The yo-yo buttons on the strip, in carousel order, each named after its yo-yo.</summary>
    public Image[] bttn = Array.Empty<Image>();
    /// <summary>A fixed marker at the middle of the carousel.</summary>
    public Transform centre = null!; // linked by the scene builder
    /// <summary>Per button: the centre's world x minus the button's.</summary>
    public float[] distReposition = Array.Empty<float>();
    public Animator? ButtonAnim;
    public TextLabel title = null!; // linked by the scene builder
    public Animator? TitleAnim;
    /// <summary>The main button's caption, "USE" or "BUY".</summary>
    public TextLabel Text = null!; // linked by the scene builder
    public TextLabel Price = null!; // linked by the scene builder
    public TextLabel Yos = null!; // linked by the scene builder
    /// <summary>The palette of the shown yo-yo: accent, then background.</summary>
    public Color[]? currentColor;
    float[] distance = Array.Empty<float>();
    bool dragging;
    public int minButtonNum;
    bool messageSend;
    float lerpSpeed = 15;
    float constant;
    /// <summary>The store's background picture, drawn tiled.</summary>
    public SpriteRenderer? spriteRenderer;
    public TextLabel? YosNumber, YosLabel, Pricelabel, PriceYos;
    public float ratio;
    float height, width;

    public TextLabel insuffunds = null!; // linked by the scene builder
    public Animator? backButton;
    public GameObject? unMutedLogo, mutedLogo;
    /// <summary>The insufficient-funds message started last.</summary>
    public Coroutine? insuffundsSequence;

    public const string InsufficientFunds = "INSUFFICIENT FUNDS";

    static readonly Wait MessageTime = new(1f);

    /// <summary>The yo-yo the next store visit opens on instead of the equipped one (an ad's call to action sets it;
    /// the visit uses it up).</summary>
    public static string? ShowFirst { get => GameRun.Current.storeShowsFirst; set => GameRun.Current.storeShowsFirst = value; }

    /// <summary>A drag of the carousel is in progress.</summary>
    public bool IsDragging => dragging;
    /// <summary>The carousel has come to rest on the shown yo-yo and the store has been updated for it.</summary>
    public bool Settled => messageSend;
    /// <summary>The glide's present rate.</summary>
    public float GlideRate => lerpSpeed;
    /// <summary>World x to panel x, known once the first frame has seen the "bubblegum" button.</summary>
    public float PanelScale => constant;

    protected override void OnFirstFrame()
    {
        height = Screen.Height;
        width = Screen.Width;
        if (spriteRenderer != null) spriteRenderer.DrawMode = SpriteDrawMode.Tiled;
        ratio = height / width;

        var data = DataHandler.instance;
        if (string.IsNullOrEmpty(data.current)) data.current = "Default"; // shown as equipped, not saved
        // a visit from an ad opens on the ad's yo-yo (when the store has it); any other on the equipped one
        string? first = ShowFirst;
        ShowFirst = null;
        if (first == null || !Array.Exists(bttn, b => string.Equals(b.GameObject.Name, first, StringComparison.OrdinalIgnoreCase))) first = data.current;
        Yoyo = first;

        ColorManager();

        distance = new float[bttn.Length];
        distReposition = new float[bttn.Length];
        string opening = first.ToLowerInvariant();
        foreach (var b in bttn)
        {
            string name = b.GameObject.Name.ToLowerInvariant();
            if (name == "bubblegum") constant = 700f / b.Transform.Position.X;
            if (name == opening) panel.AnchoredPosition = new Vector2(-(b.Transform.Position.X * constant), 88);
        }

        ShowMusicIcons();

        foreach (var sound in YoyoTable.Playing.BounceSounds)
        {
            var s = AudioManager.instance.FindSound(sound);
            if (s?.source != null) s.source.Pitch = 1;
        }
    }

    /// <summary>The carousel place whose neighbours were last asked to be made.</summary>
    int warmedNear = -1;

    protected override void OnFrame()
    {
        if (bttn.Length == 0) return;
        float centreX = centre.Position.X;
        for (int i = 0; i < bttn.Length; i++)
        {
            distReposition[i] = centreX - bttn[i].Transform.Position.X;
            distance[i] = MathF.Abs(distReposition[i]);
        }

        // the nearest button; of two at the same distance the later one
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < distance.Length; i++)
        {
            if (distance[i] <= nearest)
            {
                nearest = distance[i];
                minButtonNum = i;
            }
        }

        // the yo-yos either side are made before they scroll in (the buttons are in the table's order)
        if (minButtonNum != warmedNear) Sprites.WarmNear(warmedNear = minButtonNum);

        if (!dragging) LerpToBttn((int)-bttn[minButtonNum].Transform.AnchoredPosition.X);
        Yoyo = bttn[minButtonNum].GameObject.Name;
    }

    /// <summary>One frame of the glide toward the panel x <paramref name="position"/>; updates the store on arrival.</summary>
    public void LerpToBttn(int position)
    {
        float x = panel.AnchoredPosition.X;
        float t = Math.Min(1f, Time.DeltaTime * lerpSpeed);
        float b = x + (position - x) * t;
        if (MathF.Abs(position - b) < 40) lerpSpeed += 1;

        if (MathF.Abs(b) >= Math.Abs(position) - 30 && MathF.Abs(b) <= Math.Abs(position) + 1 && !messageSend)
            Arrive();

        panel.AnchoredPosition = new Vector2(b, panel.AnchoredPosition.Y);
    }

    /// <summary>The carousel has come to rest: title, price, main button, colours and the yo-yo's own sound.</summary>
    void Arrive()
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = null;
        string shown = bttn[minButtonNum].GameObject.Name;
        title.Text = shown;
        messageSend = true;
        title.FontSize += 1;

        var data = DataHandler.instance;
        string lower = shown.ToLowerInvariant();
        foreach (var entry in data.yoyoList)
        {
            if (entry.name?.ToLowerInvariant() != lower) continue;
            title.Color = TextColor(entry.tier);
            TitleAnim?.SetBool("TitleOff", false);
            if (entry.name == data.current)
            {
                // the equipped yo-yo: nothing to buy or use, the main button stays away
                Price.Text = "";
                Yos.Text = "";
                continue;
            }
            if (entry.isBought)
            {
                Text.Text = "USE";
                Price.Text = "";
                Yos.Text = "";
            }
            else
            {
                Text.Text = "BUY";
                Yos.Text = PointsUnit.Of(PriceCheck(entry.tier));
                Price.Text = NumberText.Of(PriceCheck(entry.tier));
            }
            ButtonAnim?.SetBool("OnScreen", true);
        }

        ColorManager();

        // a yo-yo with a bounce sound of its own plays it as it comes to rest
        if (YoyoTable.Playing.Named(Yoyo)?.BounceSound is { } own) AudioManager.instance.PlaySound(own);
    }

    /// <summary>Recolours the store for the shown yo-yo: its picture, its palette on the camera, the buttons and the labels.</summary>
    public void ColorManager()
    {
        // the names in the tables are the yo-yo table's, each once
        var palettes = Palettes.Colour;
        if (palettes.BackgroundNamed(Yoyo) is { } background)
        {
            if (spriteRenderer != null) spriteRenderer.Sprite = background.BackgroundSprite;
            GameLog.Log(background.name + " " + Yoyo);
        }
        if (palettes.PaletteNamed(Yoyo) is { } palette)
        {
            currentColor = palette.Colors;
            GameLog.Log(palette.name);
        }
        // a name with no palette (a damaged current-yo-yo file) keeps what is shown, or the first palette
        currentColor ??= palettes.Palette1;

        Color accent = currentColor[0];
        if (Camera.Main != null) Camera.Main.BackgroundColor = currentColor[1];
        if (buttonMat != null)
        {
            buttonMat.Color = accent;
            buttonMat.SetColor("_AmbientColor", accent);
        }
        if (YoyoOutline != null) YoyoOutline.Color = accent;
        if (YosLabel != null) YosLabel.Color = accent;
        if (YosNumber != null) YosNumber.Color = accent;
        if (Pricelabel != null) Pricelabel.Color = accent;
        if (PriceYos != null) PriceYos.Color = accent;
        if (spriteRenderer != null) spriteRenderer.Size = new Vector2(10.8f, 10.8f * ratio);
    }

    /// <summary>The title's colour for a tier: epic for 2, legendary for 3, normal otherwise.</summary>
    public Color TextColor(int Yoyotier) => Yoyotier switch
    {
        2 => epic,
        3 => legendary,
        _ => normal,
    };

    public void StartDrag()
    {
        messageSend = false;
        lerpSpeed = 15;
        dragging = true;
        ButtonAnim?.SetBool("OnScreen", false);
        TitleAnim?.SetBool("TitleOff", true);
        title.Text = "";
        if (insuffunds != null) insuffunds.Text = "";
        Price.Text = "";
        Yos.Text = "";
        if (insuffundsSequence != null) StopCoroutine(insuffundsSequence);
    }

    public void EndDrag() => dragging = false;

    /// <summary>The price in YOs of a yo-yo of a tier.</summary>
    public int PriceCheck(int Yoyotier) => YoyoTable.PriceOf(Yoyotier);

    /// <summary>The main button: equips an owned yo-yo, buys and equips an affordable one, or says the YOs do not suffice.</summary>
    public void StoreButton()
    {
        var data = DataHandler.instance;
        string shown = (Yoyo ?? "").ToLowerInvariant();
        foreach (var entry in data.yoyoList)
        {
            if (entry.name?.ToLowerInvariant() != shown) continue;
            int price = PriceCheck(entry.tier);
            if (entry.isBought)
            {
                data.current = entry.name;
                data.currentSave();
                AudioManager.instance.PlaySound(Sounds.Bounce);
                ButtonAnim?.SetTrigger("Pressed");
            }
            else if (data.points < price)
            {
                insuffundsSequence = StartCoroutine(Insuffunds());
            }
            else
            {
                ButtonAnim?.SetTrigger("Pressed");
                data.points -= price;
                data.pointSave();
                entry.isBought = true;
                data.SaveYoyos();
                data.pointSave();
                ButtonAnim?.SetTrigger("Buy");
                Price.Text = "";
                Yos.Text = "";
                StartCoroutine(AudioManager.instance.PlayShopBuy());
                data.current = entry.name;
                data.currentSave();
                GameRun.Current.CustomEvent("Bought Yoyo", new Dictionary<string, object>
                {
                    ["Bought Yoyo Name"] = entry.name,
                    ["Bought Yoyo Price"] = price,
                });
            }
        }
        GameRun.Current.CustomEvent("Current Yoyo", new Dictionary<string, object> { ["CurrentYoyo"] = data.current });
    }

    /// <summary>The insufficient-funds message: shown for one second. The caller starts it on this component.</summary>
    public IEnumerator Insuffunds()
    {
        insuffunds.Text = InsufficientFunds;
        yield return MessageTime;
        insuffunds.Text = "";
    }

    /// <summary>Back to the scene that opened the store. The name comes from the preference file, which the
    /// player can edit, so only a scene of the game other than the store itself is followed; else the menu.</summary>
    public void Back()
    {
        backButton?.SetTrigger("Pressed");
        string scene = Prefs.GetString(PreferenceKeys.LastLoadedScene);
        SceneRuntime.LoadScene(IsReturnScene(scene) ? scene : GameScenes.Menu);
    }

    /// <summary>A scene the back button may return to: one of the game's scenes, but not the store (that would
    /// leave the player with no way out).</summary>
    public static bool IsReturnScene(string scene)
        => !string.IsNullOrEmpty(scene) && scene != GameScenes.Store && Array.IndexOf(GameScenes.Names, scene) >= 0;

    public void ToggleMusicButton()
    {
        AudioManager.instance.ToggleMuteMusic();
        ShowMusicIcons();
    }

    void ShowMusicIcons()
    {
        bool muted = Prefs.GetInt(PreferenceKeys.MutedMusic) == 1;
        mutedLogo?.SetActive(muted);
        unMutedLogo?.SetActive(!muted);
    }
}

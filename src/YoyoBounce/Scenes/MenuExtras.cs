namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.Replays;
using YoyoBounce.Round;
using YoyoBounce.Stats;

/// <summary>
/// The menu's two small buttons beside the start button, clear of the start and store buttons: STATS (left,
/// once a round has been played) opens the statistics panel, BEST (right, only when a best round is kept)
/// watches it again. A new player's menu is the menu as it always was. They sit a little lower than the
/// start button's centre, so the focus ring still starts on the start button and Down still goes to the
/// store. Once the start or store button has been pressed they do nothing, so the fill carries on to its scene.
/// </summary>
public static class MenuExtras
{
    public const float Y = 1565, W = 260, H = 120, LeftX = 170, RightX = 910;

    public static void Build(GameObject canvas, Material face, Material ink, Shape shape)
    {
        // both are always built (the menu has the same objects on every visit) and shown only when they have something to show
        BuildStats(canvas, face, ink, shape).SetActive(PlayStats.Load().Rounds > 0);
        var bestB = SceneKit.MakeButton(canvas, "BestButton", RightX, Y, W, H, "BEST", "play", face, ink, null, 46);
        bestB.obj.SetActive(BestRound.Load() != null);
        bestB.button.OnClick = () =>
        {
            if (shape.buttonClicked) return;
            bestB.anim.SetTrigger("Pressed");
            if (shape.button2 != null) shape.button2.Interactable = false;
            if (shape.button1 != null) shape.button1.Interactable = false;
            ReplayScene.WatchBest();
        };
    }

    static GameObject BuildStats(GameObject canvas, Material face, Material ink, Shape shape)
    {
        var statsHost = SceneRuntime.Make("Stats").AddComponent<StatsPanel>();
        var statsB = SceneKit.MakeButton(canvas, "StatsButton", LeftX, Y, W, H, "STATS", null, face, ink, null, 50);
        statsB.button.OnClick = () => { if (!shape.buttonClicked) { statsB.anim.SetTrigger("Pressed"); statsHost.Open(); } };
        statsHost.Opener = statsB.button;
        BuildPanel(canvas, statsHost);
        return statsB.obj;
    }

    static void Raise(GameObject go, int by)
    {
        foreach (var c in go.Components) if (c is Renderer r) r.SortingOrder += by;
        for (int i = 0; i < go.Transform.ChildCount; i++) Raise(go.Transform.GetChild(i).GameObject, by);
    }

    /// <summary>The panel: a card in the background colour, the title and rows in the accent, BACK at the foot.</summary>
    static void BuildPanel(GameObject canvas, StatsPanel host)
    {
        var root = SceneRuntime.Make("StatsPanel", canvas);
        root.Transform.Position = Canvas.Px(540, 960);
        var dim = SceneRuntime.Make("Dim", root).AddComponent<Image>();
        dim.Sprite = Sprites.ButtonFace;
        dim.Size = new System.Numerics.Vector2(Canvas.U(1080 * 6f), Canvas.U(1920 * 3f)); // the whole view, however wide the window
        dim.Color = new Color(0.04f, 0.04f, 0.06f, 0.6f);
        dim.SortingOrder = 300;
        var card = SceneRuntime.Make("Card", root).AddComponent<Image>();
        card.Sprite = Sprites.Card;
        card.Size = new System.Numerics.Vector2(Canvas.U(920), Canvas.U(1360));
        card.DropShadow = true;
        card.SortingOrder = 301;
        var title = SceneKit.Label(root, "Title", 540, 420, 120, "STATS", 302);
        title.LetterSpacing = 12;
        var names = new TextLabel[StatsPanel.RowNames.Length];
        host.Values = new TextLabel[StatsPanel.RowNames.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float y = 590 + i * 122;
            names[i] = SceneKit.Label(root, "Name" + i, 130, y, 52, StatsPanel.RowNames[i], 302);
            names[i].Alignment = TextAlign.Left;
            host.Values[i] = SceneKit.Label(root, "Value" + i, 950, y, 60, "", 302);
            host.Values[i].Alignment = TextAlign.Right;
        }
        var face = new Material("StatsButtons");
        var ink = new Material("StatsButtonInk");
        var back = SceneKit.MakeButton(root, "Back", 540, 1500, 420, 130, "BACK", "home", face, ink, host.Close, 58);
        Raise(back.obj, 290); // over the card
        host.Back = back.button;
        host.panel = root;
        var colours = root.AddComponent<StatsPanelColours>();
        colours.Card = card; colours.title = title; colours.Names = names; colours.Values = host.Values; colours.Face = face; colours.Ink = ink;
        root.SetActive(false);
    }
}

/// <summary>Colours the statistics panel in the equipped palette when it first opens.</summary>
public class StatsPanelColours : Component
{
    public Image Card = null!; // linked by the scene builder
    public TextLabel title = null!; // linked by the scene builder
    public TextLabel[] Names = null!, Values = null!; // linked by the scene builder
    public Material Face = null!, Ink = null!; // linked by the scene builder

    protected override void OnFirstFrame()
    {
        Color[]? p = Themes.Palettes.Colour?.PaletteChoice();
        Color accent = p is { Length: >= 2 } ? p[0].WithAlpha(1) : Color.White;
        Color back = p is { Length: >= 2 } ? p[1].WithAlpha(1) : Color.Black;
        Card.Color = back;
        title.Color = accent;
        foreach (var l in Names) l.Color = accent.WithAlpha(0.85f);
        foreach (var l in Values) l.Color = accent;
        Face.Color = accent;
        Ink.Color = back;
    }
}

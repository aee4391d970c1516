namespace YoyoBounce.Scenes;

/// <summary>The store: for now the shop music and a way back to where the player came from.</summary>
public static class StoreScene
{
    public const string Name = "Store";

    public static void Build()
    {
        SceneKit.RunWide();
        var (_, cam, _) = SceneKit.MainCamera();
        var background = SceneKit.Background(Name);
        var face = new Material("StoreButtons");
        var ink = new Material("StoreButtonInk");
        var canvas = SceneKit.CanvasRoot();
        var title = SceneKit.Label(canvas, "Title", 540, 260, 150, "STORE");
        var pts = Engine.Make("Points", canvas).AddComponent<PtsLabel>();
        pts.points = SceneKit.Label(canvas, "PointsNumber", 540, 900, 150, "0");
        pts.YOs = SceneKit.Label(canvas, "PointsUnit", 540, 1010, 60, "YOs");
        var back = Engine.Make("Back").AddComponent<StoreBack>();
        var b = SceneKit.MakeButton(canvas, "BackButton", 540, 1600, 440, 150, "BACK", "back", face, ink, back.Back, 64);
        back.backButton = b.anim;
        var c = Engine.Make("Colours").AddComponent<PlainColours>();
        c.face = face; c.ink = ink; c.background = background; c.labels = new[] { title, pts.points, pts.YOs };
        _ = cam;
    }
}

/// <summary>Goes back to the scene that opened the store (only one of the game's scenes; else the menu).</summary>
public class StoreBack : Component
{
    public Animator backButton;

    public void Back()
    {
        backButton?.SetTrigger("Pressed");
        string scene = Prefs.GetString("lastLoadedScene");
        Engine.LoadScene(GameScenes.Names.Contains(scene) && scene != "Store" ? scene : "Menu");
    }

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }
}

/// <summary>Colours a simple scene: the camera, the tiled background, the buttons and the labels.</summary>
public class PlainColours : Component
{
    public Material face, ink;
    public SpriteRenderer background;
    public TextLabel[] labels;

    protected internal override void OnFirstFrame()
    {
        var p = Palettes.Colour.PaletteChoice();
        Camera.main.backgroundColor = p[1];
        face.color = p[0]; face.SetColor("_AmbientColor", p[0]);
        ink.color = p[1];
        foreach (var l in labels) l.color = p[0];
        SceneBackground.TierThreeSwap(background);
        SceneBackground.Tile(background);
    }
}

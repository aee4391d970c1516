namespace YoyoBounce.Scenes;

/// <summary>A plain end screen: the round's score and the best, and a tap starts the next round.</summary>
public static class EndScene
{
    public const string Name = "End";

    public static void Build()
    {
        SceneKit.RunWide();
        SceneKit.MainCamera();
        var bg = SceneKit.Background(Name);
        var canvas = SceneKit.CanvasRoot();
        var caption = SceneKit.Label(canvas, "Caption", 540, 520, 90, "SCORE");
        var score = SceneKit.Label(canvas, "Score", 540, 800, 420, "0");
        var best = SceneKit.Label(canvas, "Best", 540, 1130, 80, "");
        var hint = SceneKit.Label(canvas, "Hint", 540, 1500, 70, "TAP TO PLAY AGAIN");
        hint.gameObject.AddComponent<Pulse>();
        var c = Engine.Make("EndScreen").AddComponent<PlainEndScreen>();
        c.score = score; c.best = best; c.labels = new[] { caption, best, hint }; c.background = bg;
    }
}

/// <summary>Shows the score and the high score; a tap (after a short pause, so a late tap does not skip it) retries.</summary>
public class PlainEndScreen : Component
{
    public TextLabel score, best;
    public TextLabel[] labels;
    public SpriteRenderer background;
    int frames;

    protected internal override void OnFirstFrame()
    {
        var p = Palettes.Colour.PaletteChoice();
        Camera.main.backgroundColor = p[1];
        score.color = p[0].WithAlpha(0.68f);
        foreach (var l in labels) l.color = p[0];
        SceneBackground.TierThreeSwap(background);
        SceneBackground.Tile(background);
        score.SetNumber(DataHandler.instance.score);
        best.text = "BEST " + DataHandler.instance.highscore;
        AudioManager.instance.slowMusicBool = false;
        AudioManager.instance.ResetStemPitch();
        AdManager.instance.showContinue = true;
        AdManager.instance.isContinue = false;
    }

    protected internal override void OnFrame()
    {
        if (++frames > 30 && Input.anyDown) Engine.LoadScene(GameScene.Name);
    }
}

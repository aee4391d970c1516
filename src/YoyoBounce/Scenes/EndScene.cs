/*
 * Builds the end screen in a single pass: Build makes the objects, sets their look, then hands
 * references to the components that run the screen afterwards. Score supplies the three button
 * handlers, ParticleSystemScore gets the coins with the labels they travel between, HSlabel gets
 * the high score labels and both celebrations, and ColourManagerEnd gets what is to be coloured. A
 * link can be made only once its target exists, so labels and particle systems come before the
 * components that take them.
 */
using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>
/// The end screen: the round's score grows to fill the width, coins fly from it to the points, the high
/// score (celebrated when it is new), and the retry, menu and store buttons. A banner may sit below them.
/// </summary>
public sealed class EndScene : Scene
{
    // where things sit, in design pixels
    const float ScoreY = 540, HeadlineY = 930, HighScoreY = 1030, PointsY = 1200, UnitY = 1285;

    public EndScene() : base(GameScenes.End) { }

    protected override void Build()
    {
        SceneKit.RunWide();
        var (_, cam, _) = SceneKit.MainCamera();
        var background = SceneKit.Background(GameScenes.End);
        // One face and one ink material go to all three buttons and then to the colour manager, so
        // the buttons are coloured through two materials rather than one by one.
        var face = new Material("EndButtons");
        var ink = new Material("EndButtonInk");
        var canvas = SceneKit.CanvasRoot();

        // the plate the big score reads on, whatever picture is behind it
        var plateObj = SceneRuntime.Make("ScorePlate", canvas);
        // Design pixels count downwards from the top of a page 1080 wide and 1920 high, so x 540
        // is the middle. Plate and score share this centre and must move together.
        plateObj.Transform.Position = Canvas.Px(540, ScoreY);
        var plate = plateObj.AddComponent<Image>();
        plate.Sprite = Sprites.Panel;
        plate.SortingOrder = 9;

        var scoreObj = SceneRuntime.Make("Score", canvas);
        scoreObj.Transform.Position = Canvas.Px(540, ScoreY);
        var scoreLabel = scoreObj.AddComponent<TextLabel>();
        scoreLabel.FontSize = 300;
        // 980 of the 1080 design pixels leaves a margin of 50 on each side, however many digits
        // the score has.
        scoreLabel.MaxWidth = 980;
        scoreLabel.DropShadow = true;
        var score = scoreObj.AddComponent<YoyoBounce.Round.Score>();
        score.scoreText = scoreLabel;
        // The plate is given no size here, unlike the fixed one in the round; this component holds
        // both label and plate because the width of the score varies.
        var fit = plateObj.AddComponent<ScorePlate>();
        fit.Label = scoreLabel; fit.Plate = plate;

        var caption = SceneKit.Label(canvas, "ScoreCaption", 540, 190, 64, "SCORE");
        caption.LetterSpacing = 12;
        var headline = SceneKit.Label(canvas, "Headline", 540, HeadlineY, 68, "BEST SCORE");
        headline.LetterSpacing = 6;
        var hsNumber = SceneKit.Label(canvas, "HighScore", 540, HighScoreY, 110, "0");
        var yos = SceneKit.Label(canvas, "Points", 540, PointsY, 110, "0");
        var yosLabel = SceneKit.Label(canvas, "PointsUnit", 540, UnitY, 50, "YOs");
        yosLabel.LetterSpacing = 8;

        // the coins: they leave the score, pass the counting band and land on the points
        var coinsObj = SceneRuntime.Make("Coins", canvas);
        coinsObj.Transform.Position = Canvas.Px(540, ScoreY);
        var coins = coinsObj.AddComponent<ParticleSystem>();
        coins.Sprite = Sprites.Coin;
        coins.MaxParticles = 400;
        // Emission off, a zero rate and no looping mean these settings start no stream of coins;
        // the system is handed to ParticleSystemScore below, which ties coins to points.
        coins.EmissionEnabled = false;
        coins.RateOverTime = 0;
        coins.Looping = false;
        // (0.55, 1) is 1.14 long; normalised it is about (0.48, 0.88), so Speed alone sets the
        // launch pace. Coins set off upwards and the pull of AttractTo bends them down to the
        // points.
        coins.Direction = Vector2.Normalize(new Vector2(0.55f, 1f));
        coins.AlternateMirror = true;
        coins.SpreadDegrees = 0;
        coins.Speed = new Vector2(5.5f, 5.5f);
        coins.AttractTo = Canvas.Px(540, PointsY);
        coins.Attraction = 26f;
        coins.Drag = 1.2f;
        coins.Lifetime = new Vector2(6f, 6f);
        coins.StartSize = new Vector2(0.42f, 0.42f);
        coins.AngularSpeed = 0;
        coins.FadeOut = false;
        coins.SortingOrder = 40;
        coins.Ui = true;
        coins.GameObject.AddComponent<ParticleColor>();

        // The band at 800 lies between the score at 540 and the points at 1200, across the coins'
        // way down. It is a trigger, so coins pass through it, while the landing area is listed as
        // a solid collider. Moving the score or the points means checking that the band still lies
        // between them.
        var band = SceneRuntime.Make("CountBand", canvas);
        band.Transform.Position = Canvas.Px(540, 800);
        var bandArea = band.AddComponent<Collider>();
        bandArea.IsTrigger = true;
        bandArea.Size = new Vector2(12f, 0.6f);
        var landing = SceneRuntime.Make("Landing", canvas);
        landing.Transform.Position = Canvas.Px(540, PointsY);
        var landArea = landing.AddComponent<Collider>();
        landArea.Size = new Vector2(2.2f, 0.55f);
        coins.Triggers.Add(bandArea);
        coins.Colliders.Add(landArea);

        var transfer = coinsObj.AddComponent<ParticleSystemScore>();
        transfer.Particles = coins; transfer.ps = coins; transfer.YOs = yos; transfer.YOsUnit = yosLabel; transfer.scoreText = scoreLabel;

        // the celebration of a new high score
        var confetti = SceneRuntime.Make("Confetti", canvas).AddComponent<ParticleSystem>();
        // 40 pixels above the top edge, so the pieces are first seen falling in.
        confetti.Transform.Position = Canvas.Px(540, -40);
        confetti.Sprite = Sprites.Confetti;
        confetti.PlayOnAwake = false; confetti.Looping = false;
        // 120 pieces in two bursts; the last can live until 0.35 + 3.6 = 3.95 seconds after the
        // start. PlayOnAwake is off because only a new high score should set this going.
        confetti.SetBursts(new Burst(0f, 70), new Burst(0.35f, 50));
        confetti.ShapeRadius = 3.4f; confetti.Direction = -Vector2.UnitY; confetti.SpreadDegrees = 50;
        confetti.Speed = new Vector2(1f, 3.5f); confetti.Gravity = 3.2f; confetti.Drag = 0.6f;
        confetti.Lifetime = new Vector2(2.4f, 3.6f); confetti.StartSize = new Vector2(0.16f, 0.26f);
        confetti.AngularSpeed = 540; confetti.FadeOut = true; confetti.SortingOrder = 60;
        confetti.GameObject.AddComponent<ParticleColor>();
        var sparkle = SceneRuntime.Make("Sparkle", canvas).AddComponent<ParticleSystem>();
        sparkle.Transform.Position = Canvas.Px(540, HeadlineY);
        sparkle.Sprite = Sprites.Sparkle;
        sparkle.PlayOnAwake = false; sparkle.Looping = false;
        sparkle.SetBursts(new Burst(0f, 24), new Burst(0.5f, 16), new Burst(1.0f, 12));
        sparkle.ShapeRadius = 2.6f; sparkle.Speed = new Vector2(0.2f, 0.8f); sparkle.Lifetime = new Vector2(0.5f, 0.9f);
        sparkle.StartSize = new Vector2(0.15f, 0.34f); sparkle.EndSize = 0.1f; sparkle.AngularSpeed = 200; sparkle.SortingOrder = 61;
        sparkle.Color = Color.White;
        var hs = SceneRuntime.Make("HighScoreLabel").AddComponent<HSlabel>();
        hs.highscoreLabel = headline; hs.HScore = hsNumber; hs.Confetti = confetti; hs.Sparkle = sparkle;

        // buttons
        // the bottom 200 pixels are kept free for the banner
        var retry = SceneKit.MakeButton(canvas, "RetryButton", 540, 1420, 580, 170, "RETRY", "retry", face, ink, score.Restart, 76);
        // The lower row spans 1615 ± 68, so it ends at 1683 and clears the banner's strip, which
        // begins at 1720. RETRY ends at 1505, 42 above this row.
        var menu = SceneKit.MakeButton(canvas, "MenuButton", 290, 1615, 380, 136, "MENU", "home", face, ink, score.Menu, 56);
        var store = SceneKit.MakeButton(canvas, "StoreButton", 790, 1615, 380, 136, "STORE", "store", face, ink, score.store, 56);
        score.RetryButton = retry.anim;
        score.StoreButton = store.anim;
        // The rest position must be captured before the slide starts to move the button, or the
        // clip would have a displaced place to return to.
        foreach (var b in new[] { retry.anim, menu.anim, store.anim }) { b.CaptureRest(); b.Play(Clips.SlideIn(SceneKit.BelowScreen * 0.4f, 0.55f)); }

        var colours = SceneRuntime.Make("Colours").AddComponent<ColourManagerEnd>();
        colours.Score = scoreLabel; colours.ScorePlate = plate; colours.HighScoreLabel = headline; colours.HighScore = hsNumber; colours.button = face;
        colours.ButtonText = ink; colours.spriteRenderer = background; colours.HighScoreTEXT = caption; colours.Yos = yos; colours.YosLabel = yosLabel;
        _ = cam;
    }
}

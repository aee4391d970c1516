/*
 * Builds the round: Build creates the yo-yo, band, particles and canvas, then wires them together,
 * and the components carry the play from there. yoyomovement is the hub: it is created first
 * because the band, its glow, the miss controls and the autoplayer all point to it, and its own
 * references are filled in near the end, when their targets exist. The tuning constants feed both
 * the play and the drawing, so the band's glow and the timing meter follow the hitbox sizes.
 */
using System.Numerics;

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Content;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>
/// The round: the yo-yo with its perfect zone and string, the target band, the score, the first-play hint,
/// the end and continue buttons, the countdown bar, the six particle systems and the camera shake.
/// </summary>
public sealed class GameScene : Scene
{
    // The round's tuning. A first round is gentle (a long, slow fall and a wide window); by 50 the fall is
    // brisk and the points per bounce have doubled; from 150 it is fast and the window is only a few frames.
    public static readonly int[] ScoreLandmarks = { 0, 10, 25, 50, 100, 150, 250 };
    /// <summary>
    /// Entries at the same index belong together across the three arrays: a score of 50 goes with
    /// 0.26 here and 2 points. Keep the lengths equal and the scores rising when adding a landmark.
    /// Note that readonly protects the array reference, not its elements, which outlive a single
    /// round.
    /// </summary>
    public static readonly float[] AccLandmarks = { 0.12f, 0.16f, 0.20f, 0.26f, 0.33f, 0.40f, 0.48f };
    public static readonly int[] ScoreGainedLandmarks = { 1, 1, 2, 2, 3, 4, 5 };
    /// <summary>
    /// Radii are half heights in world units: the normal window is 1.2 high and the perfect one
    /// 0.32.
    /// </summary>
    public const float NormHitboxRadius = 0.6f;
    public const float PerfHitboxRadius = 0.16f;
    /// <summary>
    /// The start lies inside the range. From YoyoStartY at 3.5 the drop to the band's centre is 4.7
    /// at the start, 2.9 with the band at its highest and 7.7 at its lowest.
    /// </summary>
    public const float BandMin = -4.2f, BandMax = 0.6f, BandStart = -1.2f, BandMoveSpeed = 6f;
    public const float YoyoStartY = 3.5f;
    public const float ZAngle = 140f;

    public GameScene() : base(GameScenes.Game) { }

    protected override void Build()
    {
        SceneKit.RunWide();
        var (camObj, cam, camAnim) = SceneKit.MainCamera();
        var background = SceneKit.Background(GameScenes.Game);

        // Shared beyond the buttons: the string and the band's glow use this material too, so a
        // colour set on it shows on all of them.
        var buttonMat = new Material("RoundButtons");
        var buttonText = new Material("RoundButtonText");

        // the yo-yo and its string
        var yoyoObj = SceneRuntime.Make("Yoyo");
        yoyoObj.Transform.Position = new Vector3(0, YoyoStartY, 0);
        var yoyo = yoyoObj.AddComponent<yoyomovement>();

        var outline = SceneRuntime.Make("Outline", yoyoObj).AddComponent<SpriteRenderer>();
        outline.Sprite = Sprites.Ring;
        // Sorting orders stack the round from back to front: glow 1, band 2, this ring 4, point
        // particles 7, sparkle 8, PERFECT! 9. The models are given 5, and the same 1.2 as the
        // ring's scale; keep the two scales in step.
        outline.SortingOrder = 4;
        outline.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        SceneKit.YoyoModels(yoyoObj, 5, 1.2f);

        // A child of the yo-yo at its centre, so the perfect zone travels with the fall and needs
        // no moving of its own.
        var zone = SceneRuntime.Make("PerfectZone", yoyoObj);
        zone.Transform.LocalPosition = Vector3.Zero;
        zone.AddComponent<Perfect>().perfHitboxRadius = PerfHitboxRadius;

        SceneKit.String(yoyoObj, buttonMat);

        // the band
        var bandObj = SceneRuntime.Make("Target");
        bandObj.Transform.Position = new Vector3(0, BandStart, 0);
        var target = bandObj.AddComponent<Target>();
        target.yoyo = yoyo;
        target.min = BandMin; target.max = BandMax; target.moveSpeed = BandMoveSpeed;
        var glowObj = SceneRuntime.Make("Window", bandObj);
        var glow = glowObj.AddComponent<SpriteRenderer>();
        glow.Sprite = Sprites.Capsule;
        // The height is twice the normal hitbox radius, 1.2, so the glow shows the real size of
        // the window. Changing the radius resizes it; a literal here would let picture and rule
        // drift apart.
        glow.Size = new Vector2(6.6f, NormHitboxRadius * 2);
        glow.SortingOrder = 1;
        glowObj.AddComponent<BandGlow>().yoyo = yoyo;
        var band = SceneRuntime.Make("Band", bandObj).AddComponent<SpriteRenderer>();
        band.Sprite = Sprites.Capsule;
        band.Size = new Vector2(6.2f, 0.42f);
        band.SortingOrder = 2;

        // particles: points rising from the yo-yo, sparkles and the perfect headline
        Color accent = new(1, 1, 1, 1);
        var one = SceneKit.Particles(yoyoObj, "One", Sprites.Disc, accent);
        Points(one, 0.12f, 0.2f, null);
        var two = SceneKit.Particles(yoyoObj, "Two", Sprites.Disc, accent); Points(two, 0.3f, 0.45f, "x2");
        var four = SceneKit.Particles(yoyoObj, "Four", Sprites.Disc, accent); Points(four, 0.34f, 0.5f, "x4");
        var six = SceneKit.Particles(yoyoObj, "Six", Sprites.Disc, accent); Points(six, 0.38f, 0.55f, "x6");
        var sparkle = SceneKit.Particles(yoyoObj, "Sparkle", Sprites.Sparkle, Color.White);
        sparkle.Speed = new Vector2(2.5f, 5f); sparkle.Lifetime = new Vector2(0.35f, 0.6f); sparkle.StartSize = new Vector2(0.18f, 0.36f);
        sparkle.Drag = 3f; sparkle.AngularSpeed = 360; sparkle.EndSize = 0.2f; sparkle.SortingOrder = 8;
        // No sprite: the particle is drawn as its text. Equal minimum and maximum values make each
        // headline rise and last the same.
        var perfect = SceneKit.Particles(yoyoObj, "Perfect", null, accent);
        perfect.Text = "PERFECT!"; perfect.Direction = Vector2.UnitY; perfect.SpreadDegrees = 0;
        perfect.Speed = new Vector2(1.6f, 1.6f); perfect.Lifetime = new Vector2(0.8f, 0.8f); perfect.StartSize = new Vector2(0.55f, 0.55f);
        perfect.Drag = 2.5f; perfect.EndSize = 1.15f; perfect.SortingOrder = 9;
        // The sparkle is left out on purpose of colour: without ParticleColor it keeps the white
        // it was made with, while the other five start white and are coloured by theirs.
        foreach (var ps in new[] { one, two, four, six, perfect }) ps.GameObject.AddComponent<ParticleColor>();

        // the canvas: the score in the corner beside the yo-yo's column, on a plate that keeps the pattern off it
        var canvas = SceneKit.CanvasRoot();
        var plateBox = RoundLayout.ScorePlate;
        var plateObj = SceneRuntime.Make("ScorePlate", canvas);
        plateObj.Transform.Position = Canvas.Px(plateBox.CentreX, plateBox.CentreY);
        var plate = plateObj.AddComponent<Image>();
        plate.Sprite = Sprites.Panel;
        plate.Size = new Vector2(Canvas.U(plateBox.width), Canvas.U(plateBox.height));
        plate.SortingOrder = 9;
        var score = SceneKit.Label(canvas, "Score", plateBox.CentreX, plateBox.CentreY, RoundLayout.ScoreFontSize, "0");
        // Padding comes off both sides, so a long score stays within the plate.
        score.MaxWidth = plateBox.width - 2 * RoundLayout.ScorePadding;
        score.DropShadow = true;
        var tap = SceneKit.Label(canvas, "Tap", 540, 1470, 76, "");
        tap.LetterSpacing = 6;
        tap.GameObject.AddComponent<Pulse>();

        // the controls of a miss, one under the other; the yo-yo places them clear of the band when it misses
        var (barBox, contBox, endBox) = RoundLayout.MissControls(RoundLayout.MissControlsRestTop);
        var timerObj = SceneRuntime.Make("TimerBar", canvas);
        timerObj.Transform.Position = Canvas.Px(barBox.CentreX, barBox.CentreY);
        var timerBack = SceneRuntime.Make("Track", timerObj).AddComponent<Image>();
        timerBack.Sprite = Sprites.ButtonFace; timerBack.Size = new Vector2(Canvas.U(barBox.width), Canvas.U(barBox.height));
        timerBack.Color = new Color(0, 0, 0, 0.22f); timerBack.SortingOrder = 18;
        // Same size and place as the track but one order higher, so a full bar hides the track and
        // the dark strip shows only where the fill has gone.
        var timerBar = SceneRuntime.Make("Fill", timerObj).AddComponent<Image>();
        timerBar.Sprite = Sprites.ButtonFace; timerBar.Size = new Vector2(Canvas.U(barBox.width), Canvas.U(barBox.height)); timerBar.SortingOrder = 19;
        var timerAnim = timerObj.AddComponent<Animator>();
        SceneKit.SlideOnScreen(timerAnim);

        // Made without a handler because the handler belongs to ContinueButton, which can be added
        // only once the button's object exists; OnClick is set just below.
        var cont = SceneKit.MakeButton(canvas, "ContinueButton", contBox.CentreX, contBox.CentreY, contBox.width, contBox.height, "CONTINUE", "continue", buttonMat, buttonText, null, 70);
        var contComp = cont.obj.AddComponent<ContinueButton>();
        contComp.button = cont.anim;
        cont.button.OnClick = contComp.ShowAd;
        SceneKit.SlideOnScreen(cont.anim);

        var endB = SceneKit.MakeButton(canvas, "EndButton", endBox.CentreX, endBox.CentreY, endBox.width, endBox.height, "END", "close", buttonMat, buttonText, null, 64);
        endB.button.OnClick = yoyo.End;
        SceneKit.SlideOnScreen(endB.anim);

        var missControls = canvas.AddComponent<MissControls>();
        missControls.Bar = timerAnim; missControls.Cont = cont.anim; missControls.end = endB.anim;
        // A function rather than a finished clip, since the distance depends on where the controls
        // are placed at the miss. The fades need no distance and are built once.
        missControls.SlideIn = away => Clips.SlideIn(away, 0.45f, overshoot: false); // the band may sit just above
        missControls.Appear = Clips.FadeIn(0.3f);
        missControls.SlideOut = away => Clips.SlideOut(away, 0.3f);
        // The sign is flipped because offsets below the screen are negative, y pointing up in the
        // world, and a plain distance is wanted here.
        missControls.BelowScreen = -SceneKit.BelowScreen.Y;
        missControls.Away = Clips.FadeOut(0.15f);
        missControls.yoyo = yoyo;
        // The link runs both ways: the yo-yo calls on the controls at a miss, and they hold the
        // yo-yo in turn.
        yoyo.MissControls = missControls;

        yoyo.One = one; yoyo.Two = two; yoyo.Four = four; yoyo.Six = six; yoyo.Sparkle = sparkle; yoyo.Perfect = perfect;
        yoyo.zAngle = ZAngle; yoyo.xAngle = 0; yoyo.yAngle = 0;
        yoyo.Score = score; yoyo.Tap = tap;
        yoyo.camAnim = camAnim;
        yoyo.ContinueButton = cont.anim; yoyo.EndButton = endB.anim;
        yoyo.timerBar = timerBar; yoyo.timerBarAnim = timerAnim;
        yoyo.normHitboxRadius = NormHitboxRadius;
        yoyo.scoreLandmarks = ScoreLandmarks; yoyo.accLandmarks = AccLandmarks; yoyo.scoreGainedLandmarks = ScoreGainedLandmarks;
        // Autoplay acts in two places: this flag on the yo-yo, and the AutoTap object made further
        // down only when the option is on.
        yoyo.foreverBounce = GameRun.Current.Options.Autoplay;
        yoyo.MaxTime = 5;

        var colours = SceneRuntime.Make("Colours").AddComponent<ColourManagerGame>();
        colours.YoyoOutline = outline; colours.YoyoTarget = band; colours.Score = score; colours.TimerBar = timerBar;
        colours.spriteRenderer = background; colours.Tap = tap; colours.ScorePlate = plate; colours.button = buttonMat; colours.ButtonText = buttonText;
        glow.Material = buttonMat;

        if (GameRun.Current.Options.Autoplay) SceneRuntime.Make("Autoplay").AddComponent<AutoTap>().yoyo = yoyo;
        // Takes the zone's own height, 0 here, instead of a literal, so the meter stays true if
        // the zone is moved on the yo-yo. Band and zone must exist by now.
        TimingMeter.Build(bandObj, yoyo, zone.Transform.LocalPosition.Y, PerfHitboxRadius);
    }

    /// <summary>
    /// Gives the four point systems one shared motion, so they differ only in size range and text.
    /// Null text leaves the disc sprite showing, as for a single point; "x2" and the like replace
    /// it with writing.
    /// </summary>
    static void Points(ParticleSystem ps, float sizeMin, float sizeMax, string? text)
    {
        ps.Direction = Vector2.UnitY; ps.SpreadDegrees = 70; ps.Speed = new Vector2(2.2f, 3.6f);
        ps.Lifetime = new Vector2(0.5f, 0.8f); ps.StartSize = new Vector2(sizeMin, sizeMax);
        ps.Gravity = 2.5f; ps.Drag = 1.2f; ps.EndSize = 0.6f; ps.ShapeRadius = 0.3f; ps.SortingOrder = 7;
        ps.Text = text;
    }
}

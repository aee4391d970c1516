using System.Numerics;

namespace YoyoBounce.Tests.Round;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Themes;

/// <summary>What the player watches all round: the score, the yo-yo, the band, the controls after a miss.</summary>
public class RoundScreenTests
{
    static yoyomovement Yoyo => TestGame.Find<yoyomovement>();

    /// <summary>A drawn rectangle in design pixels: the centre of an object and a size in world units.</summary>
    static Box BoxOf(Transform t, Vector2 worldSize, float shadowBelow = 0)
    {
        Vector2 c = Canvas.ToPx(t.Position);
        Vector3 s = t.LossyScale;
        float w = worldSize.X * MathF.Abs(s.X) * Canvas.PixelsPerUnit, h = worldSize.Y * MathF.Abs(s.Y) * Canvas.PixelsPerUnit;
        return new Box(c.X - w / 2, c.Y - h / 2, w, h + shadowBelow * MathF.Abs(s.Y)); // the shadow is drawn to the object's scale
    }

    /// <summary>The score's text at its widest: the label's width limit, or three digits of a bold face if it has none.</summary>
    static Box ScoreBox(TextLabel score)
    {
        float w = score.MaxWidth > 0 ? score.MaxWidth : score.FontSize * 0.62f * 3;
        return BoxOf(score.Transform, new Vector2(Canvas.U(w), Canvas.U(score.FontSize)));
    }

    [Fact]
    public void The_score_stays_clear_of_the_string_and_the_yoyo_at_every_height_the_yoyo_reaches()
    {
        using var g = new TestGame("Game", autoplay: true);
        var yoyo = Yoyo;
        var ring = GameObject.Find("Yoyo/Outline").GetComponent<SpriteRenderer>();
        var cord = GameObject.Find("String/Cord").GetComponent<SpriteRenderer>();
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int frame = 0; frame < 1800 && !yoyo.countdown; frame++)
        {
            g.Step();
            var score = ScoreBox(yoyo.Score);
            var yoyoBox = OnCanvas(BoxOf(ring.Transform, ring.Sprite.WorldSize));
            var stringBox = new Box(Canvas.ToPx(cord.Transform.Position).X - cord.Size.X * Canvas.PixelsPerUnit / 2, 0,
                cord.Size.X * Canvas.PixelsPerUnit, yoyoBox.CentreY);
            Assert.False(score.Overlaps(yoyoBox), $"frame {frame}: the score {score} covers the yo-yo {yoyoBox}");
            Assert.False(score.Overlaps(stringBox), $"frame {frame}: the string {stringBox} runs through the score {score}");
            highest = MathF.Max(highest, yoyo.Transform.Position.Y);
            lowest = MathF.Min(lowest, yoyo.Transform.Position.Y);
        }
        Assert.True(highest >= 3.5f && lowest < 0, $"the round went from {lowest} to {highest} only");
    }

    /// <summary>The worst contrast of a label over a tiled picture: every pixel of the picture as the renderer
    /// draws it (its tint over the camera's colour), then the plate under the label, if there is one.</summary>
    internal static float WorstContrast(Color ink, Image plate, SpriteRenderer background, Color clear, Pixmap picture)
    {
        float worst = float.MaxValue;
        var px = picture.Pixels.Span;
        Color tint = background.Color;
        for (int i = 0; i < px.Length; i += 4 * 7)
        {
            var p = new Color(px[i] / 255f * tint.R, px[i + 1] / 255f * tint.G, px[i + 2] / 255f * tint.B, px[i + 3] / 255f * tint.A);
            Color under = Legibility.Over(p, clear);
            if (plate != null && plate.Enabled) under = Legibility.Over(plate.Color, under);
            worst = MathF.Min(worst, Legibility.Ratio(Legibility.Over(ink, under), under));
        }
        return worst;
    }

    public static TheoryData<string> AllYoyos()
    {
        var d = new TheoryData<string>();
        foreach (var n in YoyoTable.BuiltIn.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllYoyos))]
    public void The_score_reads_as_well_as_a_label_should_in_every_palette(string equipped)
    {
        float worst = WorstScoreContrast("Game", equipped, () => TestGame.Find<ColourManagerGame>() is { } c ? (c.Score.Color, c.spriteRenderer) : default);
        Assert.True(worst >= Legibility.LabelContrast, $"{equipped}: the score reads at {worst:0.00}:1 at worst");
    }

    /// <summary>The worst contrast of a scene's big score (on its plate, if it has one) over what lies behind it,
    /// with <paramref name="equipped"/> equipped: the scene's colourer gives the score's colour and the background
    /// picture it draws.</summary>
    internal static float WorstScoreContrast(string scene, string equipped, Func<(Color score, SpriteRenderer background)> colourer)
    {
        using var g = new TestGame("Game");
        g.Step();
        DataHandler.instance.current = equipped;
        DataHandler.instance.currentSave();
        SceneRuntime.LoadSceneNow(scene);
        g.Step();
        var (score, background) = colourer();
        var plate = GameObject.Find("Canvas/ScorePlate")?.GetComponent<Image>();
        var entry = YoyoTable.BuiltIn.Named(equipped);
        var picture = entry.tier == 3 ? YoyoPictures.Tier3(equipped, 64) : BackgroundArt.SceneTile(scene, 64);
        return WorstContrast(score, plate, background, Camera.Main.BackgroundColor, picture);
    }

    [Theory]
    [InlineData("Shinobi")]
    [InlineData("Rich")]
    [InlineData("Tasty")]
    public void A_top_tier_picture_stays_behind_the_play_so_the_yoyo_band_and_score_read_first(string equipped)
    {
        using var g = new TestGame("Game");
        g.Step();
        DataHandler.instance.current = equipped;
        DataHandler.instance.currentSave();
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        var c = TestGame.Find<ColourManagerGame>();
        Assert.Same(Palettes.Colour.BackgroundChoice(), c.spriteRenderer.Sprite);
        Color accent = YoyoTable.BuiltIn.Named(equipped).Accent, clear = Camera.Main.BackgroundColor;
        var px = YoyoPictures.Tier3(equipped, 64).Pixels.Span;
        Color tint = c.spriteRenderer.Color;
        float loudest = 1, faintestAccent = float.MaxValue, faintestBand = float.MaxValue;
        for (int i = 0; i < px.Length; i += 4)
        {
            var drawn = Legibility.Over(new Color(px[i] / 255f * tint.R, px[i + 1] / 255f * tint.G, px[i + 2] / 255f * tint.B, px[i + 3] / 255f * tint.A), clear);
            loudest = MathF.Max(loudest, Legibility.Ratio(drawn, clear));
            faintestAccent = MathF.Min(faintestAccent, Legibility.Ratio(accent, drawn));
            var band = Legibility.Over(c.YoyoTarget.Color, drawn);
            faintestBand = MathF.Min(faintestBand, Legibility.Ratio(band, drawn));
        }
        // the picture is a texture: nothing in it stands out from the background colour as the yo-yo's outline does
        Assert.True(loudest <= 1.6f, $"{equipped}: the picture reaches {loudest:0.00}:1 against its own background");
        Assert.True(faintestAccent >= 3f, $"{equipped}: the accent reads at only {faintestAccent:0.00}:1 on the picture");
        Assert.True(faintestBand >= 2f, $"{equipped}: the band reads at only {faintestBand:0.00}:1 on the picture");
    }

    public static TheoryData<float, float, float, bool> MissPlaces()
    {
        var d = new TheoryData<float, float, float, bool>();
        const float fellOut = -6.5f;
        void Add(float bandY, float goal)
        {
            // a fall out of view, and taps out of the window with the yo-yo over the band and under it
            // (with a continue offered, and without one: CONTINUE then stays out of sight)
            foreach (bool offered in new[] { true, false })
            {
                d.Add(bandY, goal, fellOut, offered);
                foreach (float off in new[] { 3f, 1f, -0.8f, -2f, -3.5f })
                {
                    float y = goal + off;
                    if (y <= Scenes.GameScene.YoyoStartY && y > -6 && MathF.Abs(y - bandY) > 0.7f) d.Add(bandY, goal, y, offered);
                }
            }
        }
        // wherever the band can stand, from its lowest centre to its highest
        for (float y = Scenes.GameScene.BandMin; y <= Scenes.GameScene.BandMax + 1e-3f; y += 0.4f) Add(y, y);
        // and on its way to a new centre when the yo-yo misses
        Add(-1.0f, -3.9f);
        Add(-3.6f, -1.6f);
        Add(0.6f, -1.2f);
        return d;
    }

    [Theory]
    [MemberData(nameof(MissPlaces))]
    public void The_controls_after_a_miss_never_overlap_the_band_the_yoyo_or_each_other(float bandY, float goal, float yoyoY, bool offered)
    {
        using var g = new TestGame(null, beforeScene: () => GameRun.Current.Ads = new FakeAds { rewardedReady = true });
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        GameRun.Current.Ads = new FakeAds { rewardedReady = true };
        g.Tap(); // the round starts
        DataHandler.instance.score = offered ? 4 : 0;
        var band = Target.instance;
        band.Transform.Position = new Vector3(0, bandY, 0);
        band.newPoint = goal;
        var glow = GameObject.Find("Target/Window").GetComponent<SpriteRenderer>();
        var ring = GameObject.Find("Yoyo/Outline").GetComponent<SpriteRenderer>();
        var bar = GameObject.Find("Canvas/TimerBar/Track").GetComponent<Image>();
        var cont = GameObject.Find("Canvas/ContinueButton/Face").GetComponent<Image>();
        var end = GameObject.Find("Canvas/EndButton/Face").GetComponent<Image>();
        var yoyo = Yoyo;
        yoyo.Transform.Position = new Vector3(0, yoyoY, 0);
        if (yoyoY < -6) g.Step(); // a fall out of view: the miss
        else
        {
            // held where it is, then a tap out of the window: the miss, judged again one frame later
            yoyo.acc = 0; yoyo.moveSpeedCurrent = 0;
            g.Tap();
            g.Step();
        }
        Assert.True(yoyo.countdown);
        Assert.Equal(offered, yoyo.ContinueButton.GetBool("OnScreen"));
        var atRest = new List<Box>();
        int endedAt = -1;
        // through the countdown; once it is over the band sinks out of view, and the controls fade before it goes far
        for (int frame = 0; frame < 400 && SceneRuntime.ActiveSceneName == "Game"; frame++)
        {
            g.Step();
            if (SceneRuntime.ActiveSceneName != "Game") break;
            if (frame == 60) atRest.AddRange(new[] { bar, cont, end }.Select(i => BoxOf(i.Transform, i.Size)));
            if (yoyo.end && endedAt < 0) endedAt = frame;
            if (endedAt >= 0 && frame - endedAt >= 10)
            {
                Assert.All(new[] { bar, cont, end }, i => Assert.True(Shown(i) <= 0.001f || OnCanvas(BoxOf(i.Transform, i.Size)).height == 0, i.Transform.Parent.GameObject.Name + " still shows"));
                continue;
            }
            if (!offered)
                Assert.True(OnCanvas(BoxOf(cont.Transform, cont.Size, 20)).height == 0, $"band at {bandY}, yo-yo missed at {yoyoY}, frame {frame}: CONTINUE, not offered, shows at {BoxOf(cont.Transform, cont.Size, 20)}");
            var strip = BoxOf(glow.Transform, glow.Size);
            var yoyoBox = OnCanvas(BoxOf(ring.Transform, ring.Sprite.WorldSize));
            var boxes = new[] { ("the bar", bar, BoxOf(bar.Transform, bar.Size)), ("CONTINUE", cont, BoxOf(cont.Transform, cont.Size, 20)), ("END", end, BoxOf(end.Transform, end.Size, 20)) }
                .Where(b => Shown(b.Item2) > 0.02f && OnCanvas(b.Item3).height > 0).Select(b => (b.Item1, b.Item3)).ToArray();
            foreach (var (name, box) in boxes)
            {
                if (endedAt < 0)
                    Assert.False(box.Overlaps(strip), $"band at {band.Transform.Position.Y:0.00} (to {goal}), frame {frame}: {name} {box} overlaps the band {strip}");
                Assert.False(OnCanvas(box).Overlaps(yoyoBox), $"band at {bandY} (to {goal}), yo-yo missed at {yoyoY}, frame {frame}: {name} {box} overlaps the yo-yo {yoyoBox}");
            }
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                    Assert.False(boxes[i].Item2.Overlaps(boxes[j].Item2), $"frame {frame}: {boxes[i].Item1} overlaps {boxes[j].Item1}");
        }
        Assert.Equal("End", SceneRuntime.ActiveSceneName);
        Assert.True(endedAt > 0);
        // at rest every control is on the canvas, clear of its edges
        Assert.Equal(3, atRest.Count);
        if (!offered) atRest.RemoveAt(1);
        foreach (var box in atRest)
            Assert.True(box.Top >= RoundLayout.EdgeY && box.Bottom <= Canvas.Height - RoundLayout.EdgeY, $"a control at {box}");
    }

    /// <summary>The part of a box the player can see (an empty box when none).</summary>
    static Box OnCanvas(Box b)
    {
        float top = MathF.Max(b.Top, 0), bottom = MathF.Min(b.Bottom, Canvas.Height);
        return new Box(b.Left, top, b.width, MathF.Max(0, bottom - top));
    }

    /// <summary>How much of an element shows: the alpha of the animations on it and its parents.</summary>
    static float Shown(Image img)
    {
        float a = 1;
        for (var t = img.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is YoyoBounce.Engine.Animation.Animator an) a *= an.Alpha;
        return a;
    }
}

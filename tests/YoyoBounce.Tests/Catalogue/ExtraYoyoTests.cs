using System.Numerics;

namespace YoyoBounce.Tests.Catalogue;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Store;
using YoyoBounce.Themes;

/// <summary>
/// A sixteenth yo-yo that only these tests know, given to one run as a row of its table with its own art: it is
/// bought, equipped and played with like the game's own, with no other change anywhere.
/// </summary>
public class ExtraYoyoTests
{
    static Vector3 CometModel(Raster r)
    {
        r.Fill(Sdf.Circle(0, 0, 1f), Ink.Hex("#2A48D8"));
        r.Fill(Sdf.Circle(0.3f, -0.3f, 0.25f), Ink.White);
        return new Vector3(0.1f, 0.15f, 0.4f);
    }

    static void CometSky(Raster r) => r.Fill(Sdf.Circle(4, 4, 2.5f), Ink.Hex("#1C2A66"));

    static readonly YoyoEntry Comet = new("Comet", 3, Color.Hex("#8FD8FF"), Color.Hex("#0E1430"), CometModel,
        picture: CometSky, bounceSound: Sounds.BounceCoin);

    static readonly YoyoTable Sixteen = YoyoTable.BuiltIn.With(Comet);

    static StoreManager Store => TestGame.Find<StoreManager>();

    static void Click(TestGame g, float x, float y)
    {
        PlayerInput.PointerPress(new Vector2(x, y));
        g.Step();
        PlayerInput.PointerRelease(new Vector2(x, y));
        g.Step();
    }

    [Fact]
    public void A_sixteenth_yoyo_is_bought_equipped_and_played_from_its_row_alone()
    {
        using var g = new TestGame(yoyos: Sixteen);
        TestGame.Consented();
        SceneRuntime.LoadSceneNow(GameScenes.Menu);
        g.Step();
        var data = DataHandler.instance;
        // a first start: the game's yo-yos and the new one last, not owned
        Assert.Equal(Sixteen.Names, data.yoyoList.Select(y => y.name));
        Assert.False(data.yoyoList[^1].isBought);
        Assert.Equal(Sixteen.Names, Palettes.Colour.ColorPalettes.Select(p => p.name));
        data.points = 7000;
        data.pointSave();

        // menu -> store
        Click(g, 540, 1745);
        g.StepUntil(() => SceneRuntime.ActiveSceneName == GameScenes.Store, 600);
        g.StepUntil(() => Store.Settled, 600);
        Assert.Equal(Sixteen.Count, Store.bttn.Length);
        int coinPlays = 0;
        for (int i = 0; i < Sixteen.Count - 1; i++)
        {
            coinPlays = AudioManager.instance.FindSound("Bounce Coin").plays; // "Rich" shares it on the way
            PlayerInput.KeyPress(Key.Right);
            g.Step();
            g.StepUntil(() => Store.Settled, 600);
        }
        Assert.Equal("COMET", Store.Yoyo);
        Assert.Equal("BUY", Store.Text.Text);
        Assert.Equal("6000", Store.Price.Text);
        Assert.Equal(Comet.Background, Camera.Main.BackgroundColor);
        Assert.Same(Sprites.Tier3("Comet"), Store.spriteRenderer.Sprite);
        Assert.Equal(1, AudioManager.instance.FindSound("Bounce Coin").plays - coinPlays); // its own sound as it comes to rest

        // buy it: the main button equips it at once
        PlayerInput.KeyPress(Key.Enter);
        g.Step();
        Assert.Equal(1000, data.points);
        Assert.Equal("Comet", data.current);
        Assert.True(data.yoyoList[^1].isBought);
        var reread = new DataHandler { yoyoSavePath = data.yoyoSavePath };
        reread.LoadYoyos();
        Assert.True(reread.yoyoList[^1].isBought);

        // store -> menu -> round, in the new yo-yo's colours, with its picture and without a string
        PlayerInput.KeyPress(Key.Escape);
        g.Step();
        g.StepUntil(() => SceneRuntime.ActiveSceneName == GameScenes.Menu, 600);
        g.Step(15);
        var own = AudioManager.instance.FindSound("Bounce Coin");
        int before = own.plays;
        GameRun.Current.Options.Autoplay = true; // the round bounces by itself
        try
        {
            Click(g, 540, 1490);
            g.StepUntil(() => SceneRuntime.ActiveSceneName == GameScenes.Game, 600);
            g.Step();
            Assert.Equal(Comet.Background, Camera.Main.BackgroundColor);
            Assert.Same(Sprites.Tier3("Comet"), GameObject.Find("Background").GetComponent<SpriteRenderer>().Sprite);
            Assert.False(SceneRuntime.Objects.Select(o => o.GetComponent<stringMovement>()).Single(c => c != null).GameObject.ActiveSelf); // no string
            g.StepUntil(() => data.score >= 3, 2000);
            Assert.True(own.plays - before >= 2); // every bounce is its own sound
            // a tap outside the window is a miss; the round ends once the countdown has run out
            TestGame.Find<yoyomovement>().foreverBounce = false;
        }
        finally { GameRun.Current.Options.Autoplay = false; }
        g.StepUntil(() => SceneRuntime.ActiveSceneName == GameScenes.End, 3000);
        int score = data.score;
        g.Step(2);
        Assert.Equal(1000 + score, data.points);
        Assert.Equal(Comet.Background, Camera.Main.BackgroundColor);
    }

    [Fact]
    public void A_player_of_the_fifteen_finds_the_sixteenth_in_the_store_with_every_purchase_kept()
    {
        using var g = new TestGame(yoyos: Sixteen);
        // the list a player of the game's own yo-yos saved, two of them bought
        var saved = YoyoTable.BuiltIn.All.Select(e => (e.name, e.name is "Default" or "Jam" or "Rich", e.tier)).ToArray();
        byte[] stored = YoyoBounce.Tests.PlayerData.NrbfBuilder.YoyoFile(saved, 16, 17);
        File.WriteAllBytes(g.Dir + "/yoyos.dat", stored);
        TestGame.Consented();
        SceneRuntime.LoadSceneNow(GameScenes.Store);
        g.Step();

        var data = DataHandler.instance;
        Assert.Equal(Sixteen.Names, data.yoyoList.Select(y => y.name));
        Assert.Equal(new[] { "Default", "Jam", "Rich" }, data.yoyoList.Where(y => y.isBought).Select(y => y.name));
        Assert.Equal(stored, File.ReadAllBytes(g.Dir + "/yoyos.dat.old"));
        Assert.Single(g.Log, l => l.Contains("brought up to date") && l.Contains("added \"Comet\""));
        Assert.Equal(Sixteen.Count, Store.bttn.Length);
    }
}

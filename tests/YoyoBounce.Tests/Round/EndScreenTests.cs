namespace YoyoBounce.Tests.Round;

using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;
using YoyoBounce.PlayerData;
using YoyoBounce.Themes;

/// <summary>What the player reads on the end screen, over whatever picture the equipped yo-yo brings.</summary>
[Collection("GameState")]
public class EndScreenTests
{
    [Theory]
    [MemberData(nameof(RoundScreenTests.AllYoyos), MemberType = typeof(RoundScreenTests))]
    public void The_big_score_reads_as_well_as_a_label_should_in_every_palette(string equipped)
    {
        using var g = new TestGame("Game");
        g.Step();
        DataHandler.instance.current = equipped;
        DataHandler.instance.currentSave();
        SceneRuntime.LoadSceneNow("End");
        g.Step();
        var c = TestGame.Find<ColourManagerEnd>();
        var plate = GameObject.Find("Canvas/ScorePlate")?.GetComponent<Image>();
        var entry = YoyoTable.BuiltIn.Named(equipped);
        var picture = entry.tier == 3 ? YoyoPictures.Tier3(equipped, 64) : BackgroundArt.SceneTile("End", 64);
        float worst = RoundScreenTests.WorstContrast(c.Score.color, plate, c.spriteRenderer, Camera.main.backgroundColor, picture);
        Assert.True(worst >= Legibility.LabelContrast, $"{equipped}: the end screen's score reads at {worst:0.00}:1 at worst");
    }
}

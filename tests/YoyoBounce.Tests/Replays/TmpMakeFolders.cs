/*
 * Plays one scripted round for each listed yo-yo, with the whole yoyoList marked bought, and
 * leaves the resulting data files in a folder per yo-yo under /tmp/replays.
 */
namespace YoyoBounce.Tests.Replays;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

[Collection("GameState")]
public class TmpMakeFolders
{
    [Theory]
    [InlineData("Default")]
    [InlineData("Honey")]
    [InlineData("Shinobi")]
    public void Make(string yoyo)
    {
        string outDir = "/tmp/replays/pal-" + yoyo;
        // File.Copy below throws on an existing name, so an earlier run's folder has to go first.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        using var g = new TestGame(null, seed: 99, beforeScene: () => { TestGame.Consented(); Prefs.SetInt("HasPlayed", 69); });
        Engine.LoadSceneNow("Menu");
        g.Step(3);
        DataHandler.instance.current = yoyo; DataHandler.instance.currentSave();
        foreach (var y in DataHandler.instance.yoyoList) y.isBought = true;
        DataHandler.instance.SaveYoyos();
        Engine.LoadSceneNow("Game");
        var bot = new RoundBot(new RoundPlan(99, false, 0.12f, 12, Ending.TapsTooEarly), 12);
        // The bot must see the round before each step; 20000 frames bounds the loop if "End" never
        // comes.
        for (int i = 0; i < 20000 && Engine.activeSceneName != "End"; i++) { bot.Before(); Engine.Step(); }
        g.Step(30);
        Prefs.Save();
        foreach (var f in Directory.GetFiles(g.Dir)) if (!f.EndsWith(".lock")) File.Copy(f, Path.Combine(outDir, Path.GetFileName(f)));
    }
}

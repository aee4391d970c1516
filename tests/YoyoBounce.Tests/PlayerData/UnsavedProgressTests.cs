namespace YoyoBounce.Tests.PlayerData;

using YoyoBounce.Engine.Core;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>
/// What the player earns while saves fail (a full disk, a folder that cannot be written for a while) stays theirs:
/// the old files are never read back over it, and it reaches the files once saving works again.
/// </summary>
public class UnsavedProgressTests
{
    /// <summary>Saves fail until the returned action is run: the folder is put away and a file takes its name.</summary>
    static Action SavesFail(string folder)
    {
        Directory.Move(folder, folder + ".away");
        File.WriteAllText(folder, "");
        return () =>
        {
            File.Delete(folder);
            Directory.Move(folder + ".away", folder);
        };
    }

    public enum Value { Points, HighScore, Equipped }

    [Theory]
    [InlineData(Value.Points)]
    [InlineData(Value.HighScore)]
    [InlineData(Value.Equipped)]
    public void A_value_that_could_not_be_saved_is_kept_and_written_by_the_next_save(Value value)
    {
        using var folder = new SaveFolder();
        var data = folder.NewHandler();
        data.points = 779; data.pointSave();
        data.score = 2; data.HighScoreSave();
        data.current = "Honey"; data.currentSave();

        Action roomAgain = SavesFail(folder.Path);
        switch (value)
        {
            case Value.Points: data.points += 3; data.pointSave(); break;
            case Value.HighScore: data.score = 3; data.HighScoreSave(); data.HighScoreLoad(); break;
            case Value.Equipped: data.current = "Jam"; data.currentSave(); break;
        }
        roomAgain();
        // the files are read again (the points label every frame, the end of the next round, the next yo-yo model)
        data.pointLoad(); data.HighScoreLoad(); data.currentLoad();
        var expected = value switch
        {
            Value.Points => (782, 2, "Honey"),
            Value.HighScore => (779, 3, "Honey"),
            _ => (779, 2, "Jam"),
        };
        Assert.Equal(expected, (data.points, data.highscore, data.current));

        // the next save that lands, of any file, takes the kept value along
        if (value == Value.Points) data.currentSave();
        else data.pointSave();
        var fresh = folder.NewHandler();
        fresh.pointLoad(); fresh.HighScoreLoad(); fresh.currentLoad();
        Assert.Equal(expected, (fresh.points, fresh.highscore, fresh.current));
    }

    [Fact]
    public void The_menus_balance_shows_what_was_earned_and_the_next_scene_saves_it()
    {
        using var g = new TestGame(beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Menu");
        g.Step(2);
        var data = DataHandler.instance;
        data.points = 779;
        data.pointSave();

        Action roomAgain = SavesFail(g.Dir);
        data.points += 3; // the end screen adds a round's score and saves
        data.pointSave();
        roomAgain();
        g.Step(5);
        Assert.Equal(782, data.points);
        Assert.Equal("782", TestGame.Find<PtsLabel>().points.Text);

        SceneRuntime.LoadSceneNow("Store");
        g.Step();
        var fresh = new DataHandler();
        fresh.pointLoad();
        Assert.Equal(782, fresh.points);
    }
}

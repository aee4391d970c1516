using System.Numerics;

namespace YoyoBounce.Tests.Round;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>A round continued after a rewarded video: the music comes back, the speed ramps back up.</summary>
public class ContinuedRoundTests
{
    static yoyomovement Yoyo => TestGame.Find<yoyomovement>();

    static AudioSource[] Stems() => AudioManager.instance.sounds
        .Where(s => s.source.Clip.Name.StartsWith("MM ", StringComparison.Ordinal) || s.source.Clip.Name.StartsWith("GM ", StringComparison.Ordinal))
        .Select(s => s.source).ToArray();

    /// <summary>One frame of the game stems' way out after a round's last miss: none plays at its own speed while
    /// it can still be heard, and their level never drops by half the game volume from one frame to the next.
    /// Gives the level heard now.</summary>
    internal static float FadesStillSlowed(List<Sound> game, float before, float gameVol, int frame)
    {
        foreach (var x in game)
            if (x.source.IsPlaying && x.source.Pitch >= 1f)
                Assert.True(x.source.Volume <= 0, $"frame {frame}: {x.clip.Name} plays at its own speed at volume {x.source.Volume}");
        float now = game.Max(x => x.source.IsPlaying ? Math.Max(0f, x.source.Volume) : 0f);
        Assert.True(before - now <= 0.5f * gameVol, $"frame {frame}: the game stems dropped from {before} to {now} at once");
        return now;
    }

    /// <summary>A round begun (tapped once, 9 points) with a rewarded video of 2 s ready to continue it.</summary>
    static TestGame RoundUnderWay(bool adClosesItself, out HouseAdNetwork net)
    {
        var g = new TestGame(null, beforeScene: TestGame.ReturningPlayer);
        net = HouseAdNetwork.Install("ready", new HouseAdSettings { RewardedLengthSeconds = 2 });
        net.AutoClose = adClosesItself;
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        g.Tap();
        DataHandler.instance.score = 9;
        return g;
    }

    [Theory]
    [InlineData(true)]  // nobody at the screen: the video closes itself once it has played to the end
    [InlineData(false)] // the player watches to the end and then presses the close button
    public void After_a_rewarded_continue_the_music_plays_at_its_own_speed_for_the_whole_round(bool closesItself)
    {
        using var g = RoundUnderWay(closesItself, out var net);
        var yoyo = Yoyo;
        yoyo.Transform.Position = new Vector3(0, -6.5f, 0); // out of view: a miss
        g.Step(40); // the countdown runs and the music slows
        Assert.True(Stems().All(s => s.Pitch < 1f));
        Assert.True(yoyo.ContinueButton.GetBool("OnScreen"));

        GameObject.Find("Canvas/ContinueButton").GetComponent<Button>().Click();
        g.StepUntil(() => net.RewardEarned, 400);
        if (!closesItself)
        {
            g.Step(30); // the player looks at the last picture a moment before closing
            GameObject.Find(HouseAdOverlay.RewardedName + "/Body/Close").GetComponent<Button>().Click();
        }
        g.StepUntil(() => !ReferenceEquals(Yoyo, yoyo), 60);
        Assert.True(AdManager.instance.isContinue);

        g.Step(240); // four seconds of the continued round, waiting for its first tap
        Assert.False(AudioManager.instance.slowMusicBool);
        Assert.NotEmpty(Stems());
        Assert.All(Stems(), s => Assert.Equal(1f, s.Pitch));
        Assert.Equal(9, DataHandler.instance.score);
    }

    [Theory]
    [InlineData(true, true)]   // continued, then the second countdown runs out
    [InlineData(true, false)]  // continued, then END pressed during the second countdown
    [InlineData(false, true)]  // a plain miss whose countdown runs out
    [InlineData(false, false)] // a plain miss, END pressed
    public void After_the_last_miss_of_a_round_the_game_stems_fade_out_still_slowed_before_they_play_at_their_own_speed(bool continued, bool runsOut)
    {
        using var g = RoundUnderWay(adClosesItself: true, out var net);
        var am = AudioManager.instance;
        // the round is under way: the game stems are the ones heard
        am.MakeSoundVolume("GM ", am.gameVol);
        am.MakeSoundVolume("MM ", 0);
        var yoyo = Yoyo;
        if (continued)
        {
            yoyo.Transform.Position = new Vector3(0, -6.5f, 0);
            g.Step(40);
            GameObject.Find("Canvas/ContinueButton").GetComponent<Button>().Click();
            g.StepUntil(() => net.RewardEarned, 400);
            g.StepUntil(() => !ReferenceEquals(Yoyo, yoyo), 60);
            yoyo = Yoyo;
            g.Step(60);
            g.Tap(); // the continued round's first tap
        }
        g.Step(20);
        yoyo.Transform.Position = new Vector3(0, -6.5f, 0); // out of view: the (last) miss
        g.Step(40);
        var game = am.sounds.Where(x => x.clip.Name.StartsWith("GM ", StringComparison.Ordinal)).ToList();
        Assert.Contains(game, x => x.source.IsPlaying && x.source.Volume > 0 && x.source.Pitch < 1f);
        if (!runsOut) GameObject.Find("Canvas/EndButton").GetComponent<Button>().Click();
        // frame by frame, to the end screen and through its start: no game stem is heard at its own speed
        // while it is still up, and none goes quiet at once
        float before = game.Max(x => x.source.IsPlaying ? Math.Max(0f, x.source.Volume) : 0f);
        int frames = 0;
        while (!(SceneRuntime.ActiveSceneName == "End" && game.All(x => x.source.Pitch >= 1f)))
        {
            Assert.True(frames++ < 900, "the round never reached the end screen with its stems at their own speed");
            g.Step();
            before = FadesStillSlowed(game, before, am.gameVol, frames);
        }
    }

    /// <summary>The fall acceleration of the round's tuning at a score, from the landmark table.</summary>
    static float TunedAcc(int segmentOf, int at)
    {
        int[] s = { 0, 10, 25, 50, 100, 150, 250 };
        float[] a = { 0.12f, 0.16f, 0.20f, 0.26f, 0.33f, 0.40f, 0.48f };
        int i = 0;
        while (i < s.Length - 2 && segmentOf >= s[i + 1]) i++;
        return a[i] + (a[i + 1] - a[i]) / (s[i + 1] - s[i]) * (at - s[i]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(247)] // crosses the last threshold during the ramp
    [InlineData(300)] // continued at full speed
    public void A_continued_round_ramps_its_speed_back_up_in_five_steps_whatever_the_score(int score)
    {
        using var g = new TestGame();
        try
        {
            GameRun.Current.Options.Autoplay = true;
            SceneRuntime.LoadSceneNow("Game");
            AdManager.instance.isContinue = true;
            DataHandler.instance.score = score;
            g.Step();
            // (score at the recomputation, acceleration after it): the round start, then each top of a swing
            var steps = new List<(int score, float acc)> { (score, Yoyo.acc) };
            g.Tap();
            for (int i = 0; i < 7; i++)
            {
                g.StepUntil(() => Yoyo.bounce);
                g.StepUntil(() => !Yoyo.bounce);
                steps.Add((DataHandler.instance.score, Yoyo.acc));
            }
            Assert.Equal(5, g.Log.Count(l => l.StartsWith("incrament = ")));
            for (int k = 1; k <= 5; k++)
            {
                var (at, acc) = steps[k - 1];
                int c = 6 - k;
                Assert.Equal(0.12f + TunedAcc(at, at + c) / 5 * k, acc, 1e-5f);
            }
            // then the plain tuning; from the last threshold on it stays where the first plain recomputation put it
            var (plainAt, plainAcc) = steps[5];
            for (int k = 5; k < steps.Count; k++)
            {
                var (at, acc) = steps[k];
                Assert.Equal(plainAt >= 250 ? plainAcc : TunedAcc(at, at), acc, 1e-5f);
            }
            Assert.Equal(TunedAcc(plainAt, plainAt), plainAcc, 1e-5f);
            if (plainAt >= 250) Assert.Equal(5, Yoyo.okScoreIncrease);
        }
        finally { GameRun.Current.Options.Autoplay = false; }
    }
}

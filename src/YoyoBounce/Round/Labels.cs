namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.PlayerData;

/// <summary>The end screen's high score, celebrated after a record round.</summary>
public class HSlabel : Component
{
    public TextLabel? highscoreLabel;
    public TextLabel? HScore;
    public ParticleSystem? Confetti;
    public ParticleSystem? Sparkle;

    protected override void OnFirstFrame()
    {
        HScore?.SetNumber(DataHandler.instance.highscore);
        if (DataHandler.instance.hsLabel)
        {
            Sparkle?.Play();
            Confetti?.Play();
            if (highscoreLabel != null) highscoreLabel.Text = "NEW HIGHSCORE!";
            AudioManager.instance.PlaySound(Sounds.Celebration);
        }
    }
}

/// <summary>The YO balance with its unit word, kept up to date from the points file every frame.</summary>
public class PtsLabel : Component
{
    public TextLabel? points;
    public TextLabel? YOs;

    protected override void OnFrame()
    {
        var data = GameRun.Of(Run).dataHandler;
        data.pointLoad();
        if (YOs != null) YOs.Text = PointsUnit.Of(data.points);
        points?.SetNumber(data.points);
    }

    public void Play() => SceneRuntime.LoadScene(GameScenes.Game);
}

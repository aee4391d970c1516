namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.PlayerData;

/// <summary>
/// The target band: publishes the band centre <see cref="newPoint"/>, picks a new random centre at each
/// bounce and glides toward it; when the round is over it plays "Misclick", sinks out of view, saves the
/// high score and loads the end screen.
/// </summary>
public class Target : Component
{
    public static Target? instance { get => GameRun.Current.target; set => GameRun.Current.target = value; }
    public bool playMisclickBool = true;
    public bool moveOnce;
    public yoyomovement yoyo = null!; // linked by the scene builder
    public float speed;
    public float acceleration;
    public float newPoint;
    public float min;
    public float max;
    public float moveSpeed;
    public bool nextScene;

    /// <summary>This round is a replay (it stays one until its scene goes, even once the watching has stopped);
    /// it has told its watcher that it is over.</summary>
    bool replayRound, replayOver;

    protected override void OnFirstFrame()
    {
        AudioManager.instance.ResetStemPitch();
        // a continue is granted while the missed round still counts down, and that round's last frame
        // asks for the slow-down once more; the new round ends it for good
        AudioManager.instance.slowMusicBool = false;
        instance = this;
        replayRound = RoundWatch.current is { Replaying: true };
        moveOnce = true;
        newPoint = Transform.Position.Y;
    }

    protected override void OnFrame()
    {
        float y = Transform.Position.Y;
        if (yoyo.end)
        {
            if (playMisclickBool)
            {
                AudioManager.instance.normal.TransitionTo(0.01f);
                AudioManager.instance.PlaySound(Sounds.Misclick);
                GameLog.Log("Play Misclick Sound");
                playMisclickBool = false;
            }
            newPoint = -6.1f;
            if (y <= -6)
            {
                var watch = RoundWatch.current;
                if (replayRound)
                {
                    // a recorded round saves nothing and has no end screen: the watching ends here
                    if (!replayOver && watch is { Replaying: true }) { replayOver = true; watch.ReplayOver(); }
                }
                else
                {
                    DataHandler.instance.HighScoreSave();
                    DataHandler.instance.HighScoreLoad();
                    AdManager.instance.isContinue = false;
                    AudioManager.instance.slowMusicBool = false;
                    watch?.RoundOver();
                    SceneRuntime.LoadScene(GameScenes.End);
                }
            }
        }

        if (y != newPoint)
        {
            speed = (newPoint - y) * moveSpeed;
            Transform.Translate(new System.Numerics.Vector3(0, speed * Time.DeltaTime, 0));
        }

        if (moveOnce && yoyo.bounce)
        {
            newPoint = GameRandom.Range(min, max);
            moveOnce = false;
        }
        if (!yoyo.bounce) moveOnce = true;
    }
}

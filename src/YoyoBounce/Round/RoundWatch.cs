namespace YoyoBounce.Round;

/// <summary>
/// What looks on while a round is played: the recorder of a real round (it keeps the replay and counts the
/// statistics), or the player of a recorded round, which feeds the round its taps from the recording and
/// keeps it from saving anything. The round asks it at the few places where the player or the ad network
/// reaches the round; with none, the round reads its input directly.
/// </summary>
public abstract class RoundWatch
{
    /// <summary>The watcher of this run's rounds, or none.</summary>
    public static RoundWatch? current => GameRun.Current.roundWatch;

    /// <summary>The round plays from a recording: the player's own presses never reach it and nothing is kept.</summary>
    public virtual bool Replaying => false;

    /// <summary>The yo-yo's first frame, before it looks at the continue flag and the score.</summary>
    public virtual void RoundStarted(yoyomovement yoyo) { }

    /// <summary>Whether a key, button or touch went down for the round in this frame; <paramref name="live"/> is the real input.</summary>
    public virtual bool Tap(bool live) => live;

    /// <summary>Whether a rewarded video is ready to be offered; <paramref name="live"/> is the ad network's answer.</summary>
    public virtual bool VideoReady(bool live) => live;

    /// <summary>The END button was pressed.</summary>
    public virtual void EndPressed() { }

    /// <summary>A bounce was scored (perfect or not; the yo-yo's run of perfect bounces is already counted).</summary>
    public virtual void Bounced(yoyomovement yoyo, bool perfect) { }

    /// <summary>A real round is over: the high score has just been saved and the end screen is next.</summary>
    public virtual void RoundOver() { }

    /// <summary>A replayed round has sunk out of view: it ends here instead of on the end screen.</summary>
    public virtual void ReplayOver() { }

    /// <summary>
    /// The round's state in one line: the score, the yo-yo's height, speed, acceleration and run of perfect
    /// bounces, the band's height and centre, the frame and the random source. Two plays of a round that
    /// end alike end with the same line.
    /// </summary>
    public static string StateOf(yoyomovement? yoyo)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var band = Target.instance;
        var (state, inc) = Engine.Core.GameRandom.State;
        return string.Create(ci, $"score {PlayerData.DataHandler.instance?.score} y {yoyo?.Transform.Position.Y:R} speed {yoyo?.moveSpeedCurrent:R} acc {yoyo?.acc:R} perfect {yoyo?.perfectCount} band {band?.Transform.Position.Y:R} centre {band?.newPoint:R} random {state:x16}/{inc:x16}");
    }
}

namespace YoyoBounce.Replays;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>
/// Plays a recorded round in the round's own scene: each part starts from the random state and score it was
/// recorded with, the round gets its taps, END presses and rewarded-video answers from the recording at the
/// steps they came, and a continue goes straight on to the next part without the video. The player's own
/// presses never reach the round; it can pause, watch at double speed and leave. Watching changes nothing:
/// the yo-yo it was played with is shown without being equipped, and no score, high score, point, ad count,
/// analytics event, statistic or save file comes of it.
/// </summary>
public sealed class ReplayPlayer : RoundWatch
{
    public readonly Replay Replay;
    /// <summary>Called once when the replay has played to its end (or gone astray), with the player.</summary>
    public Action<ReplayPlayer>? Finished;
    /// <summary>Builds what the scene shows of the replay (its mark and its controls) on each part's first frame.</summary>
    public Action<ReplayPlayer>? BuildControls;

    public override bool Replaying => true;

    /// <summary>The part being played (its index), the step within it, and how the watching went.</summary>
    public int PartIndex { get; private set; }
    public int Step { get; private set; } = -1;
    public bool Paused { get; private set; }
    public int speed { get; private set; } = 1;
    public bool Done { get; private set; }
    /// <summary>The score the replayed round reached (when done).</summary>
    public int ReachedScore { get; private set; }
    /// <summary>The state the replayed round ended in (see <see cref="RoundWatch.StateOf"/>).</summary>
    public string? FinalState { get; private set; }
    public bool Matches => Done && ReachedScore == Replay.score && PartIndex == Replay.Parts.Count - 1 && !strayed;

    /// <summary>How many steps past its recorded end a part may run before the replay counts as gone astray.</summary>
    public const int Slack = 10 * Time.StepsPerSecond;

    readonly RoundWatch? before;
    readonly string? yoyoBefore;
    readonly int scoreBefore;
    readonly bool hsBefore, addedBefore, continueBefore, showBefore = true;
    yoyomovement? yoyo;
    int next;
    bool ready, strayed, continuing;
    long firstFrame;

    ReplayPlayer(Replay replay)
    {
        this.Replay = replay;
        var run = GameRun.Current;
        before = run.roundWatch;
        var dh = DataHandler.instance;
        if (dh != null) { yoyoBefore = dh.current; scoreBefore = dh.score; hsBefore = dh.hsLabel; addedBefore = dh.scoreAdded; }
        var ad = AdManager.instance;
        if (ad != null) { continueBefore = ad.isContinue; showBefore = ad.showContinue; }
    }

    /// <summary>Starts watching: the round scene loads at the end of this frame, at once, or as the host's first scene.</summary>
    public enum Load { AtFrameEnd, Now, ByTheHost }

    public static ReplayPlayer Watch(Replay replay, Action<ReplayPlayer>? finished, Action<ReplayPlayer>? buildControls, Load load = Load.AtFrameEnd)
    {
        var p = new ReplayPlayer(replay) { Finished = finished, BuildControls = buildControls };
        var run = GameRun.Current;
        run.roundWatch = p;
        run.watchedYoyo = replay.yoyo;
        if (DataHandler.instance != null) DataHandler.instance.current = replay.yoyo;
        GameLog.Log("Replay: watching a round of " + replay.score + " with " + replay.yoyo);
        if (load == Load.Now) SceneRuntime.LoadSceneNow(GameScenes.Game);
        else if (load == Load.AtFrameEnd) SceneRuntime.LoadScene(GameScenes.Game);
        return p;
    }

    Replay.Part Part => Replay.Parts[PartIndex];

    public override void RoundStarted(yoyomovement yoyo)
    {
        this.yoyo = yoyo;
        var part = Part;
        GameRandom.State = (part.RandomState, part.RandomInc);
        if (AdManager.instance != null)
        {
            AdManager.instance.isContinue = part.Continued;
            AdManager.instance.showContinue = !part.Continued;
        }
        yoyo.foreverBounce = Replay.Autoplay;
        // the recording holds every tap the round had, its automatic start included
        foreach (var auto in SceneRuntime.FindComponents<AutoTap>().ToList()) GameObject.Destroy(auto.GameObject);
        // the round's own buttons only show what the recorded player pressed
        foreach (var b in SceneRuntime.FindComponents<Button>())
            if (!Root(b.GameObject).SurvivesSceneLoads) { b.OnClick = null; b.Focusable = false; }
        firstFrame = Time.FrameCount;
        next = 0;
        ready = false;
        continuing = false;
        Step = -1;
        BuildControls?.Invoke(this);
    }

    static GameObject Root(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    public override bool Tap(bool live)
    {
        if (Done || yoyo == null) return false;
        Step = (int)Math.Min(int.MaxValue, Time.FrameCount - firstFrame);
        var part = Part;
        bool tapped = false, end = false;
        while (next < part.Inputs.Count && part.Inputs[next].Step <= Step)
        {
            var input = part.Inputs[next++];
            if (input.Step < Step) continue; // a step the round did not run (cannot happen with a sound file)
            switch (input.Kind)
            {
                case Replay.Kind.Tap: tapped = true; break;
                case Replay.Kind.Ready: ready = true; break;
                case Replay.Kind.NotReady: ready = false; break;
                case Replay.Kind.End: end = true; break;
            }
        }
        if (end) yoyo.End();
        if (part.EndsWithContinue && Step >= part.Steps - 1 && !continuing) Continue();
        else if (!part.EndsWithContinue && Step > part.Steps + Slack) { strayed = true; Finish(); }
        return tapped;
    }

    public override bool VideoReady(bool live) => ready;

    /// <summary>The recorded round was continued here: the next part goes on at once, without the video.</summary>
    void Continue()
    {
        continuing = true;
        if (PartIndex + 1 >= Replay.Parts.Count) { strayed = true; Finish(); return; }
        PartIndex++;
        // the part after the continue carries the score this part reached; another score means the replay went astray
        if (DataHandler.instance != null && DataHandler.instance.score != Part.StartScore) strayed = true;
        var ad = AdManager.instance;
        if (ad != null) { ad.isContinue = true; ad.showContinue = false; }
        var am = AudioManager.instance;
        if (am != null) { am.slowMusicBool = false; am.ResetStemPitch(); }
        SceneRuntime.LoadScene(GameScenes.Game);
    }

    public override void ReplayOver() => Finish();

    void Finish()
    {
        if (Done) return;
        Done = true;
        ReachedScore = DataHandler.instance?.score ?? 0;
        FinalState = StateOf(yoyo);
        GameLog.Log("Replay: the round reached " + ReachedScore + " (recorded " + Replay.score + ")");
        Finished?.Invoke(this);
    }

    public void TogglePause() => SetPaused(!Paused);

    public void SetPaused(bool on)
    {
        if (Done) return;
        Paused = on;
        SceneRuntime.Suspended = on; // the round holds still; the replay's own controls go on
    }

    public void ToggleSpeed() => speed = speed == 1 ? 2 : 1;

    /// <summary>Stops watching: everything the round touched is put back as it was, and the menu loads.</summary>
    public void Leave(string scene = GameScenes.Menu)
    {
        Restore();
        SceneRuntime.LoadScene(scene);
    }

    /// <summary>Puts back what watching changed (the equipped yo-yo, the score and the round flags, the recorder).</summary>
    public void Restore()
    {
        var run = GameRun.Current;
        if (run.roundWatch == this) run.roundWatch = before;
        run.watchedYoyo = null;
        Paused = false;
        SceneRuntime.Suspended = false;
        speed = 1;
        var dh = DataHandler.instance;
        if (dh != null)
        {
            if (yoyoBefore != null) dh.current = yoyoBefore;
            else { dh.current = ""; dh.currentLoad(); } // the replay was the run's first scene: the equipped yo-yo is the saved one
            dh.score = scoreBefore; dh.hsLabel = hsBefore; dh.scoreAdded = addedBefore;
        }
        var ad = AdManager.instance;
        if (ad != null) { ad.isContinue = continueBefore; ad.showContinue = showBefore; }
        var am = AudioManager.instance;
        if (am != null)
        {
            am.slowMusicBool = false;
            am.normal?.TransitionTo(0.01f);
            // back to the menu's music as after a round: stems a countdown left slowed fade out still slowed before
            // they play at their own speed again
            am.EndOfRoundMusic();
        }
    }
}

namespace YoyoBounce.Replays;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Ads;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Stats;

/// <summary>
/// Records every real round as it is played: what it starts from and each input with the step it reached
/// the round in. A continue adds a second part to the same recording. When the round ends the statistics
/// count it, and when it set a new high score its replay is kept as "best.replay" in the data folder.
/// </summary>
public sealed class RoundRecorder : RoundWatch
{
    public const string BestFile = "/best.replay";

    /// <summary>The recording of the round being played (or of the last one), or none.</summary>
    public Replay? recording { get; private set; }
    Replay.Part? part;
    /// <summary>The run whose rounds this records (its clock counts the steps).</summary>
    readonly EngineInstance run = EngineInstance.Current;
    long firstFrame;
    bool lastReady;
    bool overflowed;
    int inputs;
    int bounces, perfects, longestRun;

    public static string BestPath => DataFolder.Path + BestFile;

    public override void RoundStarted(yoyomovement yoyo)
    {
        // a round still open (not ended) and a continue granted: this scene goes on with the same round
        Replay going;
        bool continues;
        if (AdManager.instance != null && AdManager.instance.isContinue && recording is { } open && part is { } last)
        {
            last.endsWithContinue = true;
            going = open;
            continues = true;
        }
        else
        {
            going = recording = new Replay { yoyo = Canonical(DataHandler.instance?.current), autoplay = yoyo.foreverBounce };
            continues = false;
            overflowed = false;
            inputs = 0;
            bounces = perfects = longestRun = 0;
        }
        var (state, inc) = GameRandom.State;
        part = new Replay.Part
        {
            continued = continues,
            startScore = continues ? DataHandler.instance?.score ?? 0 : 0,
            randomState = state,
            randomInc = inc,
        };
        going.parts.Add(part);
        firstFrame = run.frameCount;
        lastReady = false;
    }

    int Step => (int)Math.Min(int.MaxValue, run.frameCount - firstFrame);

    public override bool Tap(bool live)
    {
        if (part == null) return live;
        part.steps = Step + 1;
        if (live) Add(part, Replay.Kind.Tap);
        return live;
    }

    public override bool VideoReady(bool live)
    {
        if (part != null && live != lastReady)
        {
            lastReady = live;
            Add(part, live ? Replay.Kind.Ready : Replay.Kind.NotReady);
        }
        return live;
    }

    public override void EndPressed()
    {
        if (part != null) Add(part, Replay.Kind.End);
    }

    void Add(Replay.Part into, Replay.Kind kind)
    {
        if (++inputs > Replay.MaxInputs) { overflowed = true; return; }
        into.inputs.Add(new Replay.Input(Step, kind));
    }

    public override void Bounced(yoyomovement yoyo, bool perfect)
    {
        bounces++;
        if (perfect) perfects++;
        longestRun = Math.Max(longestRun, yoyo.perfectCount);
    }

    /// <summary>The state the last recorded round ended in (see <see cref="RoundWatch.StateOf"/>).</summary>
    public string? finalState { get; private set; }

    public override void RoundOver()
    {
        if (recording == null || part == null) return;
        finalState = StateOf(SceneRuntime.FindComponent<yoyomovement>());
        part.endsWithContinue = false;
        var dh = DataHandler.instance;
        recording.score = dh.score;
        long steps = 0;
        foreach (var p in recording.parts) steps += p.steps;
        PlayStats.CountRound(new PlayStats.Round(dh.score, bounces, perfects, longestRun, steps, recording.yoyo));
        if (dh.hsLabel && !overflowed) KeepBest(recording);
        else if (dh.hsLabel) GameLog.Log("Best round too long to keep as a replay");
        part = null;
    }

    /// <summary>Writes a replay as the best round, the way the saves are written.</summary>
    public static void KeepBest(Replay replay)
    {
        byte[] bytes = replay.ToBytes();
        if (bytes.Length > SaveCodec.MaxFileBytes) { GameLog.Log("Best round too long to keep as a replay"); return; }
        if (SaveFiles.Save(BestPath, bytes)) GameLog.Log("Best round kept: " + replay.score);
    }

    static string Canonical(string? name)
    {
        string? found = Array.Find(YoyoTable.Playing.Names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return found ?? "Default";
    }
}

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
    public Replay? Recording { get; private set; }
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
        if (AdManager.instance != null && AdManager.instance.isContinue && Recording is { } open && part is { } last)
        {
            last.EndsWithContinue = true;
            going = open;
            continues = true;
        }
        else
        {
            going = Recording = new Replay { yoyo = Canonical(DataHandler.instance?.current), Autoplay = yoyo.foreverBounce };
            continues = false;
            overflowed = false;
            inputs = 0;
            bounces = perfects = longestRun = 0;
        }
        var (state, inc) = GameRandom.State;
        part = new Replay.Part
        {
            Continued = continues,
            StartScore = continues ? DataHandler.instance?.score ?? 0 : 0,
            RandomState = state,
            RandomInc = inc,
        };
        going.Parts.Add(part);
        firstFrame = run.FrameCount;
        lastReady = false;
    }

    int Step => (int)Math.Min(int.MaxValue, run.FrameCount - firstFrame);

    public override bool Tap(bool live)
    {
        if (part == null) return live;
        part.Steps = Step + 1;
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
        into.Inputs.Add(new Replay.Input(Step, kind));
    }

    public override void Bounced(yoyomovement yoyo, bool perfect)
    {
        bounces++;
        if (perfect) perfects++;
        longestRun = Math.Max(longestRun, yoyo.perfectCount);
    }

    /// <summary>The state the last recorded round ended in (see <see cref="RoundWatch.StateOf"/>).</summary>
    public string? FinalState { get; private set; }

    public override void RoundOver()
    {
        if (Recording == null || part == null) return;
        FinalState = StateOf(SceneRuntime.FindComponent<yoyomovement>());
        part.EndsWithContinue = false;
        var dh = DataHandler.instance;
        Recording.score = dh.score;
        long steps = 0;
        foreach (var p in Recording.Parts) steps += p.Steps;
        PlayStats.CountRound(new PlayStats.Round(dh.score, bounces, perfects, longestRun, steps, Recording.yoyo));
        if (dh.hsLabel && !overflowed) KeepBest(Recording);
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

namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;

/// <summary>
/// The yo-yo of a round: falls down its string and speeds up, bounces on a tap inside the hit window
/// around the band, scores (2x, 4x, 6x for a run of perfect bounces), derives its fall acceleration and
/// points per bounce from the landmark tables, and runs the miss procedure and the countdown.
/// </summary>
public class yoyomovement : Component
{
    public ParticleSystem? One;
    public ParticleSystem? Two;
    public ParticleSystem? Four;
    public ParticleSystem? Six;
    public ParticleSystem? Sparkle;
    public ParticleSystem? Perfect;
    public bool playBounceBool = true;
    public bool start;
    public bool bounce;
    public float zAngle;
    public float xAngle;
    public float yAngle;
    public bool move;
    public bool tap;
    public bool end;
    public TextLabel? Score;
    public Animator? Screen;
    public Animator? camAnim;
    public int perfectCount;
    public float MaxTime = 5;
    public float timeleft;
    public bool countdown;
    public Animator? ContinueButton;
    public Animator? EndButton;
    public Image? timerBar;
    public Animator? timerBarAnim;
    public float normHitboxRadius;
    public bool isTouching;
    public bool isPerfect;
    public bool triggerBounceFailsafe;
    // the three landmark tables, filled in by the scene builder
    public int[] scoreLandmarks = null!;
    public float[] accLandmarks = null!;
    public int[] scoreGainedLandmarks = null!;
    public int indexRef;
    public float moveSpeedCurrent;
    public float acc;
    public bool doSpeedCalcs;
    public bool maxSpeed;
    public int okScoreIncrease;
    public bool foreverBounce;
    public bool foreverBounced;
    public TextLabel? Tap;
    public int catchUpCountDown;
    /// <summary>Places the miss controls clear of the band before they come on screen.</summary>
    public MissControls? MissControls;

    protected override void OnFirstFrame()
    {
        var watch = RoundWatch.current;
        watch?.RoundStarted(this);
        replayRound = watch is { Replaying: true };
        if (replayRound) HideTap(); // watching a recorded round writes nothing
        else if (Prefs.HasKey(PreferenceKeys.HasPlayed))
        {
            HideTap();
        }
        else
        {
            if (Tap != null) Tap.Text = "TAP ANYWHERE";
            Prefs.SetInt(PreferenceKeys.HasPlayed, 69);
        }

        DataHandler.instance.scoreAdded = false;
        timeleft = MaxTime;
        DataHandler.instance.hsLabel = false;

        if (AdManager.instance.isContinue) catchUpCountDown = 5;
        else DataHandler.instance.score = 0;

        Score?.SetNumber(DataHandler.instance.score);

        AudioManager.instance.PlaySound(Sounds.GTrans);
        AudioManager.instance.checkDone = false;

        moveSpeedCurrent = 0;
        if (catchUpCountDown > 0) CatchUpCalcs();
        else SpeedCalcs();
    }

    void HideTap()
    {
        if (Tap != null) Tap.GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var game = GameRun.Of(Run);
        if (game.target is not { } band) return; // no band to bounce on: nothing to judge
        float y = Transform.Position.Y;
        float c = band.newPoint;
        float r = normHitboxRadius;
        var watch = game.roundWatch;
        bool live = Run.Controls.AnyDown;
        // a replay takes its taps from the recording; once the watching has stopped nothing taps it any more
        bool tapped = replayRound ? watch is { Replaying: true } && watch.Tap(live)
            : watch != null ? watch.Tap(live) : live;
        tapOffset = y - c;

        isTouching = c - r < y && y < c + r;
        if (isTouching && foreverBounce && !foreverBounced)
        {
            SuccessfulBounce();
            foreverBounced = true;
            doSpeedCalcs = true;
        }

        if (triggerBounceFailsafe)
        {
            triggerBounceFailsafe = false;
            if (isTouching)
            {
                SuccessfulBounce();
                doSpeedCalcs = true;
                GameLog.Log("Successful bounce after failsafe triggered");
            }
            else
            {
                GameLog.Log(isTouching ? "Failsafe triggered. isTouching = True" : "Failsafe triggered. isTouching = False");
                AudioManager.instance.ReverbOn(false);
                GameLog.Log(AdManager.instance.showContinue ? "SHOWCONTINUE = True" : "SHOWCONTINUE = False");
                Meter?.Add(tapOffset, TimingMeter.Mark.Miss);
                Miss();
                CamShake();
            }
        }

        if (countdown)
        {
            if (timeleft < 7 && moveSpeedCurrent <= 0.1f) moveSpeedCurrent += Time.DeltaTime * 5;
            timer();
            AudioManager.instance.slowMusicBool = true;
        }

        if (y < -6)
        {
            if (!countdown) Meter?.Add(-2 * normHitboxRadius, TimingMeter.Mark.FellThrough); // held just below the window
            AudioManager.instance.ReverbOn(false);
            Miss();
        }

        if (start)
        {
            if (!bounce)
            {
                Down();
                foreverBounced = false;
            }
            if (tapped && !tap)
            {
                if (isTouching)
                {
                    SuccessfulBounce();
                    doSpeedCalcs = true;
                }
                else
                {
                    triggerBounceFailsafe = true;
                    GameLog.Log(isTouching ? "Triggering failsafe. isTouching = True" : "Triggering failsafe. isTouching = False");
                }
            }
            if (bounce)
            {
                Up();
                playBounceBool = true;
            }
        }
        else if (tapped)
        {
            HideTap();
            start = true;
        }
    }

    // process-wide: the same text for a name in every run; runs on other threads may make their lines at once
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> currentLines = new();

    /// <summary>The "current = " line of a yo-yo name, made once per name so a bounce allocates nothing.</summary>
    static string CurrentLine(string current)
    {
        current ??= "";
        return currentLines.TryGetValue(current, out var line) ? line : currentLines.GetOrAdd(current, "current = " + current);
    }

    public void Down()
    {
        moveSpeedCurrent += acc;
        Transform.Rotate(xAngle, yAngle, zAngle * moveSpeedCurrent * Time.DeltaTime);
        Transform.Translate(new System.Numerics.Vector3(0, -moveSpeedCurrent * Time.DeltaTime, 0));
    }

    public void Up()
    {
        float v = moveSpeedCurrent;
        Transform.Rotate(xAngle, yAngle, -(zAngle * v * Time.DeltaTime));
        Transform.Translate(new System.Numerics.Vector3(0, v * Time.DeltaTime, 0));
        float y = Transform.Position.Y;
        if (v > 0) moveSpeedCurrent = v + (-0.5f * v * v) / ((3.6f - y) * 100f);
        if (y >= 3.5f)
        {
            bounce = false;
            moveSpeedCurrent = 0;
            tap = false;
            // a continued round ramps up in all its five steps and then takes the plain tuning once,
            // even when it reached the last threshold on the way; after that full speed stays fixed
            if (doSpeedCalcs && (!maxSpeed || catchUpCountDown > 0 || catchUpSettling))
            {
                if (catchUpCountDown > 0) CatchUpCalcs();
                else { SpeedCalcs(); catchUpSettling = false; }
                doSpeedCalcs = false;
            }
        }
    }

    public void SuccessfulBounce()
    {
        int k = okScoreIncrease;
        tap = true;
        bounce = true;
        int gain;
        if (isPerfect)
        {
            Perfect?.Emit(1);
            Sparkle?.Emit(10);
            GameLog.Log("PERFECT!");
            perfectCount += 1;
            CamShake();
            AudioManager.instance.ReverbOn(true);
            if (perfectCount == 1) { Two?.Emit(k); gain = 2 * k; }
            else if (perfectCount == 2) { Four?.Emit(k); gain = 4 * k; }
            else { Six?.Emit(k); gain = 6 * k; }
        }
        else
        {
            One?.Emit(k);
            GameLog.Log("OK");
            perfectCount = 0;
            AudioManager.instance.ReverbOn(false);
            gain = k;
        }
        DataHandler.instance.score += gain;
        Score?.SetNumber(DataHandler.instance.score);
        Meter?.Add(tapOffset, isPerfect ? TimingMeter.Mark.Perfect : TimingMeter.Mark.Ok);
        RoundWatch.current?.Bounced(this, isPerfect);

        if (playBounceBool)
        {
            SoundId sound = BounceSoundFor(DataHandler.instance.current);
            Sound? s = AudioManager.instance.FindSound(sound);
            if (s?.source != null) s.source.Pitch = GameRandom.Range(0.65f, 1.35f);
            AudioManager.instance.PlaySound(sound);
            GameLog.Log(CurrentLine(DataHandler.instance.current));
            playBounceBool = false;
        }
    }

    /// <summary>The bounce sound of the equipped yo-yo, by exact (case-sensitive) name: its own, or the plain one.</summary>
    public static SoundId BounceSoundFor(string current) => YoyoTable.Playing.BounceSoundOf(current);

    void Miss()
    {
        if (!countdown) MissControls?.Place(); // a fall-out repeats the miss every frame: the controls are placed once
        if (AdManager.instance.showContinue && DataHandler.instance.score != 0 && VideoReady())
            ContinueButton?.SetBool("OnScreen", true);
        EndButton?.SetBool("OnScreen", true);
        timerBarAnim?.SetBool("OnScreen", true);
        moveSpeedCurrent = 0.1f;
        acc = 0;
        countdown = true;
        tap = true;
    }

    /// <summary>The ad network's answer, as the watcher of the round passes it on (a replay answers as the recorded round was answered).</summary>
    static bool VideoReady()
    {
        bool live = AdManager.RewardedVideoReady();
        var watch = RoundWatch.current;
        return watch != null ? watch.VideoReady(live) : live;
    }

    public void timer()
    {
        timeleft -= Time.DeltaTime;
        if (timeleft > 0)
        {
            timeleft -= Time.DeltaTime;
            if (timerBar != null) timerBar.FillAmount = timeleft / MaxTime;
        }
        else end = true;
    }

    public void CamShake() => camAnim?.SetTrigger("camShake");

    public void End()
    {
        if (!end) RoundWatch.current?.EndPressed();
        EndButton?.SetTrigger("Pressed");
        end = true;
    }

    public void FindIndexRef()
    {
        indexRef = -1;
        int n = scoreLandmarks.Length;
        int score = DataHandler.instance.score;
        foreach (int L in scoreLandmarks)
        {
            if (score >= L) indexRef += 1;
            if (indexRef >= n - 1)
            {
                maxSpeed = true;
                indexRef -= 1;
            }
        }
    }

    float SegmentAcc(int i, int scoreAt)
    {
        float[] A = accLandmarks;
        int[] S = scoreLandmarks;
        return A[i] + (A[i + 1] - A[i]) / (float)(S[i + 1] - S[i]) * (float)(scoreAt - S[i]);
    }

    public void SpeedCalcs()
    {
        FindIndexRef();
        int i = indexRef;
        acc = SegmentAcc(i, DataHandler.instance.score);
        okScoreIncrease = maxSpeed ? scoreGainedLandmarks[i + 1] : scoreGainedLandmarks[i];
    }

    public void CatchUpCalcs()
    {
        FindIndexRef();
        int i = indexRef;
        int c = catchUpCountDown;
        float t = SegmentAcc(i, c + DataHandler.instance.score);
        float step = t / 5;
        GameLog.Log("incrament = " + step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        acc = accLandmarks[0] + step * (6 - c);
        okScoreIncrease = maxSpeed ? scoreGainedLandmarks[i + 1] : scoreGainedLandmarks[i];
        catchUpCountDown = c - 1;
        catchUpSettling = catchUpCountDown == 0;
    }

    /// <summary>The last catch-up step has run; the next top of a swing takes the plain tuning.</summary>
    bool catchUpSettling;

    /// <summary>How far the yo-yo stood above (+) or below (-) the band centre as this frame judged it.</summary>
    float tapOffset;

    /// <summary>This round plays a recording.</summary>
    bool replayRound;

    /// <summary>The timing hints along the band, when the player has them on; none otherwise.</summary>
    public TimingMeter? Meter;
}

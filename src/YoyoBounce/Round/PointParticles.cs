namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.Catalogue;
using YoyoBounce.PlayerData;

/// <summary>
/// Turns the round's score into points on the end screen: adds and saves the award at once, then lets
/// one coin fly per point from the score label to the points label. A coin passing the trigger takes one
/// off the score label with a tick; a coin landing adds one to the points label; the last coin makes both
/// labels agree with the true figures.
/// </summary>
public class ParticleSystemScore : Component
{
    public ParticleSystem Particles = null!; // linked by the scene builder
    public ParticleSystem ps = null!; // linked by the scene builder
    public int count;
    public TextLabel? YOs;
    /// <summary>The unit word beside the points label; it follows the number shown.</summary>
    public TextLabel? YOsUnit;
    public int spawnCount;
    public float decreaseRate;
    public int Score;
    public List<Particle> enter = new();
    public TextLabel? scoreText;

    /// <summary>The count-up's ticks: each coin past the score label owes one.</summary>
    public readonly CountUpTicks Ticks = new();

    protected override void OnFirstFrame()
    {
        var data = DataHandler.instance;
        Score = spawnCount = data.score;
        scoreText?.SetNumber(spawnCount);
        Particles.EmissionEnabled = true;
        data.pointLoad();
        count = data.points;
        ShowCount();
        if (!data.scoreAdded)
        {
            data.points = (int)Math.Clamp((long)data.points + Score, int.MinValue, int.MaxValue); // a full purse stays full
            data.pointSave();
            decreaseRate = MathF.Max((float)Math.Log10(1 - 0.0005 * Score) + 0.1f, 0.02f);
            if (float.IsNaN(decreaseRate)) decreaseRate = 0.02f; // scores of 2000 and more: log of a negative
            GameLog.Log(decreaseRate.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Score != 0) Particles.SetBursts(new Burst(1.0f, 1, Score, decreaseRate));
            data.scoreAdded = true;
        }
        // every bounce sound ticks high as the coins go by
        SetPitch(Sounds.Bounce, 1.5f);
        foreach (var sound in YoyoTable.Playing.BounceSounds) SetPitch(sound, 1.5f);
    }

    static void SetPitch(SoundId sound, float pitch)
    {
        var s = AudioManager.instance.FindSound(sound);
        if (s?.source != null) s.source.Pitch = pitch;
    }

    protected override void OnParticleTrigger()
    {
        ps.GetTriggerParticles(enter);
        for (int i = 0; i < enter.Count; i++)
        {
            spawnCount -= 1;
            scoreText?.SetNumber(spawnCount);
            Ticks.Coin();
        }
        ps.SetTriggerParticles(enter);
    }

    protected override void OnFrame()
    {
        var game = GameRun.Of(Run);
        Ticks.Step(Run.Seconds, game.Yoyos.BounceSoundOf(game.dataHandler.current));
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (count < int.MaxValue) count += 1; // a full purse: the label stays at the top instead of wrapping
        ShowCount();
        if (Particles.ParticleCount == 1)
        {
            if (count != DataHandler.instance.points)
            {
                count = DataHandler.instance.points;
                ShowCount();
                GameLog.Log("failsafeTriggered in YOs");
            }
            if (spawnCount != 0)
            {
                GameLog.Log("failsafeTriggered in Score");
                spawnCount = 0;
                if (scoreText != null) scoreText.Text = "0";
            }
        }
    }
    void ShowCount()
    {
        YOs?.SetNumber(count);
        if (YOsUnit != null) YOsUnit.Text = PointsUnit.Of(count);
    }
}

/// <summary>
/// The ticks of the end screen's count-up, played as the coins pass the score label. A steady stream of
/// identical hits at the bounce's full level would stand out above the music, so each tick comes in a little
/// early or late (up to <see cref="MaxNudgeFrames"/> frames), walks a C major pentatonic run around the
/// count-up's pitch of 1.5 (C, D, E, G, A of the bounce's C), is accented one in four, and plays at
/// <see cref="Level"/> of the bounce's volume; at most <see cref="MaxVoices"/> sound at once and they keep
/// <see cref="MinGapFrames"/> frames apart, so a flood of coins (from a big score) thins out instead of
/// piling up: coins that come while <see cref="MaxOwed"/> ticks are already owed owe none. The same coins
/// always give the same ticks.
/// </summary>
public sealed class CountUpTicks
{
    public const int MaxVoices = 3;
    public const int MaxOwed = 3;
    public const int MinGapFrames = 3;
    public const int MaxNudgeFrames = 2;
    /// <summary>Share of the bounce's volume of an accented tick; the others are softer.</summary>
    public const float Level = 0.6f;
    /// <summary>The pitch the count-up's ticks centre on.</summary>
    public const float CentrePitch = 1.5f;

    /// <summary>Semitones from <see cref="CentrePitch"/> (the bounce's C6 up a fifth, G6): C6, D6, E6, G6, A6.</summary>
    static readonly float[] Run = { -7f, -5f, -3f, 0f, 2f };

    /// <summary>One tick that sounded: when (game time), at which pitch and which share of the volume.</summary>
    public readonly record struct Tick(double At, float Pitch, float Level);

    /// <summary>When set, every tick that sounds is written down here (tests and diagnostics).</summary>
    internal List<Tick>? history;

    readonly double[] endsAt = new double[MaxVoices];
    int owed, wait, coins, played, degree = 1;

    /// <summary>A coin passed the score label.</summary>
    public void Coin()
    {
        coins++;
        if (owed >= MaxOwed) return;
        // a tick owed after a quiet moment comes in on its own nudge: the count-up never runs like a clock
        if (owed++ == 0) wait = Math.Max(wait, (int)(Mix((uint)coins) % (MaxNudgeFrames + 1)));
    }

    /// <summary>Once a frame: plays the next tick owed, when it is due and a voice is free.</summary>
    public void Step(double now, SoundId sound)
    {
        if (wait > 0) { wait--; return; }
        if (owed == 0) return;
        int free = -1;
        for (int i = 0; i < endsAt.Length; i++) if (endsAt[i] <= now) { free = i; break; }
        if (free < 0) return;
        uint h = Mix((uint)(played + 7919));
        // the run climbs more than it falls and turns at its ends
        int move = (int)(h % 4) switch { 0 => -1, 1 => 1, 2 => 1, _ => 2 };
        degree += move;
        if (degree >= Run.Length) degree = Run.Length - 2 - (int)(h >> 8) % 2;
        if (degree < 0) degree = 1;
        float pitch = CentrePitch * MathF.Pow(2f, Run[degree] / 12f);
        float level = Level * (played % 4 == 0 ? 1f : 0.7f + 0.15f * ((h >> 12) % 3) / 2f);
        var s = AudioManager.instance.FindSound(sound);
        float seconds = s?.clip != null ? s.clip.Length / pitch : 0.25f;
        endsAt[free] = now + seconds;
        AudioManager.instance.PlayLayered(sound, pitch, level);
        history?.Add(new Tick(now, pitch, level));
        played++;
        owed--;
        wait = MinGapFrames - 1 + (int)((h >> 16) % 2);
    }

    static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352du;
        x ^= x >> 15; x *= 0x846ca68bu;
        return x ^ (x >> 16);
    }
}

/// <summary>A diagnostic listener: logs when particles of its system enter its trigger.</summary>
public class ParticleDetection : Component
{
    public ParticleSystem? ps;
    protected override void OnActivate() => ps = GetComponent<ParticleSystem>();
    protected override void OnParticleTrigger() => GameLog.Log("holyshit o shit");
}

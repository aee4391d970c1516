namespace YoyoBounce.Round;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;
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
    public ParticleSystem Particles;
    public ParticleSystem ps;
    public int count;
    public TextLabel YOs;
    /// <summary>The unit word beside the points label; it follows the number shown.</summary>
    public TextLabel YOsUnit;
    public int spawnCount;
    public float decreaseRate;
    public int Score;
    public List<Particle> enter = new();
    public TextLabel scoreText;

    protected override void OnFirstFrame()
    {
        var data = DataHandler.instance;
        Score = spawnCount = data.score;
        scoreText?.SetNumber(spawnCount);
        Particles.emissionEnabled = true;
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
        SetPitch("Bounce", 1.5f);
        foreach (var name in YoyoTable.Playing.BounceSounds) SetPitch(name, 1.5f);
    }

    static void SetPitch(string sound, float pitch)
    {
        var s = AudioManager.instance.FindSound(sound);
        if (s?.source != null) s.source.pitch = pitch;
    }

    protected override void OnParticleTrigger()
    {
        ps.GetTriggerParticles(enter);
        string sound = yoyomovement.BounceSoundFor(DataHandler.instance.current);
        for (int i = 0; i < enter.Count; i++)
        {
            spawnCount -= 1;
            scoreText?.SetNumber(spawnCount);
            AudioManager.instance.PlaySound(sound);
        }
        ps.SetTriggerParticles(enter);
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (count < int.MaxValue) count += 1; // a full purse: the label stays at the top instead of wrapping
        ShowCount();
        if (Particles.particleCount == 1)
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
                if (scoreText != null) scoreText.text = "0";
            }
        }
    }
    void ShowCount()
    {
        YOs?.SetNumber(count);
        if (YOsUnit != null) YOsUnit.text = PointsUnit.Of(count);
    }
}

/// <summary>A diagnostic listener: logs when particles of its system enter its trigger.</summary>
public class ParticleDetection : Component
{
    public ParticleSystem ps;
    protected override void OnActivate() => ps = GetComponent<ParticleSystem>();
    static void SetPitch(string sound, float pitch)
    {
        var s = AudioManager.instance.FindSound(sound);
        if (s?.source != null) s.source.pitch = pitch;
    }

    protected override void OnParticleTrigger() => GameLog.Log("holyshit o shit");
}

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;

/// <summary>The audio manager's registry and editor values: every sound by name, its volume and group.</summary>
public static class SoundRegistry
{
    // process-wide: a cache of constants, the game's sounds made once from code (another table's stay with that table)
    static IReadOnlyList<SoundSpec>? built;
    static readonly object gate = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SoundTable, IReadOnlyList<SoundSpec>> others = new();

    /// <summary>The sounds of the game, made once (startup warms this on a worker thread).</summary>
    public static IReadOnlyList<SoundSpec> Specs => SpecsOf(SoundTable.BuiltIn);

    /// <summary>The sounds of a table, made once for it.</summary>
    public static IReadOnlyList<SoundSpec> SpecsOf(SoundTable table)
    {
        lock (gate)
        {
            if (table != SoundTable.BuiltIn) return others.GetValue(table, SoundBank.Build);
            if (built != null) return built;
            built = SoundBank.Build();
            StartupTrace.Mark("sounds made");
            return built;
        }
    }

    /// <summary>The groups the sounds play through and the two mixer states.</summary>
    public sealed record MixerSetup(MixerGroup Music, MixerGroup Effects, MixerSnapshot Normal, MixerSnapshot PerfectState);

    /// <summary>Makes the groups and snapshots of a new mixer (the run keeps them).</summary>
    public static MixerSetup SetUpMixer(AudioMixer mixer) => new(
        mixer.CreateGroup("Music"),
        mixer.CreateGroup("Effects"),
        mixer.CreateSnapshot("normal", 0f),
        mixer.CreateSnapshot("perfect", 0.35f));

    public static void Fill(AudioManager am)
    {
        var specs = SpecsOf(GameRun.Current.Sounds);
        var mix = GameRun.Current.Mix!; // a started run sets its mixer up before the first scene is built
        am.sounds = new Sound[specs.Count];
        for (int i = 0; i < specs.Count; i++)
        {
            var s = specs[i];
            am.sounds[i] = new Sound { clip = s.clip, name = s.RegistryName, volume = s.volume, master = s.IsMusic ? mix.Music : mix.Effects };
        }
        am.mainVol = VolumeOf(specs, Sounds.MmA, 0.8f);
        am.gameVol = VolumeOf(specs, Sounds.GmA, 0.8f);
        am.shopVol = VolumeOf(specs, Sounds.SmAMel, 0.8f);
        am.mmFadeOutSpeed = 0.08f; am.mmFadeInSpeed = 0.08f;
        am.gmFadeOutSpeed = 0.08f; am.gmFadeInSpeed = 0.1f;
        am.smFadeOutSpeed = 0.15f; am.smFadeInSpeed = 0.06f;
        am.slowMusicSpeed = 0.35f;
        am.normal = mix.Normal;
        am.perfect = mix.PerfectState;
    }

    static float VolumeOf(IReadOnlyList<SoundSpec> specs, SoundId sound, float fallback)
    {
        foreach (var s in specs) if (s.RegistryName == sound.name) return s.volume;
        return fallback;
    }
}

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A channel strip of the mixer: every source routed to it is scaled by its volume. Groups are made by
/// <see cref="AudioMixer.CreateGroup"/> as children of the master group; the master group scales the whole mix.
/// Volume changes are smoothed by the mixer, so they can be set at any moment without a click.
/// </summary>
public sealed class MixerGroup
{
    /// <summary>The group's name ("Master" for the master group).</summary>
    public string name;

    /// <summary>Linear gain of everything routed here (1 = unchanged, 0 = silent).</summary>
    public float volume = 1;

    /// <summary>The master group, or none for the master group itself.</summary>
    public MixerGroup? parent { get; }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer mixer { get; }

    internal MixerGroup(AudioMixer mixer, string name, MixerGroup? parent)
    {
        this.mixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public override string ToString() => name;
}

/// <summary>
/// A stored mixer state. Moving the mixer to a snapshot (<see cref="AudioMixer.TransitionTo"/>) glides every
/// parameter linearly from where it stands to the snapshot's values. The fields may be retuned at any time;
/// a mixer that sits at (or is heading to) this snapshot follows the new values.
/// </summary>
public sealed class MixerSnapshot
{
    /// <summary>The snapshot's name ("normal", "perfect" ...).</summary>
    public string name;

    /// <summary>How much of the mix is sent into the reverb, 0 (dry) to 1.</summary>
    public float reverbSend;

    /// <summary>Gain in decibels applied to the mixer's music group (0 = unchanged, negative = quieter).</summary>
    public float musicDuckDb;

    /// <summary>The mixer this snapshot belongs to.</summary>
    public AudioMixer mixer { get; }

    internal MixerSnapshot(AudioMixer mixer, string name, float reverbSend, float musicDuckDb)
    {
        this.mixer = mixer;
        this.name = name;
        this.reverbSend = reverbSend;
        this.musicDuckDb = musicDuckDb;
    }

    public override string ToString() => name;
}

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// A channel strip of the mixer: every source routed to it is scaled by its volume. Groups are made by
/// <see cref="AudioMixer.CreateGroup"/> as children of the master group; the master group scales the whole mix.
/// Volume changes are smoothed by the mixer, so they can be set at any moment without a click.
/// </summary>
public sealed class MixerGroup
{
    /// <summary>The group's name ("Master" for the master group).</summary>
    public string Name;

    /// <summary>Linear gain of everything routed here (1 = unchanged, 0 = silent).</summary>
    public float Volume = 1;

    /// <summary>The master group, or none for the master group itself.</summary>
    public MixerGroup? Parent { get; }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    internal MixerGroup(AudioMixer mixer, string name, MixerGroup? parent)
    {
        this.Mixer = mixer;
        this.Name = name;
        this.Parent = parent;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A stored mixer state. Moving the mixer to a snapshot (<see cref="AudioMixer.TransitionTo"/>) glides every
/// parameter linearly from where it stands to the snapshot's values. The fields may be retuned at any time;
/// a mixer that sits at (or is heading to) this snapshot follows the new values.
/// </summary>
public sealed class MixerSnapshot
{
    /// <summary>The snapshot's name (any name the game gives it).</summary>
    public string Name;

    /// <summary>How much of the mix is sent into the reverb, 0 (dry) to 1.</summary>
    public float ReverbSend;

    /// <summary>Gain in decibels applied to the mixer's music group (0 = unchanged, negative = quieter).</summary>
    public float MusicDuckDb;

    /// <summary>The mixer this snapshot belongs to.</summary>
    public AudioMixer Mixer { get; }

    internal MixerSnapshot(AudioMixer mixer, string name, float reverbSend, float musicDuckDb)
    {
        this.Mixer = mixer;
        this.Name = name;
        this.ReverbSend = reverbSend;
        this.MusicDuckDb = musicDuckDb;
    }

    public override string ToString() => Name;
}

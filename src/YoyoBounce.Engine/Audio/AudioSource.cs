namespace YoyoBounce.Engine.Audio;

/// <summary>
/// Something that plays clips through the mixer. <see cref="Play"/> runs the source's one clip from its
/// start (restarting it if it is sounding); <see cref="PlayOneShot"/> adds overlapping instances. Volume and
/// pitch may be changed at any time: the mixer glides to the new values over a few milliseconds.
/// Sources never loop. Made by <see cref="AudioMixer.CreateSource"/>.
/// </summary>
public sealed class AudioSource
{
    /// <summary>The clip <see cref="Play"/> starts. Changing it does not affect a clip already sounding.</summary>
    public AudioClip? Clip;
    /// <summary>Linear gain, 0 and up.</summary>
    public float Volume = 1;
    /// <summary>Playback rate: 2 plays twice as fast and an octave up, 0.5 half as fast and an octave down.</summary>
    public float Pitch = 1;
    /// <summary>The group the source plays into; none means the master group.</summary>
    public MixerGroup? OutputAudioMixerGroup;

    internal readonly MixerVoice voice;

    /// <summary>The mixer the source plays through.</summary>
    public AudioMixer Mixer { get; }

    internal AudioSource(AudioMixer mixer, MixerGroup? output)
    {
        this.Mixer = mixer;
        OutputAudioMixerGroup = output;
        voice = new MixerVoice { owner = this, main = true };
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning. A source that is sounding restarts; with no clip it just stops.</summary>
    public void Play() => Mixer.PlaySource(this, false);

    /// <summary>
    /// <see cref="Play"/> for a sound the player's input caused: the recording has it in its step as always,
    /// but the sound device starts it in its next period instead of keeping the lead that sequenced sounds
    /// keep (the volume and pitch set in the same step go with it).
    /// </summary>
    public void PlayAtOnce() => Mixer.PlaySource(this, true);

    /// <summary>Stops everything the source is playing, its one-shots included (a fade of a few milliseconds, no click).</summary>
    public void Stop() => Mixer.StopSource(this);

    /// <summary>
    /// Starts <see cref="Clip"/> on the very sample where <paramref name="leader"/>'s clip ends, in the mixer's
    /// own time (whatever the pitch does meanwhile): one stem joined to another without a gap or an overlap,
    /// on the recording and on the device alike. A leader that is itself queued is followed after its own
    /// start has ended (so a chain of starts can wait ahead); a leader that is neither playing nor queued
    /// starts it at once. <see cref="Stop"/>, on it or on its leader, and <see cref="CancelQueued"/> drop it.
    /// </summary>
    public void PlayAfter(AudioSource leader) => Mixer.QueueAfter(this, leader);

    /// <summary>Drops the start <see cref="PlayAfter"/> queued (the clip already sounding plays on).</summary>
    public void CancelQueued() => Mixer.Unqueue(this, true);

    /// <summary>True while the source waits to start after another (<see cref="PlayAfter"/>).</summary>
    public bool IsQueued => Mixer.IsQueued(this);

    /// <summary>True from <see cref="Play"/> until the clip's last frame has been rendered, or until <see cref="Stop"/>.</summary>
    public bool IsPlaying => voice.active && !voice.fading;

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float Time => IsPlaying ? (float)voice.seconds : 0f;

    /// <summary>
    /// Plays <paramref name="c"/> once as a new voice over whatever this source is already playing, at the
    /// source's volume times <paramref name="volumeScale"/> and the source's pitch as they are now.
    /// </summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f) => Mixer.PlayOneShot(this, c, volumeScale, false);

    /// <summary><see cref="PlayOneShot"/> for a sound the player's input caused (see <see cref="PlayAtOnce"/>).</summary>
    public void PlayOneShotAtOnce(AudioClip? c, float volumeScale = 1f) => Mixer.PlayOneShot(this, c, volumeScale, true);
}

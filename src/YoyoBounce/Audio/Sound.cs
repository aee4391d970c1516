namespace YoyoBounce.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>One entry of the sound registry: its clip, starting volume, mixer group and (made at start) its source.</summary>
[Serializable]
public class Sound
{
    public AudioClip? clip;
    public string? name;
    public float volume;
    public AudioSource source = null!; // made by the AudioManager when it is created, before any sound plays
    public MixerGroup? master;
    /// <summary>How many times the manager started this sound in the run (diagnostics and tests).</summary>
    [NonSerialized] internal int plays;
}

namespace YoyoBounce.Audio;

using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>
/// Owns every sound of the game: one audio source per registered sound, played by name; the music
/// families told apart by the prefix in the clip's name; the music mute; and the mixer's normal and
/// reverb ("perfect") states. One instance lives for the run. The music sequencing is in
/// AudioManager.Music.cs. The game's code names its sounds by their handles (<see cref="Sounds"/>); the
/// operations that take a name are there for names that come from outside the code.
/// </summary>
public partial class AudioManager : Component
{
    public Sound[] sounds = Array.Empty<Sound>();
    public static AudioManager instance { get => GameRun.Current.audioManager; set => GameRun.Current.audioManager = value; }
    public Coroutine? playShopMusic;
    public Coroutine? playHybridMusic;
    public Coroutine? endFadeIn;
    public Coroutine? endFadeOut;
    public bool inStore;
    public float mainVol;
    public float gameVol;
    public float shopVol;
    public float smFadeOutSpeed, smFadeInSpeed;
    public float gmFadeOutSpeed, gmFadeInSpeed;
    public float mmFadeOutSpeed, mmFadeInSpeed;
    public bool fadeIn;
    public bool fadeOut;
    public bool checkDone;
    public float slowMusicSpeed;
    public bool slowMusicBool;
    public MixerSnapshot normal = null!; // linked by the scene builder
    public MixerSnapshot perfect = null!; // linked by the scene builder
    public Sound? track;

    /// <summary>When set, every sound the manager starts is written down here by name (tests and diagnostics).</summary>
    internal List<string>? played;

    /// <summary>The mixer the sources play through (made by the host; the scene's registry routes into its groups).</summary>
    public static AudioMixer? Mixer => GameRun.Current.Audio?.Mixer;


    protected override void OnCreate()
    {
        if (instance != null && instance != this) { Destroy(GameObject); return; }
        instance = this;
        DontDestroyOnLoad(GameObject);
        foreach (var s in sounds)
        {
            s.source = Mixer!.CreateSource(s.master); // a started run has its mixer before the first scene loads
            s.source.Clip = s.clip;
            s.source.Volume = s.volume;
            s.source.OutputAudioMixerGroup = s.master;
        }
    }

    /// <summary>The first registry entry of that exact name, or none.</summary>
    public Sound? FindSound(string name) => Find(name);

    /// <summary>The registry entry of a sound, or none when the registry lacks it.</summary>
    public Sound? FindSound(SoundId sound) => Find(sound.name);

    Sound? Find(string? name)
    {
        foreach (var s in sounds) if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Plays the sound of that exact name; a name the registry does not hold plays nothing (one debug line says so).</summary>
    public void PlaySound(string name) => PlayNamed(name);

    /// <summary>Plays a sound of the game.</summary>
    public void PlaySound(SoundId sound) => PlayNamed(sound.name);

    void PlayNamed(string name)
    {
        Sound? s = Find(name);
        if (s == null) Unknown(name);
        else Play(s, name);
    }

    /// <summary>Names asked for that the registry does not hold, each said once in the debug log.</summary>
    HashSet<string>? unknown;

    void Unknown(string name)
    {
        unknown ??= new HashSet<string>(StringComparer.Ordinal);
        if (unknown.Add(name ?? "")) GameLog.Log("no sound named \"" + name + "\"");
    }

    void Play(Sound s, string name)
    {
        s.plays++;
        played?.Add(name);
        // an effect asked for in a step where the player pressed something, or in the step after (a tap just
        // above the window is judged one step late), answers the press: the device starts it in its next
        // period, without the lead the sequenced sounds keep
        bool atOnce = (Run.Controls.AnyDown || pressedLastStep) && !IsStem(s);
        if (s.name == Sounds.Bounce.name)
        {
            if (atOnce) s.source.PlayOneShotAtOnce(s.source.Clip);
            else s.source.PlayOneShot(s.source.Clip);
            GameLog.Log("play one shot");
        }
        else if (atOnce) s.source.PlayAtOnce();
        else s.source.Play();
    }

    bool pressedLastStep;

    protected override void OnLateFrame()
    {
        if (GameRun.Of(Run).audioManager == this) pressedLastStep = Run.Controls.AnyDown;
    }

    static bool IsStem(Sound s) => ClipHas(s, "MM ") || ClipHas(s, "GM ") || ClipHas(s, "SM ");

    /// <summary>
    /// Plays an effect as a new instance over whatever it is already playing, at <paramref name="pitch"/> and a
    /// share <paramref name="volumeScale"/> of its volume; its source keeps the pitch it had (the end screen's
    /// count-up ticks with it).
    /// </summary>
    public void PlayLayered(SoundId sound, float pitch, float volumeScale)
    {
        Sound? s = Find(sound.name);
        if (s?.source == null) return;
        s.plays++;
        played?.Add(sound.name);
        float keep = s.source.Pitch;
        s.source.Pitch = pitch;
        s.source.PlayOneShot(s.source.Clip, volumeScale);
        s.source.Pitch = keep;
        if (s.name == Sounds.Bounce.name) GameLog.Log("play one shot");
    }

    static bool ClipHas(Sound s, string part) => s.source?.Clip != null && s.source.Clip.Name.Contains(part, StringComparison.Ordinal);

    public void MakeSoundStop(string stringPart)
    {
        foreach (var s in sounds) if (ClipHas(s, stringPart)) s.source.Stop();
    }

    public void MakeSoundVolume(string stringPart, float vol)
    {
        foreach (var s in sounds) if (ClipHas(s, stringPart)) s.source.Volume = vol;
    }

    public void ReverbOn(bool turnOn) => (turnOn ? perfect : normal).TransitionTo(0.01f);

    public void ToggleMuteMusic()
    {
        GameLog.Log("Toggling Music");
        if (Prefs.GetInt(PreferenceKeys.MutedMusic) == 1)
        {
            MakeSoundVolume("SM ", shopVol);
            MakeSoundVolume("MM ", mainVol);
            MakeSoundVolume("GM ", gameVol);
            Prefs.SetInt(PreferenceKeys.MutedMusic, 0);
            GameLog.Log("UNMUTING");
        }
        else
        {
            MakeSoundVolume("SM ", 0);
            MakeSoundVolume("MM ", 0);
            MakeSoundVolume("GM ", 0);
            Prefs.SetInt(PreferenceKeys.MutedMusic, 1);
            GameLog.Log("MUTING");
        }
        Prefs.Save();
    }

    /// <summary>A sample of the effects' level on the device alone (the pause menu's sound slider moved; the game is held).</summary>
    public void PreviewEffects()
    {
        var s = FindSound(Sounds.Bounce);
        if (s?.source != null && s.clip != null) GameRun.Current.Audio?.Preview(s.source, s.clip);
    }

    /// <summary>Puts every menu and game stem back to pitch 1 (after the countdown's slow-down).</summary>
    public void ResetStemPitch()
    {
        foreach (var s in sounds)
            if (ClipHas(s, "MM ") || ClipHas(s, "GM ")) s.source.Pitch = 1;
    }
}

public static class SnapshotExtensions
{
    /// <summary>Moves the mixer to this snapshot over a number of seconds.</summary>
    public static void TransitionTo(this MixerSnapshot snapshot, float seconds)
    {
        if (snapshot != null) AudioManager.Mixer?.TransitionTo(snapshot, seconds);
    }
}

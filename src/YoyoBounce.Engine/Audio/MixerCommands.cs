using System.Diagnostics;

namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;

/// <summary>What a <see cref="MixerCommand"/> asks the device's mixer to do.</summary>
internal enum MixerCommandKind : byte
{
    CreateGroup,
    CreateSnapshot,
    CreateSource,
    Play,
    Stop,
    OneShot,
    Transition,
    SetSource,
    SetGroup,
    SetSnapshot,
    SetMaster,
    /// <summary>A source queued to start where another's clip ends (<see cref="AudioSource.PlayAfter"/>).</summary>
    Queue,
    Unqueue,
    /// <summary>The game has finished a step: a time mark for keeping the device in step, nothing to play.</summary>
    Tick,
}

/// <summary>
/// One change of the game's mixer, as the device's mixer replays it: stamped with the game mixer's frame
/// (<see cref="AudioMixer.RenderedFrames"/> when it happened, so always a step boundary in the game) and the
/// wall-clock moment it was sent.
/// </summary>
internal struct MixerCommand
{
    public MixerCommandKind kind;
    /// <summary>The source, group or snapshot it concerns (their order of making); -1 for the master group.</summary>
    public int target;
    /// <summary>A second index: the output group of a source, the music group.</summary>
    public int other;
    public float a, b, c, d;
    public AudioClip? clip;
    public string? name;
    public long frame;
    public long time;
    /// <summary>A sound the player's input caused: the device starts it in its next period, not at its frame.</summary>
    public bool atOnce;
}

/// <summary>
/// A lock-free queue of commands with one writer (the game's main thread) and one reader (the audio thread).
/// Its slots are made once; pushing and taking never allocate and never wait. When it is full a push fails
/// and the caller decides.
/// </summary>
internal sealed class MixerCommandQueue
{
    readonly MixerCommand[] slots;
    readonly int mask;
    long head; // next to take, written by the reader only
    long tail; // next to fill, written by the writer only

    public MixerCommandQueue(int capacityPowerOfTwo = 1 << 14)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo), "a power of two");
        slots = new MixerCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int capacity => slots.Length;

    /// <summary>Commands waiting (a snapshot; exact only on the reader's or the writer's own side).</summary>
    public int count => (int)(Volatile.Read(ref tail) - Volatile.Read(ref head));

    /// <summary>Writer side: adds a command; false when the queue is full.</summary>
    public bool TryPush(in MixerCommand c)
    {
        long t = tail;
        if (t - Volatile.Read(ref head) >= slots.Length) return false;
        slots[t & mask] = c;
        Volatile.Write(ref tail, t + 1); // publishes the slot
        return true;
    }

    /// <summary>Reader side: takes the oldest command; false when there is none.</summary>
    public bool TryTake(out MixerCommand c)
    {
        long h = head;
        if (h == Volatile.Read(ref tail))
        {
            c = default;
            return false;
        }
        ref var slot = ref slots[h & mask];
        c = slot;
        slot.clip = null; // the queue keeps no clip alive
        slot.name = null;
        Volatile.Write(ref head, h + 1); // hands the slot back
        return true;
    }
}

/// <summary>
/// Sits on the game's mixer and turns everything the game does to it into commands for the device's mixer:
/// the making of groups, snapshots and sources, plays, stops, one-shots and transitions as they happen, and
/// the fields the game sets directly (volumes, pitches, routing, snapshot values) as changes, found before
/// each of those and before each render. The device's mixer therefore holds the very state the game's mixer
/// renders from, at the same step. Runs on the main thread only; allocates only when something is made.
/// </summary>
internal sealed class MixerTap
{
    readonly MixerCommandQueue queue;
    readonly AudioMixer mixer;
    readonly List<AudioSource> sources = new();
    readonly Dictionary<AudioSource, int> sourceIds = new();
    readonly List<MixerGroup> groups = new();
    readonly List<MixerSnapshot> snaps = new();
    // the values last sent, per object
    readonly List<(float volume, float pitch, int group)> sentSources = new();
    readonly List<float> sentGroups = new();
    readonly List<(float send, float duck)> sentSnaps = new();
    (float masterVolume, float masterGroup, int music) sentMaster = (1, 1, -2);
    bool overflowed;

    public MixerTap(AudioMixer mixer, MixerCommandQueue queue)
    {
        this.mixer = mixer;
        this.queue = queue;
        foreach (var g in mixer.ChildGroups) Created(g);
        foreach (var s in mixer.Snapshots) Created(s);
    }

    /// <summary>Commands that did not fit in the queue (the device stopped taking them).</summary>
    public long dropped { get; private set; }

    /// <summary>The wall clock the commands are stamped with, in Stopwatch ticks (a test may run its own).</summary>
    public Func<long> clock = Stopwatch.GetTimestamp;

    /// <summary>When false nothing is sent any more (the device has gone).</summary>
    public bool enabled = true;

    void Push(MixerCommandKind kind, int target, int other = 0, float a = 0, float b = 0, float c = 0, float d = 0, AudioClip? clip = null, string? name = null, bool atOnce = false)
    {
        if (!enabled) return;
        var cmd = new MixerCommand
        {
            kind = kind, target = target, other = other, a = a, b = b, c = c, d = d, clip = clip, name = name,
            frame = mixer.RenderedFrames, time = clock(), atOnce = atOnce,
        };
        if (queue.TryPush(cmd)) return;
        dropped++;
        if (!overflowed) GameLog.Warning("Audio: the sound device stopped taking the game's sound commands; some were dropped");
        overflowed = true;
    }

    int GroupId(MixerGroup? g) => g == null || g == mixer.Master ? -1 : groups.IndexOf(g);
    int SnapId(MixerSnapshot s) => snaps.IndexOf(s);

    public void Created(MixerGroup g)
    {
        groups.Add(g);
        sentGroups.Add(g.Volume);
        Push(MixerCommandKind.CreateGroup, groups.Count - 1, a: g.Volume, name: g.Name);
    }

    public void Created(MixerSnapshot s)
    {
        snaps.Add(s);
        sentSnaps.Add((s.ReverbSend, s.MusicDuckDb));
        Push(MixerCommandKind.CreateSnapshot, snaps.Count - 1, a: s.ReverbSend, b: s.MusicDuckDb, name: s.Name);
    }

    /// <summary>A source's index; one made before the tap was attached is introduced to the device on first use.</summary>
    int Id(AudioSource s)
    {
        if (sourceIds.TryGetValue(s, out int id)) return id;
        Created(s);
        return sources.Count - 1;
    }

    public void Created(AudioSource s)
    {
        sourceIds[s] = sources.Count;
        sources.Add(s);
        int g = GroupId(s.OutputAudioMixerGroup);
        sentSources.Add((s.Volume, s.Pitch, g));
        Push(MixerCommandKind.CreateSource, sources.Count - 1, g, s.Volume, s.Pitch);
    }

    public void Played(AudioSource s, bool atOnce = false)
    {
        Sync();
        Push(MixerCommandKind.Play, Id(s), clip: s.Clip, atOnce: atOnce);
    }

    public void Queued(AudioSource s, AudioSource leader)
    {
        Sync();
        int leaderId = Id(leader);
        Push(MixerCommandKind.Queue, Id(s), leaderId, clip: s.Clip);
    }

    public void Unqueued(AudioSource s)
    {
        Sync();
        Push(MixerCommandKind.Unqueue, Id(s));
    }

    public void Stopped(AudioSource s)
    {
        Sync();
        Push(MixerCommandKind.Stop, Id(s));
    }

    public void PlayedOneShot(AudioSource s, AudioClip? clip, float volumeScale, bool atOnce = false)
    {
        Sync();
        Push(MixerCommandKind.OneShot, Id(s), a: volumeScale, clip: clip, atOnce: atOnce);
    }

    /// <summary>A one-shot for the device only, at once (the game's mixer, and so the recording, does not play it):
    /// a sample of the new level while the game is held, as the pause menu's sound slider moves.</summary>
    public void Preview(AudioSource s, AudioClip clip)
    {
        Sync();
        Push(MixerCommandKind.OneShot, Id(s), a: 1, clip: clip, atOnce: true);
    }

    public void Transitioned(MixerSnapshot to, float seconds)
    {
        Sync();
        Push(MixerCommandKind.Transition, SnapId(to), a: seconds);
    }

    /// <summary>The end of a game step: a time mark, after the step's own changes.</summary>
    public void Tick()
    {
        Sync();
        Push(MixerCommandKind.Tick, 0);
    }

    /// <summary>Sends every field that changed since it was last sent.</summary>
    public void Sync()
    {
        if (!enabled) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            int g = GroupId(s.OutputAudioMixerGroup);
            var now = (s.Volume, s.Pitch, g);
            if (now.Equals(sentSources[i])) continue;
            sentSources[i] = now;
            Push(MixerCommandKind.SetSource, i, g, s.Volume, s.Pitch);
        }
        for (int i = 0; i < groups.Count; i++)
        {
            float v = groups[i].Volume;
            if (v.Equals(sentGroups[i])) continue;
            sentGroups[i] = v;
            Push(MixerCommandKind.SetGroup, i, a: v);
        }
        for (int i = 0; i < snaps.Count; i++)
        {
            var now = (snaps[i].ReverbSend, snaps[i].MusicDuckDb);
            if (now.Equals(sentSnaps[i])) continue;
            sentSnaps[i] = now;
            Push(MixerCommandKind.SetSnapshot, i, a: now.ReverbSend, b: now.MusicDuckDb);
        }
        var m = (mixer.MasterVolume, mixer.Master.Volume, mixer.MusicGroup == null ? -2 : GroupId(mixer.MusicGroup));
        if (!m.Equals(sentMaster))
        {
            sentMaster = m;
            Push(MixerCommandKind.SetMaster, 0, m.Item3, m.MasterVolume, m.Item2);
        }
    }
}

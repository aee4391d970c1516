namespace YoyoBounce.Engine.Audio;

using YoyoBounce.Engine.Diagnostics;

/// <summary>
/// The game's software mixer. Sources play clips into groups, groups into the master; the mix goes
/// through the send reverb, the master volume and a limiter with a soft clip, so no sample ever reaches
/// full scale. The game renders one step of sound (<see cref="FramesPerStep"/> frames) per logic step on
/// the main thread; everything is timed by rendered frames, so stems and snapshot transitions advance
/// the same with or without a sound device. Rendering allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>48000 / 60: one game step of sound.</summary>
    public const int FramesPerStep = AudioClip.Rate / 60;

    /// <summary>Render works in blocks of at most this many frames.</summary>
    internal const int BlockFrames = 256;

    /// <summary>The highest playback rate; a source's pitch above it plays at it.</summary>
    internal const float MaxPitch = 16f;
    const int FadeVoices = 32;

    // master limiter and soft clip: transparent below the knee, never reaching full scale
    const float LimitThreshold = 0.8f;
    const float ClipKnee = 0.8f;
    const float ClipRange = 1f - ClipKnee;
    const float MaxOut = 0.99996f;
    static readonly float limitAttack = 1f - MathF.Exp(-1f / (0.001f * AudioClip.Rate));
    static readonly float limitRelease = 1f - MathF.Exp(-1f / (0.15f * AudioClip.Rate));

    readonly List<MixerGroup> groups = new();
    readonly List<MixerSnapshot> snapshotList = new();
    readonly MixerVoice[] oneShots;
    readonly MixerVoice[] fades;
    MixerVoice[] active;
    int activeCount;
    int sourceCount;
    long serial;
    bool warnedFull, warnedNoClip;

    /// <summary>The sound device's replica follows this mixer through it (none without a device).</summary>
    internal MixerTap? tap;

    /// <summary>The device's replica runs on the audio thread, where the log is not written: its warnings stay quiet.</summary>
    internal void QuietWarnings() => warnedFull = warnedNoClip = true;

    readonly SendReverb reverb = new();
    GainRamp sendRamp;
    GainRamp masterRamp;
    float limiterGain = 1;

    MixerSnapshot target = null!; // set by the constructor's first transition
    float send, duckDb, duckGain = 1;
    float fromSend, fromDuckDb;
    long transitionFrames, transitionDone;

    /// <summary>Linear gain of the whole mix (after the master group's volume), default 1.</summary>
    public float MasterVolume = 1;

    /// <summary>The group that snapshots' <see cref="MixerSnapshot.MusicDuckDb"/> acts on. The first group
    /// named "Music" (any case) becomes it; it may be set to any group.</summary>
    public MixerGroup? MusicGroup;

    public AudioMixer(int maxOneShotVoices = 48)
    {
        if (maxOneShotVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxOneShotVoices));
        Master = new MixerGroup(this, "Master", null);
        oneShots = new MixerVoice[maxOneShotVoices];
        for (int i = 0; i < oneShots.Length; i++) oneShots[i] = new MixerVoice();
        fades = new MixerVoice[FadeVoices];
        for (int i = 0; i < fades.Length; i++) fades[i] = new MixerVoice { fading = true };
        active = new MixerVoice[maxOneShotVoices + FadeVoices + 32];
        masterRamp.Jump(1);
    }

    /// <summary>The group every other group feeds; its volume scales the whole mix.</summary>
    public MixerGroup Master { get; }

    /// <summary>The groups made so far, in order (the master group not included).</summary>
    public IReadOnlyList<MixerGroup> ChildGroups => groups;

    /// <summary>The snapshots made so far, in order.</summary>
    public IReadOnlyList<MixerSnapshot> Snapshots => snapshotList;

    /// <summary>The target of the last transition; the first snapshot made until then; none before any.</summary>
    public MixerSnapshot Snapshot => target;

    /// <summary>The reverb send level at this moment of mixer time (follows transitions).</summary>
    public float ReverbSend => send;

    /// <summary>The music group's snapshot gain in decibels at this moment of mixer time.</summary>
    public float MusicDuckDb => duckDb;

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Voices sounding now: sources' own clips, one-shots and short fade-outs.</summary>
    public int ActiveVoices => activeCount;

    public MixerGroup CreateGroup(string name)
    {
        var g = new MixerGroup(this, name ?? "", Master);
        groups.Add(g);
        if (MusicGroup == null && string.Equals(g.Name, "Music", StringComparison.OrdinalIgnoreCase)) MusicGroup = g;
        tap?.Created(g);
        return g;
    }

    public MixerSnapshot CreateSnapshot(string name, float reverbSend, float musicDuckDb = 0f)
    {
        var s = new MixerSnapshot(this, name ?? "", reverbSend, musicDuckDb);
        snapshotList.Add(s);
        tap?.Created(s);
        if (target == null)
        {
            target = s;
            transitionFrames = transitionDone = 0;
            send = Send(s);
            SetDuck(s.MusicDuckDb);
            sendRamp.Jump(send);
        }
        return s;
    }

    /// <summary>
    /// Glides every snapshot parameter linearly from its present value to <paramref name="to"/>'s over
    /// <paramref name="seconds"/> of rendered sound; 0 seconds or less takes effect at once.
    /// </summary>
    public void TransitionTo(MixerSnapshot to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Mixer != this) throw new ArgumentException("the snapshot belongs to another mixer", nameof(to));
        tap?.Transitioned(to, seconds);
        target = to;
        long frames = seconds > 0 ? (long)Math.Round(seconds * (double)AudioClip.Rate) : 0;
        if (frames <= 0)
        {
            transitionFrames = transitionDone = 0;
            send = Send(to);
            SetDuck(to.MusicDuckDb);
            return;
        }
        fromSend = send;
        fromDuckDb = duckDb;
        transitionFrames = frames;
        transitionDone = 0;
    }

    /// <summary>A new source playing into <paramref name="output"/> (none: the master group).</summary>
    public AudioSource CreateSource(MixerGroup? output = null)
    {
        if (output != null && output.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(output));
        var s = new AudioSource(this, output);
        int need = oneShots.Length + fades.Length + ++sourceCount;
        if (need > active.Length) Array.Resize(ref active, Math.Max(need, active.Length * 2));
        tap?.Created(s);
        return s;
    }

    // ---- voices ----------------------------------------------------------------------------------

    internal void PlaySource(AudioSource s, bool atOnce)
    {
        tap?.Played(s, atOnce);
        var v = s.voice;
        if (v.active) Release(v);
        var clip = s.Clip;
        if (clip == null) return;
        v.Begin(clip);
        v.gain.Jump(SourceGain(s.Volume, s.OutputAudioMixerGroup));
        v.pitch.Jump(Pitch(s.Pitch));
        Activate(v);
    }

    // sources that start where another's clip ends, in the order they were queued
    readonly List<(AudioSource follower, AudioSource leader, AudioClip? clip)> queued = new(16);
    // the leaders whose clips ended in the block being mixed, and where in it
    readonly (AudioSource leader, int at)[] ended = new (AudioSource, int)[16];
    int endedCount;

    /// <summary>Sources started where the clip of the one they were queued after ended.</summary>
    public long ChainedStarts { get; private set; }

    internal bool IsQueued(AudioSource s)
    {
        foreach (var q in queued) if (q.follower == s) return true;
        return false;
    }

    internal void QueueAfter(AudioSource s, AudioSource leader)
    {
        ArgumentNullException.ThrowIfNull(leader);
        if (leader.Mixer != this) throw new ArgumentException("the source belongs to another mixer", nameof(leader));
        // a leader that is itself waiting to start is followed once it has started and ended (a stem queued
        // after itself, twice in a row, makes such a chain); one that will not sound again starts this at once
        if (!leader.IsPlaying && !IsQueued(leader))
        {
            PlaySource(s, false);
            return;
        }
        for (int i = queued.Count - 1; i >= 0; i--)
            if (queued[i].follower == s && queued[i].leader == leader) queued.RemoveAt(i); // queued anew
        tap?.Queued(s, leader);
        queued.Add((s, leader, s.Clip));
        // a stem waits the rest of the one before it: its first second is made meanwhile, not as it starts
        if (ClipStream.MakeAhead) s.Clip?.Stream?.MakeFirstAhead();
    }

    internal void Unqueue(AudioSource s, bool tell)
    {
        for (int i = queued.Count - 1; i >= 0; i--)
        {
            if (queued[i].follower != s) continue;
            if (tell) tap?.Unqueued(s);
            queued.RemoveAt(i);
        }
    }

    /// <summary>A stopped leader's followers never start.</summary>
    void DropFollowers(AudioSource leader)
    {
        for (int i = queued.Count - 1; i >= 0; i--)
            if (queued[i].leader == leader) queued.RemoveAt(i);
    }

    /// <summary>The sources queued after a leader whose clip ended in this block start where it ended and mix the rest of it.</summary>
    unsafe void StartFollowers(float* o, int n)
    {
        for (int e = 0; e < endedCount; e++)
        {
            var (leader, at) = ended[e];
            ended[e] = default;
            for (int i = 0; i < queued.Count;)
            {
                var (f, l, clip) = queued[i];
                if (l != leader) { i++; continue; }
                queued.RemoveAt(i);
                var v = f.voice;
                if (v.active) Release(v);
                if (clip == null) continue;
                ChainedStarts++;
                v.Begin(clip);
                v.gain.Jump(SourceGain(f.Volume, f.OutputAudioMixerGroup));
                v.pitch.Jump(Pitch(f.Pitch));
                Activate(v);
                if (!v.Mix(o == null ? null : o + 2 * at, n - at))
                {
                    if (v.main && queued.Count > 0 && endedCount < ended.Length) ended[endedCount++] = (f, v.endedAt + at);
                    Deactivate(v);
                }
            }
        }
        endedCount = 0;
    }

    internal void StopSource(AudioSource s)
    {
        tap?.Stopped(s);
        Unqueue(s, false);
        DropFollowers(s);
        if (s.voice.active) Release(s.voice);
        for (int i = 0; i < oneShots.Length; i++)
            if (oneShots[i].active && oneShots[i].owner == s) Release(oneShots[i]);
    }

    internal void PlayOneShot(AudioSource s, AudioClip? c, float volumeScale, bool atOnce)
    {
        tap?.PlayedOneShot(s, c, volumeScale, atOnce);
        if (c == null)
        {
            if (!warnedNoClip) GameLog.Warning("Audio: a one-shot without a clip was ignored");
            warnedNoClip = true;
            return;
        }
        MixerVoice? v = null;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].active)
            {
                v = oneShots[i];
                break;
            }
        }
        if (v == null)
        {
            // the pool is full: take over the oldest one-shot of another source; this source's own
            // sounds are never cut, so when they fill the pool the new one-shot is dropped
            for (int i = 0; i < oneShots.Length; i++)
            {
                var o = oneShots[i];
                if (o.owner != s && (v == null || o.serial < v.serial)) v = o;
            }
            if (v == null)
            {
                if (!warnedFull) GameLog.Warning("Audio: all one-shot voices are busy, a one-shot was dropped");
                warnedFull = true;
                return;
            }
            Release(v);
        }
        v.owner = s;
        v.main = false;
        v.fixedVolume = Volume(s.Volume) * Volume(volumeScale);
        v.fixedPitch = Pitch(s.Pitch);
        v.fixedGroup = s.OutputAudioMixerGroup;
        v.Begin(c);
        v.gain.Jump(GroupGain(v.fixedGroup) * v.fixedVolume);
        v.pitch.Jump(v.fixedPitch);
        Activate(v);
    }

    /// <summary>Takes a voice off the air with a short fade instead of a click (a hard cut when every fade voice is busy).</summary>
    void Release(MixerVoice v)
    {
        for (int i = 0; i < fades.Length; i++)
        {
            var f = fades[i];
            if (f.active) continue;
            f.CopyPlayback(v); // before the voice lets its streamed chunk go
            f.gain.To(0);
            Deactivate(v);
            Activate(f);
            return;
        }
        Deactivate(v);
    }

    void Activate(MixerVoice v)
    {
        v.active = true;
        v.serial = ++serial;
        v.slot = activeCount;
        active[activeCount++] = v;
    }

    void Deactivate(MixerVoice v)
    {
        int i = v.slot;
        var last = active[--activeCount];
        active[i] = last;
        last.slot = i;
        active[activeCount] = null!; // past the live count: unused
        v.active = false;
        v.slot = -1;
        v.LetGo();
    }

    static float Volume(float v) => v > 0 ? MathF.Min(v, 16f) : 0f;
    static float Pitch(float p) => p > 0 ? MathF.Min(p, MaxPitch) : 0f;
    static float Send(MixerSnapshot s) => s.ReverbSend > 0 ? MathF.Min(s.ReverbSend, 1f) : 0f;

    float GroupGain(MixerGroup? g)
    {
        if (g == null || g == Master) return 1f;
        float gain = Volume(g.Volume);
        if (g == MusicGroup) gain *= duckGain;
        return gain;
    }

    float SourceGain(float volume, MixerGroup? g) => Volume(volume) * GroupGain(g);

    // ---- rendering -------------------------------------------------------------------------------

    /// <summary>
    /// Renders exactly <c>Length / 2</c> stereo frames into <paramref name="interleavedStereo"/> (L, R, L, R ...),
    /// advancing every source, one-shot and transition by that much. A trailing odd sample is set to 0.
    /// </summary>
    public unsafe void Render(Span<float> interleavedStereo)
    {
        tap?.Sync();
        int frames = interleavedStereo.Length / 2;
        if ((interleavedStereo.Length & 1) != 0) interleavedStereo[^1] = 0;
        fixed (float* o = interleavedStereo) Blocks(o, frames);
    }

    /// <summary>
    /// Moves everything on by <paramref name="frames"/> frames exactly as <see cref="Render"/> would (sources end,
    /// report their time and stop when they would), without making the sound: for a mix nobody hears (no
    /// recording; the device has its own). The reverb's tail and the limiter rest where they are.
    /// </summary>
    public unsafe void Advance(int frames)
    {
        tap?.Sync();
        Blocks(null, frames);
    }

    /// <summary>Renders (or, into none, only moves on) <paramref name="frames"/> frames, block by block.</summary>
    unsafe void Blocks(float* o, int frames)
    {
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(o == null ? null : o + 2 * done, n);
            done += n;
        }
        RenderedFrames += frames;
    }

    /// <summary>A voice's gain and pitch glide to what its source (or, for a one-shot, its group) asks now.</summary>
    void Follow(MixerVoice v)
    {
        if (v.main)
        {
            var s = v.owner!; // a main voice always belongs to its source
            v.gain.To(SourceGain(s.Volume, s.OutputAudioMixerGroup));
            v.pitch.To(Pitch(s.Pitch));
        }
        else if (!v.fading)
        {
            v.gain.To(GroupGain(v.fixedGroup) * v.fixedVolume);
        }
    }

    /// <summary>One block into <paramref name="o"/>; with none, everything moves on as if it were mixed.</summary>
    unsafe void RenderBlock(float* o, int n)
    {
        AdvanceTransition(n);
        if (o != null) new Span<float>(o, 2 * n).Clear();

        for (int i = activeCount - 1; i >= 0; i--)
        {
            var v = active[i];
            Follow(v);
            if (!v.Mix(o, n))
            {
                if (v.main && queued.Count > 0 && endedCount < ended.Length) ended[endedCount++] = (v.owner!, v.endedAt);
                Deactivate(v);
            }
        }
        if (endedCount > 0) StartFollowers(o, n);

        sendRamp.To(send);
        float s0 = sendRamp.Advance(n, out float ds);
        if (o != null && (s0 > 0 || ds != 0 || !reverb.idle)) reverb.Process(o, n, s0, ds);

        masterRamp.To(Volume(Master.Volume) * Volume(MasterVolume));
        float g = masterRamp.Advance(n, out float dg);
        if (o != null) Finish(o, n, g, dg);
    }

    /// <summary>The count of voices started so far (their serials run up from it): the voices a later
    /// <see cref="MixStartedInto"/> mixes are those started after it.</summary>
    internal long voiceSerial => serial;

    /// <summary>
    /// The device's replica, when it has already rendered frames it has not handed out yet and a sound the player
    /// caused comes: the voices started since <paramref name="sinceSerial"/> (not the fade-outs of the sounds they
    /// cut, which go on from the next block) are mixed into those frames as they are (<paramref name="into"/>,
    /// already through the master gain and the limiter) at the mix's master gain and the limiter's present
    /// level, and moved on by as much, so they sound at once rather than after the block. The reverb hears them
    /// from the next block on.
    /// </summary>
    internal unsafe void MixStartedInto(long sinceSerial, Span<float> into)
    {
        int n = into.Length / 2;
        if (n == 0) return;
        float* tmp = stackalloc float[2 * BlockFrames];
        for (int done = 0; done < n;)
        {
            int m = Math.Min(BlockFrames, n - done);
            new Span<float>(tmp, 2 * m).Clear();
            bool any = false;
            for (int i = activeCount - 1; i >= 0; i--)
            {
                var v = active[i];
                if (v.serial <= sinceSerial || v.fading) continue;
                any = true;
                Follow(v);
                if (!v.Mix(tmp, m)) Deactivate(v);
            }
            if (!any) return;
            float g = masterRamp.value * limiterGain;
            for (int k = 0; k < 2 * m; k++) into[2 * done + k] = SoftClip(into[2 * done + k] + tmp[k] * g);
            done += m;
        }
    }

    void AdvanceTransition(int n)
    {
        if (target == null) return;
        if (transitionDone < transitionFrames) transitionDone = Math.Min(transitionDone + n, transitionFrames);
        if (transitionDone < transitionFrames)
        {
            float t = (float)((double)transitionDone / transitionFrames);
            send = fromSend + (Send(target) - fromSend) * t;
            SetDuck(fromDuckDb + (target.MusicDuckDb - fromDuckDb) * t);
        }
        else
        {
            send = Send(target);
            SetDuck(target.MusicDuckDb);
        }
    }

    void SetDuck(float db)
    {
        if (float.IsNaN(db)) db = 0;
        if (db == duckDb) return;
        duckDb = db;
        duckGain = db == 0 ? 1f : MathF.Pow(10f, db / 20f);
    }

    /// <summary>Master gain, then a peak limiter (1 ms attack, 150 ms release) and a soft clip above the knee.</summary>
    unsafe void Finish(float* o, int n, float g, float dg)
    {
        // the usual case: nothing near the threshold and the limiter at rest, a plain gain
        float gMax = MathF.Max(g, g + dg * n);
        if (limiterGain == 1f && SendReverb.Peak(o, 2 * n) * gMax <= LimitThreshold)
        {
            if (g == 1f && dg == 0) return;
            for (int i = 0; i < n; i++)
            {
                o[2 * i] *= g;
                o[2 * i + 1] *= g;
                g += dg;
            }
            return;
        }
        float env = limiterGain;
        for (int i = 0; i < n; i++)
        {
            float l = o[2 * i] * g, r = o[2 * i + 1] * g;
            g += dg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float want = peak > LimitThreshold ? LimitThreshold / peak : 1f;
            env += (want - env) * (want < env ? limitAttack : limitRelease);
            if (env > 0.99999f) env = 1f;
            o[2 * i] = SoftClip(l * env);
            o[2 * i + 1] = SoftClip(r * env);
        }
        limiterGain = env;
    }

    static float SoftClip(float x)
    {
        float a = MathF.Abs(x) - ClipKnee;
        if (!(a > 0)) return x;
        float y = MathF.Min(ClipKnee + ClipRange * a / (ClipRange + a), MaxOut);
        return x < 0 ? -y : y;
    }
}

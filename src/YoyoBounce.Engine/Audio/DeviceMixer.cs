using System.Diagnostics;

namespace YoyoBounce.Engine.Audio;

/// <summary>
/// The mixer of the sound device, run on the audio thread. It holds its own <see cref="AudioMixer"/>, a
/// replica of the game's, kept up to date by the game's step-stamped commands (<see cref="MixerTap"/>).
///
/// Timing: game frame F is played at device frame F + offset. The offset is set at the first step mark so
/// that a step's sound enters the device buffer <see cref="lead"/> after the step was run, which keeps the
/// game's timing between sounds exactly while absorbing the main thread's jitter. A command that arrives
/// after its frame was already rendered (the main thread was slow) plays at once. When the game keeps
/// arriving late (it dropped time after a long stall) or keeps arriving early, the offset moves to bring
/// the lead back. Whatever the main thread does, the device keeps mixing what is already sounding: stems
/// run on, tails ring out, nothing waits for the game.
///
/// <see cref="Fill"/> is what the device calls for more sound; it never waits for the game and allocates only
/// when the game makes new sources, groups or snapshots. (A second of streamed music that the music worker
/// has not made yet is made on the spot here: the soak counts those, and in play there are none.)
/// </summary>
internal sealed class DeviceMixer
{
    public readonly AudioMixer mixer = new();
    readonly MixerCommandQueue queue;
    readonly List<AudioSource> sources = new();
    readonly List<MixerGroup> groups = new();
    readonly List<MixerSnapshot> snaps = new();

    // commands taken off the queue and waiting for their frame
    readonly MixerCommand[] pending = new MixerCommand[4096];
    int pendingHead, pendingCount;
    // sounds the player's input caused (with the source changes of their step), for the next block
    readonly MixerCommand[] atOnce = new MixerCommand[64];
    int atOnceCount;

    bool synced;
    long offset;
    long groupFrame = long.MinValue, groupDue;
    long syncedAt;
    // the block rendered last and what of it is still to hand out
    readonly float[] block = new float[2 * AudioMixer.BlockFrames];
    int blockAt, blockLeft;
    // per source: the game frame and the device frame of its last start, and its clip's length (0: stopped or not at pitch 1)
    readonly List<(long game, long device, long length)> started = new();
    // how early the last steps reached us (seconds before their frame renders)
    readonly double[] slacks = new double[15];
    int windowNext, windowCount;

    // the device's period: the frames asked for in one burst of calls, the largest of the last bursts
    // (the very first burst, which fills the whole device buffer, soon drops out)
    long lastCall;
    int burstFrames;
    readonly int[] bursts = new int[32];
    int burstIndex;

    static readonly double TicksPerSecond = Stopwatch.Frequency;

    public DeviceMixer(MixerCommandQueue queue)
    {
        this.queue = queue;
        mixer.QuietWarnings();
    }

    /// <summary>Extra time, beyond the device's period, that a step's sound waits for the main thread. The
    /// default keeps the sound within 20 ms of its step, plus the device's period.</summary>
    public double lead = 0.012;

    /// <summary>The band, beyond the device's period, in which a step's time before its render may wander
    /// without the offset moving: 15 steps in a row (250 ms) below or above it move it back to the lead.</summary>
    public double bandLow = 0.004, bandHigh = 0.016;

    /// <summary>Frames handed to the device so far.</summary>
    public long renderedFrames => mixer.RenderedFrames - blockLeft;

    /// <summary>Device frame minus game frame; meaningful once <see cref="isSynced"/>.</summary>
    public long frameOffset => offset;
    public bool isSynced => synced;

    /// <summary>The device's period: the most frames it asked for in one go lately.</summary>
    public int periodFrames { get; private set; }

    /// <summary>Times the offset was moved after the first step mark.</summary>
    public int offsetMoves { get; private set; }

    /// <summary>Step marks that reached us after their frame was rendered (their sounds came late).</summary>
    public long lateTicks { get; private set; }

    /// <summary>The least time before its frame that a step mark reached us, in seconds (after the first).</summary>
    public double leastSlack { get; private set; } = double.MaxValue;

    /// <summary>Stems started where the one before ended (queued joins), and those queued only after it had ended here.</summary>
    public long joins => mixer.ChainedStarts;
    public long lateJoins { get; private set; }

    /// <summary>Commands that came after their frame and were played at once.</summary>
    public long lateCommands { get; private set; }

    /// <summary>Wall-clock moment of the last <see cref="Fill"/> (0 before the first).</summary>
    public long lastFillTime => Volatile.Read(ref lastCall);

    // latency of sounds started: from the step that asked for them to their first frame entering the buffer
    long latencyCount;
    double latencySum, latencyMax;

    /// <summary>Sounds started on the device after its first second, the mean and the largest time from their
    /// step to their first frame entering the device buffer, in seconds.</summary>
    public (long count, double mean, double max) latency
    {
        get
        {
            lock (pending) return (latencyCount, latencyCount == 0 ? 0 : latencySum / latencyCount, latencyMax);
        }
    }

    double PeriodSeconds => periodFrames / (double)AudioClip.Rate;

    /// <summary>The level the whole device output glides to (set from the main thread): 1 in play, lower under
    /// the pause menu, 0 under a full-screen ad and at the end; a glide of <see cref="HoldFadeSeconds"/>, never a cut.</summary>
    public volatile float holdTarget = 1;
    float holdGain = 1;
    public const float HoldFadeSeconds = 0.03f;
    const float HoldStep = 1f / (HoldFadeSeconds * AudioClip.Rate);

    /// <summary>The level the output stands at now (after the glide so far).</summary>
    public float holdLevel => holdGain;

    /// <summary>Renders <c>dst.Length / 2</c> frames for the device at wall-clock moment <paramref name="now"/> (Stopwatch ticks).</summary>
    public void Fill(Span<float> dst, long now)
    {
        FillHeld(dst, now);
        long took = Stopwatch.GetTimestamp() - now;
        if (renderedFrames - syncedAt > AudioClip.Rate && took > slowestFill) slowestFill = took;
    }

    /// <summary>The longest a call for sound took to answer (after the device's first second), in Stopwatch ticks.</summary>
    public long slowestFill;

    /// <summary>The device is about to be closed and opened again (another period): its output glides to silence
    /// as under a full-screen ad, and its mix waits there, whatever the hold asks, until this is cleared.</summary>
    public volatile bool quiet;

    void FillHeld(Span<float> dst, long now)
    {
        float target = quiet ? 0f : holdTarget;
        if (target == 0f && holdGain == 0f)
        {
            // faded out under a full-screen ad: the device's mix waits where it is, as the game's does, so the
            // music goes on from there afterwards instead of having run on unheard
            NotePeriod(dst.Length / 2, now);
            dst.Clear();
            return;
        }
        FillMix(dst, now);
        if (holdGain == 1f && target == 1f) return; // in play the device's samples are the mix's, untouched
        int frames = dst.Length / 2;
        float g = holdGain;
        for (int i = 0; i < frames; i++)
        {
            if (g < target) g = MathF.Min(target, g + HoldStep);
            else if (g > target) g = MathF.Max(target, g - HoldStep);
            dst[2 * i] *= g;
            dst[2 * i + 1] *= g;
        }
        holdGain = g;
    }

    void FillMix(Span<float> dst, long now)
    {
        int frames = dst.Length / 2;
        NotePeriod(frames, now);
        Drain(now);
        if (atOnceCount > 0 && blockLeft > 0) StartAtOnceInBlock(now);
        int done = 0;
        while (done < frames)
        {
            if (blockLeft == 0) RenderBlock(now);
            int n = Math.Min(blockLeft, frames - done);
            block.AsSpan(2 * blockAt, 2 * n).CopyTo(dst.Slice(2 * done));
            blockAt += n;
            blockLeft -= n;
            done += n;
        }
    }

    /// <summary>
    /// A sound the player caused, come while frames of the last block are still to hand out (up to a block, 5 ms):
    /// it starts in them, at the start of this call, instead of after them.
    /// </summary>
    void StartAtOnceInBlock(long now)
    {
        long before = mixer.voiceSerial;
        ApplyAtOnce(now);
        mixer.MixStartedInto(before, block.AsSpan(2 * blockAt, 2 * blockLeft));
    }

    /// <summary>Applies the sounds the player caused that are waiting, in the order they came.</summary>
    void ApplyAtOnce(long now)
    {
        for (int i = 0; i < atOnceCount; i++)
        {
            Apply(in atOnce[i], now);
            atOnce[i] = default;
        }
        atOnceCount = 0;
    }

    /// <summary>
    /// Renders the next block into <see cref="block"/>: up to the next point of the game's own block grid
    /// (every step cut at 256, 512 and 768 frames, moved by the offset), or to the next command's frame. In
    /// step with the game the device therefore renders in the very blocks the game does, and its sound is
    /// the game's sample for sample.
    /// </summary>
    void RenderBlock(long now)
    {
        long at = mixer.RenderedFrames;
        // what the player caused starts now, without the lead
        ApplyAtOnce(now);
        // everything whose frame has come (or passed) is applied before this frame is rendered
        while (pendingCount > 0 && synced)
        {
            ref var c = ref pending[pendingHead];
            long due = Due(pendingHead);
            if (due > at) break;
            if (due < at && IsSound(c.kind)) lateCommands++;
            Apply(in c, now);
            c = default;
            pendingHead = (pendingHead + 1) % pending.Length;
            pendingCount--;
        }
        long inStep = ((at - offset) % AudioMixer.FramesPerStep + AudioMixer.FramesPerStep) % AudioMixer.FramesPerStep;
        long next = inStep < AudioMixer.BlockFrames ? AudioMixer.BlockFrames
            : inStep < 2 * AudioMixer.BlockFrames ? 2 * AudioMixer.BlockFrames
            : inStep < 3 * AudioMixer.BlockFrames ? 3 * AudioMixer.BlockFrames
            : AudioMixer.FramesPerStep;
        int n = (int)(next - inStep);
        if (pendingCount > 0 && synced) n = (int)Math.Min(n, Due(pendingHead) - at);
        mixer.Render(block.AsSpan(0, 2 * n));
        blockAt = 0;
        blockLeft = n;
    }

    /// <summary>
    /// The device frame of the commands of one game step (those with the same frame as the one at
    /// <paramref name="index"/>): the step's frame plus the offset, except for a step that starts a clip exactly
    /// where another clip, started by a source earlier, ends in the game's time. That is how one music stem
    /// follows another, and such a step is placed where that earlier clip ends on the device, so stems join
    /// without a gap or an overlap even when the offset moved in between.
    /// </summary>
    long Due(int index)
    {
        long frame = pending[index].frame;
        if (frame == groupFrame) return groupDue;
        groupFrame = frame;
        groupDue = frame + offset;
        for (int k = 0, i = index; k < pendingCount - (index - pendingHead + pending.Length) % pending.Length; k++, i = (i + 1) % pending.Length)
        {
            ref var c = ref pending[i];
            if (c.frame != frame) break;
            if (c.kind != MixerCommandKind.Play || c.clip == null) continue;
            for (int s = 0; s < started.Count; s++)
            {
                var (game, device, length) = started[s];
                if (length <= 0 || game + length != frame) continue;
                long anchored = device + length;
                if (Math.Abs(anchored - groupDue) <= AudioClip.Rate / 10) groupDue = anchored;
                return groupDue;
            }
        }
        return groupDue;
    }

    static bool IsSound(MixerCommandKind k) => k is MixerCommandKind.Play or MixerCommandKind.OneShot or MixerCommandKind.Stop;

    /// <summary>Calls for sound that came much later than the device's period after the one before (after its
    /// first second): the device's thread was held up for longer than its buffer lasts, and it most likely
    /// played silence meanwhile. The output asks for a longer period when they keep coming.</summary>
    public int starvedCalls => Volatile.Read(ref starved);
    int starved;

    /// <summary>A wait between two calls longer than this counts as starved (the output sets it from the period it asked for).</summary>
    public double starvedAfter = 0.012;

    /// <summary>The longest wait between two calls for sound (after the device's first second), in seconds.</summary>
    public double longestWait { get; private set; }

    /// <summary>The device was closed and opened again (while it was closed nothing called): its next call is not judged late.</summary>
    public void Reopened() => Volatile.Write(ref lastCall, 0);

    void NotePeriod(int frames, long now)
    {
        if (lastCall != 0 && synced && renderedFrames - syncedAt > AudioClip.Rate)
        {
            double since = (now - lastCall) / TicksPerSecond;
            if (since > longestWait) longestWait = since;
            if (since > starvedAfter) Interlocked.Increment(ref starved);
        }
        // calls less than a millisecond apart belong to one period of the device
        if (lastCall == 0 || now - lastCall > TicksPerSecond / 1000)
        {
            burstIndex = (burstIndex + 1) % bursts.Length;
            burstFrames = 0;
        }
        burstFrames += frames;
        bursts[burstIndex] = burstFrames;
        int most = 0;
        foreach (int b in bursts) most = Math.Max(most, b);
        periodFrames = most;
        Volatile.Write(ref lastCall, now);
    }

    /// <summary>Moves commands from the queue to the waiting list; step marks steer the offset here.</summary>
    internal void Drain(long now)
    {
        // of the marks that arrived together (a burst of catch-up steps) the newest tells where the game is
        MixerCommand newest = default;
        bool any = false;
        while (pendingCount < pending.Length && queue.TryTake(out var c))
        {
            if (c.kind == MixerCommandKind.Tick)
            {
                newest = c;
                any = true;
                continue;
            }
            if (c.atOnce && synced && TakeAtOnce(in c)) continue;
            pending[(pendingHead + pendingCount) % pending.Length] = c;
            pendingCount++;
        }
        if (any) Steer(newest, now);
    }

    /// <summary>
    /// Puts a sound the player caused in the lane for the next block, after copies of the changes its step
    /// made to the same source (the pitch a bounce is given just before it plays): they keep their order.
    /// The originals stay in the waiting list, where they set the same values again at their frame.
    /// </summary>
    bool TakeAtOnce(in MixerCommand c)
    {
        if (Source(c.target) == null) return false; // its source is not made yet on this side: in turn
        int first = pendingCount;
        while (first > 0)
        {
            ref var p = ref pending[(pendingHead + first - 1) % pending.Length];
            if (p.frame != c.frame) break;
            first--;
        }
        int need = 1;
        for (int k = first; k < pendingCount; k++)
        {
            ref var p = ref pending[(pendingHead + k) % pending.Length];
            if (p.kind == MixerCommandKind.SetSource && p.target == c.target) need++;
        }
        if (atOnceCount + need > atOnce.Length) return false;
        for (int k = first; k < pendingCount; k++)
        {
            ref var p = ref pending[(pendingHead + k) % pending.Length];
            if (p.kind == MixerCommandKind.SetSource && p.target == c.target) atOnce[atOnceCount++] = p;
        }
        atOnce[atOnceCount++] = c;
        return true;
    }

    /// <summary>The commands waiting, in the order they will be applied: the at-once lane, then the rest (tests).</summary>
    internal IEnumerable<MixerCommand> Waiting()
    {
        for (int i = 0; i < atOnceCount; i++) yield return atOnce[i];
        for (int k = 0; k < pendingCount; k++) yield return pending[(pendingHead + k) % pending.Length];
    }

    /// <summary>
    /// How long before it is rendered the step just marked reached us (negative: late), if the device keeps
    /// its pace: the time since the mark plus the frames still to go before the step's frame.
    /// </summary>
    double Slack(in MixerCommand tick, long now, long off) =>
        (tick.frame + off - renderedFrames) / (double)AudioClip.Rate + (now - tick.time) / TicksPerSecond;

    long OffsetFor(in MixerCommand tick, long now)
    {
        // the step's frame renders lead + one period after the mark, and never before the frame we are at
        double want = lead + PeriodSeconds - (now - tick.time) / TicksPerSecond;
        long at = renderedFrames + (long)Math.Max(0, Math.Round(want * AudioClip.Rate));
        return at - tick.frame;
    }

    /// <summary>The most the offset moves earlier per step mark while the device catches up with the game
    /// (after a late start): sounds of those steps come that much closer together, never on top of each other.</summary>
    public double catchUpPerStep = 0.004;
    bool catchingUp;
    // the device kept its lead at least once (at once, or after catching up with a late start)
    bool caughtUp;

    void Steer(in MixerCommand tick, long now)
    {
        if (!synced)
        {
            // the timeline starts at the device's first request: the oldest step still waiting plays first,
            // the rest follow at the game's own spacing (a device that asked late catches up gradually)
            offset = OffsetFor(tick, now);
            if (pendingCount > 0) offset = Math.Max(offset, OffsetFor(in pending[pendingHead], now));
            synced = true;
            syncedAt = renderedFrames;
            caughtUp = Slack(tick, now, offset) <= lead + PeriodSeconds + bandHigh;
            windowCount = 0;
            return;
        }
        double slack = Slack(tick, now, offset);
        if (slack < 0) lateTicks++;
        if (slack < leastSlack) leastSlack = slack;
        double target = lead + PeriodSeconds;
        double move = 0;
        if (slack < -1.0 / 60)
        {
            // the game lost time for good (a stall longer than the host catches up): its steps play that much later
            // from now on; waiting would only play everything late at once
            move = target - slack;
            catchingUp = false;
        }
        else if (catchingUp)
        {
            double excess = slack - target;
            if (excess <= 0.001) catchingUp = false;
            if (!catchingUp) caughtUp = true;
            else
            {
                offset -= Math.Max(1, (long)Math.Round(Math.Min(excess, catchUpPerStep) * AudioClip.Rate));
                groupFrame = long.MinValue;
            }
            return; // one run of catching up counts as one move
        }
        else
        {
            slacks[windowNext] = slack;
            windowNext = (windowNext + 1) % slacks.Length;
            if (windowCount < slacks.Length) windowCount++;
            if (windowCount < slacks.Length) return;
            double least = double.MaxValue, most = double.MinValue;
            foreach (double x in slacks)
            {
                least = Math.Min(least, x);
                most = Math.Max(most, x);
            }
            // the offset moves only when every step of the window was outside the band on the same side; a
            // slow frame followed by catch-up steps leaves some steps inside and moves nothing
            if (most < PeriodSeconds + bandLow) move = target - most;          // all late: later, just enough
            else if (least > PeriodSeconds + bandHigh)                         // all early: earlier, step by step
            {
                catchingUp = true;
                move = -Math.Min(least - target, catchUpPerStep);
            }
        }
        if (move == 0) return;
        long frames = (long)Math.Round(move * AudioClip.Rate);
        if (frames == 0) return;
        offset += frames;
        groupFrame = long.MinValue;
        offsetMoves++;
        windowCount = 0;
    }

    AudioSource? Source(int i) => (uint)i < (uint)sources.Count ? sources[i] : null;
    MixerGroup? Group(int i) => (uint)i < (uint)groups.Count ? groups[i] : null;
    MixerSnapshot? Snap(int i) => (uint)i < (uint)snaps.Count ? snaps[i] : null;

    void Apply(in MixerCommand c, long now)
    {
        switch (c.kind)
        {
            case MixerCommandKind.CreateGroup:
                var g = mixer.CreateGroup(c.name!);
                g.Volume = c.a;
                groups.Add(g);
                break;
            case MixerCommandKind.CreateSnapshot:
                snaps.Add(mixer.CreateSnapshot(c.name!, c.a, c.b));
                break;
            case MixerCommandKind.CreateSource:
                var s = mixer.CreateSource(Group(c.other));
                s.Volume = c.a;
                s.Pitch = c.b;
                sources.Add(s);
                started.Add((0, 0, 0));
                break;
            case MixerCommandKind.SetSource:
                if (Source(c.target) is { } src)
                {
                    src.OutputAudioMixerGroup = Group(c.other);
                    src.Volume = c.a;
                    src.Pitch = c.b;
                    if (c.b != 1f) started[c.target] = (0, 0, 0);
                }
                break;
            case MixerCommandKind.SetGroup:
                if (Group(c.target) is { } grp) grp.Volume = c.a;
                break;
            case MixerCommandKind.SetSnapshot:
                if (Snap(c.target) is { } snap)
                {
                    snap.ReverbSend = c.a;
                    snap.MusicDuckDb = c.b;
                }
                break;
            case MixerCommandKind.SetMaster:
                mixer.MasterVolume = c.a;
                mixer.Master.Volume = c.b;
                mixer.MusicGroup = c.other == -1 ? mixer.Master : Group(c.other);
                break;
            case MixerCommandKind.Play:
                if (Source(c.target) is { } p)
                {
                    p.Clip = c.clip;
                    p.Play();
                    started[c.target] = (c.frame, mixer.RenderedFrames, c.clip != null && p.Pitch == 1f ? c.clip.Frames : 0);
                    if (c.clip != null) NoteLatency(c, now);
                }
                break;
            case MixerCommandKind.Queue:
                if (Source(c.target) is { } f && Source(c.other) is { } leader)
                {
                    f.Clip = c.clip;
                    if (!leader.IsPlaying && !leader.IsQueued)
                    {
                        lateCommands++; // the leader ended here before the game queued this
                        lateJoins++;
                    }
                    f.PlayAfter(leader);
                }
                break;
            case MixerCommandKind.Unqueue:
                Source(c.target)?.CancelQueued();
                break;
            case MixerCommandKind.Stop:
                Source(c.target)?.Stop();
                if ((uint)c.target < (uint)started.Count) started[c.target] = (0, 0, 0);
                break;
            case MixerCommandKind.OneShot:
                if (Source(c.target) is { } o)
                {
                    o.PlayOneShot(c.clip, c.a);
                    if (c.clip != null) NoteLatency(c, now);
                }
                break;
            case MixerCommandKind.Transition:
                if (Snap(c.target) is { } to) mixer.TransitionTo(to, c.a);
                break;
        }
    }

    /// <summary>The device's first second is left out: a sound server starts by filling its whole buffer and
    /// then pauses, so what the game sends meanwhile waits for the device, not for us.</summary>
    void NoteLatency(in MixerCommand c, long now)
    {
        if (mixer.RenderedFrames - syncedAt < AudioClip.Rate) return;
        // nor is the catching up after a late start: the device's steps come closer together until it keeps its lead
        if (catchingUp || !caughtUp) return;
        double s = Math.Max(0, (now - c.time) / TicksPerSecond);
        lock (pending)
        {
            latencyCount++;
            latencySum += s;
            if (s > latencyMax) latencyMax = s;
        }
    }
}

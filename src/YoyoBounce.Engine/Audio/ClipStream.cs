namespace YoyoBounce.Engine.Audio;

/// <summary>Makes a streamed clip's samples when they are needed (the game's synthesiser, for the music).</summary>
public interface IClipRenderer
{
    /// <summary>The clip's length in stereo frames.</summary>
    int Frames { get; }

    /// <summary>
    /// Writes the frames [<paramref name="start"/>, <paramref name="start"/> + <paramref name="count"/>), a
    /// range inside the clip, as interleaved 16-bit stereo into <paramref name="into"/> (2 * count values).
    /// The same range must always give the same values, however the clip is cut into ranges.
    /// </summary>
    void Render(int start, int count, Span<short> into);
}

/// <summary>
/// The samples of a long clip, held a chunk at a time. A chunk is one second of the clip with the few frames
/// around it that playing its last block can read (a block of the mixer at the highest pitch, plus the
/// interpolation's neighbours), so a voice mixes every block from one array. The first chunk stays once made
/// (a clip always starts there); the others are made ahead of the voices that play them, on one worker thread
/// for all clips, and the least recently entered are let go when more than <see cref="Budget"/> are held.
/// A chunk that is needed and not there is made at once, and because a range of a clip always renders the
/// same, what plays never depends on when a chunk was made. The arrays of a full budget are made with the first
/// streamed clip and those of chunks let go are used again once no voice plays them, so streaming makes no garbage.
/// </summary>
public sealed class ClipStream
{
    /// <summary>Frames of the clip per chunk.</summary>
    public const int ChunkFrames = AudioClip.Rate;

    /// <summary>Frames a chunk holds before its own second (the interpolation's left neighbour).</summary>
    internal const int Before = 1;

    /// <summary>Frames a chunk holds after its own second: a whole block at the highest pitch, and the right neighbours.</summary>
    internal const int After = (int)(AudioMixer.BlockFrames * AudioMixer.MaxPitch) + 3;

    /// <summary>Frames of one chunk's array.</summary>
    public const int SpanFrames = Before + ChunkFrames + After;

    /// <summary>Chunks held beyond the clips' first ones, over all streamed clips (one second each: about 1.2 MB in all).</summary>
    public const int Budget = 6;

    // process-wide: the one music worker of the process makes the chunks of every run's clips
    /// <summary>Chunks are made ahead of the voices on the worker thread (a run in real time); off: each is made when
    /// a voice first needs it (a headless run, which plays faster than any worker could keep ahead).</summary>
    public static volatile bool MakeAhead;

    static long madeLate;

    /// <summary>Chunks a voice entered before the worker had made them, in a run that makes them ahead (each one
    /// was made on the spot, on the mixing thread).</summary>
    public static long ChunksMadeLate => Interlocked.Read(ref madeLate);

    readonly IClipRenderer renderer;
    readonly Chunk[] chunks;
    readonly object renderGate = new();

    public readonly int Frames;

    internal ClipStream(IClipRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        this.renderer = renderer;
        Frames = renderer.Frames;
        if (Frames <= 0) throw new ArgumentException("a streamed clip needs at least one frame", nameof(renderer));
        chunks = new Chunk[(Frames + ChunkFrames - 1) / ChunkFrames];
        for (int k = 0; k < chunks.Length; k++) chunks[k] = new Chunk(this, k);
        ChunkBudget.Prepare();
    }

    /// <summary>Number of chunks of the clip.</summary>
    public int ChunkCount => chunks.Length;

    /// <summary>The first frame of chunk <paramref name="k"/>'s array (it covers <see cref="SpanFrames"/> frames from there).</summary>
    internal static int FirstFrame(int k) => k * ChunkFrames - Before;

    /// <summary>Whether chunk <paramref name="k"/> is held now (made, and not let go).</summary>
    public bool Holds(int k)
    {
        lock (ChunkBudget.gate) return chunks[k].data != null && (k == 0 || chunks[k].budgeted);
    }

    /// <summary>
    /// Chunk <paramref name="k"/> for a voice that plays it from now until it leaves it (<see cref="Leave"/>);
    /// made now if it is not there. Frames before the clip's start and after its end are silence.
    /// </summary>
    internal Chunk Enter(int k)
    {
        var c = chunks[k];
        if (MakeAhead && Volatile.Read(ref c.data) == null) Interlocked.Increment(ref madeLate);
        while (true)
        {
            lock (ChunkBudget.gate)
            {
                if (c.data != null)
                {
                    c.players++;
                    c.entered = ++ChunkBudget.tick;
                    // let go while a voice still played it, and wanted again: held once more
                    if (k != 0 && !c.budgeted) ChunkBudget.Add(c);
                    return c;
                }
            }
            Make(k);
        }
    }

    /// <summary>A voice stops playing <paramref name="c"/>.</summary>
    internal static void Leave(Chunk c)
    {
        lock (ChunkBudget.gate)
        {
            c.players--;
            if (c.players == 0 && c.index != 0 && !c.budgeted) ChunkBudget.Reuse(c);
        }
    }

    /// <summary>Asks the worker to make chunk <paramref name="k"/> (when it is inside the clip and not there).</summary>
    internal void Ahead(int k)
    {
        if ((uint)k < (uint)chunks.Length && Volatile.Read(ref chunks[k].data) == null) StreamWorker.Ask(this, k);
    }

    /// <summary>Makes the first chunk on the worker thread, behind what it is doing (a window run asks this of the clips
    /// that can start at any moment, and of a stem as it is queued to follow another).</summary>
    public void MakeFirstAhead() => Ahead(0);

    internal void Make(int k)
    {
        var c = chunks[k];
        lock (renderGate)
        {
            if (Volatile.Read(ref c.data) != null) return;
            // a first chunk is held for good, outside the budget: a clip shorter than a chunk (an effect) holds
            // only its own frames and the reach past them
            var data = k == 0 ? new short[2 * Math.Min(SpanFrames, Before + Frames + After)] : ChunkBudget.Array();
            int first = FirstFrame(k);
            int from = Math.Max(0, first), to = Math.Min(Frames, first + SpanFrames);
            data.AsSpan(0, 2 * (from - first)).Clear();
            data.AsSpan(2 * (to - first)).Clear();
            if (to > from) renderer.Render(from, to - from, data.AsSpan(2 * (from - first), 2 * (to - from)));
            lock (ChunkBudget.gate)
            {
                c.entered = ++ChunkBudget.tick;
                Volatile.Write(ref c.data, data);
                if (k != 0) ChunkBudget.Add(c);
            }
        }
    }

    /// <summary>Every sample of the clip, made for the call and not kept (checks and measurements).</summary>
    internal short[] RenderAll()
    {
        var all = new short[2L * Frames];
        for (int from = 0; from < Frames; from += ChunkFrames)
        {
            int count = Math.Min(ChunkFrames, Frames - from);
            renderer.Render(from, count, all.AsSpan(2 * from, 2 * count));
        }
        return all;
    }

    /// <summary>Bytes of the chunks in memory now (held, or let go but still being played).</summary>
    public long HeldBytes
    {
        get
        {
            long b = 0;
            lock (ChunkBudget.gate)
                foreach (var c in chunks) if (c.data != null) b += c.data.LongLength * sizeof(short);
            return b;
        }
    }

    /// <summary>One chunk of a clip: its samples when it is made, the voices playing it, when one last entered it,
    /// and whether the budget holds it (the first chunk is held for good, outside the budget).</summary>
    internal sealed class Chunk
    {
        public readonly ClipStream clip;
        public readonly int index;
        public short[]? data;
        public int players;
        public long entered;
        public bool budgeted;

        public Chunk(ClipStream clip, int index)
        {
            this.clip = clip;
            this.index = index;
        }
    }
}

/// <summary>The chunks held beyond the clips' first ones, across all streamed clips, which to let go, and the
/// arrays of those let go, for the next chunks. The budget's arrays are made with the first streamed clip.</summary>
internal static class ChunkBudget
{
    /// <summary>Guards the chunks' samples, players, entry ticks and budget marks, and this budget.</summary>
    public static readonly object gate = new();
    // process-wide: one memory budget for the streamed clips of the whole process
    public static long tick;
    static readonly List<ClipStream.Chunk> held = new(ClipStream.Budget + 1);
    static readonly Stack<short[]> spare = new();
    static bool prepared;

    /// <summary>Makes the arrays of a full budget, once.</summary>
    public static void Prepare()
    {
        lock (gate)
        {
            if (prepared) return;
            prepared = true;
            for (int i = 0; i < ClipStream.Budget; i++) spare.Push(new short[2 * ClipStream.SpanFrames]);
        }
    }

    /// <summary>An array for a new chunk: one let go, or a new one (while chunks let go are still being played).</summary>
    public static short[] Array()
    {
        lock (gate) if (spare.Count > 0) return spare.Pop();
        return new short[2 * ClipStream.SpanFrames];
    }

    /// <summary>Holds <paramref name="c"/> (under <see cref="gate"/>), letting the least recently entered go beyond the budget.</summary>
    public static void Add(ClipStream.Chunk c)
    {
        c.budgeted = true;
        held.Add(c);
        while (held.Count > ClipStream.Budget)
        {
            int oldest = 0;
            for (int i = 1; i < held.Count; i++)
                if (held[i].entered < held[oldest].entered) oldest = i;
            var gone = held[oldest];
            held.RemoveAt(oldest);
            gone.budgeted = false;
            if (gone.players == 0) Reuse(gone);
        }
    }

    /// <summary>A chunk nobody plays and the budget let go: its array is kept for the next chunk.</summary>
    public static void Reuse(ClipStream.Chunk c)
    {
        spare.Push(c.data!);
        c.data = null;
    }
}

/// <summary>The one thread that makes chunks ahead of need, oldest request first; it starts with the first request.</summary>
internal static class StreamWorker
{
    // process-wide: one worker thread for the process, whichever run asks
    static readonly object gate = new();
    static readonly Queue<(ClipStream clip, int k)> asked = new();
    static Thread? thread;

    public static void Ask(ClipStream clip, int k)
    {
        lock (gate)
        {
            foreach (var a in asked) if (a.clip == clip && a.k == k) return;
            asked.Enqueue((clip, k));
            if (thread == null)
            {
                thread = new Thread(Work) { IsBackground = true, Name = "music chunks" };
                thread.Start();
            }
            else Monitor.Pulse(gate);
        }
    }

    static void Work()
    {
        while (true)
        {
            (ClipStream clip, int k) job;
            lock (gate)
            {
                while (asked.Count == 0) Monitor.Wait(gate);
                job = asked.Dequeue();
            }
            // a chunk that cannot be made here is made by the voice that needs it, where the failure is seen
            // (this thread has no one to tell, and the debug log belongs to the game's thread)
            try { job.clip.Make(job.k); }
            catch (Exception) { }
        }
    }
}

namespace YoyoBounce.Content.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>One registry entry: the name the game plays it by, its clip, its starting volume, and whether it is a music stem.</summary>
public sealed record SoundSpec(string RegistryName, AudioClip clip, float volume, bool IsMusic);

/// <summary>
/// Every sound of a sound table (the game's own: <see cref="Sounds"/>), made at start-up by our synthesiser: the
/// effects, then the menu ("MM "), game ("GM ") and shop ("SM ") stems. Each clip's name is its registry name.
/// Clips are rendered in parallel, one window of a clip per work item; the result is the same on every run.
/// </summary>
public static class SoundBank
{
    /// <summary>Starting volume of every music stem; the stems' samples sit at <see cref="MusicRmsDb"/> at this volume.</summary>
    public const float MusicVolume = 0.8f;
    /// <summary>Starting volume of every effect; the effects' samples peak at <see cref="EffectPeakDb"/> at this volume.</summary>
    public const float EffectVolume = 0.8f;
    /// <summary>Loudness of the music alone (RMS over both channels, dB full scale, at its volume).</summary>
    public const float MusicRmsDb = -18f;
    /// <summary>Peak of each effect (dB full scale, at its volume).</summary>
    public const float EffectPeakDb = -6f;

    /// <summary>Peak of the intro slam (dB full scale, at its volume): the menu opens on its loudest moment.</summary>
    public const float SlamPeakDb = -3.2f;

    /// <summary>
    /// The menu stems sit this much under <see cref="MusicRmsDb"/>: they are the brightest of the three families
    /// for their RMS, and the ear (a loudness meter too) hears them that much louder.
    /// </summary>
    public const float MenuTrimDb = -0.3f;

    /// <summary>No sample of a clip goes above this.</summary>
    internal const float Ceiling = 0.97f;

    /// <summary>Frames of one parallel work item.</summary>
    internal const int WindowFrames = 96000;

    /// <summary>The registry names of the game's sounds, in registry order.</summary>
    internal static string[] names => SoundTable.BuiltIn.names;

    /// <summary>Whether the game's sound at a registry place is a music stem.</summary>
    internal static bool IsMusic(int clip) => SoundTable.BuiltIn.IsMusic(clip);

    /// <summary>
    /// Clips rendered together: an optional part they all share (rendered once, then copied) and each
    /// clip's own notes on top.
    /// </summary>
    internal sealed class Group
    {
        public required int[] clips;
        public MusicScore? shared;
        public required MusicScore[] own;
        public int frames;

        /// <summary>Frames of the longest note of the group's scores (what a renderer's scratch must hold).</summary>
        public int longestNote => Math.Max(shared?.longestNote ?? 0, own.Max(o => o.longestNote));
    }

    static Group One(SoundTable table, int clip)
    {
        var s = table.All[clip].score(table.names[clip]);
        return new Group { clips = new[] { clip }, own = new[] { s }, frames = s.frames };
    }

    static Group Shared(SoundTable table, SharedScore part, int[] layers)
    {
        var shared = part.score(part.name);
        var own = new MusicScore[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            own[i] = table.All[layers[i]].score(table.names[layers[i]]);
            if (own[i].frames != shared.frames) throw new InvalidOperationException("layers of a group must be equally long");
        }
        return new Group { clips = layers, shared = shared, own = own, frames = shared.frames };
    }

    /// <summary>
    /// How a table's sounds are rendered, one group at a time in the order of their first sound: each sound on its
    /// own, except the stems that share a part, which make one group with it, in registry order.
    /// </summary>
    internal static Func<Group>[] PlanOf(SoundTable table)
    {
        var plan = new List<Func<Group>>();
        var done = new HashSet<SharedScore>();
        for (int i = 0; i < table.Count; i++)
        {
            var part = table.All[i].shared;
            int clip = i;
            if (part == null) plan.Add(() => One(table, clip));
            else if (done.Add(part))
            {
                int[] layers = Enumerable.Range(0, table.Count).Where(k => table.All[k].shared == part).ToArray();
                plan.Add(() => Shared(table, part, layers));
            }
        }
        return plan.ToArray();
    }

    /// <summary>The render plan of the game's sounds.</summary>
    internal static readonly Func<Group>[] plan = PlanOf(SoundTable.BuiltIn);

    /// <summary>
    /// Makes every registry entry, in registry order. Nothing is rendered here: every clip is streamed, its
    /// samples made a second at a time as it plays (a range of a clip always renders the same), so a run's
    /// start-up only writes the scores. <see cref="MakeAhead"/> has the first seconds made before they are needed.
    /// </summary>
    public static IReadOnlyList<SoundSpec> Build() => Build(SoundTable.BuiltIn);

    /// <summary>The same for the sounds of <paramref name="table"/>.</summary>
    public static IReadOnlyList<SoundSpec> Build(SoundTable table)
    {
        var clips = new AudioClip[table.Count];
        int scratch = 0;
        foreach (var make in table == SoundTable.BuiltIn ? plan : PlanOf(table))
        {
            var grp = make();
            // the scores are written: they are kept for the run (the music is made from them as it plays), at their own size
            grp.shared?.notes.TrimExcess();
            foreach (var own in grp.own) own.notes.TrimExcess();
            scratch = Math.Max(scratch, grp.longestNote);
            for (int c = 0; c < grp.clips.Length; c++)
            {
                int i = grp.clips[c];
                clips[i] = new AudioClip(table.names[i], new ScoreClip(grp, c, table.gains[i]));
            }
        }
        ScoreRenderer.scratchFrames = Math.Max(ScoreRenderer.scratchFrames, scratch);
        return Specs(table, clips);
    }

    internal static SoundSpec[] Specs(AudioClip[] clips) => Specs(SoundTable.BuiltIn, clips);

    static SoundSpec[] Specs(SoundTable table, AudioClip[] clips)
    {
        var specs = new SoundSpec[table.Count];
        for (int i = 0; i < specs.Length; i++)
        {
            bool music = table.IsMusic(i);
            specs[i] = new SoundSpec(table.names[i], clips[i], music ? MusicVolume : EffectVolume, music);
        }
        return specs;
    }

    /// <summary>The gain of each of the game's clips, in registry order (kept in the rows of <see cref="Sounds"/>).</summary>
    internal static float[] Gains => SoundTable.BuiltIn.gains;

    /// <summary>
    /// Has the sound worker make the first second of the clips of <paramref name="specs"/> that can start at any
    /// moment, ahead of need: with <paramref name="firstFrame"/>, the one sound a first frame plays (the title's
    /// slam), otherwise the effects, then the intros (the menu, the game and the store start theirs a moment
    /// after they open). A window run asks for the first as it sets up and for the rest once its first frame is
    /// up, so the window opens with next to nothing made beside it. The other stems only ever start where the
    /// stem before them ends: the mixer has their first second made when they are queued, a whole stem ahead
    /// (<see cref="AudioSource.PlayAfter"/>). A clip played before its first second is made makes it on the spot.
    /// </summary>
    public static void MakeAhead(IReadOnlyList<SoundSpec> specs, bool firstFrame)
    {
        foreach (var s in AheadOrder(specs, firstFrame)) s.clip.Stream?.MakeFirstAhead();
    }

    internal static IEnumerable<SoundSpec> AheadOrder(IReadOnlyList<SoundSpec> specs, bool firstFrame) => firstFrame
        ? specs.Where(s => s.RegistryName == Sounds.IntroSlam.name)
        : specs.Where(s => !s.IsMusic).Concat(specs.Where(s => s.RegistryName.EndsWith(" Intro", StringComparison.Ordinal)));

    /// <summary>
    /// A clip's samples, a range at a time: its group's shared part, then its own notes, at its gain, exactly as
    /// the whole clip is rendered (every note from its own start, summed in the same order).
    /// </summary>
    sealed class ScoreClip : IClipRenderer
    {
        readonly Group group;
        readonly int layer;
        readonly float gain;

        // per thread, not per run: scratch for the clip being rendered, holding nothing between clips
        [ThreadStatic] static float[]? scratch;

        public ScoreClip(Group group, int layer, float gain)
        {
            this.group = group;
            this.layer = layer;
            this.gain = gain;
        }

        public int Frames => group.frames;

        public void Render(int start, int count, Span<short> into)
        {
            if (scratch == null || scratch.Length < 2 * count) scratch = new float[2 * Math.Max(count, ClipStream.SpanFrames)];
            var buf = scratch;
            Array.Clear(buf, 0, 2 * count);
            if (group.shared != null) ScoreRenderer.RenderWindow(group.shared, buf, start, start + count, start);
            ScoreRenderer.RenderWindow(group.own[layer], buf, start, start + count, start);
            AudioClip.Quantise(buf.AsSpan(0, 2 * count), gain, into);
        }
    }

    /// <summary>
    /// <see cref="AudioClip.Quantise"/> into the same memory: sample <c>i</c> becomes the 16-bit value at
    /// bytes 2i..2i+1, which belonged to float i/2, read already (Quantise runs forwards; one thread per buffer).
    /// </summary>
    internal static void QuantiseInPlace(float[] samples, float gain) =>
        AudioClip.Quantise(samples, gain, System.Runtime.InteropServices.MemoryMarshal.Cast<float, short>(samples.AsSpan()));

    internal static long Cost(MusicScore s, int w0, int w1)
    {
        long c = 0;
        foreach (var note in s.notes)
        {
            if (note.start >= w1 || note.start + note.length <= w0) continue;
            c += (long)Math.Min(note.length, w1 - note.start) * Voices.Cost(note.voice);
        }
        return c;
    }
}

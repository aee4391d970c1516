#nullable enable
namespace YoyoBounce.Content.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>One registry entry: the name the game plays it by, its clip, its starting volume, and whether it is a music stem.</summary>
public sealed record SoundSpec(string registryName, AudioClip clip, float volume, bool isMusic);

/// <summary>
/// Every sound of the game, made at start-up by our synthesiser: the effects, then the menu ("MM "),
/// game ("GM ") and shop ("SM ") stems. Each clip's name is its registry name.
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

    internal static readonly string[] names =
    {
        "Bounce", "Bounce Shuriken", "Bounce Coin", "Bounce Munch", "G Trans", "M Trans",
        "Intro Slam", "Misclick", "Celebration", "Shop Buy",
        "MM Intro", "MM A", "MM B",
        "GM Intro", "GM A", "GM B",
        "SM Intro", "SM A Mel", "SM B Mel Full", "SM A No Mel", "SM B Mel No End", "SM A Solo",
    };

    const int FirstStem = 10;

    internal static bool IsMusic(int clip) => clip >= FirstStem;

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

    static Group One(int clip, Func<string, MusicScore> make)
    {
        var s = make(names[clip]);
        return new Group { clips = new[] { clip }, own = new[] { s }, frames = s.frames };
    }

    static Group Shared(MusicScore shared, params (int clip, Func<string, MusicScore> make)[] layers)
    {
        var own = new MusicScore[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            own[i] = layers[i].make(names[layers[i].clip]);
            if (own[i].frames != shared.frames) throw new InvalidOperationException("layers of a group must be equally long");
        }
        return new Group { clips = layers.Select(l => l.clip).ToArray(), shared = shared, own = own, frames = shared.frames };
    }

    internal static readonly Func<Group>[] plan =
    {
        () => One(0, SoundEffects.Bounce),
        () => One(1, SoundEffects.Shuriken),
        () => One(2, SoundEffects.Coin),
        () => One(3, SoundEffects.Munch),
        () => One(4, SoundEffects.GTrans),
        () => One(5, SoundEffects.MTrans),
        () => One(6, SoundEffects.IntroSlam),
        () => One(7, SoundEffects.Misclick),
        () => One(8, SoundEffects.Celebration),
        () => One(9, SoundEffects.ShopBuy),
        () => One(10, n => HybridTune.Menu(n, HybridTune.Part.Intro)),
        () => One(11, n => HybridTune.Menu(n, HybridTune.Part.A)),
        () => One(12, n => HybridTune.Menu(n, HybridTune.Part.B)),
        () => One(13, n => HybridTune.Game(n, HybridTune.Part.Intro)),
        () => One(14, n => HybridTune.Game(n, HybridTune.Part.A)),
        () => One(15, n => HybridTune.Game(n, HybridTune.Part.B)),
        () => One(16, ShopTune.Intro),
        () => Shared(ShopTune.ARhythm("SM A"),
            (17, n => ShopTune.Layer(n, ShopTune.Part.AMel)),
            (19, n => ShopTune.Layer(n, ShopTune.Part.ANoMel)),
            (21, n => ShopTune.Layer(n, ShopTune.Part.ASolo))),
        () => Shared(ShopTune.BShare("SM B"),
            (18, n => ShopTune.Layer(n, ShopTune.Part.BFull)),
            (20, n => ShopTune.Layer(n, ShopTune.Part.BNoEnd))),
    };

    /// <summary>
    /// Makes every registry entry, in registry order. Nothing is rendered here: every clip is streamed, its
    /// samples made a second at a time as it plays (a range of a clip always renders the same), so a run's
    /// start-up only writes the scores. <see cref="MakeAhead"/> has the first seconds made before they are needed.
    /// </summary>
    public static IReadOnlyList<SoundSpec> Build()
    {
        var clips = new AudioClip[names.Length];
        int scratch = 0;
        foreach (var make in plan)
        {
            var grp = make();
            scratch = Math.Max(scratch, grp.longestNote);
            for (int c = 0; c < grp.clips.Length; c++)
            {
                int i = grp.clips[c];
                clips[i] = new AudioClip(names[i], new ScoreClip(grp, c, Gains[i]));
            }
        }
        ScoreRenderer.scratchFrames = Math.Max(ScoreRenderer.scratchFrames, scratch);
        return Specs(clips);
    }

    internal static SoundSpec[] Specs(AudioClip[] clips)
    {
        var specs = new SoundSpec[names.Length];
        for (int i = 0; i < specs.Length; i++)
            specs[i] = new SoundSpec(names[i], clips[i], IsMusic(i) ? MusicVolume : EffectVolume, IsMusic(i));
        return specs;
    }

    /// <summary>
    /// The gain of each clip, in registry order, that puts an effect's peak at <see cref="EffectPeakDb"/> and a
    /// stem at <see cref="MusicRmsDb"/> (never a sample above <see cref="Ceiling"/>): measured over the whole
    /// clip, which a streamed clip never has at once, so they are kept here. A change to a clip's notes changes
    /// its gain: the sound tests measure every clip and fail, giving the new values, until this table is brought
    /// up to date.
    /// </summary>
    internal static readonly float[] Gains =
    {
        0.553769f, 0.19856337f, 0.67383975f, 0.32350135f,              // Bounce, Bounce Shuriken, Bounce Coin, Bounce Munch
        0.47320643f, 0.32343385f, 0.32020602f, 0.3842137f,             // G Trans, M Trans, Intro Slam, Misclick
        0.39736038f, 0.31671882f,                                      // Celebration, Shop Buy
        0.86419135f, 0.5345278f, 0.5274226f,                           // MM Intro, A, B
        0.6951128f, 0.54606086f, 0.5949103f,                           // GM Intro, A, B
        0.80804116f, 0.6628522f, 0.66225797f, 0.8303702f, 0.7101138f, 0.7867104f, // SM Intro, A Mel, B Mel Full, A No Mel, B Mel No End, A Solo
    };

    /// <summary>
    /// Has the sound worker make the first second of every clip of <paramref name="specs"/> ahead of need:
    /// with <paramref name="firstFrame"/>, the one sound a first frame plays (the title's slam), otherwise the
    /// effects, then the intros (the menu and the game start theirs a moment after they open), then the rest of
    /// the music. A window run asks for the first as it sets up and for the rest once its first frame is up, so
    /// the window opens with next to nothing made beside it. A clip played before its first second is made
    /// makes it on the spot.
    /// </summary>
    public static void MakeAhead(IReadOnlyList<SoundSpec> specs, bool firstFrame)
    {
        var order = firstFrame ? specs.Where(s => s.registryName == "Intro Slam")
            : specs.Where(s => !s.isMusic).Concat(specs.Where(s => s.registryName.EndsWith(" Intro", StringComparison.Ordinal))).Concat(specs);
        foreach (var s in order) s.clip.stream?.MakeFirstAhead();
    }

    /// <summary>
    /// A clip's samples, a range at a time: its group's shared part, then its own notes, at its gain, exactly as
    /// the whole clip is rendered (every note from its own start, summed in the same order).
    /// </summary>
    sealed class ScoreClip : IClipRenderer
    {
        readonly Group group;
        readonly int layer;
        readonly float gain;

        [ThreadStatic] static float[]? scratch;

        public ScoreClip(Group group, int layer, float gain)
        {
            this.group = group;
            this.layer = layer;
            this.gain = gain;
        }

        public int frames => group.frames;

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

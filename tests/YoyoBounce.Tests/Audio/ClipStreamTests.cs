using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>Streamed clips play exactly as the same samples held whole, whatever the voices do with them.</summary>
public class ClipStreamTests
{
    /// <summary>Loud noise with a different value in every sample, made from the sample's index alone.</summary>
    sealed class HashNoise : IClipRenderer
    {
        readonly uint seed;
        public HashNoise(int frames, uint seed) { this.Frames = frames; this.seed = seed; }
        public int Frames { get; }
        public int calls;

        public static short At(long i, uint seed)
        {
            uint x = (uint)i * 2654435761u ^ seed;
            x ^= x >> 15; x *= 2246822519u; x ^= x >> 13;
            return (short)((int)(x & 0xFFFF) - 32768 >> 2);
        }

        public void Render(int start, int count, Span<short> into)
        {
            Assert.InRange(start, 0, Frames - 1);
            Assert.InRange(start + count, 1, Frames);
            Interlocked.Increment(ref calls);
            for (int i = 0; i < 2 * count; i++) into[i] = At(2L * start + i, seed);
        }

        public short[] All()
        {
            var a = new short[2 * Frames];
            for (int i = 0; i < a.Length; i++) a[i] = At(i, seed);
            return a;
        }
    }

    /// <summary>What happens to a clip's source, step by step: (step, action) with action one of
    /// "play", "stop", "oneshot", "pitch P", "volume V".</summary>
    public static IEnumerable<object[]> Scripts() => new[]
    {
        new object[] { "straight through", new[] { "0 play" } },
        new object[] { "slowed", new[] { "0 pitch 0.35", "0 play" } },
        new object[] { "sped up", new[] { "0 pitch 1.7", "0 play" } },
        new object[] { "highest pitch reads past each chunk", new[] { "0 pitch 16", "0 play", "30 play" } },
        new object[] { "slowing down like a missed round", new[] { "0 play", "20 pitch 0.9", "40 pitch 0.7", "60 pitch 0.5", "80 pitch 0.3", "100 pitch 1" } },
        new object[] { "silent, then faded in mid-chunk", new[] { "0 volume 0", "0 play", "97 volume 0.8", "150 volume 0", "200 volume 1" } },
        new object[] { "restarted: the old voice fades out of its chunk", new[] { "0 play", "75 play", "140 stop", "141 play" } },
        new object[] { "one-shots over the playing voice", new[] { "0 play", "10 oneshot", "70 oneshot", "130 oneshot" } },
    };

    /// <summary>Does one action of a script to a source (its one-shots play <paramref name="clip"/>).</summary>
    internal static void Apply(AudioSource s, AudioClip clip, string action)
    {
        var w = action.Split(' ');
        switch (w[0])
        {
            case "play": s.Play(); break;
            case "stop": s.Stop(); break;
            case "oneshot": s.PlayOneShot(clip, 0.5f); break;
            case "pitch": s.Pitch = float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture); break;
            case "volume": s.Volume = float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture); break;
            default: throw new ArgumentException(action);
        }
    }

    /// <summary>A script's lines as (step, action).</summary>
    internal static List<(int step, string action)> Parse(string[] script) =>
        script.Select(l => (int.Parse(l[..l.IndexOf(' ')]), l[(l.IndexOf(' ') + 1)..])).ToList();

    static float[] Play(AudioClip clip, string[] script, int steps)
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = clip;
        s.Volume = 0.5f;
        var parsed = Parse(script);
        var all = new float[2 * Step * steps];
        for (int i = 0; i < steps; i++)
        {
            foreach (var (step, action) in parsed) if (step == i) Apply(s, clip, action);
            m.Render(all.AsSpan(2 * Step * i, 2 * Step));
        }
        return all;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_streamed_clip_mixes_sample_for_sample_as_the_whole_clip(string what, string[] script)
    {
        var noise = new HashNoise((int)(4.3 * AudioClip.Rate), 11);
        var whole = new AudioClip("whole", noise.All());
        var streamed = new AudioClip("streamed", noise);
        var a = Play(whole, script, 300);
        var b = Play(streamed, script, 300);
        Assert.True(a.Any(x => x != 0), what + ": nothing was heard");
        int first = Enumerable.Range(0, a.Length).FirstOrDefault(i => a[i] != b[i], -1);
        Assert.True(first < 0, $"{what}: the streamed clip differs first at sample {first}");
    }

    [Fact]
    public void More_clips_playing_than_the_budget_holds_still_play_exactly_and_give_their_chunks_back()
    {
        // every clip needs its current chunk and the next at once: far more than the budget, so chunks are let
        // go while voices still play them, made again when wanted, and their arrays used for other chunks
        const int clips = 9;
        var noises = Enumerable.Range(0, clips).Select(i => new HashNoise((int)(3.6 * AudioClip.Rate), (uint)(100 + i))).ToArray();
        float[] Mix(Func<int, AudioClip> clip)
        {
            var m = new AudioMixer();
            var sources = Enumerable.Range(0, clips).Select(i => { var s = m.CreateSource(); s.Clip = clip(i); s.Volume = 0.1f; s.Pitch = 0.8f + 0.05f * i; return s; }).ToArray();
            var all = new float[2 * Step * 280];
            for (int i = 0; i < 280; i++)
            {
                if (i % 31 == 0) sources[i / 31 % clips].Play();
                m.Render(all.AsSpan(2 * Step * i, 2 * Step));
            }
            foreach (var s in sources) s.Stop();
            Render(m, 2);
            return all;
        }
        var streamedClips = noises.Select(n => new AudioClip("streamed", n)).ToArray();
        var a = Mix(i => new AudioClip("whole", noises[i].All()));
        var b = Mix(i => streamedClips[i]);
        Assert.True(a.AsSpan().SequenceEqual(b), "streaming changed what was heard");
        // once nothing plays, each clip keeps its first chunk and the budget the rest
        long held = streamedClips.Sum(c => c.Bytes);
        long chunk = 2L * sizeof(short) * ClipStream.SpanFrames;
        Assert.InRange(held, clips * chunk, (clips + ClipStream.Budget) * chunk);
    }

    [Fact]
    public void A_streamed_clip_makes_each_chunk_once_while_it_is_held_and_its_samples_read_whole()
    {
        var noise = new HashNoise((int)(2.5 * AudioClip.Rate), 5);
        var clip = new AudioClip("streamed", noise);
        Assert.Equal(3, clip.Stream!.ChunkCount);
        Assert.Null(clip.Pcm);
        Assert.Equal(noise.All(), clip.CopySamples());
        int before = noise.calls;
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = clip;
        s.Play();
        Render(m, 160); // past the end: three chunks entered
        Assert.Equal(3, noise.calls - before);
        Assert.True(clip.Stream.Holds(0), "the first chunk stays");
    }
}

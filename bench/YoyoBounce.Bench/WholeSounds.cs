namespace YoyoBounce.Bench;

using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Audio;
using static YoyoBounce.Content.Audio.SoundBank;

/// <summary>
/// Every sound of the game rendered whole, at once, and measured: what the sound checks listen to and the
/// synthesiser's benchmark times. The game itself never does this (it streams every clip as it plays).
/// </summary>
internal static class WholeSounds
{
    sealed class Job
    {
        public Group group;
        public int w0, w1;
        public long cost;
        public double[] sumSquares;
        public float[] peak;
    }

    /// <summary>Every clip rendered whole, its gain measured (the checks of the sound, and what <see cref="SoundBank.Gains"/>
    /// keeps), in parallel work items of a chosen size: the samples do not depend on it.</summary>
    public static IReadOnlyList<SoundSpec> Build(int windowFrames) => Build(windowFrames, out _);

    /// <summary>The same, also giving each clip's measured gain, in registry order.</summary>
    public static IReadOnlyList<SoundSpec> Build(int windowFrames, out float[] measuredGains)
    {
        int n = names.Length;
        var groups = new Group[plan.Length];
        var buffers = new float[n][];
        var pcms = new short[n][];
        Job[] work = null;
        int[] order = null;
        var gains = new float[n];
        int voiceCount = Enum.GetValues<Voice>().Length;

        // 1. scores and buffers, and each instrument compiled on its own core while that goes on
        void Prepare(int i)
        {
            if (i < plan.Length)
            {
                var grp = plan[i]();
                // the windows clear their own part, on the thread that renders it
                foreach (int c in grp.clips) buffers[c] = GC.AllocateUninitializedArray<float>(grp.frames * 2);
                groups[i] = grp;
            }
            else Voices.WarmUp((Voice)(i - plan.Length));
        }

        // 1b. the render jobs, biggest first so the last to finish are small; ties in a fixed order
        void Plan()
        {
            var jobs = new List<Job>();
            int scratch = 0;
            foreach (var grp in groups)
            {
                scratch = Math.Max(scratch, grp.longestNote);
                int w = IsMusic(grp.clips[0]) ? windowFrames : grp.frames;
                for (int w0 = 0; w0 < grp.frames; w0 += w)
                {
                    int w1 = Math.Min(grp.frames, w0 + w);
                    long cost = grp.shared != null ? Cost(grp.shared, w0, w1) : 0;
                    foreach (var o in grp.own) cost += Cost(o, w0, w1);
                    jobs.Add(new Job { group = grp, w0 = w0, w1 = w1, cost = cost, sumSquares = new double[grp.clips.Length], peak = new float[grp.clips.Length] });
                }
            }
            work = jobs.ToArray();
            order = new int[work.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => work[b].cost != work[a].cost ? work[b].cost.CompareTo(work[a].cost) : a.CompareTo(b));
            ScoreRenderer.scratchFrames = scratch;
        }

        // 2. render, window by window
        void Render(int k)
        {
            var j = work[order[k]];
            var grp = j.group;
            foreach (int c in grp.clips) Array.Clear(buffers[c], 2 * j.w0, 2 * (j.w1 - j.w0));
            if (grp.shared != null)
            {
                float[] first = buffers[grp.clips[0]];
                ScoreRenderer.RenderWindow(grp.shared, first, j.w0, j.w1);
                for (int c = 1; c < grp.clips.Length; c++)
                    Array.Copy(first, 2 * j.w0, buffers[grp.clips[c]], 2 * j.w0, 2 * (j.w1 - j.w0));
            }
            for (int c = 0; c < grp.clips.Length; c++)
            {
                float[] buf = buffers[grp.clips[c]];
                ScoreRenderer.RenderWindow(grp.own[c], buf, j.w0, j.w1);
                ScoreRenderer.Measure(buf, j.w0, j.w1, out j.sumSquares[c], out j.peak[c]);
            }
        }

        // 2b. one gain per clip, from the sums of its windows taken in clip order
        void Levels()
        {
            var sums = new double[n];
            var peaks = new float[n];
            foreach (var j in work)
                for (int c = 0; c < j.group.clips.Length; c++)
                {
                    int clip = j.group.clips[c];
                    sums[clip] += j.sumSquares[c];
                    peaks[clip] = Math.Max(peaks[clip], j.peak[c]);
                }
            for (int i = 0; i < n; i++)
            {
                float peak = Math.Max(peaks[i], 1e-9f);
                float g;
                if (IsMusic(i))
                {
                    double rms = Math.Sqrt(sums[i] / Math.Max(1, buffers[i].Length));
                    float target = MusicRmsDb + (SoundTable.BuiltIn.All[i].Family == SoundFamily.Menu ? MenuTrimDb : 0f);
                    g = (float)(Math.Pow(10, target / 20.0) / (MusicVolume * Math.Max(rms, 1e-9)));
                }
                else g = (float)(Math.Pow(10, (names[i] == Sounds.IntroSlam.name ? SlamPeakDb : EffectPeakDb) / 20.0) / EffectVolume) / peak;
                gains[i] = Math.Min(g, Ceiling / peak);
            }
        }

        // 3. levels into the samples: each clip's 16-bit samples are written over its own float buffer (a
        // sample's two bytes land where floats already read were), then moved to a clip-sized array one clip
        // at a time, its float buffer let go at once, so the floats and the clips are never all held together
        void Scale(int clip) => QuantiseInPlace(buffers[clip], gains[clip]);
        void Keep()
        {
            long sinceCollect = 0;
            for (int clip = 0; clip < n; clip++)
            {
                pcms[clip] = System.Runtime.InteropServices.MemoryMarshal.Cast<float, short>(buffers[clip].AsSpan())[..buffers[clip].Length].ToArray();
                sinceCollect += buffers[clip].LongLength * sizeof(float);
                buffers[clip] = null;
                // the float buffers sit on the large-object heap: a collection makes their room free for the next clips
                if (sinceCollect >= 8 << 20) { GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false); sinceCollect = 0; }
            }
        }

        // every instrument is compiled on a core of its own while the scores are written
        Crew.Run(
            (plan.Length + voiceCount, Prepare, Plan),
            (() => work.Length, Render, Levels),
            (() => n, Scale, Keep));

        measuredGains = gains;
        var clips = new AudioClip[n];
        for (int i = 0; i < n; i++) clips[i] = new AudioClip(names[i], pcms[i]);
        // the float buffers were twice the size of the clips: give their memory back now, not when the heap next fills
        Array.Clear(buffers);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return Specs(clips);
    }
}

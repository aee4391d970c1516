/*
 * Builds the game's sounds once, as whole clips, and checks the finished samples instead of the
 * code that makes them. The static `Bank` holds that one build, its lists of expected names and
 * the level helpers; the test classes look sounds up in it by name and decode them as needed. They
 * cover names and order, lengths in bars or seconds, loudness, the seams between stems, and
 * musical key. The determinism tests build the sounds again and compare the samples with the
 * shared ones. Two further classes play bank sounds through a mixer and test the in-place 16-bit
 * conversion on random data.
 */
namespace YoyoBounce.Tests.Content;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.Bench;

/// <summary>One build of the sound bank with every stem rendered whole, shared by the tests that only read it.</summary>
internal static class Bank
{
    /// <summary>
    /// Nothing is rendered until the first read of `All`. `Lazy` locks by default, so test classes
    /// running in parallel wait for one build, and a build that throws gives the same exception to
    /// each reader.
    /// </summary>
    static readonly Lazy<IReadOnlyList<SoundSpec>> built = new(() => WholeSounds.Build(SoundBank.WindowFrames));

    public static IReadOnlyList<SoundSpec> All => built.Value;

    /// <summary>
    /// `Single` throws on a missing name as well as on a duplicate, so a misspelt name fails the
    /// test that asks for it.
    /// </summary>
    public static SoundSpec Get(string name) => All.Single(s => s.RegistryName == name);

    /// <summary>
    /// Written out by hand instead of being read from the bank, because the registry test takes
    /// these lists as its expected names: a sound added to the game needs its name here or in a
    /// stem list.
    /// </summary>
    public static readonly string[] Effects =
    {
        "Bounce", "Bounce Shuriken", "Bounce Coin", "Bounce Munch", "G Trans", "M Trans",
        "Intro Slam", "Misclick", "Celebration", "Shop Buy",
    };

    public static readonly string[] MenuStems = { "MM Intro", "MM A", "MM B" };
    public static readonly string[] GameStems = { "GM Intro", "GM A", "GM B" };
    public static readonly string[] ShopStems = { "SM Intro", "SM A Mel", "SM B Mel Full", "SM A No Mel", "SM B Mel No End", "SM A Solo" };

    public static IEnumerable<string> Stems => MenuStems.Concat(GameStems).Concat(ShopStems);

    public static IEnumerable<object[]> EffectNames => Effects.Select(n => new object[] { n });
    public static IEnumerable<object[]> StemNames => Stems.Select(n => new object[] { n });
    public static IEnumerable<object[]> AllNames => Effects.Concat(Stems).Select(n => new object[] { n });

    /// <summary>
    /// Converts an amplitude, not a power, to decibels: 0.5 gives about -6. The floor of 1e-12
    /// turns pure silence into -240 instead of minus infinity.
    /// </summary>
    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    /// <summary>
    /// `from` and `count` index the interleaved floats, not frames, so callers double their frame
    /// numbers. A negative count means up to the end of the array, and a count of zero gives 0.
    /// </summary>
    public static double Rms(float[] x, int from = 0, int count = -1)
    {
        if (count < 0) count = x.Length - from;
        double ss = 0;
        for (int i = from; i < from + count; i++) ss += x[i] * (double)x[i];
        return Math.Sqrt(ss / Math.Max(1, count));
    }

    public static float Peak(float[] x) => x.Max(MathF.Abs);
}

public class SoundRegistryTests
{
    [Fact]
    public void EveryRegistryNameIsPresentExactlyOnceAndNothingElse()
    {
        var names = Bank.All.Select(s => s.RegistryName).ToList();
        var expected = Bank.Effects.Concat(Bank.Stems).ToList();
        // Equal counts together with one hit for each expected name leave no room for an unlisted
        // entry: 10 effects and 12 stems make 22.
        Assert.Equal(expected.Count, names.Count);
        foreach (var n in expected) Assert.Equal(1, names.Count(x => x == n));
    }

    [Fact]
    public void RegistryOrderIsEffectsThenMenuThenGameThenShopStems()
    {
        // Music that is neither "MM " nor "GM " falls through to 3, which stands for the shop
        // family here.
        int Family(SoundSpec s) => !s.IsMusic ? 0 : s.clip.Name.StartsWith("MM ") ? 1 : s.clip.Name.StartsWith("GM ") ? 2 : 3;
        var families = Bank.All.Select(Family).ToList();
        // Comparing the list with its sorted self only asks that the family numbers never fall: 0,
        // 0, 1, 2, 3 passes and 0, 2, 1 fails. The order inside a family stays free.
        Assert.Equal(families.OrderBy(f => f).ToList(), families);
    }

    [Theory]
    [MemberData(nameof(Bank.AllNames), MemberType = typeof(Bank))]
    public void ClipIsNamedAfterItsEntryAndHasAVolumeInRange(string name)
    {
        var s = Bank.Get(name);
        Assert.Equal(name, s.clip.Name);
        // The lower bound catches an entry left at volume 0, which would play without being heard.
        Assert.InRange(s.volume, 0.01f, 1f);
        Assert.True(s.clip.Frames > 0);
    }

    [Theory]
    [InlineData("MM Intro", "MM ")]
    [InlineData("MM A", "MM ")]
    [InlineData("MM B", "MM ")]
    [InlineData("GM Intro", "GM ")]
    [InlineData("GM A", "GM ")]
    [InlineData("GM B", "GM ")]
    [InlineData("SM Intro", "SM ")]
    [InlineData("SM A Mel", "SM ")]
    [InlineData("SM B Mel Full", "SM ")]
    [InlineData("SM A No Mel", "SM ")]
    [InlineData("SM B Mel No End", "SM ")]
    [InlineData("SM A Solo", "SM ")]
    public void StemClipNameCarriesOnlyItsOwnFamilyPrefix(string name, string prefix)
    {
        var s = Bank.Get(name);
        Assert.True(s.IsMusic);
        Assert.StartsWith(prefix, s.clip.Name, StringComparison.Ordinal);
        foreach (var other in new[] { "MM ", "GM ", "SM " }.Where(p => p != prefix))
            Assert.DoesNotContain(other, s.clip.Name, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Bank.EffectNames), MemberType = typeof(Bank))]
    public void EffectClipNameHoldsNoFamilyPrefixAnywhere(string name)
    {
        // The prefix is searched for anywhere in the name, not just at its start. "M Trans" passes
        // because "M " alone is not "MM ".
        var s = Bank.Get(name);
        Assert.False(s.IsMusic);
        foreach (var p in new[] { "MM ", "GM ", "SM " })
            Assert.DoesNotContain(p, s.clip.Name, StringComparison.Ordinal);
    }
}

public class SoundLengthTests
{
    /// <summary>
    /// At 120 BPM a beat is half a second, so a bar is two seconds of frames. The shop stems have a
    /// tempo of their own and are measured with `ShopTune.FramesPerBar` instead.
    /// </summary>
    const int HybridBar = 4 * AudioClip.Rate / 2; // 4 beats at 120 BPM

    [Theory]
    [InlineData("Intro")]
    [InlineData("A")]
    [InlineData("B")]
    public void MenuAndGameStemsOfARowAreEquallyLongToTheSampleAndWholeBars(string row)
    {
        var menu = Bank.Get("MM " + row).clip;
        var game = Bank.Get("GM " + row).clip;
        // Equal to the sample, not just to the bar, so a menu stem and the game stem of the same
        // row stay aligned from first to last frame.
        Assert.Equal(menu.Pcm.Length, game.Pcm.Length);
        Assert.Equal(0, menu.Frames % HybridBar);
        Assert.True(menu.Frames >= 2 * HybridBar);
    }

    [Fact]
    public void ShopStemsAreWholeBarsWithEqualAVariantsAndEqualBVariants()
    {
        foreach (var n in Bank.ShopStems)
            Assert.Equal(0, Bank.Get(n).clip.Frames % ShopTune.FramesPerBar);
        // The three A variants share one length and the two B variants another, so one variant can
        // take another's place without moving the bars that follow.
        int a = Bank.Get("SM A Mel").clip.Frames;
        Assert.Equal(a, Bank.Get("SM A No Mel").clip.Frames);
        Assert.Equal(a, Bank.Get("SM A Solo").clip.Frames);
        int b = Bank.Get("SM B Mel Full").clip.Frames;
        Assert.Equal(b, Bank.Get("SM B Mel No End").clip.Frames);
        Assert.True(Bank.Get("SM Intro").clip.Frames < a, "the shop intro is short");
    }

    [Theory]
    [InlineData("Bounce", 0.0, 0.5)]
    [InlineData("Bounce Shuriken", 0.0, 0.5)]
    [InlineData("Bounce Coin", 0.0, 0.5)]
    [InlineData("Bounce Munch", 0.0, 0.5)]
    [InlineData("G Trans", 0.0, 0.5)]
    [InlineData("M Trans", 0.0, 0.5)]
    [InlineData("Misclick", 0.0, 0.5)]
    [InlineData("Intro Slam", 0.5, 2.5)]
    [InlineData("Celebration", 1.0, 3.0)]
    [InlineData("Shop Buy", 1.5, 2.0)]
    public void EffectLengthsAreAsDirected(string name, double minSeconds, double maxSeconds)
    {
        float len = Bank.Get(name).clip.Length;
        Assert.InRange(len, minSeconds, maxSeconds);
        // `InRange` accepts its upper bound, so exactly 0.5 s would pass it; this line makes the
        // limit strict for the short effects.
        if (maxSeconds <= 0.5) Assert.True(len < 0.5, $"{name} must stay under half a second");
    }

    [Theory]
    [MemberData(nameof(Bank.StemNames), MemberType = typeof(Bank))]
    public void EveryBarOfAStemIsPlaying(string name)
    {
        // a window of a clip that was never rendered would show up as a silent bar
        var c = Bank.Get(name).clip;
        // The bar length has to match the family, or the windows below would straddle bars and a
        // silent bar could hide behind a sounding neighbour.
        int bar = name.StartsWith("SM ") ? ShopTune.FramesPerBar : HybridBar;
        var x = c.Decode();
        // Bar b starts at float 2 * b * bar because the samples are stereo pairs. The limit of -40
        // dB is an RMS of 0.01, taken before the entry's volume is applied.
        for (int b = 0; b < c.Frames / bar; b++)
            Assert.True(Bank.Db(Bank.Rms(x, 2 * b * bar, 2 * bar)) > -40, $"{name} bar {b} is silent");
    }
}

public class SoundLevelTests
{
    [Theory]
    [MemberData(nameof(Bank.AllNames), MemberType = typeof(Bank))]
    public void NoSampleClips(string name)
    {
        var x = Bank.Get(name).clip.Decode();
        // Checked on the clip's own samples, before its volume. The bound is strict, so a sample
        // sitting exactly at full scale fails too.
        Assert.All(x, v => Assert.True(!float.IsNaN(v) && MathF.Abs(v) < 1f));
    }

    [Theory]
    [MemberData(nameof(Bank.StemNames), MemberType = typeof(Bank))]
    public void MusicSitsNearMinus18DbfsRmsAtItsVolume(string name)
    {
        var s = Bank.Get(name);
        // The volume is multiplied in before the conversion, so the range applies to what is
        // played: a stem at -12 dB with volume 0.5 counts as about -18.
        Assert.InRange(Bank.Db(Bank.Rms(s.clip.Decode()) * s.volume), -22.0, -14.0);
    }

    [Theory]
    [MemberData(nameof(Bank.EffectNames), MemberType = typeof(Bank))]
    public void EffectsPeakNearMinus6DbfsAtTheirVolume(string name)
    {
        var s = Bank.Get(name);
        // Effects are judged by peak and not by RMS, because the quiet tail of a short sound would
        // pull its average down.
        Assert.InRange(Bank.Db(Bank.Peak(s.clip.Decode()) * s.volume), -12.0, -3.0);
    }

    [Fact]
    public void EffectsStandAboveTheMusic()
    {
        double loudestMusicPeak = Bank.Stems.Select(Bank.Get).Max(s => Bank.Db(Bank.Peak(s.clip.Decode()) * s.volume));
        double quietestEffectPeak = Bank.Effects.Select(Bank.Get).Min(s => Bank.Db(Bank.Peak(s.clip.Decode()) * s.volume));
        // The comparison takes the worst case of both groups: with the loudest stem at -17 dB RMS,
        // the quietest effect has to peak above -11 dB.
        double musicRms = Bank.Stems.Select(Bank.Get).Max(s => Bank.Db(Bank.Rms(s.clip.Decode()) * s.volume));
        Assert.True(quietestEffectPeak > musicRms + 6, "effects peak well above the music's loudness");
        Assert.True(loudestMusicPeak < 0);
    }
}

public class SoundJoinTests
{
    /// <summary>
    /// About -80 dB, or three steps of a 16-bit sample, so rounding to 16 bits does not break the
    /// rule.
    /// </summary>
    const float Silence = 1e-4f;

    [Theory]
    [MemberData(nameof(Bank.AllNames), MemberType = typeof(Bank))]
    public void ClipsStartAndEndAtSilence(string name)
    {
        // Left and right alternate, so the last frame is the pair at Length - 2 and Length - 1,
        // and `ch` picks the side.
        var x = Bank.Get(name).clip.Decode();
        for (int ch = 0; ch < 2; ch++)
        {
            Assert.True(MathF.Abs(x[ch]) < Silence, "first frame");
            Assert.True(MathF.Abs(x[x.Length - 2 + ch]) < Silence, "last frame");
        }
        // and the first and last few frames stay close to zero
        for (int i = 0; i < 8; i++)
        {
            // i counts single samples: eight of them are four stereo frames, hence i / 2 in the
            // message.
            Assert.True(MathF.Abs(x[i]) < 0.02f, $"frame {i / 2} at the start");
            Assert.True(MathF.Abs(x[x.Length - 1 - i]) < 0.02f, $"frame {i / 2} from the end");
        }
    }

    /// <summary>Every stem-to-stem change the music sequences make, each once (the shop cycle meets some joins twice).</summary>
    public static IEnumerable<object[]> Joins() => JoinsInPlayOrder().Distinct().Select(j => new object[] { j.from, j.to });

    static IEnumerable<(string from, string to)> JoinsInPlayOrder()
    {
        // The menu and game music share one pattern: the intro leads into A, A may repeat or go on
        // to B, and B returns to A.
        foreach (var f in new[] { "MM ", "GM " })
        {
            yield return (f + "Intro", f + "A");
            yield return (f + "A", f + "A");
            yield return (f + "A", f + "B");
            yield return (f + "B", f + "A");
        }
        string[] cycle = { "SM A Mel", "SM B Mel Full", "SM A Mel", "SM A No Mel", "SM A Mel", "SM B Mel No End", "SM A Solo", "SM A No Mel" };
        yield return ("SM Intro", cycle[0]);
        // The modulo closes the loop: at i = 7 "SM A No Mel" leads back to "SM A Mel", a pair
        // already given at i = 3. `Joins` drops that repeat, so each pair is tested once.
        for (int i = 0; i < cycle.Length; i++)
            yield return (cycle[i], cycle[(i + 1) % cycle.Length]);
    }

    [Theory]
    [MemberData(nameof(Joins))]
    public void JoinInPlayOrderHasNoClick(string from, string to)
    {
        var a = Bank.Get(from).clip.Decode();
        var b = Bank.Get(to).clip.Decode();
        for (int ch = 0; ch < 2; ch++)
        {
            // the step across the seam, and the frames that meet there
            Assert.True(MathF.Abs(a[a.Length - 2 + ch] - b[ch]) < 0.005f, $"step across {from} -> {to}");
            // Frame i from the end of one clip is checked with frame i - 1 of the next, so i = 1
            // covers the two frames that touch. The 0.005 limit above bounds the jump itself, this
            // one the level around it.
            for (int i = 1; i <= 4; i++)
            {
                Assert.True(MathF.Abs(a[a.Length - 2 * i + ch]) < 0.02f, $"{from} is not silent {i} frames before its end");
                Assert.True(MathF.Abs(b[2 * (i - 1) + ch]) < 0.02f, $"{to} is not silent at frame {i - 1}");
            }
        }
    }
}

public class SoundDeterminismTests
{
    /// <summary>
    /// Entries are matched by position, so both builds must list the sounds in the same order.
    /// Volumes and samples have to be equal exactly, with no tolerance, and clips of different
    /// length count as different.
    /// </summary>
    static void AssertSame(IReadOnlyList<SoundSpec> a, IReadOnlyList<SoundSpec> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].RegistryName, b[i].RegistryName);
            Assert.Equal(a[i].volume, b[i].volume);
            Assert.True(a[i].clip.CopySamples().AsSpan().SequenceEqual(b[i].clip.CopySamples()), $"{a[i].RegistryName} differs");
        }
    }

    /// <summary>
    /// A second build in the same process must repeat the first, which rules out random numbers
    /// without a fixed seed and state left over from an earlier build.
    /// </summary>
    [Fact]
    public void TwoBuildsGiveTheSameSamples() => AssertSame(Bank.All, WholeSounds.Build(SoundBank.WindowFrames));

    [Fact]
    public void SamplesDoNotDependOnHowClipsAreCutIntoWorkItems()
    {
        // notes that cross the edge of a work item are rendered from their start in both items
        AssertSame(Bank.All, WholeSounds.Build(37_337));
    }

    [Fact]
    public void StreamedClipsGiveTheSamplesOfTheWholeClips()
    {
        var streamed = SoundBank.Build();
        // Makes sure that these clips really are streamed; otherwise the comparison below would
        // set whole clips against whole clips and prove nothing.
        Assert.All(streamed, s => Assert.NotNull(s.clip.Stream));
        AssertSame(Bank.All, streamed);
    }

    [Fact]
    public void KeptGainsAreTheMeasuredOnes()
    {
        // This build also returns the gain it measures for each sound, in the order of
        // `SoundBank.Gains` and `SoundBank.names`. The kept gains must match exactly; on a
        // mismatch the message lists the rows to change, with a decimal point in any system
        // language.
        WholeSounds.Build(SoundBank.WindowFrames, out var measured);
        // the rows whose kept gain is not the measured one, each with the value to give it
        string now = string.Join(", ", Enumerable.Range(0, measured.Length).Where(i => measured[i] != SoundBank.Gains[i])
            .Select(i => $"\"{SoundBank.names[i]}\" {measured[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}f"));
        Assert.True(measured.SequenceEqual(SoundBank.Gains), "a sound's notes changed; give these rows of Sounds.cs their measured gains: " + now);
    }
}

public class SoundKeyTests
{
    /// <summary>
    /// Pitch classes count semitones up from C, for both keys. The two scales differ in one note:
    /// 11 (B) in C major, 10 (Bb) in F major.
    /// </summary>
    static readonly int[] CMajor = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] FMajor = { 0, 2, 4, 5, 7, 9, 10 };

    /// <summary>Energy per pitch class of a clip's mono mix, from MIDI <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    internal static double[] Chroma(float[] stereo, int lo, int hi, int maxFrames = 4 * AudioClip.Rate)
    {
        // Four seconds at most unless the caller asks for more; the key tests pass int.MaxValue to
        // hear the whole clip.
        int frames = Math.Min(stereo.Length / 2, maxFrames);
        var chroma = new double[12];
        for (int m = lo; m <= hi; m++)
        {
            // One Goertzel filter per MIDI note, tuned to 440 Hz at note 69 and a semitone for
            // each step, so note 60 lands near 261.6 Hz.
            double w = 2 * Math.PI * 440 * Math.Pow(2, (m - 69) / 12.0) / AudioClip.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < frames; i++)
            {
                double s0 = 0.5 * (stereo[2 * i] + stereo[2 * i + 1]) + c * s1 - s2;
                s2 = s1; s1 = s0;
            }
            // The two last filter states give the squared magnitude at that pitch. The remainder
            // by 12 adds octaves together: 57, 69 and 81 all count towards class 9 (A). The sums
            // grow with clip length and level, so only values from one clip compare.
            chroma[m % 12] += s1 * s1 + s2 * s2 - c * s1 * s2;
        }
        return chroma;
    }

    /// <summary>
    /// The sort is stable, so of two equally strong classes the lower number comes first.
    /// </summary>
    static int[] Strongest(double[] chroma, int count) =>
        Enumerable.Range(0, 12).OrderByDescending(i => chroma[i]).Take(count).ToArray();

    [Theory]
    [InlineData("Bounce", 0)]          // C
    [InlineData("Bounce Coin", 4)]     // ends on E
    [InlineData("Shop Buy", 0)]        // rings on C
    [InlineData("Celebration", 7)]     // the fanfare holds G over C
    public void TonalEffectsSitOnTheirNote(string name, int pitchClass)
    {
        var chroma = Chroma(Bank.Get(name).clip.Decode(), 48, 100);
        Assert.Equal(pitchClass, Strongest(chroma, 1)[0]);
    }

    /// <summary>The pitch classes that reach <paramref name="share"/> of the strongest one, from A3 up (above the kick and bass).</summary>
    static int[] Prominent(string name, double share)
    {
        // Shares are of energy, not amplitude: a share of 0.1 means within 10 dB of the strongest
        // class, and 0.25 within about 6 dB.
        var chroma = Chroma(Bank.Get(name).clip.Decode(), 57, 96, int.MaxValue);
        double max = chroma.Max();
        return Enumerable.Range(0, 12).Where(i => chroma[i] >= share * max).ToArray();
    }

    [Theory]
    [InlineData("MM Intro")]
    [InlineData("MM A")]
    [InlineData("MM B")]
    [InlineData("GM Intro")]
    [InlineData("GM A")]
    [InlineData("GM B")]
    public void MenuAndGameMusicIsInCMajor(string name)
    {
        Assert.All(Prominent(name, 0.1), pc => Assert.Contains(pc, CMajor));
        var chroma = Chroma(Bank.Get(name).clip.Decode(), 57, 96, int.MaxValue);
        // B and Bb tell C major from F major, yet both may be too weak to count as prominent, so
        // they are compared directly.
        Assert.True(chroma[11] > chroma[10], "B, not Bb");
    }

    [Theory]
    [InlineData("SM Intro")]
    [InlineData("SM A Mel")]
    [InlineData("SM A No Mel")]
    [InlineData("SM A Solo")]
    [InlineData("SM B Mel Full")]
    [InlineData("SM B Mel No End")]
    public void ShopMusicIsInFMajor(string name)
    {
        // one colour from outside the key (the F# of D7) is part of the tune; more would be a wrong note
        Assert.True(Prominent(name, 0.25).Count(pc => !FMajor.Contains(pc)) <= 1);
        var chroma = Chroma(Bank.Get(name).clip.Decode(), 57, 96, int.MaxValue);
        Assert.True(chroma[10] > chroma[11], "Bb, not B");
    }

    [Fact]
    public void AMenuStemAndItsGameStemShareTheirHarmony()
    {
        // the two arrangements play the same chords bar by bar: their strongest notes agree
        var menu = Bank.Get("MM A").clip.Decode();
        var game = Bank.Get("GM A").clip.Decode();
        int bar = 2 * AudioClip.Rate; // frames of a 120 BPM bar
        for (int b = 0; b < 8; b++)
        {
            // Each bar is cut out and analysed alone, from G3 to C6, so both stems need at least
            // eight bars or the slice throws.
            var m = Strongest(Chroma(menu.AsSpan(2 * b * bar, 2 * bar).ToArray(), 55, 84), 3);
            var g = Strongest(Chroma(game.AsSpan(2 * b * bar, 2 * bar).ToArray(), 55, 84), 3);
            // Two shared classes out of three are enough, since the arrangements weigh their notes
            // differently: 0, 4, 7 against 0, 4, 9 passes.
            Assert.True(m.Intersect(g).Count() >= 2, $"bar {b}: menu {string.Join(",", m)} game {string.Join(",", g)}");
        }
    }
}

/// <summary>The perfect bounce's reverb with the game's own music and bounce: an effect that leaves the dry sound in front.</summary>
public class PerfectReverbLevelTests
{
    /// <summary>Eight seconds of the game stem with a bounce every 1.1 s, then the music stops; (mix RMS, RMS 50-500 ms after the stop) in dBFS.</summary>
    static (double mix, double tail) Play(bool perfect)
    {
        var m = new AudioMixer();
        var mix = YoyoBounce.Scenes.SoundRegistry.SetUpMixer(m);
        // A transition of zero length puts the chosen state in force before the first step is
        // rendered.
        m.TransitionTo(perfect ? mix.PerfectState : mix.Normal, 0f);
        var music = m.CreateSource(mix.Music);
        var stem = Bank.Get("GM A");
        music.Clip = stem.clip; music.Volume = stem.volume; music.Play();
        var fx = m.CreateSource(mix.Effects);
        var bounce = Bank.Get("Bounce");
        fx.Volume = bounce.volume;
        var buf = new float[2 * AudioMixer.FramesPerStep];
        double sum = 0, tail = 0; long n = 0, tn = 0;
        // 480 steps are the eight seconds of music, so a step is 1/60 s. Bounces fall on steps 10,
        // 76 and so on up to 472, and 66 steps are 1.1 s.
        for (int step = 0; step < 510; step++)
        {
            if (step % 66 == 10 && step < 480) fx.PlayOneShot(bounce.clip);
            if (step == 480) music.Stop();
            m.Render(buf);
            foreach (float x in buf)
            {
                // Steps 480 to 482 count for neither sum, which keeps the moment of the stop out
                // of the tail.
                if (step < 480) { sum += x * x; n++; }
                else if (step >= 483) { tail += x * x; tn++; }
            }
        }
        // The sums hold squares, so 10 * log10 of their mean equals 20 * log10 of the RMS. The
        // added 1e-30 keeps a silent dry tail finite.
        return (10 * Math.Log10(sum / n), 10 * Math.Log10(tail / tn + 1e-30));
    }

    [Fact]
    public void The_mix_with_the_reverb_on_stays_within_one_and_a_half_decibels_of_the_dry_mix_and_keeps_an_audible_tail()
    {
        // Each run has its own mixer and the same schedule, so the difference between them comes
        // from the mixer state alone.
        var dry = Play(false);
        var wet = Play(true);
        Assert.InRange(wet.mix - dry.mix, 0.2, 1.5);  // there is a reverb, and the dry sound stays in front
        Assert.True(wet.tail - dry.tail > 10, $"tail {wet.tail:F1} dBFS against {dry.tail:F1} dBFS dry"); // still heard after the sound
        // An absolute floor is needed as well: over a nearly silent dry tail, a gain of 10 dB
        // could still be inaudible.
        Assert.True(wet.tail > -36, $"tail {wet.tail:F1} dBFS");
    }
}

/// <summary>The synthesiser stores a clip's 16-bit samples over its own float buffer: the result must be the
/// one a separate buffer gets, sample for sample, at any gain (clamped ends included).</summary>
public class ClipStorageTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.37f)]
    [InlineData(3.9f)]
    public void QuantisingOverTheFloatsGivesTheSeparateResult(float gain)
    {
        var rng = new Random(7);
        var floats = new float[4099 * 2];
        // Values reach 1.3 either way, so gains of 1 and 3.9 drive many samples into the clamp,
        // while 0.37 keeps them all below 0.49. The fixed seed repeats the same input on each run.
        for (int i = 0; i < floats.Length; i++) floats[i] = (float)(rng.NextDouble() * 2.6 - 1.3);
        var apart = new short[floats.Length];
        AudioClip.Quantise(floats, gain, apart);

        var shared = (float[])floats.Clone();
        // The view holds two shorts per float, so the result fills only its first half. Short i
        // lies inside float i / 2: writing sample 5 overwrites part of float 2, which must have
        // been read by then.
        var over = System.Runtime.InteropServices.MemoryMarshal.Cast<float, short>(shared.AsSpan());
        AudioClip.Quantise(shared, gain, over);

        Assert.Equal(apart, over[..floats.Length].ToArray());
    }
}

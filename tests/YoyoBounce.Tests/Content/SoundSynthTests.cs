/*
 * Checks the parts of the synthesiser one at a time on small inputs made in each test: the sine
 * table, saw oscillator and low-pass filter, then the score's timing, echoes and seeds, and the
 * rendering of notes. The signal tests measure single frequencies with `Goertzel`. The score tests
 * add notes to a `MusicScore` and either read back its note list or render it with
 * `ScoreRenderer.RenderWindow` into a stereo buffer as long as the score.
 */
namespace YoyoBounce.Tests.Content;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Content.Audio;

public class SoundSynthTests
{
    static double Goertzel(float[] x, double hz)
    {
        double w = 2 * Math.PI * hz / AudioClip.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // The Hann window keeps a strong tone from leaking into the frequency being measured.
            // The result is not scaled to amplitude, so only ratios between arrays of equal length
            // mean anything.
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / x.Length);
            double s0 = x[i] * win + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2));
    }

    [Theory]
    [InlineData(-2.7)]
    [InlineData(-0.25)]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(1.75)]
    public void TableSineIsAccurateForFmPhasesOnBothSidesOfZero(double start)
    {
        for (int i = 0; i < 1000; i++)
        {
            // Phase counts in cycles, not radians. Each start covers about 0.73 of a cycle, so the
            // run from -0.25 passes through zero.
            double p = start + i * 0.000731;
            Assert.True(Math.Abs(Dsp.Sin((float)p) - Math.Sin(2 * Math.PI * p)) < 2e-4, $"phase {p}");
        }
    }

    [Fact]
    public void PolyBlepSawKeepsAliasesFarBelowTheTone()
    {
        // at 3520 Hz the 13th harmonic folds back to 2240 Hz, between the real harmonics
        var osc = new BlepOsc(3520f);
        var x = new float[AudioClip.Rate / 2];
        for (int i = 0; i < x.Length; i++) x[i] = osc.Saw();
        // The literal 48000 stands for the sample rate and must agree with `AudioClip.Rate`: 13 *
        // 3520 is 45760, which folds to 2240 Hz. The limit of -40 dB is 1 % of the tone's
        // amplitude.
        double tone = Goertzel(x, 3520), alias = Goertzel(x, 48000 - 13 * 3520);
        Assert.True(20 * Math.Log10(alias / tone) < -40, $"alias at {20 * Math.Log10(alias / tone):F1} dB");
    }

    [Theory]
    [InlineData(100.0, -1.0, 1.0)]
    [InlineData(8000.0, -200.0, -30.0)]
    public void LowPassPassesLowsAndCutsHighs(double hz, double minDb, double maxDb)
    {
        var f = new Svf(500f, 0.707f);
        var x = new float[AudioClip.Rate / 4];
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)Math.Sin(2 * Math.PI * hz * i / AudioClip.Rate);
            y[i] = f.Low(x[i]);
        }
        // Input and output are measured alike, so window and length cancel out. 8000 Hz lies four
        // octaves above the 500 Hz cutoff and must lose at least 30 dB.
        double gain = 20 * Math.Log10(Goertzel(y, hz) / Goertzel(x, hz));
        Assert.InRange(gain, minDb, maxDb);
    }

    [Fact]
    public void SwingDelaysOnlyTheOffBeatEighths()
    {
        var s = new MusicScore("swing", 10 * 25000, 25000) { swing = 0.64f };
        Assert.Equal(0, s.Frame(0));
        Assert.Equal(25000, s.Frame(1));
        Assert.Equal(16000, s.Frame(0.5));          // the "and" comes at 64 % of the beat
        Assert.Equal(25000 + 16000, s.Frame(1.5));
        int last = -1;
        // Steps of an eighth of a beat also land inside the stretched and the squeezed half, so a
        // warp that moved only the off-beat itself would fail by running backwards.
        for (double b = 0; b < 4; b += 0.125)
        {
            Assert.True(s.Frame(b) > last, "time keeps moving forward");
            last = s.Frame(b);
        }
        // A swing of 0.5 is straight time. `Frame` uses the current value, so it can be changed on
        // an existing score.
        s.swing = 0.5f;
        Assert.Equal(12500, s.Frame(0.5));
    }

    [Fact]
    public void NoteCutByTheClipEndFadesToZeroOnItsLastFrame()
    {
        var s = new MusicScore("cut", 24000, 24000);
        s.Add(Voice.Pad, 0.5, 4, 60, 1f); // held far beyond the clip
        var n = s.notes.Single();
        // The note starts at frame 12000 and asks for 96000 frames, but only 12000 remain, and its
        // length is cut to those.
        Assert.Equal(s.frames - n.start, n.length);
        var buf = new float[2 * s.frames];
        ScoreRenderer.RenderWindow(s, buf, 0, s.frames);
        Assert.Equal(0f, buf[^1]);
        Assert.Equal(0f, buf[^2]);
        // The offset is doubled for stereo but the count is in floats, so this hears frames 20000
        // to 21999 and stays clear of the final fade.
        Assert.True(Bank.Rms(buf, 2 * (s.frames - 4000), 4000) > 0.01, "the note still sounds just before the end");
    }

    [Theory]
    [InlineData("Pad")]
    [InlineData("EPiano")]
    [InlineData("Crash")]
    [InlineData("Lead")]
    public void ANoteRenderedAcrossWindowsMatchesOneRenderedWhole(string voice)
    {
        var v = Enum.Parse<Voice>(voice);
        var s = new MusicScore("windows", 4 * 24000, 24000);
        s.Add(v, 0.3, 2.5, 64, 0.8f, pan: 0.3f);
        s.Add(v, 1.1, 1.5, 67, 0.6f, pan: -0.4f);
        var whole = new float[2 * s.frames];
        ScoreRenderer.RenderWindow(s, whole, 0, s.frames);
        var cut = new float[2 * s.frames];
        // The two notes start at frames 7200 and 26400. The edges include a window of a single
        // frame and one cut, at 51234, while both notes sound; the result must still match bit for
        // bit.
        int[] edges = { 0, 7001, 23999, 24000, 51234, s.frames };
        for (int i = 0; i + 1 < edges.Length; i++) ScoreRenderer.RenderWindow(s, cut, edges[i], edges[i + 1]);
        Assert.True(whole.AsSpan().SequenceEqual(cut));
    }

    [Fact]
    public void PumpCurveStartsAndEndsEachBeatAtFullGain()
    {
        var c = ScoreRenderer.PumpCurve(24000, 0.55f, 0.22f);
        Assert.Equal(1f, c[0]);
        // The curve is back at full gain by its last frame, so beats can follow one another
        // without a jump. Its lowest point is 1 - 0.55 = 0.45.
        Assert.Equal(1f, c[^1], 3);
        Assert.InRange(c.Min(), 0.44f, 0.46f);
        for (int i = 1; i < c.Length; i++) Assert.True(MathF.Abs(c[i] - c[i - 1]) < 0.003f, "no step in the ducking");
    }

    [Fact]
    public void EchoesRepeatOnTheBeatGridQuieterAndOnAlternateSides()
    {
        var s = new MusicScore("echo", 8 * 24000, 24000);
        s.Add(Voice.Lead, 0, 0.5, 72, 1f);
        // Two copies of the last note, 0.75 beat or 18000 frames apart, each at half the level of
        // the one before.
        s.EchoLast(2, 0.75, 0.5f, 0.5f);
        Assert.Equal(3, s.notes.Count);
        Assert.Equal(18000, s.notes[1].start);
        Assert.Equal(36000, s.notes[2].start);
        Assert.Equal(0.5f, s.notes[1].amp, 5);
        Assert.Equal(0.25f, s.notes[2].amp, 5);
        Assert.True(s.notes[1].pan < 0 && s.notes[2].pan > 0);
    }

    [Fact]
    public void EachNoteOfAClipGetsItsOwnSeedAndClipsDifferByName()
    {
        var a = new MusicScore("one", 96000, 24000);
        var b = new MusicScore("two", 96000, 24000);
        // The notes of a score differ only in their beat, and the two scores only in their name,
        // so nothing else can account for different seeds.
        for (int i = 0; i < 3; i++) { a.Add(Voice.Hat, i, 0.1, 0, 1f); b.Add(Voice.Hat, i, 0.1, 0, 1f); }
        Assert.Equal(3, a.notes.Select(n => n.seed).Distinct().Count());
        Assert.NotEqual(a.notes[0].seed, b.notes[0].seed);
    }
}

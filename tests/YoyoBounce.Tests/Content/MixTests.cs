namespace YoyoBounce.Tests.Content;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Scenes;

/// <summary>
/// What a listener measures: loudness as a K-weighted mean square (the two-stage weighting filter of broadcast
/// loudness meters, both channels summed, -0.691 dB), momentary over 400 ms windows every 100 ms; the stereo
/// image as the correlation of left and right and the level of the side (L-R) against the mid (L+R); the share
/// of the energy above 2 kHz.
/// </summary>
internal static class Listen
{
    const int Rate = AudioClip.Rate;

    static double[] Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v; y[i] = v;
        }
        return y;
    }

    static double[] Channel(float[] stereo, int ch, int from, int to)
    {
        var x = new double[to - from];
        for (int i = from; i < to; i++) x[i - from] = stereo[2 * i + ch];
        return x;
    }

    /// <summary>The K-weighting at 48 kHz: a high shelf of about +4 dB above 1.5 kHz, then a high pass at about 38 Hz.</summary>
    static double[] KWeighted(double[] x) =>
        Biquad(Biquad(x, 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585),
            1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);

    /// <summary>Momentary loudness (LUFS) of every 400 ms window starting every 100 ms in [<paramref name="from"/>, <paramref name="to"/>) seconds.</summary>
    public static double[] Momentary(float[] stereo, double from, double to)
    {
        int f0 = (int)(from * Rate), f1 = Math.Min(stereo.Length / 2, (int)(to * Rate));
        var l = KWeighted(Channel(stereo, 0, f0, f1));
        var r = KWeighted(Channel(stereo, 1, f0, f1));
        int w = Rate * 4 / 10, hop = Rate / 10;
        var m = new List<double>();
        for (int s = 0; s + w <= l.Length; s += hop)
        {
            double ss = 0;
            for (int i = s; i < s + w; i++) ss += l[i] * l[i] + r[i] * r[i];
            m.Add(-0.691 + 10 * Math.Log10(ss / w + 1e-20));
        }
        return m.ToArray();
    }

    /// <summary>Loudness (LUFS) of the whole range, gated as meters do (windows under -70, then under 10 LU below the mean, left out).</summary>
    public static double Integrated(float[] stereo, double from = 0, double to = double.MaxValue)
    {
        var m = Momentary(stereo, from, Math.Min(to, stereo.Length / 2.0 / Rate)).Where(v => v > -70).ToArray();
        double Mean(IEnumerable<double> v) => -0.691 + 10 * Math.Log10(v.Average(x => Math.Pow(10, (x + 0.691) / 10)));
        double gate = Mean(m) - 10;
        return Mean(m.Where(v => v > gate));
    }

    /// <summary>Correlation of left and right, and side against mid in dB, over the whole clip.</summary>
    public static (double correlation, double sideDb) Image(float[] stereo)
    {
        double ll = 0, rr = 0, lr = 0, mid = 0, side = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            double a = stereo[i], b = stereo[i + 1];
            ll += a * a; rr += b * b; lr += a * b;
            mid += (a + b) * (a + b); side += (a - b) * (a - b);
        }
        return (lr / Math.Sqrt(ll * rr + 1e-30), 10 * Math.Log10((side + 1e-30) / (mid + 1e-30)));
    }

    /// <summary>Energy above 2 kHz against the whole (dB), of the mono mix, through a fourth-order high pass.</summary>
    public static double Above2k(float[] stereo)
    {
        int n = stereo.Length / 2;
        var mono = new double[n];
        for (int i = 0; i < n; i++) mono[i] = 0.5 * (stereo[2 * i] + stereo[2 * i + 1]);
        double[] hp = mono;
        foreach (double q in new[] { 0.5412, 1.3066 })
        {
            double w = 2 * Math.PI * 2000 / Rate, al = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + al;
            hp = Biquad(hp, (1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - al) / a0);
        }
        return 10 * Math.Log10(hp.Sum(x => x * x) / (mono.Sum(x => x * x) + 1e-30) + 1e-30);
    }

    /// <summary>Energy below 100 Hz against the whole (dB), of the mono mix over [<paramref name="from"/>, <paramref name="to"/>) seconds, through a fourth-order low pass.</summary>
    public static double Below100(float[] stereo, double from, double to)
    {
        int f0 = (int)(from * Rate), f1 = Math.Min(stereo.Length / 2, (int)(to * Rate));
        var mono = new double[f1 - f0];
        for (int i = f0; i < f1; i++) mono[i - f0] = 0.5 * (stereo[2 * i] + stereo[2 * i + 1]);
        double[] lp = mono;
        foreach (double q in new[] { 0.5412, 1.3066 })
        {
            double w = 2 * Math.PI * 100 / Rate, al = Math.Sin(w) / (2 * q), c = Math.Cos(w), a0 = 1 + al;
            lp = Biquad(lp, (1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - al) / a0);
        }
        return 10 * Math.Log10(lp.Sum(x => x * x) / (mono.Sum(x => x * x) + 1e-30) + 1e-30);
    }

    /// <summary>
    /// The game's mixer playing registry entries at their volumes through the game's groups: each play is a name
    /// and the second it starts; the result is <paramref name="seconds"/> of the final mix.
    /// </summary>
    public static float[] Mix(double seconds, params (string name, double at)[] plays)
    {
        var m = new AudioMixer();
        var setup = SoundRegistry.SetUpMixer(m);
        var sources = plays.Select(p =>
        {
            var spec = Bank.Get(p.name);
            var s = m.CreateSource(spec.IsMusic ? setup.Music : setup.Effects);
            s.Clip = spec.clip;
            s.Volume = spec.volume;
            return s;
        }).ToArray();
        int steps = (int)(seconds * 60);
        var all = new float[steps * 2 * AudioMixer.FramesPerStep];
        var buf = new float[2 * AudioMixer.FramesPerStep];
        for (int step = 0; step < steps; step++)
        {
            for (int i = 0; i < plays.Length; i++)
                if ((int)Math.Round(plays[i].at * 60) == step) sources[i].Play();
            m.Render(buf);
            buf.CopyTo(all, step * buf.Length);
        }
        return all;
    }
}

public class MixTests
{
    static float[] AtItsVolume(string name)
    {
        var s = Bank.Get(name);
        var x = s.clip.Decode();
        for (int i = 0; i < x.Length; i++) x[i] *= s.volume;
        return x;
    }

    [Theory]
    [MemberData(nameof(Bank.StemNames), MemberType = typeof(Bank))]
    public void Every_stem_spreads_across_the_stereo_field_and_still_holds_together_in_mono(string name)
    {
        var (correlation, sideDb) = Listen.Image(AtItsVolume(name));
        Assert.InRange(correlation, 0.6, 0.935);
        Assert.True(sideDb >= -14.5, $"{name}: the side is {sideDb:F1} dB under the mid");
    }

    [Theory]
    [InlineData("MM Intro", -17.5)] // its pad opens up as it plays
    [InlineData("MM A", -14.5)]
    [InlineData("MM B", -13.5)]
    public void The_menu_stems_are_bright(string name, double least)
    {
        double above = Listen.Above2k(AtItsVolume(name));
        Assert.True(above >= least, $"{name}: {above:F1} dB of its energy above 2 kHz");
    }

    [Fact]
    public void The_title_slam_is_the_loudest_moment_of_the_menu_and_has_weight_under_it()
    {
        // the menu as it opens: the slam on its first frame, the music's intro 0.2 s later and its A after that
        var menu = Listen.Mix(20, ("Intro Slam", 0), ("MM Intro", 0.2), ("MM A", 0.2 + Bank.Get("MM Intro").clip.Length));
        var m = Listen.Momentary(menu, 0, 20);
        double slam = m.Take(3).Max(), music = m.Skip(12).Max();
        Assert.True(slam >= music + 2, $"slam {slam:F1} LUFS against the menu music's loudest {music:F1} LUFS");
        // a sub under the hit: a good share of its first 0.4 s lies below 100 Hz
        double sub = Listen.Below100(Listen.Mix(1.6, ("Intro Slam", 0)), 0, 0.4);
        Assert.True(sub > -4, $"{sub:F1} dB below 100 Hz");
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace YoyoBounce.Bench;

/// <summary>
/// Compares what a sound device really played (a capture of its output, e.g. a PulseAudio monitor taken with
/// parec) with the game's own recording of the same run (--record-audio):
/// <list type="bullet">
/// <item>alignment: the first sound of each file (onset), refined by cross-correlation, so the device's
/// start offset does not matter;</item>
/// <item>start-up share: the capture's energy over the first <c>startupSeconds</c> of sound against the
/// recording's (the menu's title slam: 1 means all of it arrived);</item>
/// <item>longest gap: the longest run of 1-ms windows where the capture is silent while the recording sounds;</item>
/// <item>level: the capture's RMS against the recording's over the span both cover, in dB.</item>
/// </list>
/// </summary>
public static class CaptureCompare
{
    public const int Rate = 48000;
    const int Ms = Rate / 1000;

    public sealed record Result(double offsetSeconds, double startupShare, double longestGapMs, double gapAtSeconds,
        double levelDiffDb, double comparedSeconds, double correlation);

    /// <summary>Reads a 16-bit PCM WAV as mono (the mean of its channels) in -1..1. Accepts a data chunk whose
    /// size field is unset or too large (a capture that was stopped), reading to the end of the file.</summary>
    public static float[] ReadMono(string path, out int rate)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F') throw new InvalidDataException(path + ": not a RIFF file");
        int channels = 0, bits = 0;
        rate = 0;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            int body = at + 8;
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (channels < 1 || bits != 16) throw new InvalidDataException(path + ": 16-bit PCM expected");
                long end = Math.Min(b.Length, body + size);
                if (size == 0 || size == uint.MaxValue) end = b.Length;
                int frames = (int)((end - body) / (2 * channels));
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * (f * channels + c)));
                    mono[f] = sum / (32768f * channels);
                }
                return mono;
            }
            at = body + (int)Math.Min(size + (size & 1), b.Length);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    /// <summary>The first frame whose 1-ms window reaches <paramref name="thresholdDb"/> dBFS RMS, or -1.</summary>
    public static int Onset(float[] s, double thresholdDb = -45)
    {
        double t = Math.Pow(10, thresholdDb / 20);
        for (int w = 0; w + Ms <= s.Length; w += Ms)
            if (Rms(s, w, Ms) >= t)
            {
                for (int i = w; i < w + Ms; i++) if (Math.Abs(s[i]) >= t) return i;
                return w;
            }
        return -1;
    }

    static double Rms(float[] s, int from, int count)
    {
        double sum = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = Math.Max(0, from); i < end; i++) sum += (double)s[i] * s[i];
        return count <= 0 ? 0 : Math.Sqrt(sum / count);
    }

    /// <summary>
    /// The lag (capture frame minus recording frame) near <paramref name="guess"/> (within
    /// <paramref name="search"/> frames) where the first <paramref name="span"/> frames of the recording's sound best
    /// match the capture, with the normalised correlation found there.
    /// </summary>
    public static (int lag, double corr) Align(float[] rec, float[] cap, int recStart, int guess, int search, int span)
    {
        span = Math.Min(span, rec.Length - recStart);
        int best = guess;
        double bestC = double.NegativeInfinity;
        double er = 0;
        for (int i = 0; i < span; i++) er += (double)rec[recStart + i] * rec[recStart + i];
        for (int lag = guess - search; lag <= guess + search; lag++)
        {
            int c0 = recStart + lag;
            if (c0 < 0 || c0 + span > cap.Length) continue;
            double dot = 0, ec = 0;
            for (int i = 0; i < span; i++)
            {
                double x = rec[recStart + i], y = cap[c0 + i];
                dot += x * y;
                ec += y * y;
            }
            double c = er > 0 && ec > 0 ? dot / Math.Sqrt(er * ec) : 0;
            if (c > bestC)
            {
                bestC = c;
                best = lag;
            }
        }
        return (best, bestC);
    }

    /// <summary>RMS of every 1-ms window, in dBFS (at least -120).</summary>
    public static double[] Envelope(float[] s)
    {
        var e = new double[s.Length / Ms];
        for (int w = 0; w < e.Length; w++) e[w] = Math.Max(-120, 20 * Math.Log10(Rms(s, w * Ms, Ms) + 1e-12));
        return e;
    }

    /// <summary>The lag in 1-ms windows, within <paramref name="search"/> of <paramref name="guess"/>, where the
    /// capture's envelope best follows the recording's over windows [from, to). The envelopes are compared as
    /// amplitudes, so a short dropout hardly weighs, and the lag moves from the guess only for a clearly
    /// better match.</summary>
    static int LocalLag(double[] er, double[] ec, int from, int to, int guess, int search)
    {
        double At(int lag)
        {
            if (from + lag < 0 || to + lag > ec.Length) return double.NegativeInfinity;
            int n = to - from;
            double mr = 0, mc = 0;
            for (int i = from; i < to; i++) { mr += Amp(er[i]); mc += Amp(ec[i + lag]); }
            mr /= n; mc /= n;
            double sxy = 0, sxx = 0, syy = 0;
            for (int i = from; i < to; i++)
            {
                double x = Amp(er[i]) - mr, y = Amp(ec[i + lag]) - mc;
                sxy += x * y; sxx += x * x; syy += y * y;
            }
            return sxx > 0 && syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
        }
        int best = guess;
        double stay = At(guess), bestC = stay;
        for (int lag = guess - search; lag <= guess + search; lag++)
        {
            double c = At(lag);
            if (c > bestC) { bestC = c; best = lag; }
        }
        return bestC > stay + 0.02 ? best : guess;
    }

    static double Amp(double db) => Math.Pow(10, db / 20);

    public static Result Compare(float[] rec, float[] cap, double startupSeconds = 1.6, double silentDb = -70, double soundingDb = -50)
    {
        int r0 = Onset(rec);
        int c0 = Onset(cap);
        if (r0 < 0) throw new InvalidDataException("the recording is silent");
        if (c0 < 0) return new Result(double.NaN, 0, double.PositiveInfinity, 0, double.NegativeInfinity, 0, 0);
        // the onset of the capture may be later than the true start when its first sound came in quieter:
        // search around it, matching 200 ms of the recording's first sound
        var (lag, corr) = Align(rec, cap, r0, c0 - r0, 60 * Ms, 200 * Ms);

        int startFrames = (int)(startupSeconds * Rate);
        double eRec = Energy(rec, r0, startFrames);
        double eCap = Energy(cap, r0 + lag, startFrames);
        double share = eRec > 0 ? eCap / eRec : 0;

        // a device may shift its timing during a run (its offset moves): every second is aligned on its own,
        // by the envelopes, near the lag of the second before
        var er = Envelope(rec);
        var ec = Envelope(cap);
        int lastCap = ec.Length - 1;
        while (lastCap > 0 && ec[lastCap] < soundingDb) lastCap--;
        int msLag = (int)Math.Round(lag / (double)Ms);
        int first = r0 / Ms;
        // the run's very end never reaches the device (the game quits with its last sounds still queued)
        int end = Math.Min(er.Length, lastCap - msLag - 50);
        int run = 0, longest = 0, longestEnd = 0, blockLag = msLag;
        double sr = 0, sc = 0;
        for (int block = first; block < end; block += 1000)
        {
            int to = Math.Min(end, block + 1000);
            if (block > first) blockLag = LocalLag(er, ec, block, to, blockLag, 300);
            for (int w = block; w < to; w++)
            {
                int cw = w + blockLag;
                if (cw < 0 || cw >= ec.Length) continue;
                sr += Math.Pow(10, er[w] / 10);
                sc += Math.Pow(10, ec[cw] / 10);
                if (er[w] >= soundingDb && ec[cw] < silentDb)
                {
                    if (++run > longest) { longest = run; longestEnd = w + 1; }
                }
                else run = 0;
            }
        }
        double level = sr > 0 && sc > 0 ? 10 * Math.Log10(sc / sr) : double.NegativeInfinity;
        return new Result(lag / (double)Rate, share, longest, (longestEnd - longest - first) / 1000.0, level,
            Math.Max(0, end - first) / 1000.0, corr);
    }

    static double Energy(float[] s, int from, int count)
    {
        double sum = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = Math.Max(0, from); i < end; i++) sum += (double)s[i] * s[i];
        return sum;
    }

    /// <summary>The device's timing line of a debug log: (mean ms, max ms, sounds, period ms), or none.</summary>
    public static (double mean, double max, int count, double period)? LatencyFromLog(string logPath)
    {
        if (logPath == null || !File.Exists(logPath)) return null;
        var re = new Regex(@"device latency \(after its first second\) mean ([0-9.]+) ms, max ([0-9.]+) ms over ([0-9]+) sounds; device period ([0-9.]+) ms");
        (double, double, int, double)? found = null;
        foreach (var line in File.ReadLines(logPath))
        {
            var m = re.Match(line);
            if (!m.Success) continue;
            var ci = CultureInfo.InvariantCulture;
            found = (double.Parse(m.Groups[1].Value, ci), double.Parse(m.Groups[2].Value, ci), int.Parse(m.Groups[3].Value, ci), double.Parse(m.Groups[4].Value, ci));
        }
        return found;
    }
}

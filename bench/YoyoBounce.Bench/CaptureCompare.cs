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
/// <item>longest gap: the longest run of silent 1-ms windows on the device, between its first and last sound,
/// that the recording has no rest for near the same place;</item>
/// <item>level: the capture's energy against the recording's, each over all of its sound, in dB.</item>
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
    /// <summary>A 16-bit WAV's samples as they are stored, interleaved (a mono file is made stereo).</summary>
    public static short[] ReadStereo(string path)
    {
        ReadMono(path, out _, out var raw);
        return raw;
    }

    public static float[] ReadMono(string path, out int rate) => ReadMono(path, out rate, out _);

    static float[] ReadMono(string path, out int rate, out short[] stereo)
    {
        stereo = Array.Empty<short>();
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
                stereo = new short[2 * frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        short v = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * (f * channels + c)));
                        sum += v;
                        if (c < 2) stereo[2 * f + c] = v;
                    }
                    if (channels == 1) stereo[2 * f + 1] = stereo[2 * f];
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

    public static Result Compare(float[] rec, float[] cap, double startupSeconds = 1.6, double silentDb = -70, double soundingDb = -50)
    {
        int r0 = Onset(rec);
        int c0 = Onset(cap);
        if (r0 < 0) throw new InvalidDataException("the recording is silent");
        // nothing arrived: the whole recording is one gap
        if (c0 < 0) return new Result(0, 0, (rec.Length - r0) * 1000.0 / Rate, 0, -200, 0, 0);
        // the onset of the capture may be later than the true start when its first sound came in quieter:
        // search around it, matching 200 ms of the recording's first sound
        var (lag, corr) = Align(rec, cap, r0, c0 - r0, 60 * Ms, 200 * Ms);

        int startFrames = (int)(startupSeconds * Rate);
        double eRec = Energy(rec, r0, startFrames);
        double eCap = Energy(cap, r0 + lag, startFrames);
        double share = eRec > 0 ? eCap / eRec : 0;

        // the device may shift its timing during a run (a late start played its first sounds closer
        // together, its offset moved), so a gap is judged without a fixed alignment: a run of silent 1-ms
        // windows on the device, between its first and last sound, that the recording does not have near
        // the same place (a rest of at least that length within 1.5 s)
        var er = Envelope(rec);
        var ec = Envelope(cap);
        int msLag = (int)Math.Round(lag / (double)Ms);
        int firstRec = r0 / Ms, firstCap = firstRec + msLag;
        int lastCap = ec.Length - 1;
        while (lastCap > 0 && ec[lastCap] < soundingDb) lastCap--;
        var rests = SilentRuns(er, firstRec, er.Length, silentDb);
        int longest = 0, longestAt = 0;
        foreach (var (at, length) in SilentRuns(ec, Math.Max(0, firstCap), lastCap, silentDb))
        {
            if (length <= longest) continue;
            int inRec = at - msLag;
            bool inRecording = rests.Any(r => r.length >= length * 0.8 && Math.Abs(r.at - inRec) <= 1500);
            if (inRecording) continue;
            longest = length;
            longestAt = at;
        }
        // level: all the sound of each, the recording from its first sound, the device up to its last
        double sr = 0, sc = 0;
        for (int w = firstRec; w < er.Length; w++) sr += Math.Pow(10, er[w] / 10);
        for (int w = Math.Max(0, firstCap); w <= lastCap; w++) sc += Math.Pow(10, ec[w] / 10);
        double level = sr > 0 && sc > 0 ? 10 * Math.Log10(sc / sr) : -200;
        return new Result(lag / (double)Rate, share, longest, (longestAt - firstCap) / 1000.0, level,
            Math.Max(0, lastCap - firstCap) / 1000.0, corr);
    }

    /// <summary>Runs of windows below <paramref name="silentDb"/> in [from, to): (first window, length).</summary>
    static List<(int at, int length)> SilentRuns(double[] env, int from, int to, double silentDb)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int w = from; w < to; w++)
        {
            if (env[w] < silentDb)
            {
                if (start < 0) start = w;
            }
            else if (start >= 0)
            {
                runs.Add((start, w - start));
                start = -1;
            }
        }
        return runs;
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

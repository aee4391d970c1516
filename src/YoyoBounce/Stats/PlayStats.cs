using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace YoyoBounce.Stats;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// The player's statistics, kept in "stats.json" in the data folder: rounds played, the best score, the best
/// run of perfect bounces, bounces and perfect bounces (their share), the YOs earned in all, the time played
/// in rounds (in steps of 1/60 s) and the rounds played with each yo-yo. Counted when a real round ends and
/// written at once, like the other saves; a replay never counts. Read values are repaired: numbers below 0 or
/// of the wrong kind count as 0, perfect bounces never exceed bounces, yo-yos the game does not have are
/// dropped. A file that is not a JSON object is set aside like a damaged save and counting starts again.
/// </summary>
public sealed class PlayStats
{
    public const string FileName = "/stats.json";

    public long Rounds, BestScore, BestPerfectRun, Bounces, PerfectBounces, YosEarned, StepsPlayed;
    public readonly Dictionary<string, long> RoundsWith = new(StringComparer.Ordinal);

    public static string FilePath => DataFolder.Path + FileName;

    /// <summary>One ended round as the statistics count it.</summary>
    public readonly record struct Round(int score, int Bounces, int PerfectBounces, int LongestPerfectRun, long Steps, string yoyo);

    /// <summary>Perfect bounces as a share of all bounces, 0 to 1 (0 before the first bounce).</summary>
    public double PerfectShare => Bounces > 0 ? Math.Min(1.0, PerfectBounces / (double)Bounces) : 0;

    /// <summary>Seconds played in rounds.</summary>
    public long SecondsPlayed => StepsPlayed / Time.StepsPerSecond;

    /// <summary>The yo-yo with the most rounds (the earlier one in the catalogue on a tie), or none before the first round.</summary>
    public string? MostPlayed
    {
        get
        {
            string? best = null;
            long most = 0;
            foreach (string name in YoyoTable.Playing.Names)
                if (RoundsWith.TryGetValue(name, out long n) && n > most) { most = n; best = name; }
            return best;
        }
    }

    /// <summary>The statistics as the data folder holds them (none yet, or a damaged file: all zero).</summary>
    public static PlayStats Load()
    {
        return SaveFiles.Load(FilePath, TryDecode, out PlayStats? stats) == SaveLoadResult.Loaded && stats != null ? stats : new PlayStats();
    }

    /// <summary>Counts an ended round and writes the file.</summary>
    public static void CountRound(Round r)
    {
        var s = Load();
        s.Add(r);
        SaveFiles.Save(FilePath, s.ToBytes());
    }

    public void Add(Round r)
    {
        Rounds = Sat(Rounds, 1);
        BestScore = Math.Max(BestScore, r.score);
        BestPerfectRun = Math.Max(BestPerfectRun, r.LongestPerfectRun);
        Bounces = Sat(Bounces, Math.Max(0, r.Bounces));
        PerfectBounces = Math.Min(Bounces, Sat(PerfectBounces, Math.Max(0, r.PerfectBounces)));
        YosEarned = Sat(YosEarned, Math.Max(0, r.score));
        StepsPlayed = Sat(StepsPlayed, Math.Max(0, r.Steps));
        string name = Array.Find(YoyoTable.Playing.Names, n => string.Equals(n, r.yoyo, StringComparison.OrdinalIgnoreCase)) ?? "Default";
        RoundsWith[name] = Sat(RoundsWith.GetValueOrDefault(name), 1);
    }

    static long Sat(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("rounds", Rounds);
            w.WriteNumber("bestScore", BestScore);
            w.WriteNumber("bestPerfectRun", BestPerfectRun);
            w.WriteNumber("bounces", Bounces);
            w.WriteNumber("perfectBounces", PerfectBounces);
            w.WriteNumber("yosEarned", YosEarned);
            w.WriteNumber("stepsPlayed", StepsPlayed);
            w.WriteStartObject("roundsWith");
            foreach (string name in YoyoTable.Playing.Names)
                if (RoundsWith.TryGetValue(name, out long n) && n > 0) w.WriteNumber(name, n);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file's bytes; false only when they are not a JSON object at all (the file is damaged).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, [MaybeNullWhen(false)] out PlayStats stats)
    {
        stats = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return false; }
        using (doc)
        {
            try { return Read(doc.RootElement, out stats); }
            catch (InvalidOperationException) { stats = null; return false; } // a name that is not UTF-8: not a file the game wrote
        }
    }

    static bool Read(JsonElement root, [MaybeNullWhen(false)] out PlayStats stats)
    {
        stats = null;
        {
            if (root.ValueKind != JsonValueKind.Object) return false;
            var s = new PlayStats
            {
                Rounds = Count(root, "rounds"),
                BestScore = Math.Min(Count(root, "bestScore"), int.MaxValue),
                BestPerfectRun = Count(root, "bestPerfectRun"),
                Bounces = Count(root, "bounces"),
                PerfectBounces = Count(root, "perfectBounces"),
                YosEarned = Count(root, "yosEarned"),
                StepsPlayed = Count(root, "stepsPlayed"),
            };
            s.PerfectBounces = Math.Min(s.PerfectBounces, s.Bounces);
            s.BestPerfectRun = Math.Min(s.BestPerfectRun, s.PerfectBounces);
            if (root.TryGetProperty("roundsWith", out var with) && with.ValueKind == JsonValueKind.Object)
                foreach (var p in with.EnumerateObject())
                {
                    string? name = Array.Find(YoyoTable.Playing.Names, n => string.Equals(n, p.Name, StringComparison.Ordinal));
                    long n = Number(p.Value);
                    if (name != null && n > 0) s.RoundsWith[name] = n;
                }
            stats = s;
            return true;
        }
    }

    static long Count(JsonElement root, string key) => root.TryGetProperty(key, out var v) ? Number(v) : 0;

    /// <summary>A whole number of 0 or more; anything else (a fraction, text, a negative number) counts as 0, a huge one as the largest.</summary>
    static long Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return 0;
        if (v.TryGetInt64(out long n)) return Math.Max(0, n);
        return v.TryGetDouble(out double d) && d > 0 && !v.GetRawText().Contains('.') && !v.GetRawText().Contains('e') && !v.GetRawText().Contains('E') ? long.MaxValue : 0;
    }
}

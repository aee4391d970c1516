using System.Globalization;
using System.Text.Json;

namespace YoyoBounce.HouseAds;

using YoyoBounce.Engine.Storage;

/// <summary>
/// How the house-ad network behaves: its app key, how often a load finds an ad, how long loads and retries
/// take, how long a rewarded video runs and when an interstitial may be closed. The game ships them in
/// ads.settings.json next to the program; a file of the same name in the data folder overrides any of the
/// keys it names. A file that cannot be read as such settings is ignored as a whole, with one warning line.
/// </summary>
public sealed class HouseAdSettings
{
    public const string FileName = "ads.settings.json";
    const int MaxBytes = 64 * 1024;

    /// <summary>Our account with the network. Only the settings file holds it.</summary>
    public string AppKey = "";
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate = 1;
    /// <summary>Seconds from asking for an ad until it has loaded.</summary>
    public double LoadDelaySeconds = 3;
    /// <summary>Seconds before the network asks again after a load found no ad.</summary>
    public double RetryDelaySeconds = 20;
    /// <summary>Seconds a rewarded video runs before the reward is earned.</summary>
    public double RewardedLengthSeconds = 15;
    /// <summary>Seconds an interstitial stays up before its close button works.</summary>
    public double InterstitialCloseDelaySeconds = 5;

    public HouseAdSettings Copy() => (HouseAdSettings)MemberwiseClone();

    /// <summary>The shipped file (next to the program).</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, FileName);
    /// <summary>The player's own file in the data folder, which wins over the shipped one.</summary>
    public static string OverridePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>The settings of this run from the usual two places; <paramref name="warning"/> is the one line to log, or null.</summary>
    public static HouseAdSettings Load(out string? warning) => Load(ShippedPath, OverridePath, out warning);

    /// <summary>
    /// The shipped settings with the override's keys laid over them. A missing override is normal; a damaged
    /// one is ignored. A missing or damaged shipped file leaves the built-in numbers and no app key.
    /// </summary>
    public static HouseAdSettings Load(string? shippedPath, string? overridePath, out string? warning)
    {
        var problems = new List<string>(2);
        var settings = new HouseAdSettings();
        string? shippedProblem = ReadInto(shippedPath, settings, out var shipped);
        if (shipped != null) settings = shipped;
        else problems.Add(shippedProblem == null
            ? "the shipped ad settings file " + shippedPath + " is missing; using built-in defaults"
            : "the shipped ad settings file " + shippedPath + " is damaged (" + shippedProblem + "); using built-in defaults");

        if (overridePath != null && PosixFiles.KindOf(overridePath) != EntryKind.Missing)
        {
            string? problem = ReadInto(overridePath, settings, out var merged);
            if (merged != null) settings = merged;
            else problems.Add("the ad settings file " + overridePath + " is damaged (" + (problem ?? "unreadable") + "); ignoring it");
        }
        warning = problems.Count == 0 ? null : "Ad settings: " + string.Join("; ", problems);
        return settings;
    }

    /// <summary>Reads a file's keys over a copy of <paramref name="baseline"/>. Null result: missing (and null problem) or damaged.</summary>
    static string? ReadInto(string? path, HouseAdSettings baseline, out HouseAdSettings? result)
    {
        result = null;
        if (path == null) return null;
        // only a plain file is read: a FIFO or a device at the name is never opened (it could block the start)
        byte[]? data;
        switch (SafeFile.TryRead(path, MaxBytes, out data))
        {
            case ReadResult.Missing: return null;
            case ReadResult.TooLarge: return "larger than " + MaxBytes / 1024 + " KiB";
            case ReadResult.NotAFile: return "not a plain file";
            case ReadResult.Failed: return "cannot be read";
        }
        var copy = baseline.Copy();
        string? problem = Parse(data, copy);
        if (problem != null) return problem;
        result = copy;
        return null;
    }

    /// <summary>Applies the keys of one JSON object to <paramref name="into"/>; returns what is wrong, or null.</summary>
    public static string? Parse(ReadOnlySpan<byte> json, HouseAdSettings into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            try
            {
                return ApplyKeys(doc.RootElement, into);
            }
            catch (InvalidOperationException)
            {
                return "a key or a text that is not valid UTF-8"; // JsonDocument checks the bytes only when a string is read
            }
        }
    }

    static string? ApplyKeys(JsonElement root, HouseAdSettings into)
    {
        foreach (var p in root.EnumerateObject())
        {
            string? problem = p.Name switch
            {
                "appKey" => Text(p.Value, ref into.AppKey),
                "fillRate" => Number(p, 0, 1, ref into.FillRate),
                "loadDelaySeconds" => Number(p, 0, 3600, ref into.LoadDelaySeconds),
                "retryDelaySeconds" => Number(p, 0.1, 3600, ref into.RetryDelaySeconds),
                "rewardedLengthSeconds" => Number(p, 0.5, 600, ref into.RewardedLengthSeconds),
                "interstitialCloseDelaySeconds" => Number(p, 0, 60, ref into.InterstitialCloseDelaySeconds),
                _ => null, // other keys (notes and the like) are left alone
            };
            if (problem != null) return problem;
        }
        return null;
    }

    static string? Text(JsonElement v, ref string field)
    {
        if (v.ValueKind != JsonValueKind.String) return "appKey must be a string";
        string s = v.GetString() ?? ""; // a JSON string: never null
        if (s.Length > 200) return "appKey is too long";
        field = s;
        return null;
    }

    static string? Number(JsonProperty p, double min, double max, ref double field)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double d) || double.IsNaN(d) || d < min || d > max)
            return p.Name + " must be a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
        field = d;
        return null;
    }
}

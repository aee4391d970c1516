/*
 * Fuzzes the ad settings reader in memory, with no files involved. The runner takes the dictionary
 * and seeds from the target to build mutated inputs, then passes each one to the worker's Run. Run
 * parses into a new settings object, measures the reader's allocation, and either reduces the
 * problem text to a number or range-checks the accepted values. A failed check leaves as a
 * FuzzViolation, which the runner counts as a wrong answer; other exceptions count as crashes.
 */
namespace YoyoBounce.Fuzz;

using YoyoBounce.HouseAds;

/// <summary>
/// The ad settings file (ads.settings.json) through <see cref="HouseAdSettings.Parse"/>, the reader behind
/// both the shipped file and the player's override. Checks: it never throws; it answers a problem or
/// nothing; and settings it accepts lie in the ranges the network relies on (fill rate 0 to 1, delays
/// not negative, a retry delay and a video length above zero, an app key of at most 200 characters).
/// </summary>
public sealed class FuzzTargetAds : FuzzTarget
{
    public override string Name => "ads";

    public override string Description => "ads.settings.json through HouseAdSettings.Parse; accepted settings checked against their ranges";

    /// <summary>
    /// Several numbers sit just outside a checked limit: 3600.0000001 is above the 3600 maximum,
    /// and 0.09999999999999999 is below the 0.1 minimum for the retry delay. 1e309 is too large for
    /// a double.
    /// </summary>
    public override IEnumerable<byte[]> Dictionary => Words(
        "{", "}", "[", "]", ":", ",", ",}", "\"", "\\", "\\u0000", "\\uD800", "\\uDC00", "\\uFFFF", "null", "true", "false", "-", "e", "E-", ".",
        "\"appKey\"", "\"fillRate\"", "\"loadDelaySeconds\"", "\"retryDelaySeconds\"", "\"rewardedLengthSeconds\"", "\"interstitialCloseDelaySeconds\"",
        "\"appKey\": \"k\"", "\"fillRate\": 1.0", "\"note\": \"x\"", "/*", "*/", "//", "\n", "\uFEFF", "\u00e9", "[[[[[[[[", "{\"a\":{\"a\":{\"a\":{",
        "1e309", "-0", "0.1", "3600", "3600.0000001", "600", "60", "NaN", "\"NaN\"", "Infinity", "0.09999999999999999");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        string shipped = "{\n  \"appKey\": \"yb-house-5e0c7a91d2f4\",\n  \"fillRate\": 1.0,\n  \"loadDelaySeconds\": 3.0,\n  \"retryDelaySeconds\": 20.0,\n"
            + "  \"rewardedLengthSeconds\": 15.0,\n  \"interstitialCloseDelaySeconds\": 5.0\n}\n";
        yield return ("shipped.json", Utf8(shipped));
        yield return ("override-fill.json", Utf8("{ \"fillRate\": 0.25, \"loadDelaySeconds\": 0.5 }"));
        yield return ("comments-and-commas.json", Utf8("// the player's own settings\n{\n  \"retryDelaySeconds\": 0.1, /* fastest */\n  \"rewardedLengthSeconds\": 600,\n  \"note\": [1, {\"x\": null}],\n}\n"));
        yield return ("empty-object.json", Utf8("{}"));
        yield return ("edges.json", Utf8("{\"appKey\": \"\", \"fillRate\": 0, \"loadDelaySeconds\": 3600, \"interstitialCloseDelaySeconds\": 60, \"retryDelaySeconds\": 3600}"));
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker();

    sealed class Worker : FuzzWorker
    {
        public override int Run(byte[] input)
        {
            // A new object for each input keeps values from an earlier input out of the checks
            // below.
            var settings = new HouseAdSettings();
            long before = Allocated();
            string problem = HouseAdSettings.Parse(input, settings);
            // Read straight after Parse, so the settings object and the checks are not charged to
            // the reader.
            ReaderBytes = Allocated() - before;
            Accepted = problem == null;
            if (problem != null)
            {
                if (problem.Length == 0) throw new FuzzViolation("an empty problem text");
                return Shape(problem);
            }
            // The null test must come first, as the return value below reads AppKey.Length.
            Check(settings.AppKey != null && settings.AppKey.Length <= 200, "appKey");
            // NaN fails both comparisons, so these range patterns reject it too.
            Check(settings.FillRate is >= 0 and <= 1, "fillRate");
            Check(settings.LoadDelaySeconds is >= 0 and <= 3600, "loadDelaySeconds");
            Check(settings.RetryDelaySeconds is >= 0.1 and <= 3600, "retryDelaySeconds");
            Check(settings.RewardedLengthSeconds is >= 0.5 and <= 600, "rewardedLengthSeconds");
            Check(settings.InterstitialCloseDelaySeconds is >= 0 and <= 60, "interstitialCloseDelaySeconds");
            // Gives 2 for an empty key and 6 otherwise. Shape sets the lowest bit for a problem
            // text, so these even values never collide with a refusal.
            return 2 | (settings.AppKey.Length == 0 ? 0 : 4);
        }

        static void Check(bool ok, string what)
        {
            // The text has no colon or quote, so the runner groups findings by the whole message,
            // and each field gets its own quota of saved inputs.
            if (!ok) throw new FuzzViolation("settings accepted with " + what + " out of range");
        }
    }
}

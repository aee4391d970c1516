/*
 * Checks the replay and statistics readers by round trip: decode the input, encode the result,
 * decode that again and compare the two encodings. The comparison starts from the first encoding
 * and not from the input, so a reader may normalise what it takes as long as its own output is
 * stable. Both workers record the allocation of the first decode alone in ReaderBytes, set
 * Accepted, and insist that a refusal hands back no object. They keep no state between inputs.
 */
namespace YoyoBounce.Fuzz;

using YoyoBounce.Replays;
using YoyoBounce.Stats;

/// <summary>
/// The replay reader: the input is a replay file. Checks: reading never throws; a file it takes is written
/// back as text that reads again to exactly the same text, so nothing it accepted is lost or changed; one it
/// refuses says why.
/// </summary>
public sealed class FuzzTargetReplay : FuzzTarget
{
    public override string Name => "replay";

    public override string Description => "replay files through Replay.Parse, then written and read again to the same text";

    public override bool LineBased => true;

    public override IEnumerable<byte[]> Dictionary => Words(
        "YOYO BOUNCE REPLAY 1\n", "game " + Replay.GameVersion + "\n", "game 0.9\n", "yoyo Default\n", "yoyo Tasty\n", "autoplay 0\n", "autoplay 1\n",
        "part 0 0 0123456789abcdef 0000000000000003\n", "part 1 7 fedcba9876543210 0000000000000005\n", " tap\n", " end\n", " ready 1\n", " ready 0\n",
        "steps 400 over\n", "steps 90 continue\n", "score 12\n", "2147483647", "-1", "\r\n", "\uFEFF", " ", "0", "ffffffffffffffff");

    /// <summary>
    /// Both forms share the first part up to the tap at 120. The plain one then ends at step 340;
    /// the continued one closes that part with "continue" at step 260 and adds a second part with
    /// its own header, taps and end.
    /// </summary>
    public static string Sample(bool continued) =>
        "YOYO BOUNCE REPLAY 1\ngame " + Replay.GameVersion + "\nyoyo Default\nautoplay 0\npart 0 0 0123456789abcdef 0000000000000003\n30 tap\n120 tap\n"
        + (continued ? "200 ready 1\nsteps 260 continue\npart 1 2 fedcba9876543210 0000000000000005\n10 tap\n90 end\nsteps 300 over\nscore 3\n"
                     : "200 end\nsteps 340 over\nscore 2\n");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("round.replay", Utf8(Sample(false)));
        yield return ("continued.replay", Utf8(Sample(true)));
        // Only the game line differs from round.replay, so the version is the one thing that can
        // change the outcome.
        yield return ("bad-other-version.replay", Utf8(Sample(false).Replace("game " + Replay.GameVersion, "game 0.9.0.0")));
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker();

    sealed class Worker : FuzzWorker
    {
        public override int Run(byte[] input)
        {
            long before = Allocated();
            // Parse returns null on success and the reason for refusal otherwise, the reverse of
            // the usual true for success.
            string why = Replay.Parse(input, out Replay r);
            ReaderBytes = Allocated() - before;
            Accepted = why == null;
            if (why == null)
            {
                if (r == null) throw new FuzzViolation("a replay was taken but nothing was read");
                string text = r.ToText();
                // The left test must come first: the second replay is used only once Parse has
                // returned null for it.
                if (Replay.Parse(System.Text.Encoding.UTF8.GetBytes(text), out Replay again) != null || again.ToText() != text)
                    throw new FuzzViolation("a replay read and written again does not read back the same");
                // An accepted replay is summed up by its number of parts, so continued rounds
                // count as a different outcome from single ones.
                return 1 + r.Parts.Count;
            }
            if (r != null) throw new FuzzViolation("a refused replay came with a replay");
            return 100 + Shape(why);
        }
    }
}

/// <summary>
/// The statistics reader: the input is stats.json. Checks: reading never throws; every value it takes is
/// within its bounds (none below 0, perfect bounces never more than bounces), and the file it writes reads
/// back to the same bytes.
/// </summary>
public sealed class FuzzTargetStats : FuzzTarget
{
    public override string Name => "stats";

    public override string Description => "stats.json through PlayStats.TryDecode, then written and read again to the same bytes";

    /// <summary>
    /// 9223372036854775808 is one more than the largest long, and 1e30 is far beyond it, so both
    /// press on the number conversion.
    /// </summary>
    public override IEnumerable<byte[]> Dictionary => Words(
        "{", "}", "[", "]", ":", ",", "\"", "\"rounds\":", "\"bestScore\":", "\"bestPerfectRun\":", "\"bounces\":", "\"perfectBounces\":", "\"yosEarned\":",
        "\"stepsPlayed\":", "\"roundsWith\":{\"Default\":1}", "\"Jam\":", "null", "true", "-1", "1e30", "9223372036854775808", "0.5", "\\u0000");

    public override IEnumerable<(string name, byte[] data)> BuiltInSeeds()
    {
        yield return ("as-saved.json", Utf8("{\n  \"rounds\": 4,\n  \"bestScore\": 31,\n  \"bestPerfectRun\": 3,\n  \"bounces\": 40,\n  \"perfectBounces\": 9,\n  \"yosEarned\": 70,\n  \"stepsPlayed\": 5400,\n  \"roundsWith\": {\n    \"Default\": 3,\n    \"Jam\": 1\n  }\n}"));
        // Mixes a negative count, text where a number belongs, and 9 perfect bounces without a
        // numeric bounce count. Run allows a refusal, but if the file is taken the values must end
        // up within bounds, so 9 perfect with 0 bounces would fail.
        yield return ("odd-values.json", Utf8("{\"rounds\":-3,\"bounces\":\"x\",\"perfectBounces\":9,\"roundsWith\":{\"Gold\":2}}"));
        yield return ("bad-array.json", Utf8("[1,2]"));
    }

    public override FuzzWorker NewWorker(string scratch) => new Worker();

    sealed class Worker : FuzzWorker
    {
        public override int Run(byte[] input)
        {
            long before = Allocated();
            bool ok = PlayStats.TryDecode(input, out PlayStats s);
            ReaderBytes = Allocated() - before;
            Accepted = ok;
            // A refusal gives 0 only if no object came out; otherwise the other arm of the
            // conditional throws.
            if (!ok) return s == null ? 0 : throw new FuzzViolation("a refused file came with statistics");
            // The counts in RoundsWith are stricter than the rest: a zero there is a violation,
            // while the other values may be 0.
            if (s.Rounds < 0 || s.BestScore < 0 || s.Bounces < 0 || s.PerfectBounces < 0 || s.PerfectBounces > s.Bounces || s.YosEarned < 0 || s.StepsPlayed < 0
                || s.RoundsWith.Values.Any(v => v <= 0))
                throw new FuzzViolation("a value out of its bounds was kept");
            byte[] written = s.ToBytes();
            // The second decode must succeed before its result is encoded, so the order of the two
            // tests matters.
            if (!PlayStats.TryDecode(written, out PlayStats again) || !again.ToBytes().AsSpan().SequenceEqual(written))
                throw new FuzzViolation("the statistics read back differently from what was written");
            // The added 1 keeps an accepted file with no RoundsWith entries apart from a refusal,
            // which returns 0.
            return 1 + s.RoundsWith.Count;
        }
    }
}

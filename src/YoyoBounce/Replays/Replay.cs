using System.Globalization;
using System.Text;

namespace YoyoBounce.Replays;

using YoyoBounce.Catalogue;

/// <summary>
/// One recorded round: the game's version, the yo-yo it was played with, whether it played itself, and its
/// parts (a continued round has two: the part before the continue and the part after it). Each part holds
/// what the round started from (the score it carried, the state of the random source) and every input with
/// the step of the part it reached the game in. The file is plain text, one item a line:
/// <code>
/// YOYO BOUNCE REPLAY 1
/// game 1.0.0.0
/// yoyo Default
/// autoplay 0
/// part 0 0 8a3f09c2e1d4b577 0000000000000003
/// 31 tap
/// 140 ready 1
/// 188 end
/// steps 330 over
/// score 12
/// </code>
/// "part CONTINUED SCORE STATE INC" opens a part (CONTINUED 1 for the part after a continue; STATE and INC
/// in hexadecimal); "STEP tap" is a key, button or touch that reached the round, "STEP ready 1|0" a change in
/// whether a rewarded video could be offered, "STEP end" the END button; steps count from 0 at the part's
/// first frame and never go down. "steps N continue|over" closes a part: it ran N steps and ended with a
/// continue or with the end of the round. "score N" is the score the round ended with.
/// </summary>
public sealed class Replay
{
    public const string Header = "YOYO BOUNCE REPLAY";
    public const int FormatVersion = 1;
    /// <summary>A replay is refused above this size (a round of hours is a few hundred kilobytes).</summary>
    public const int MaxBytes = 1024 * 1024;
    /// <summary>The most inputs one part may hold (with the limit above this is never reached by real play).</summary>
    public const int MaxInputs = 200_000;

    /// <summary>The longest part a replay may have: a day of play (a check without a window never runs longer).</summary>
    public const int MaxSteps = 24 * 60 * 60 * 60;

    /// <summary>The game's version as a replay names it: a replay plays only on the version that made it.</summary>
    public static readonly string GameVersion = typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";

    public enum Kind { Tap, Ready, NotReady, End }

    public readonly record struct Input(int Step, Kind Kind);

    public sealed class Part
    {
        public bool Continued;
        public int StartScore;
        public ulong RandomState, RandomInc;
        public readonly List<Input> Inputs = new();
        /// <summary>Steps the part ran.</summary>
        public int Steps;
        /// <summary>The part ended with a continue (the next part goes on from it).</summary>
        public bool EndsWithContinue;
    }

    public string RecordedVersion = GameVersion;
    public string yoyo = "Default";
    public bool Autoplay;
    public readonly List<Part> Parts = new();
    public int score;

    public string ToText()
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(Header).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("game ").Append(RecordedVersion).Append('\n');
        sb.Append("yoyo ").Append(yoyo).Append('\n');
        sb.Append("autoplay ").Append(Autoplay ? '1' : '0').Append('\n');
        foreach (var p in Parts)
        {
            sb.Append("part ").Append(p.Continued ? '1' : '0').Append(' ').Append(p.StartScore.ToString(ci)).Append(' ')
              .Append(p.RandomState.ToString("x16", ci)).Append(' ').Append(p.RandomInc.ToString("x16", ci)).Append('\n');
            foreach (var i in p.Inputs)
            {
                sb.Append(i.Step.ToString(ci)).Append(i.Kind switch
                {
                    Kind.Tap => " tap",
                    Kind.Ready => " ready 1",
                    Kind.NotReady => " ready 0",
                    _ => " end",
                }).Append('\n');
            }
            sb.Append("steps ").Append(p.Steps.ToString(ci)).Append(p.EndsWithContinue ? " continue" : " over").Append('\n');
        }
        sb.Append("score ").Append(score.ToString(ci)).Append('\n');
        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToText());

    /// <summary>Why a file cannot be played, in the player's words, or null when it is a replay of this version.</summary>
    public static string? Parse(ReadOnlySpan<byte> bytes, out Replay? replay)
    {
        replay = null;
        if (bytes.Length == 0) return "the file is empty";
        if (bytes.Length > MaxBytes) return "the file is larger than " + MaxBytes / 1024 + " KiB";
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return "the file is not text"; }
        string[] lines = text.Split('\n');
        int n = lines.Length;
        if (n > 0 && lines[n - 1].Length == 0) n--; // the last line's own line break
        int at = 0;
        string? Line() => at < n ? lines[at++].TrimEnd('\r') : null;
        string Where() => "line " + at + ": ";

        string? head = Line();
        if (head == null || !head.StartsWith(Header + " ", StringComparison.Ordinal)) return "this is not a Yoyo Bounce replay";
        if (head != Header + " " + FormatVersion) return "the replay's format (" + head[(Header.Length + 1)..] + ") is not one this game reads (" + FormatVersion + ")";
        string? game = Value(Line(), "game");
        if (game == null) return Where() + "expected \"game VERSION\"";
        if (game != GameVersion) return "the replay was made by version " + game + " of the game; this is version " + GameVersion;
        var r = new Replay { RecordedVersion = game };
        string? yoyo = Value(Line(), "yoyo");
        string? known = yoyo == null ? null : Array.Find(YoyoTable.Playing.Names, y => string.Equals(y, yoyo, StringComparison.Ordinal));
        if (known == null) return Where() + "expected \"yoyo NAME\" with one of the game's yo-yos";
        r.yoyo = known;
        string? auto = Value(Line(), "autoplay");
        if (auto is not ("0" or "1")) return Where() + "expected \"autoplay 0\" or \"autoplay 1\"";
        r.Autoplay = auto == "1";

        string? line;
        while ((line = Line()) != null && line.StartsWith("part ", StringComparison.Ordinal))
        {
            string[] p = line.Split(' ');
            if (p.Length != 5 || p[1] is not ("0" or "1") || !Int(p[2], out int startScore)
                || !ulong.TryParse(p[3], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong state)
                || !ulong.TryParse(p[4], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong inc)
                || p[3].Length != 16 || p[4].Length != 16)
                return Where() + "expected \"part CONTINUED SCORE STATE INC\"";
            var part = new Part { Continued = p[1] == "1", StartScore = startScore, RandomState = state, RandomInc = inc };
            bool first = r.Parts.Count == 0;
            if (part.Continued == first) return Where() + (first ? "the first part cannot continue a round" : "a later part must continue the round");
            if (first && startScore != 0) return Where() + "a round starts from 0 points";
            if (!first && startScore < r.Parts[^1].StartScore) return Where() + "a continued round cannot carry fewer points than it had";
            int last = 0;
            while ((line = Line()) != null && !line.StartsWith("steps ", StringComparison.Ordinal))
            {
                string[] e = line.Split(' ');
                if (e.Length < 2 || !Int(e[0], out int step)) return Where() + "expected \"STEP tap\", \"STEP ready 1|0\" or \"STEP end\"";
                Kind kind;
                if (e.Length == 2 && e[1] == "tap") kind = Kind.Tap;
                else if (e.Length == 2 && e[1] == "end") kind = Kind.End;
                else if (e.Length == 3 && e[1] == "ready" && e[2] is "0" or "1") kind = e[2] == "1" ? Kind.Ready : Kind.NotReady;
                else return Where() + "expected \"STEP tap\", \"STEP ready 1|0\" or \"STEP end\"";
                if (step < last) return Where() + "the inputs are out of order (step " + step + " after step " + last + ")";
                if (part.Inputs.Count >= MaxInputs) return Where() + "more than " + MaxInputs + " inputs in one part";
                last = step;
                part.Inputs.Add(new Input(step, kind));
            }
            if (line == null) return "the replay ends in the middle of a part";
            string[] s = line.Split(' ');
            if (s.Length != 3 || !Int(s[1], out int steps) || s[2] is not ("continue" or "over")) return Where() + "expected \"steps N continue|over\"";
            if (steps <= last) return Where() + "the part ends (step " + steps + ") before its last input (step " + last + ")";
            if (steps > MaxSteps) return Where() + "a part longer than a day of play";
            part.Steps = steps;
            part.EndsWithContinue = s[2] == "continue";
            r.Parts.Add(part);
            if (!part.EndsWithContinue) { line = Line(); break; }
        }
        if (r.Parts.Count == 0) return Where() + "expected \"part ...\"";
        if (r.Parts[^1].EndsWithContinue) return "the replay ends in the middle of a round";
        if (r.Parts.Count > 2) return "a round is continued only once";
        string? score = Value(line, "score");
        if (score == null || !Int(score, out r.score)) return Where() + "expected \"score N\"";
        if (Line() != null) return Where() + "more after the score";
        replay = r;
        return null;
    }

    /// <summary>The bytes begin as a replay does but were written by another version of the game (or of the format).</summary>
    public static bool IsOtherVersion(ReadOnlySpan<byte> bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes[..Math.Min(bytes.Length, 256)]); }
        catch (DecoderFallbackException) { return false; } // a cut through a character counts as damage: real files are ASCII
        string[] lines = text.Split('\n');
        if (lines.Length < 3 || !lines[0].StartsWith(Header + " ", StringComparison.Ordinal)) return false;
        if (lines[0].TrimEnd('\r') != Header + " " + FormatVersion) return true;
        string? game = Value(lines[1].TrimEnd('\r'), "game");
        return game != null && game != GameVersion;
    }

    static string? Value(string? line, string key)
    {
        if (line == null || !line.StartsWith(key + " ", StringComparison.Ordinal)) return null;
        string v = line[(key.Length + 1)..];
        return v.Length == 0 || v.Contains(' ') ? null : v;
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}

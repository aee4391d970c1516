using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace YoyoBounce;

/// <summary>
/// What is wrong with a command line, said in the player's words: every bad value names its option and what
/// the option takes ("--frames: 'abc' is not a whole number"), never a type name of the parser.
/// </summary>
public static class CommandLineWords
{
    /// <summary>Makes an option read a whole number (a 64-bit integer), with a plain message when it is not one.</summary>
    public static Option<long?> WholeNumber(this Option<long?> option)
    {
        option.CustomParser = result =>
        {
            string token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (token.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError(option.Name + " needs a value, not the option " + token);
                return null;
            }
            if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
            bool digits = token.Length > 0 && token.TrimStart('-', '+').Length > 0 && token.TrimStart('-', '+').All(char.IsAsciiDigit);
            result.AddError(digits
                ? option.Name + ": '" + token + "' is too large a number"
                : option.Name + ": '" + token + "' is not a whole number");
            return null;
        };
        return option;
    }

    /// <summary>One line per fault of a parse.</summary>
    public static IEnumerable<string> Faults(ParseResult parsed)
    {
        // an option that takes a value takes the next argument whatever it is: in "--ads --data-dir DIR" the
        // fault is the option without its value, not the DIR left over
        bool optionAsValue = false;
        foreach (var child in parsed.CommandResult.Children)
        {
            if (child is not OptionResult o || o.Tokens.Count == 0) continue;
            string value = o.Tokens[0].Value;
            if (!value.StartsWith("--", StringComparison.Ordinal) || !parsed.CommandResult.Command.Options.Any(op => op.Name == value)) continue;
            optionAsValue = true;
            if (o.Option.ValueType != typeof(long?)) yield return o.Option.Name + " needs a value, not the option " + value; // whole numbers say it themselves
        }
        if (!optionAsValue)
            foreach (var token in StrayWords(parsed))
                yield return token.StartsWith('-')
                    ? "there is no option " + token + (Nearest(token, parsed.CommandResult.Command.Options) is { } meant ? " (did you mean " + meant + "?)" : " (see --help)")
                    : "'" + token + "' is not an option, nor the value of one (options that are on or off take no value)";
        foreach (var e in parsed.Errors)
        {
            if (e.SymbolResult is CommandResult) continue; // the stray arguments, said above
            if (e.SymbolResult is OptionResult o && o.Tokens.Count == 0)
                yield return o.Option.Name + " needs a value: " + (o.Option.HelpName ?? "see --help");
            else yield return e.Message;
        }
    }

    /// <summary>
    /// The words the parser could not place, in command-line order, less the word right after a mistyped option:
    /// that is the value the player meant for it ("--fram 10"), and the mistyped name is the one fault to say.
    /// </summary>
    static IEnumerable<string> StrayWords(ParseResult parsed)
    {
        var stray = parsed.UnmatchedTokens;
        int next = 0;
        bool afterUnknownOption = false;
        foreach (var token in parsed.Tokens)
        {
            if (next >= stray.Count) yield break;
            if (token.Value != stray[next]) { afterUnknownOption = false; continue; }
            next++;
            bool unknownOption = token.Value.StartsWith('-');
            if (unknownOption || !afterUnknownOption) yield return token.Value;
            afterUnknownOption = unknownOption;
        }
        for (; next < stray.Count; next++) yield return stray[next];
    }

    /// <summary>The one option a mistyped <paramref name="token"/> most likely meant: the start of its name
    /// ("--fram"), or its name with at most two letters wrong, missing or extra ("--frmaes", "--FRAMES"); none
    /// when nothing is that close, or two are equally close.</summary>
    internal static string? Nearest(string token, IEnumerable<Option> options)
    {
        string word = token.ToLowerInvariant();
        int cut = word.IndexOfAny(new[] { '=', ':' });
        if (cut > 0) word = word[..cut];
        string? best = null;
        int bestDistance = int.MaxValue;
        bool tie = false;
        foreach (var option in options)
        {
            if (option.Hidden || !option.Name.StartsWith("--", StringComparison.Ordinal)) continue;
            string name = option.Name;
            int distance = word.Length >= 5 && name.StartsWith(word, StringComparison.Ordinal) ? 0 : Distance(word, name);
            if (distance < bestDistance) { best = name; bestDistance = distance; tie = false; }
            else if (distance == bestDistance) tie = true;
        }
        return bestDistance <= 2 && !tie ? best : null;
    }

    /// <summary>The edit distance of two words: letters changed, left out or added.</summary>
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}

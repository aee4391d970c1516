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
            foreach (var token in parsed.UnmatchedTokens)
                yield return token.StartsWith('-')
                    ? "there is no option " + token + " (see --help)"
                    : "'" + token + "' is not an option, nor the value of one (options that are on or off take no value)";
        foreach (var e in parsed.Errors)
        {
            if (e.SymbolResult is CommandResult) continue; // the stray arguments, said above
            if (e.SymbolResult is OptionResult o && o.Tokens.Count == 0)
                yield return o.Option.Name + " needs a value: " + (o.Option.HelpName ?? "see --help");
            else yield return e.Message;
        }
    }
}

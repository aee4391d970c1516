namespace YoyoBounce;

/// <summary>
/// A quick look at the command line before the window opens early: every argument a known option, each
/// option that takes a value followed by one, plain values that are plainly right (numbers, the ad mode, a
/// scene's name, a window size, FRAME:PATH). A line that fails this surely or possibly fails the real
/// reading, so the game reads it first and never opens a window for it; one that passes is still read in
/// full (a script, a font, a folder) while the window opens. The options and their checks are
/// <see cref="CommandLineOptions"/>'s; the ones that keep the window shut are never looked at here.
/// </summary>
internal static class CommandLineShape
{
    public static bool LooksRight(string[] args)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            var option = CommandLineOptions.Named(a);
            if (option == null || option.KeepsWindowShut) return false;
            if (option.Takes == CommandLineOptions.Takes.Nothing)
            {
                if (!seen.Add(a)) return false;
                continue;
            }
            if (i + 1 >= args.Length) return false;
            string v = args[++i];
            if (v.StartsWith('-') && v != "-") return false; // an option where its value belongs, or a negative number
            if (option.Takes != CommandLineOptions.Takes.RepeatedText && !seen.Add(a)) return false;
            if (option.LooksRight != null && !option.LooksRight(v)) return false;
        }
        return true;
    }
}

using System.Globalization;

namespace YoyoBounce;

using YoyoBounce.Scenes;

/// <summary>
/// A quick look at the command line before the window opens early: every argument a known option, each
/// option that takes a value followed by one, plain values that are plainly right (numbers, the ad mode, a
/// scene's name, a window size, FRAME:PATH). A line that fails this surely or possibly fails the real
/// reading, so the game reads it first and never opens a window for it; one that passes is still read in
/// full (a script, a font, a folder) while the window opens.
/// </summary>
internal static class CommandLineShape
{
    static readonly string[] Flags = { "--autoplay", "--verbose", "--log-frames" };
    static readonly string[] Valued = { "--data-dir", "--frames", "--scene", "--input", "--seed", "--screenshot", "--window", "--record-audio", "--ads", "--font", "--replay" };

    public static bool LooksRight(string[] args)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (Array.IndexOf(Flags, a) >= 0)
            {
                if (!seen.Add(a)) return false;
                continue;
            }
            if (Array.IndexOf(Valued, a) < 0 || i + 1 >= args.Length) return false;
            string v = args[++i];
            if (v.StartsWith('-') && v != "-") return false; // an option where its value belongs, or a negative number
            if (a != "--screenshot" && !seen.Add(a)) return false;
            if (!ValueLooksRight(a, v)) return false;
        }
        return true;
    }

    static bool ValueLooksRight(string option, string v)
    {
        switch (option)
        {
            case "--frames": return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0;
            case "--seed": return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _);
            case "--ads": return v is "normal" or "ready" or "none";
            case "--scene": return GameScenes.Names.Contains(v);
            case "--window": return GameOptions.TryParseWindow(v, out _, out _);
            case "--screenshot": return GameOptions.TryParseScreenshot(v, out _, out _);
            default: return v.Trim().Length > 0; // a folder or a file: read in full later
        }
    }
}

using System.CommandLine;
using System.Globalization;

namespace YoyoBounce;


/// <summary>
/// Every option of the command line, defined once: its name, what it takes, its help text, whether it keeps
/// the window from opening early, and the quick look at its value. <see cref="Program.Parse"/> builds the
/// parser's options from these; the first look before an early window (<see cref="Program.OpensWindowEarly"/>,
/// <see cref="CommandLineShape"/>) reads them as they are, without the parser, so nothing of it runs before
/// the window opens.
/// </summary>
internal static class CommandLineOptions
{
    /// <summary>What an option takes after its name.</summary>
    public enum Takes { Nothing, Text, WholeNumber, Number, RepeatedText }

    /// <summary>One option.</summary>
    /// <param name="KeepsWindowShut">a run that names it does not open a window at the display's rate (help,
    /// a headless run, a tool, a set drawing rate), so the window waits for the line to be read</param>
    /// <param name="LooksRight">the quick look at its value; null for an option that takes none</param>
    public sealed record Definition(string Name, Takes Takes, string Description, string? HelpName = null,
        bool KeepsWindowShut = false, Func<string, bool>? LooksRight = null)
    {
        public Option<bool> Flag() => Check(Takes.Nothing, new Option<bool>(Name) { Description = Description });
        public Option<string> Text() => Check(Takes.Text, new Option<string>(Name) { Description = Description, HelpName = HelpName });
        public Option<long?> WholeNumber() => Check(Takes.WholeNumber, new Option<long?>(Name) { Description = Description, HelpName = HelpName }.WholeNumber());
        public Option<int?> Number() => Check(Takes.Number, new Option<int?>(Name) { Description = Description, HelpName = HelpName });
        public Option<string[]> RepeatedText() => Check(Takes.RepeatedText, new Option<string[]>(Name) { Description = Description, HelpName = HelpName, AllowMultipleArgumentsPerToken = false });

        T Check<T>(Takes asked, T option) =>
            asked == Takes ? option : throw new InvalidOperationException(Name + " takes " + Takes + ", not " + asked);
    }

    public static readonly Definition DataDir = new("--data-dir", Takes.Text, "Folder for save files, prefs.json, analytics.jsonl and debug.log (default: the user's application-data folder, YoyoBounce/)", "DIR",
        LooksRight: NotBlank);
    public static readonly Definition Headless = new("--headless", Takes.Nothing, "No window, no sound device; runs the fixed clock as fast as it can",
        KeepsWindowShut: true);
    public static readonly Definition Frames = new("--frames", Takes.WholeNumber, "Quit cleanly after N frames", "N",
        LooksRight: v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0);
    public static readonly Definition Scene = new("--scene", Takes.Text, "First scene to load (default \"Menu\"): " + string.Join(", ", GameScenes.Names), "NAME",
        LooksRight: v => GameScenes.Names.Contains(v));
    public static readonly Definition Autoplay = new("--autoplay", Takes.Nothing, "Automatic mode: the round starts and bounces by itself");
    public static readonly Definition Input = new("--input", Takes.Text, "Scripted input, one event a line: FRAME tap | FRAME click X Y | FRAME drag X1 Y1 X2 Y2 DURATION_FRAMES | FRAME key NAME | FRAME pad BUTTON (design pixels, origin top-left)", "FILE",
        LooksRight: NotBlank);
    public static readonly Definition Seed = new("--seed", Takes.WholeNumber, "Seed of the random source (runs with the same seed and input repeat)", "N",
        LooksRight: v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    public static readonly Definition Screenshot = new("--screenshot", Takes.RepeatedText, "Window host only, repeatable: save that frame as PNG", "FRAME:PATH",
        LooksRight: v => GameOptions.TryParseScreenshot(v, out _, out _));
    public static readonly Definition Window = new("--window", Takes.Text, "Window size in pixels (default: the remembered size, else 540x960)", "WxH",
        LooksRight: v => GameOptions.TryParseWindow(v, out _, out _));
    public static readonly Definition Uncapped = new("--uncapped", Takes.Nothing, "Window host: step and draw as fast as it can, no pacing (benchmarks)",
        KeepsWindowShut: true);
    public static readonly Definition Fps = new("--fps", Takes.Number, "Window host: draw N frames a second instead of the display's rate (checks of interpolation under Xvfb); logic stays at 60 steps", "N",
        KeepsWindowShut: true);
    public static readonly Definition RecordAudio = new("--record-audio", Takes.Text, "Write the final mix as a 16-bit stereo WAV", "PATH",
        LooksRight: NotBlank);
    public static readonly Definition Ads = new("--ads", Takes.Text, "House-ad network: normal (simulated loading), ready (every ad ready at once), none (never)", "normal|ready|none",
        LooksRight: v => v is "normal" or "ready" or "none");
    public static readonly Definition Font = new("--font", Takes.Text, "TrueType font to use", "PATH",
        LooksRight: NotBlank);
    public static readonly Definition Verbose = new("--verbose", Takes.Nothing, "Debug log also to standard error");
    public static readonly Definition LogFrames = new("--log-frames", Takes.Nothing, "Prefix each debug-log line with its frame number and a tab");
    public static readonly Definition WriteIcon = new("--write-icon", Takes.Text, "Write the game's icon (the Default yo-yo, 256 x 256 PNG) to PATH and exit", "PATH",
        KeepsWindowShut: true);
    public static readonly Definition Replay = new("--replay", Takes.Text, "Play a replay file (with --headless: as fast as it can, print the score it reaches and whether it is the recorded one; exit 0 yes, 3 no, 2 a file that is not a replay of this version)", "FILE",
        LooksRight: NotBlank);

    /// <summary>A check of the save reader in another build of the game (the bench's --native-saves), not an
    /// option for players: it is in neither <see cref="All"/> nor the help, so a line that names it never opens
    /// a window early.</summary>
    public static readonly Definition ReadSaves = new("--read-saves", Takes.Text, "Check: read every file in DIR with each save reader, print what each made of it, and exit", "DIR",
        KeepsWindowShut: true, LooksRight: NotBlank);

    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly Definition[] All =
    {
        DataDir, Headless, Frames, Scene, Autoplay, Input, Seed, Screenshot, Window, Uncapped, Fps, RecordAudio, Ads, Font, Verbose, LogFrames, WriteIcon, Replay,
    };

    /// <summary>The names the parser itself adds for its help and its version; they keep the window shut too.</summary>
    public static readonly string[] HelpAndVersion = { "--help", "-h", "/h", "-?", "/?", "--version" };

    /// <summary>The option called exactly <paramref name="name"/>, or null.</summary>
    public static Definition? Named(string name)
    {
        foreach (var d in All)
            if (d.Name == name) return d;
        return null;
    }

    /// <summary>Every name that keeps the window shut: the options that say so, and help and version.</summary>
    public static IEnumerable<string> WindowShutNames => All.Where(d => d.KeepsWindowShut).Select(d => d.Name).Concat(HelpAndVersion);

    // a folder or a file: read in full later
    static bool NotBlank(string v) => v.Trim().Length > 0;
}

using System.CommandLine;
using System.CommandLine.Help;

namespace YoyoBounce;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;
using YoyoBounce.Scenes;

/// <summary>The command line: parses and checks every option, then hands the run to the window or the headless host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // first of all: a SIGTERM or Ctrl+C from here on quits the way closing the window does (the run checks
        // for it from its first frame), never with the default action half way through start-up
        ShutdownSignals.Install();
        StartupTrace.Mark("main");
        if (OpensWindowEarly(args, out int? width, out int? height, out string dataDir)) return RunWithEarlyWindow(args, width, height, dataDir);
        var (options, exit) = Parse(args, Console.Out, Console.Error);
        StartupTrace.Mark("command line parsed");
        if (options == null) return exit;
        if (options.WriteIconPath != null || options.SaveTortureDir != null)
        {
            // the tools have no frame to end: a signal ends them at once, as it always has
            bool asked = ShutdownSignals.Requested;
            ShutdownSignals.Uninstall();
            if (asked) return 0;
            if (options.WriteIconPath != null) return DesktopWiring.WriteIcon(options.WriteIconPath);
            return SaveTorture.Run(options.SaveTortureDir, (int)(options.Seed ?? Environment.ProcessId));
        }
        return GameRun.Run(options);
    }

    /// <summary>
    /// Opening the window is the longest wait before the first frame, and it needs nothing from the rest of
    /// start-up: it opens on this thread while a worker reads the command line and sets the run up. A command
    /// line that turns out bad closes the window again and exits as it always does.
    /// </summary>
    static int RunWithEarlyWindow(string[] args, int? width, int? height, string dataDir)
    {
        int font = Array.IndexOf(args, "--font");
        WindowHost.PrepareEarly(font >= 0 && font + 1 < args.Length ? args[font + 1] : null);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo prepareFailure = null;
        var setUp = Task.Run(() =>
        {
            var parsed = Parse(args, Console.Out, Console.Error);
            StartupTrace.Mark("command line parsed");
            var o = parsed.options;
            if (o == null || !DrawsAtDisplayRate(o)) return (parsed, false);
            int opened = GameRun.Open(o); // an unusable or busy data folder stops the run before anything else
            if (opened != 0) return ((null, opened), false);
            try { GameRun.Start(o, wantDevice: true); }
            catch (Exception e) { prepareFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            return (parsed, true);
        });
        WindowHost.OpenEarly(width, height, dataDir, GameRun.Title);
        var ((options, exit), prepared) = setUp.GetAwaiter().GetResult();
        if (options == null || !prepared) WindowHost.CloseEarly();
        if (options == null) return exit;
        if (!prepared) return GameRun.Run(options); // not a window run after all
        return GameRun.Run(options, prepared: true, prepareFailure);
    }

    static bool DrawsAtDisplayRate(GameOptions o) => !o.Headless && !o.Uncapped && o.Fps == null && o.SaveTortureDir == null;

    /// <summary>
    /// A first look at the command line: does this run open a window at the display's rate (no help, no headless
    /// run, no test tool, no set drawing rate)? And the window size and data folder it names, if it names them
    /// plainly (otherwise the remembered size is used and the real size is set once the line is read).
    /// </summary>
    internal static bool OpensWindowEarly(string[] args, out int? width, out int? height, out string dataDir)
    {
        width = height = null;
        dataDir = null;
        string[] notEarly = { "--help", "-h", "-?", "--version", "--headless", "--save-torture", "--write-icon", "--uncapped", "--fps" };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            foreach (var n in notEarly)
                if (a == n || a.StartsWith(n + "=", StringComparison.Ordinal) || a.StartsWith(n + ":", StringComparison.Ordinal)) return false;
            if (i + 1 < args.Length && a == "--window")
            {
                if (GameOptions.TryParseWindow(args[i + 1], out int w, out int h)) { width = w; height = h; }
            }
            if (i + 1 < args.Length && a == "--data-dir") dataDir = args[i + 1];
        }
        dataDir ??= DataFolder.Default("YoyoBounce");
        return CommandLineShape.LooksRight(args); // a line plainly wrong never opens a window just to close it
    }

    /// <summary>
    /// Parses and checks the command line. Gives the options to run with, or none and the exit code
    /// (0 after --help, 2 for a bad option or a bad input script, with the reason written to <paramref name="err"/>).
    /// </summary>
    public static (GameOptions options, int exit) Parse(string[] args, TextWriter output, TextWriter err)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for save files, prefs.json, analytics.jsonl and debug.log (default: the user's application-data folder, YoyoBounce/)", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device; runs the fixed clock as fast as it can" };
        var frames = new Option<long?>("--frames") { Description = "Quit cleanly after N frames", HelpName = "N" }.WholeNumber();
        var scene = new Option<string>("--scene") { Description = "First scene to load (default \"Menu\"): " + string.Join(", ", GameScenes.Names), HelpName = "NAME" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Automatic mode: the round starts and bounces by itself" };
        var input = new Option<string>("--input") { Description = "Scripted input, one event a line: FRAME tap | FRAME click X Y | FRAME drag X1 Y1 X2 Y2 DURATION_FRAMES | FRAME key NAME | FRAME pad BUTTON (design pixels, origin top-left)", HelpName = "FILE" };
        var seed = new Option<long?>("--seed") { Description = "Seed of the random source (runs with the same seed and input repeat)", HelpName = "N" }.WholeNumber();
        var screenshot = new Option<string[]>("--screenshot") { Description = "Window host only, repeatable: save that frame as PNG", HelpName = "FRAME:PATH", AllowMultipleArgumentsPerToken = false };
        var window = new Option<string>("--window") { Description = "Window size in pixels (default: the remembered size, else 540x960)", HelpName = "WxH" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Window host: step and draw as fast as it can, no pacing (benchmarks)" };
        var fps = new Option<int?>("--fps") { Description = "Window host: draw N frames a second instead of the display's rate (checks of interpolation under Xvfb); logic stays at 60 steps", HelpName = "N" };
        var record = new Option<string>("--record-audio") { Description = "Write the final mix as a 16-bit stereo WAV", HelpName = "PATH" };
        var ads = new Option<string>("--ads") { Description = "House-ad network: normal (simulated loading), ready (every ad ready at once), none (never)", HelpName = "normal|ready|none" };
        var font = new Option<string>("--font") { Description = "TrueType font to use", HelpName = "PATH" };
        var verbose = new Option<bool>("--verbose") { Description = "Debug log also to standard error" };
        var logFrames = new Option<bool>("--log-frames") { Description = "Prefix each debug-log line with its frame number and a tab" };
        var writeIcon = new Option<string>("--write-icon") { Description = "Write the game's icon (the Default yo-yo, 256 x 256 PNG) to PATH and exit", HelpName = "PATH" };
        var replay = new Option<string>("--replay") { Description = "Play a replay file (with --headless: as fast as it can, print the score it reaches and whether it is the recorded one; exit 0 yes, 3 no, 2 a file that is not a replay of this version)", HelpName = "FILE" };
        var torture = new Option<string>("--save-torture") { Description = "Test tool: save in a tight loop into DIR until killed", HelpName = "DIR", Hidden = true };

        var root = new RootCommand("Yoyo Bounce: a one-tap yo-yo arcade game.")
        {
            dataDir, headless, frames, scene, autoplay, input, seed, screenshot, window, uncapped, fps, record, ads, font, verbose, logFrames, writeIcon, replay, torture,
        };

        // no response files (an "@PATH" argument would read any file, a folder or a device) and no bundled
        // single-letter options ("-headless" would be "-h" and more, and show help instead of an error)
        var config = new ParserConfiguration { EnablePosixBundling = false, ResponseFileTokenReplacer = null };
        ParseResult parsed = root.Parse(args, config);
        var versionAction = root.Options.OfType<VersionOption>().FirstOrDefault()?.Action;
        bool wantsHelp = parsed.Action is HelpAction || (versionAction != null && ReferenceEquals(parsed.Action, versionAction));
        if (parsed.Errors.Count > 0 && !wantsHelp)
        {
            foreach (var fault in CommandLineWords.Faults(parsed)) err.WriteLine("yoyobounce: " + fault);
            err.WriteLine("Try '--help' for the options.");
            return (null, 2);
        }
        if (wantsHelp) return (null, parsed.Invoke(new InvocationConfiguration { Output = output, Error = err }));

        // an option that takes a value takes the next argument whatever it is: "--ads --headless" is a mistake
        var optionNames = new HashSet<string>(root.Options.SelectMany(op => op.Aliases.Prepend(op.Name)), StringComparer.Ordinal);
        foreach (Option<string> op in new[] { dataDir, scene, input, window, record, ads, font, writeIcon, replay, torture })
        {
            string v = parsed.GetValue(op);
            if (v != null && optionNames.Contains(v))
            {
                err.WriteLine("yoyobounce: " + op.Name + " needs a value, not the option " + v);
                return (null, 2);
            }
        }

        var o = new GameOptions
        {
            DataDir = parsed.GetValue(dataDir),
            Headless = parsed.GetValue(headless),
            Frames = parsed.GetValue(frames),
            Scene = parsed.GetValue(scene),
            Autoplay = parsed.GetValue(autoplay),
            InputPath = parsed.GetValue(input),
            Seed = parsed.GetValue(seed),
            Uncapped = parsed.GetValue(uncapped),
            Fps = parsed.GetValue(fps),
            RecordAudio = parsed.GetValue(record),
            Ads = parsed.GetValue(ads) ?? "normal",
            FontPath = parsed.GetValue(font),
            Verbose = parsed.GetValue(verbose),
            LogFrames = parsed.GetValue(logFrames),
            SaveTortureDir = parsed.GetValue(torture),
            WriteIconPath = parsed.GetValue(writeIcon),
            ReplayPath = parsed.GetValue(replay),
        };
        string problem = o.Check(parsed.GetValue(window), parsed.GetValue(screenshot) ?? Array.Empty<string>());
        if (problem != null)
        {
            err.WriteLine("yoyobounce: " + problem);
            return (null, 2);
        }
        return (o, 0);
    }
}

using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.CommandLine.Help;

namespace YoyoBounce;

using YoyoBounce.Engine.Core;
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
        NativeHeap.ShareArenas(); // before any worker starts
        StartupTrace.Mark("main");
        if (OpensWindowEarly(args, out int? width, out int? height, out string? dataDir)) return RunWithEarlyWindow(args, width, height, dataDir);
        var (options, exit) = Parse(args, Console.Out, Console.Error);
        StartupTrace.Mark("command line parsed");
        if (options == null) return exit;
        if (options.WriteIconPath != null || options.ReadSavesDir != null)
        {
            // the tools have no frame to end: a signal ends them at once, as it always has
            bool asked = ShutdownSignals.Requested;
            ShutdownSignals.Uninstall();
            if (asked) return 0;
            if (options.ReadSavesDir != null) return SaveCheck.Run(options.ReadSavesDir, Console.Out);
            if (options.WriteIconPath != null) return DesktopWiring.WriteIcon(options.WriteIconPath);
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
        int font = Array.IndexOf(args, CommandLineOptions.Font.Name);
        WindowHost.PrepareEarly(font >= 0 && font + 1 < args.Length ? args[font + 1] : null);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? prepareFailure = null;
        var ((options, exit), prepared) = OpenWindowWhileSettingUp(
            () => WindowHost.OpenEarly(width, height, dataDir, GameRun.Title),
            windowDone =>
            {
                var parsed = Parse(args, Console.Out, Console.Error);
                StartupTrace.Mark("command line parsed");
                var o = parsed.options;
                if (o == null || !DrawsAtDisplayRate(o)) return (parsed, false);
                int opened = GameRun.Open(o); // an unusable or busy data folder stops the run before anything else
                if (opened != 0) return ((null, opened), false);
                // the code the last start-up compiled on its way to the first frame is compiled ahead on a spare core
                if (StartupProfile.Start(DataFolder.Path)) StartupTrace.Mark("start-up profile started");
                try { GameRun.Start(o, wantDevice: true, deviceAfter: windowDone); }
                catch (Exception e) { prepareFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
                return (parsed, true);
            });
        if (options == null || !prepared) WindowHost.CloseEarly();
        if (options == null) return exit;
        if (!prepared) return GameRun.Run(options); // not a window run after all
        return GameRun.Run(options, prepared: true, prepareFailure);
    }

    /// <summary>
    /// Runs <paramref name="setUp"/> on a worker while <paramref name="openWindow"/> runs on this thread, and
    /// gives what the worker made. Only one of them talks to the X display at a time: the worker is handed a
    /// task that completes once the window has had its turn (opened, or found no display, or failed), and the
    /// sound device, whose sound-server client connects to the display too, opens only after it. Two
    /// connections made at once can leave the window library without a display, and it then crashes.
    /// </summary>
    internal static T OpenWindowWhileSettingUp<T>(Action openWindow, Func<Task, T> setUp)
    {
        var windowDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // the run the worker sets up is the one this thread goes on with: its engine instance is made current
        // here first, so the worker's flow starts with the same one (its data folder, log and preferences)
        EngineInstance.Current.MakeCurrent();
        var worker = Task.Run(() => setUp(windowDone.Task));
        try { openWindow(); }
        finally { windowDone.TrySetResult(); }
        return worker.GetAwaiter().GetResult();
    }

    static bool DrawsAtDisplayRate(GameOptions o) => !o.Headless && !o.Uncapped && o.Fps == null;

    /// <summary>
    /// A first look at the command line: does this run open a window at the display's rate (no help, no headless
    /// run, no test tool, no set drawing rate)? And the window size and data folder it names, if it names them
    /// plainly (otherwise the remembered size is used and the real size is set once the line is read).
    /// </summary>
    internal static bool OpensWindowEarly(string[] args, out int? width, out int? height, [NotNullWhen(true)] out string? dataDir)
    {
        width = height = null;
        dataDir = null;
        string[] notEarly = CommandLineOptions.WindowShutNames.ToArray();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            foreach (var n in notEarly)
                if (a == n || a.StartsWith(n + "=", StringComparison.Ordinal) || a.StartsWith(n + ":", StringComparison.Ordinal)) return false;
            if (i + 1 < args.Length && a == CommandLineOptions.Window.Name)
            {
                if (GameOptions.TryParseWindow(args[i + 1], out int w, out int h)) { width = w; height = h; }
            }
            if (i + 1 < args.Length && a == CommandLineOptions.DataDir.Name) dataDir = args[i + 1];
        }
        dataDir ??= DataFolder.Default("YoyoBounce");
        return CommandLineShape.LooksRight(args); // a line plainly wrong never opens a window just to close it
    }

    /// <summary>
    /// Parses and checks the command line. Gives the options to run with, or none and the exit code
    /// (0 after --help, 2 for a bad option or a bad input script, with the reason written to <paramref name="err"/>).
    /// </summary>
    public static (GameOptions? options, int exit) Parse(string[] args, TextWriter output, TextWriter err)
    {
        var dataDir = CommandLineOptions.DataDir.Text();
        var headless = CommandLineOptions.Headless.Flag();
        var frames = CommandLineOptions.Frames.WholeNumber();
        var scene = CommandLineOptions.Scene.Text();
        var autoplay = CommandLineOptions.Autoplay.Flag();
        var input = CommandLineOptions.Input.Text();
        var seed = CommandLineOptions.Seed.WholeNumber();
        var screenshot = CommandLineOptions.Screenshot.RepeatedText();
        var window = CommandLineOptions.Window.Text();
        var uncapped = CommandLineOptions.Uncapped.Flag();
        var fps = CommandLineOptions.Fps.Number();
        var record = CommandLineOptions.RecordAudio.Text();
        var ads = CommandLineOptions.Ads.Text();
        var font = CommandLineOptions.Font.Text();
        var verbose = CommandLineOptions.Verbose.Flag();
        var logFrames = CommandLineOptions.LogFrames.Flag();
        var writeIcon = CommandLineOptions.WriteIcon.Text();
        var replay = CommandLineOptions.Replay.Text();
        var readSaves = CommandLineOptions.ReadSaves.Text();
        readSaves.Hidden = true;

        var root = new RootCommand("Yoyo Bounce: a one-tap yo-yo arcade game.")
        {
            dataDir, headless, frames, scene, autoplay, input, seed, screenshot, window, uncapped, fps, record, ads, font, verbose, logFrames, writeIcon, replay, readSaves,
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
        foreach (Option<string> op in root.Options.OfType<Option<string>>())
        {
            string? v = parsed.GetValue(op);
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
            WriteIconPath = parsed.GetValue(writeIcon),
            ReplayPath = parsed.GetValue(replay),
            ReadSavesDir = parsed.GetValue(readSaves),
        };
        string? problem = o.Check(parsed.GetValue(window), parsed.GetValue(screenshot) ?? Array.Empty<string>());
        if (problem != null)
        {
            err.WriteLine("yoyobounce: " + problem);
            return (null, 2);
        }
        return (o, 0);
    }
}

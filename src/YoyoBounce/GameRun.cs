namespace YoyoBounce;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Catalogue;
using YoyoBounce.Content;
using YoyoBounce.Content.Audio;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Replays;
using YoyoBounce.Round;
using YoyoBounce.Scenes;
using YoyoBounce.Settings;
using YoyoBounce.Themes;
using YoyoBounce.Engine.Core;

/// <summary>
/// One run of the game, from start-up to quitting: built from the options, it opens the data folder, the
/// debug log and the preference store, seeds the random source, and owns the sound, the ad network and
/// the analytics service. The run-wide components the game reaches through their <c>instance</c> fields
/// (<see cref="DataHandler"/>, <see cref="AudioManager"/>, <see cref="AdManager"/>, <see cref="Target"/>,
/// <see cref="Palettes"/>) and the last round's score are kept here too, so a new run starts with none
/// of the last one's: "reset" means a new run.
/// </summary>
public sealed class GameRun
{
    /// <summary>The run being played on the calling flow: the one that owns the current engine instance. Before a
    /// run starts there, an empty run with no sound, no ad network and no analytics.</summary>
    public static GameRun Current => Of(EngineInstance.Current);

    /// <summary>The run that owns <paramref name="engine"/> (a component's own, read in its frame hooks without asking
    /// the calling flow); an engine no run has started on gets the empty run, as <see cref="Current"/> does.</summary>
    internal static GameRun Of(EngineInstance engine)
    {
        if (engine.Owner is GameRun run) return run;
        var empty = new GameRun(new GameOptions(), engine) { unstarted = true };
        engine.Owner = empty;
        return empty;
    }

    public readonly GameOptions Options;
    /// <summary>The engine instance this run plays on: its scenes, clock, input and the rest.</summary>
    public readonly EngineInstance Engine;
    /// <summary>An empty run that stands in until one starts on its instance.</summary>
    bool unstarted;
    /// <summary>The mixer, the sound device (if any) and the recorder (with --record-audio).</summary>
    public AudioSystem? Audio { get; private set; }
    /// <summary>The ad network in use (the house network, or a test's); none: no ads.</summary>
    public IAdNetwork? Ads;
    /// <summary>The analytics service in use; none: events go nowhere.</summary>
    public IAnalytics? Analytics;

    /// <summary>The yo-yos this run plays with: the game's own unless the run was given another table.</summary>
    public YoyoTable Yoyos { get; private set; } = YoyoTable.BuiltIn;

    /// <summary>The sounds of this run, in registry order.</summary>
    public SoundTable Sounds { get; private set; } = SoundTable.BuiltIn;

    /// <summary>The groups and snapshots of this run's mixer.</summary>
    public SoundRegistry.MixerSetup? Mix { get; private set; }

    // where the Parts' run-wide instance fields point
    // (the first scene makes the data handler, the sound and the palettes before any other component runs, and
    // nothing but start-up code asks for them sooner; every scene makes its ad manager too; only the band comes and goes with the round)
    internal DataHandler dataHandler = null!;
    internal AudioManager audioManager = null!;
    internal AdManager adManager = null!;
    internal Target? target;
    internal Palettes palettes = null!;
    internal int scoreValue;
    internal string? storeShowsFirst;
    /// <summary>Who watches the rounds: the recorder of real rounds, or the player of a replay.</summary>
    internal RoundWatch? roundWatch;
    /// <summary>While a replay is watched, the yo-yo it was played with stands in for the equipped one.</summary>
    internal string? watchedYoyo;
    /// <summary>The exit code the run ends with (a replay checked without a window sets it).</summary>
    internal int exitCode;
    /// <summary>How far this run's pictures have been made ahead of need.</summary>
    internal readonly Sprites.PictureWarmUp spriteWarmUp = new();
    /// <summary>Save files this run found but could not read (never written over in it), and damaged ones that
    /// could not be moved aside (said once).</summary>
    internal readonly HashSet<string> unreadableSaves = new(StringComparer.Ordinal), stuckSaves = new(StringComparer.Ordinal);
    /// <summary>The save files' paths in this run's data folder.</summary>
    internal DataHandler.SavePaths? savePaths;

    /// <summary>The player's settings, read from the preference store when the run starts.</summary>
    public GameSettings Settings { get; } = new();
    /// <summary>The pause menu (none before the run starts).</summary>
    public PauseMenu? PauseMenu { get; internal set; }

    GameRun(GameOptions options, EngineInstance engine) { Options = options; Engine = engine; }

    /// <summary>The house network, when that is the one in use.</summary>
    public HouseAdNetwork? HouseAds => Ads as HouseAdNetwork;

    /// <summary>Sends an analytics event to this run's service; never throws. Nothing is sent while a replay is
    /// watched: a recorded round is not a round played.</summary>
    public void CustomEvent(string name, IDictionary<string, object> values)
    {
        if (roundWatch is { Replaying: true }) return;
        global::YoyoBounce.Engine.Services.Analytics.Send(Analytics, name, values);
    }

    /// <summary>The window's title.</summary>
    public const string Title = "Yoyo Bounce";

    /// <summary>The exit code when another game already owns the data folder.</summary>
    public const int AlreadyRunning = 4;

    public static int Run(GameOptions o)
    {
        int opened = Open(o);
        if (opened != 0) return opened;
        return Run(o, prepared: false, null);
    }

    /// <summary>The data folder (checked, and owned by this game for the run), the debug log and the quit
    /// signals; 0, or the exit code to stop with.</summary>
    public static int Open(GameOptions o)
    {
        // the run about to start plays on an instance no run has played on: its folder, lock and log are opened there
        if (EngineInstance.CurrentOrNull is { Owner: GameRun { unstarted: false } }) new EngineInstance().MakeCurrent();
        string? unusable = DataFolder.Use(o.DataDir, "YoyoBounce");
        if (unusable != null)
        {
            Console.Error.WriteLine("yoyobounce: " + (o.DataDir != null ? "--data-dir: " : "") + unusable);
            return 2;
        }
        // one game per data folder: a second one would lose the first one's points
        var locked = DataFolderLock.Acquire(DataFolder.Path, out string? lockProblem);
        if (locked == DataFolderLock.Outcome.Busy)
        {
            Console.Error.WriteLine("yoyobounce: another Yoyo Bounce is already running with the data folder " + DataFolder.Path
                + ". Close it first, or give this one a folder of its own with --data-dir.");
            return AlreadyRunning;
        }
        GameLog.Verbose = o.Verbose;
        GameLog.LogFrames = o.LogFrames;
        // without the lock another game may be using the folder: this one plays, but writes nothing there (not even
        // its log, which the folder then refuses), so neither can undo what the other saved
        if (locked == DataFolderLock.Outcome.Unavailable)
        {
            Console.Error.WriteLine("yoyobounce: cannot take the lock file of the data folder " + DataFolder.Path + " (" + lockProblem
                + "); playing on without saving. Give this game a folder of its own with --data-dir to keep its progress.");
            GameLog.Close(); // the folder refuses the log too, and the line above already said why
        }
        else
            GameLog.Open(DataFolder.Path);
        ShutdownSignals.Install();
        return 0;
    }

    /// <summary>Runs a game whose folder and log are open; <paramref name="prepared"/>: its run was started
    /// on a worker while the window opened (<paramref name="prepareFailure"/> is what it threw, if anything).</summary>
    public static int Run(GameOptions o, bool prepared, System.Runtime.ExceptionServices.ExceptionDispatchInfo? prepareFailure)
    {
        int rc = 0;
        try
        {
            prepareFailure?.Throw();
            // the window's connection to the display comes before the sound device's (see Program)
            if (!prepared && !o.Headless) WindowHost.OpenFirst(o.WindowWidth, o.WindowHeight, vsync: !o.Uncapped && o.Fps == null, Title);
            var run = prepared ? Current : Start(o, wantDevice: !o.Headless);
            string first = o.Scene ?? GameScenes.DefaultFirst;
            if (!GameScenes.Has(first)) first = GameScenes.DefaultFirst;
            if (o.Replay != null) first = GameScenes.Game;
            if (o.Headless)
            {
                if (o.Replay != null) ReplayScene.FromCommandLine(o);
                else SceneRuntime.LoadSceneNow(first);
                HeadlessHost.Run(o.Frames, o.Script);
                if (o.Replay != null) ReplayScene.StoppedEarly(run);
            }
            else
            {
                if (o.Replay != null) ReplayScene.FromCommandLine(o);
                var cfg = new WindowHost.Config
                {
                    FirstScene = first, Frames = o.Frames, Script = o.Script, Uncapped = o.Uncapped, Fps = o.Fps,
                    Width = o.WindowWidth, Height = o.WindowHeight, FontPath = o.FontPath, Audio = run.Audio, Title = Title,
                };
                foreach (var s in o.Screenshots) cfg.Screenshots.Add(s);
                rc = WindowHost.Run(cfg);
            }
            if (rc == 0 && ShutdownSignals.Signal is { } signal) GameLog.Log("Quit on " + signal);
            if (rc == 0) rc = run.exitCode;
        }
        finally
        {
            // quitting while a replay is watched: the player's own yo-yo and round flags come back before anything is saved
            if (Current.roundWatch is ReplayPlayer watching) watching.Restore();
            Current.dataHandler?.SaveUnsaved();
            Prefs.Save();
            End();
            NativeLog.Drain();
            GameLog.Close();
            ShutdownSignals.Uninstall();
            DataFolderLock.Release();
        }
        // a screenshot or a recording that was asked for and not written is not a success
        return rc == 0 && FailedOutputs.Any ? 2 : rc;
    }

    static void WarmOnce()
    {
        WindowHost.FirstFrameDrawn -= WarmOnce;
        SoundBank.MakeAhead(SoundRegistry.SpecsOf(Current.Sounds), firstFrame: false);
        string? equipped = DataHandler.instance?.current;
        bool answered = YOYOmenuScript.AgeGateAnswered;
        _ = Task.Run(() => Sprites.Warm(equipped, answered));
    }

    /// <summary>A new run: everything before the first scene, shared by the hosts, the tests and the benchmarks.
    /// The run before it on the calling flow is ended first. The run plays on the flow's engine instance when no
    /// run has played on it yet (the data folder and the log were opened there for it), otherwise on a new one
    /// that goes on with the folder and the log of the one before; either way it is made the flow's current one. <paramref name="deviceAfter"/>: the sound device waits for it (the early
    /// window's turn at the display).</summary>
    public static GameRun Start(GameOptions o, bool wantDevice, Task? deviceAfter = null) => Start(o, wantDevice, YoyoTable.BuiltIn, deviceAfter);

    /// <summary>A new run that plays with the yo-yos of <paramref name="yoyos"/> (and the sounds of <paramref name="sounds"/>,
    /// the game's own when none is given).</summary>
    internal static GameRun Start(GameOptions o, bool wantDevice, YoyoTable yoyos, Task? deviceAfter = null, SoundTable? sounds = null)
    {
        End();
        var was = EngineInstance.CurrentOrNull;
        var engine = was is { Owner: null or GameRun { unstarted: true } } ? was : EngineInstance.After(was);
        engine.MakeCurrent();
        // the folder the start-up opened already, or the one a run made without it is given, and its log
        engine.UseStorage(o.DataDir, o.LogInMemory);
        // a run without a sound device has no window either: it has the headless host's screen
        if (!wantDevice) (engine.ScreenWidth, engine.ScreenHeight) = (HeadlessHost.Width, HeadlessHost.Height);
        SaveProblems.Reset(); // "progress cannot be saved" is said once per run
        if (DataFolderLock.Stopped is { } stopped) SaveProblems.Report(stopped); // and at once when nothing can be
        FailedOutputs.Reset();
        var run = new GameRun(o, engine) { Yoyos = yoyos, Sounds = sounds ?? SoundTable.BuiltIn };
        engine.Owner = run;
        Prefs.Own(PreferenceKeys.Game);
        Prefs.Own(PreferenceKeys.Settings);
        Prefs.Open(DataFolder.Path);
        GameRandom.Seed(o.Seed ?? Environment.TickCount64);
        // the sounds' scores and the first screen's pictures are made on worker threads while the window opens;
        // the first scene waits for the scores only if they are not ready yet, and makes any picture it needs on the spot
        _ = Task.Run(() =>
        {
            var specs = SoundRegistry.SpecsOf(run.Sounds);
            // what the first frame plays is made now; the rest waits for the first frame (see WarmOnce)
            if (wantDevice) SoundBank.MakeAhead(specs, firstFrame: true);
        });
        // the window host starts making the rest of the pictures once its first frame is up, so they do not
        // compete with opening the window; the headless host never draws, so it makes none
        Sprites.NewRun(wantDevice);
        if (wantDevice)
        {
            string first = o.Scene ?? GameScenes.DefaultFirst;
            // the equipped yo-yo is read ahead of the data handler's own load, only to make its model in time
            _ = Task.Run(() => Sprites.WarmFirstScreen(first, DataHandler.PeekCurrent() ?? "Default"));
            WindowHost.FirstFrameDrawn += WarmOnce;
        }
        StartupTrace.Mark("workers started");
        run.Audio = new AudioSystem(wantDevice, o.RecordAudio, deviceAfter);
        StartupTrace.Mark("audio set up");
        run.Mix = SoundRegistry.SetUpMixer(run.Audio.Mixer);
        DesktopWiring.Install();
        run.roundWatch = new RoundRecorder();
        SceneRegistry.RegisterAll();
        HouseAdNetwork.Install(o.Ads);
        // a headless run has nobody to close a full-screen ad: it closes itself once it has run its course
        if (o.Headless && run.HouseAds is { } houseAds) houseAds.AutoClose = true;
        run.Analytics = new AnalyticsFile();
        // a replay watched at double speed runs two steps a frame; the sound stays in real time (one step of
        // sound a frame), so the device is never fed faster than it plays
        engine.AfterStep += () => { if (!engine.InExtraStep) run.Audio?.Step(); };
        engine.SceneLoaded += _ =>
        {
            // while a replay is watched the equipped yo-yo in memory is the replay's: nothing is saved until it is put back
            if (run.watchedYoyo == null && run.dataHandler is { HasUnsaved: true } data) data.SaveUnsaved();
            if (Prefs.Dirty) Prefs.Save();
        };
        return run;
    }

    /// <summary>Ends the current run: its sound stops. It stays current on its flow (its folder and log are closed
    /// after it) until another run starts there.</summary>
    public static void End()
    {
        if (EngineInstance.CurrentOrNull?.Owner is not GameRun run) return;
        run.Audio?.Dispose();
        run.Audio = null;
    }
}

namespace YoyoBounce;

/// <summary>Sets up one run of the game (data folder, log, preferences, random source, content, sound) and
/// hands it to the chosen host; saves and closes everything on the way out.</summary>
public static class GameRun
{
    public static AudioSystem Audio { get; private set; }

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
        string unusable = DataFolder.Use(o.DataDir);
        if (unusable != null)
        {
            Console.Error.WriteLine("yoyobounce: " + (o.DataDir != null ? "--data-dir: " : "") + unusable);
            return 2;
        }
        // one game per data folder: a second one would lose the first one's points
        var locked = DataFolderLock.Acquire(DataFolder.Path, out string lockProblem);
        if (locked == DataFolderLock.Outcome.Busy)
        {
            Console.Error.WriteLine("yoyobounce: another Yoyo Bounce is already running with the data folder " + DataFolder.Path
                + ". Close it first, or give this one a folder of its own with --data-dir.");
            return AlreadyRunning;
        }
        GameLog.Verbose = o.Verbose;
        GameLog.LogFrames = o.LogFrames;
        GameLog.Open(DataFolder.Path);
        if (locked == DataFolderLock.Outcome.Unavailable) GameLog.Warning("Data folder: cannot take the lock file (" + lockProblem + "); running without it");
        ShutdownSignals.Install();
        return 0;
    }

    /// <summary>Runs a game whose folder and log are open; <paramref name="prepared"/>: its set-up was done
    /// on a worker while the window opened (<paramref name="prepareFailure"/> is what it threw, if anything).</summary>
    public static int Run(GameOptions o, bool prepared, System.Runtime.ExceptionServices.ExceptionDispatchInfo prepareFailure)
    {
        try
        {
            prepareFailure?.Throw();
            if (!prepared) Prepare(o, wantDevice: !o.Headless);
            string first = o.Scene ?? GameScenes.DefaultFirst;
            if (!GameScenes.IsBuilt(first)) first = GameScenes.DefaultFirst;
            if (o.Headless)
            {
                Engine.LoadSceneNow(first);
                HeadlessHost.Run(o.Frames, o.Script);
            }
            else
            {
                var cfg = new WindowHost.Config
                {
                    FirstScene = first, Frames = o.Frames, Script = o.Script, Uncapped = o.Uncapped, Fps = o.Fps,
                    Width = o.WindowWidth, Height = o.WindowHeight, FontPath = o.FontPath, Audio = Audio,
                };
                foreach (var s in o.Screenshots) cfg.Screenshots.Add(s);
                int rc = WindowHost.Run(cfg);
                if (rc != 0) return rc;
            }
            if (ShutdownSignals.Signal is { } signal) GameLog.Log("Quit on " + signal);
            return 0;
        }
        finally
        {
            Prefs.Save();
            Audio?.Dispose();
            Audio = null;
            GameLog.Close();
            ShutdownSignals.Uninstall();
            DataFolderLock.Release();
        }
    }

    static void WarmOnce()
    {
        WindowHost.FirstFrameDrawn -= WarmOnce;
        _ = Task.Run(Sprites.Warm);
    }

    /// <summary>Everything before the first scene: shared by the hosts, the tests and the benchmarks.</summary>
    public static void Prepare(GameOptions o, bool wantDevice)
    {
        Engine.Reset();
        Prefs.Open(DataFolder.Path);
        GameRandom.Seed(o.Seed ?? Environment.TickCount64);
        // the sounds and the pictures are made on worker threads while the window opens; the first scene
        // waits for the sounds only if they are not ready yet, and makes any picture it needs on the spot
        _ = Task.Run(() => SoundRegistry.Specs);
        // the window host starts making the rest of the pictures once its first frame is up, so they do not
        // compete with opening the window; the headless host never draws, so it makes none
        if (wantDevice)
        {
            string first = o.Scene ?? GameScenes.DefaultFirst;
            _ = Task.Run(() => Sprites.WarmFirstScreen(first));
            WindowHost.FirstFrameDrawn += WarmOnce;
        }
        StartupTrace.Mark("workers started");
        Audio = new AudioSystem(wantDevice, o.RecordAudio);
        StartupTrace.Mark("audio device");
        SoundRegistry.SetUpMixer(Audio.mixer);
        DesktopWiring.Install();
        GameScene.Autoplay = o.Autoplay;
        GameScenes.RegisterAll();
        HouseAdNetwork.Install(o.Ads);
        // a headless run has nobody to close a full-screen ad: it closes itself once it has run its course
        if (o.Headless) HouseAdNetwork.Installed.autoClose = true;
        Analytics.Install();
        Engine.AfterStep += Audio.Step;
        Engine.SceneLoaded += _ => { if (Prefs.Dirty) Prefs.Save(); };
    }
}

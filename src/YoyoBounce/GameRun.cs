namespace YoyoBounce;

/// <summary>Sets up one run of the game (data folder, log, preferences, random source, content, sound) and
/// hands it to the chosen host; saves and closes everything on the way out.</summary>
public static class GameRun
{
    public static AudioSystem Audio { get; private set; }

    public static int Run(GameOptions o)
    {
        DataFolder.Path = o.DataDir ?? DataFolder.Default();
        DataFolder.Ensure();
        GameLog.Verbose = o.Verbose;
        GameLog.LogFrames = o.LogFrames;
        GameLog.Open(DataFolder.Path);
        try
        {
            Prepare(o, wantDevice: !o.Headless);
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
                    FirstScene = first, Frames = o.Frames, Script = o.Script, Uncapped = o.Uncapped,
                    Width = o.WindowWidth, Height = o.WindowHeight, FontPath = o.FontPath, Audio = Audio,
                };
                foreach (var s in o.Screenshots) cfg.Screenshots.Add(s);
                int rc = WindowHost.Run(cfg);
                if (rc != 0) return rc;
            }
            return 0;
        }
        finally
        {
            Prefs.Save();
            Audio?.Dispose();
            Audio = null;
            GameLog.Close();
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

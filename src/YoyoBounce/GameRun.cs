namespace YoyoBounce;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Services;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Content;
using YoyoBounce.HouseAds;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Scenes;
using YoyoBounce.Themes;
using EngineLoop = YoyoBounce.Engine.Core.Engine;
using GameRandom = YoyoBounce.Engine.Core.GameRandom;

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
    /// <summary>The run being played. Before the first start (and after the last), an empty run with no sound,
    /// no ad network and no analytics.</summary>
    public static GameRun Current { get; private set; } = new(new GameOptions());

    public readonly GameOptions Options;
    /// <summary>The mixer, the sound device (if any) and the recorder (with --record-audio).</summary>
    public AudioSystem Audio { get; private set; }
    /// <summary>The ad network in use (the house network, or a test's); none: no ads.</summary>
    public IAdNetwork Ads;
    /// <summary>The analytics service in use; none: events go nowhere.</summary>
    public IAnalytics Analytics;

    // the mixer's groups and snapshots of this run's audio system
    internal MixerGroup musicGroup, effectsGroup;
    internal MixerSnapshot normalSnapshot, perfectSnapshot;

    // where the Parts' run-wide instance fields point
    internal DataHandler dataHandler;
    internal AudioManager audioManager;
    internal AdManager adManager;
    internal Target target;
    internal Palettes palettes;
    internal int scoreValue;

    GameRun(GameOptions options) => Options = options;

    /// <summary>The house network, when that is the one in use.</summary>
    public HouseAdNetwork HouseAds => Ads as HouseAdNetwork;

    /// <summary>Sends an analytics event to this run's service; never throws.</summary>
    public void CustomEvent(string name, IDictionary<string, object> values) => Engine.Services.Analytics.Send(Analytics, name, values);

    public static int Run(GameOptions o)
    {
        DataFolder.Path = o.DataDir ?? DataFolder.Default("YoyoBounce");
        DataFolder.Ensure();
        GameLog.Verbose = o.Verbose;
        GameLog.LogFrames = o.LogFrames;
        GameLog.Open(DataFolder.Path);
        try
        {
            var run = Start(o, wantDevice: !o.Headless);
            string first = o.Scene ?? GameScenes.DefaultFirst;
            if (!GameScenes.IsBuilt(first)) first = GameScenes.DefaultFirst;
            if (o.Headless)
            {
                EngineLoop.LoadSceneNow(first);
                HeadlessHost.Run(o.Frames, o.Script);
            }
            else
            {
                var cfg = new WindowHost.Config
                {
                    FirstScene = first, Frames = o.Frames, Script = o.Script, Uncapped = o.Uncapped,
                    Width = o.WindowWidth, Height = o.WindowHeight, FontPath = o.FontPath, Audio = run.Audio,
                    Title = "Yoyo Bounce",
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
            End();
            GameLog.Close();
        }
    }

    static void WarmOnce()
    {
        WindowHost.FirstFrameDrawn -= WarmOnce;
        _ = Task.Run(Sprites.Warm);
    }

    /// <summary>A new run: everything before the first scene, shared by the hosts, the tests and the benchmarks.
    /// The run before it is ended first.</summary>
    public static GameRun Start(GameOptions o, bool wantDevice)
    {
        End();
        EngineLoop.Reset();
        var run = Current = new GameRun(o);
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
        run.Audio = new AudioSystem(wantDevice, o.RecordAudio);
        StartupTrace.Mark("audio device");
        SoundRegistry.SetUpMixer(run);
        DesktopWiring.Install();
        GameScenes.RegisterAll();
        HouseAdNetwork.Install(o.Ads);
        // a headless run has nobody to close a full-screen ad: it closes itself once it has run its course
        if (o.Headless) run.HouseAds.autoClose = true;
        run.Analytics = new AnalyticsFile();
        EngineLoop.AfterStep += run.Audio.Step;
        EngineLoop.SceneLoaded += _ => { if (Prefs.Dirty) Prefs.Save(); };
        return run;
    }

    /// <summary>Ends the current run: its sound stops and the empty run takes its place.</summary>
    public static void End()
    {
        Current.Audio?.Dispose();
        Current.Audio = null;
        Current = new GameRun(new GameOptions());
    }
}

using System.Numerics;

namespace YoyoBounce.Tests.Store;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Services;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Scenes;
using YoyoBounce.Store;

/// <summary>
/// The store opened on a prepared player: a first store visit builds the catalogue, the balance, the
/// equipped yo-yo and the owned flags are then saved as the test wants, and the store is opened again on
/// them. Records the analytics events and drives the carousel.
/// </summary>
sealed class StoreRig : IDisposable
{
    public readonly TestGame g;
    public readonly RecordingAnalytics events = new();

    public static StoreManager S => TestGame.Find<StoreManager>();
    /// <summary>What a yo-yo of each tier costs, 0 to 3: the one price table of the tests.</summary>
    public static readonly int[] TierPrices = { 0, 600, 1800, 6000 };
    public static DataHandler D => DataHandler.instance;
    public static Sound Sound(string name) => AudioManager.instance.FindSound(name);

    StoreRig(TestGame game) => g = game;

    public static StoreRig Open(int points = 0, string current = "Default", string[] owned = null, Action<YoyoList> catalogue = null, Action before = null)
    {
        var rig = new StoreRig(new TestGame("Store"));
        rig.g.Step();
        var d = D;
        d.points = points;
        d.pointSave();
        d.current = current;
        d.currentSave();
        foreach (var y in d.yoyoList)
            if (owned != null && owned.Contains(y.name)) y.isBought = true;
        catalogue?.Invoke(d.yoyoList);
        d.SaveYoyos();
        before?.Invoke();
        SceneRuntime.LoadSceneNow("Store");
        GameLog.ClearMemory();
        GameRun.Current.Analytics = rig.events;
        rig.g.Step();
        return rig;
    }

    /// <summary>Index of a yo-yo on the carousel.</summary>
    public static int Index(string name) => Array.FindIndex(S.bttn, b => string.Equals(b.GameObject.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Drags the strip onto a yo-yo (one frame held there), lets go and waits until the store has settled.</summary>
    public void ShowYoyo(string name)
    {
        var s = S;
        s.StartDrag();
        s.panel.AnchoredPosition = new Vector2(-Index(name) * StoreScene.Spacing, s.panel.AnchoredPosition.Y);
        g.Step();
        s.EndDrag();
        g.StepUntil(() => s.Settled, 600);
    }

    /// <summary>A drag with the pointer, from one design pixel to another over some frames.</summary>
    public void Drag(float fromX, float toX, float y = 760, int frames = 12)
    {
        PlayerInput.PointerPress(new Vector2(fromX, y));
        g.Step();
        for (int i = 1; i <= frames; i++)
        {
            PlayerInput.PointerMove(new Vector2(fromX + (toX - fromX) * i / frames, y));
            g.Step();
        }
        PlayerInput.PointerRelease(new Vector2(toX, y));
        g.Step();
    }

    public void Key(Key k)
    {
        PlayerInput.KeyPress(k);
        g.Step();
    }

    public void Dispose()
    {
        GameRun.Current.Analytics = null;
        g.Dispose();
    }
}

/// <summary>An analytics service that keeps what it is sent, with what the save files held at that moment.</summary>
sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> values)> sent = new();
    /// <summary>Called as each event arrives (a test looks at the save files then).</summary>
    public Action<string> onEvent;

    public void CustomEvent(string name, IDictionary<string, object> values)
    {
        sent.Add((name, new Dictionary<string, object>(values)));
        onEvent?.Invoke(name);
    }

    public IEnumerable<string> Names => sent.Select(e => e.name);
}

/// <summary>
/// Counts the replacements of the save files in a data folder, in order. Saves replace their file by
/// renaming a finished temporary file over it, so each save is one rename. A fence file written last
/// shows that every earlier change has been reported.
/// </summary>
sealed class SaveWatch : IDisposable
{
    readonly FileSystemWatcher watcher;
    readonly List<string> saves = new();
    readonly ManualResetEventSlim fenced = new();
    readonly string dir;
    const string Fence = "fence.txt";

    public SaveWatch(string dir)
    {
        this.dir = dir;
        watcher = new FileSystemWatcher(dir) { NotifyFilter = NotifyFilters.FileName, IncludeSubdirectories = false };
        watcher.Renamed += (_, e) => { lock (saves) saves.Add(e.Name); };
        watcher.Created += (_, e) => { if (e.Name == Fence) fenced.Set(); };
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>The save files replaced so far ("pts.dat", "yoyos.dat", ...), in order.</summary>
    public List<string> Saves()
    {
        File.WriteAllText(Path.Combine(dir, Fence), "");
        Assert.True(fenced.Wait(TimeSpan.FromSeconds(20)), "the folder's changes were not reported");
        lock (saves) return saves.Where(n => n.EndsWith(".dat")).ToList();
    }

    public void Dispose() => watcher.Dispose();
}

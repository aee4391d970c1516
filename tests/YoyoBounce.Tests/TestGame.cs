using System.Numerics;

namespace YoyoBounce.Tests;

/// <summary>
/// A headless run of the game for one test: its own data folder, the debug log kept in memory, a seeded
/// random source, no sound device. Steps the fixed clock on demand.
/// </summary>
public sealed class TestGame : IDisposable
{
    public readonly string Dir;

    public TestGame(string scene = null, bool autoplay = false, long seed = 1, Action beforeScene = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "yb-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Path = Dir;
        GameLog.Close();
        GameLog.KeepInMemory = true;
        GameLog.ClearMemory();
        GameRun.Prepare(new GameOptions { Seed = seed, Autoplay = autoplay }, wantDevice: false);
        Screen.width = 1080; Screen.height = 1920;
        AdNetworks.Current = null;
        beforeScene?.Invoke();
        if (scene != null) Engine.LoadSceneNow(scene);
    }

    public IReadOnlyList<string> Log => GameLog.Lines;
    public int Count(string line) => Log.Count(l => l == line);

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    /// <summary>A tap anywhere in the next frame.</summary>
    public void Tap()
    {
        Input.Tap();
        Engine.Step();
    }

    /// <summary>Steps until the condition holds; fails the test after a limit.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Engine.Step();
        }
        throw new Xunit.Sdk.XunitException("condition not reached in " + maxFrames + " frames");
    }

    public static T Find<T>() where T : class => Engine.FindComponent<T>();

    public void Dispose()
    {
        GameRun.Audio?.Dispose();
        Engine.Reset();
        GameLog.KeepInMemory = false;
        GameLog.ClearMemory();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>An ad network that answers as the test says.</summary>
public sealed class FakeAds : IAdNetwork
{
    public bool rewardedReady;
    public int shows;
    public bool IsRewardedVideoReady() => rewardedReady;
    public void ShowRewardedVideo() => shows++;
}

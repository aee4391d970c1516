namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;

public class EngineInstanceTests
{
    /// <summary>The scenes the worker registers while the window opens are there for the window's thread to load.</summary>
    [Fact]
    public void The_thread_that_opened_the_window_loads_the_scenes_the_worker_registered()
    {
        (string scene, long objects) seen = default;
        // a thread of its own with no run yet, as the game's main thread is at start-up
        Thread main;
        using (ExecutionContext.SuppressFlow())
        {
            main = new Thread(() =>
            {
                Program.OpenWindowWhileSettingUp(() => { }, _ =>
                {
                    SceneRuntime.RegisterScene("Early", () => SceneRuntime.Make("built"));
                    return 0;
                });
                SceneRuntime.LoadSceneNow("Early");
                seen = (SceneRuntime.ActiveSceneName, SceneRuntime.Objects.Count);
            });
            main.Start();
        }
        main.Join();
        Assert.Equal(("Early", 1L), seen);
    }
}

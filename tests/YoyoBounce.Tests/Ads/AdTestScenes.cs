namespace YoyoBounce.Tests.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Services;
using YoyoBounce.Ads;
using YoyoBounce.Scenes;

/// <summary>
/// Small stand-in scenes for the ad tests: a menu with its switched-off ad-manager object and the consent
/// check, an end screen that counts the visit as the real one does, and a bare round scene. They keep the
/// tests about the ads, whatever the real scenes look like.
/// </summary>
public static class AdTestScenes
{
    // kept per run: tests side by side each count their own run's builds
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineInstance, Dictionary<string, int>> builds = new();

    /// <summary>How many times each stand-in scene was built in the current run.</summary>
    static Dictionary<string, int> Builds => builds.GetValue(EngineInstance.Current, static _ => new());

    public static void Register()
    {
        Builds.Clear();
        SceneRuntime.RegisterScene("Menu", () =>
        {
            Count("Menu");
            SceneKit.RunWide(adManagerActive: false);
            GameObject adObj = null;
            foreach (var go in SceneRuntime.Objects)
                if (go.Name == "AdManager" && !go.IsDestroyed && !go.SurvivesSceneLoads && !go.ActiveSelf) adObj = go;
            SceneRuntime.Make("MenuScript").AddComponent<YOYOmenuScript>().adManager = adObj;
        });
        SceneRuntime.RegisterScene("End", () =>
        {
            Count("End");
            SceneKit.RunWide();
            SceneRuntime.Make("Visit").AddComponent<EndVisit>();
        });
        SceneRuntime.RegisterScene("Game", () =>
        {
            Count("Game");
            SceneKit.RunWide();
        });
    }

    static void Count(string name) => Builds[name] = Builds.GetValueOrDefault(name) + 1;

    public static int BuildsOf(string name) => Builds.GetValueOrDefault(name);

    /// <summary>A game with the stand-in scenes and the given network, started in a scene.</summary>
    public static TestGame Start(string scene, IAdNetwork net, Action before = null)
        => new(scene, beforeScene: () => { Register(); GameRun.Current.Ads = net; before?.Invoke(); });

    /// <summary>As <see cref="Start"/>, for a player who has passed the age gate as a consenting adult.</summary>
    public static TestGame StartAnswered(string scene, IAdNetwork net)
        => Start(scene, net, TestGame.Consented);

    /// <summary>Loads a scene and runs its first frame.</summary>
    public static void Go(this TestGame g, string scene)
    {
        SceneRuntime.LoadScene(scene);
        g.Step(); // the load happens at the end of this frame
        g.Step(); // the scene's first frame
    }
}

/// <summary>What the end screen's first frame does for the ads: one more visit, no pending continue.</summary>
public class EndVisit : Component
{
    protected internal override void OnFirstFrame()
    {
        AdManager.instance.showContinue = true;
        AdManager.instance.deathCount += 1;
        AdManager.instance.isContinue = false;
    }
}

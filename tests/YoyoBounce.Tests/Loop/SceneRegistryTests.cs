using System.Text.RegularExpressions;

namespace YoyoBounce.Tests.Loop;

using YoyoBounce.Scenes;
using YoyoBounce.Tests.Quality;

/// <summary>The scene names and the scenes the game registers stay one set, and the scenes are reached through the registry alone.</summary>
public class SceneRegistryTests
{
    static readonly Type[] sceneClasses = typeof(Scene).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Scene)) && !t.IsAbstract).ToArray();

    /// <summary>A name without a scene would load the fallback scene instead; a scene under a name the game does
    /// not list could never be asked for (the command line refuses it), and two scenes of one name hide one.</summary>
    [Fact]
    public void Every_scene_name_has_exactly_one_scene_and_every_scene_one_of_the_names()
    {
        var registered = SceneRegistry.All().Select(s => s.Name).ToList();
        Assert.Equal(registered.Count, registered.Distinct().Count());
        Assert.Equal(GameScenes.Names.Order(StringComparer.Ordinal), registered.Order(StringComparer.Ordinal));
        Assert.Contains(GameScenes.DefaultFirst, registered);
    }

    /// <summary>Every scene class is registered, and no game file but its own (StoreScene.cs, StoreSceneComponents.cs)
    /// and the registry's names it: the rest of the game loads scenes by their names.</summary>
    [Fact]
    public void Only_the_registry_reaches_the_scene_classes()
    {
        Assert.Equal(sceneClasses.Select(t => t.Name).Order(StringComparer.Ordinal), SceneRegistry.All().Select(s => s.GetType().Name).Order(StringComparer.Ordinal));
        string game = FolderImports.GameFolder();
        Assert.NotNull(game);
        var named = new List<string>();
        foreach (var (path, text) in FolderImports.GameSources(game))
        {
            if (path == "Scenes/SceneRegistry.cs") continue;
            string code = FolderImports.CodeOnly(text);
            foreach (var t in sceneClasses)
                if (!Path.GetFileName(path).StartsWith(t.Name, StringComparison.Ordinal) && Regex.IsMatch(code, @"\b" + t.Name + @"\b"))
                    named.Add(path + " names " + t.Name);
        }
        Assert.Empty(named);
    }
}

namespace YoyoBounce.Tests.Loop;

using YoyoBounce.Scenes;

/// <summary>The scene names and the scenes the game registers stay one set.</summary>
public class SceneRegistryTests
{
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
}

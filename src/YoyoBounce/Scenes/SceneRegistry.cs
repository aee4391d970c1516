namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;

/// <summary>Gives the engine every scene of the game: the one place the scenes are made and reached from.</summary>
public static class SceneRegistry
{
    /// <summary>The game's scenes, one for each of <see cref="GameScenes.Names"/>.</summary>
    public static Scene[] All() => new Scene[] { new MenuScene(), new AgeVeriScene(), new GameScene(), new EndScene(), new StoreScene() };

    public static void RegisterAll()
    {
        foreach (var scene in All()) SceneRuntime.RegisterScene(scene.Name, scene.Load);
        // an unknown name goes to the menu, or to the round while there is no menu
        SceneRuntime.FallbackScenes = new[] { GameScenes.Menu, GameScenes.Game };
    }
}

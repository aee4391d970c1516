namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;

/// <summary>Gives the engine every scene of the game with its builder: the one place the builders are reached from.</summary>
public static class SceneRegistry
{
    static readonly (string name, Action build)[] scenes =
    {
        (GameScenes.Menu, MenuScene.Build),
        (GameScenes.AgeVeri, AgeVeriScene.Build),
        (GameScenes.Game, GameScene.Build),
        (GameScenes.End, EndScene.Build),
        (GameScenes.Store, StoreScene.Build),
    };

    public static void RegisterAll()
    {
        foreach (var (name, build) in scenes) Engine.RegisterScene(name, build);
        // an unknown name goes to the menu, or to the round while there is no menu
        Engine.fallbackScenes = new[] { GameScenes.Menu, GameScenes.Game };
    }
}

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>Every scene the game has, with its builder; the first scene defaults to the first of these that is built.</summary>
    static readonly (string name, Action build)[] scenes =
    {
        (MenuScene.Name, MenuScene.Build),
        (AgeVeriScene.Name, AgeVeriScene.Build),
        (GameScene.Name, GameScene.Build),
        (EndScene.Name, EndScene.Build),
        (StoreScene.Name, StoreScene.Build),
    };

    public static readonly string[] Names = Array.ConvertAll(scenes, s => s.name);

    public static void RegisterAll()
    {
        foreach (var (name, build) in scenes) Engine.RegisterScene(name, build);
        // an unknown name goes to the menu, or to the round while there is no menu
        Engine.fallbackScenes = new[] { MenuScene.Name, GameScene.Name };
    }

    public static string DefaultFirst => IsBuilt(MenuScene.Name) ? MenuScene.Name : GameScene.Name;

    public static bool IsBuilt(string name) => Array.IndexOf(Names, name) >= 0;
}

namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;

/// <summary>The game's scenes by name.</summary>
public static class GameScenes
{
    /// <summary>Every scene the game has; the first scene defaults to the first of these that is built.</summary>
    public static readonly string[] Names = { "Menu", "AgeVeri", "Game", "End", "Store" };

    static readonly Dictionary<string, Action> builders = new()
    {
        [MenuScene.Name] = MenuScene.Build,
        [GameScene.Name] = GameScene.Build,
        [EndScene.Name] = EndScene.Build,
        [AgeVeriScene.Name] = AgeVeriScene.Build,
        [StoreScene.Name] = StoreScene.Build,
    };

    public static void RegisterAll()
    {
        foreach (var (name, build) in builders) Engine.RegisterScene(name, build);
        // an unknown name goes to the menu, or to the round while there is no menu
        Engine.fallbackScenes = new[] { MenuScene.Name, GameScene.Name };
    }

    /// <summary>Esc is "back" in the store (its own back button) and pauses everywhere else.</summary>
    public static bool EscapeIsBack(string activeScene) => activeScene == StoreScene.Name;

    public static string DefaultFirst => builders.ContainsKey("Menu") ? "Menu" : GameScene.Name;

    public static bool IsBuilt(string name) => builders.ContainsKey(name);
}

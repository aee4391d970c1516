namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;

/// <summary>The game's scenes by name: the one place the five names are written.</summary>
public static class GameScenes
{
    public const string Menu = "Menu", AgeVeri = "AgeVeri", Game = "Game", End = "End", Store = "Store";

    /// <summary>Every scene the game has, with its builder; the first scene defaults to the first of these that is built.</summary>
    static readonly (string name, Action build)[] scenes =
    {
        (Menu, MenuScene.Build),
        (AgeVeri, AgeVeriScene.Build),
        (Game, GameScene.Build),
        (End, EndScene.Build),
        (Store, StoreScene.Build),
    };

    public static readonly string[] Names = Array.ConvertAll(scenes, s => s.name);

    public static void RegisterAll()
    {
        foreach (var (name, build) in scenes) SceneRuntime.RegisterScene(name, build);
        // an unknown name goes to the menu, or to the round while there is no menu
        SceneRuntime.fallbackScenes = new[] { Menu, Game };
    }

    public static string DefaultFirst => IsBuilt(Menu) ? Menu : Game;

    public static bool IsBuilt(string name) => Array.IndexOf(Names, name) >= 0;
}

namespace YoyoBounce;

/// <summary>The game's scenes by name: the one place the five names are written. It names no scene class (those
/// are made and given to the engine in Scenes/SceneRegistry), so loading a scene or asking which one is up by name
/// takes in nothing of the scenes.</summary>
public static class GameScenes
{
    public const string Menu = "Menu", AgeVeri = "AgeVeri", Game = "Game", End = "End", Store = "Store";

    /// <summary>Every scene the game has, in the order the command line lists them.</summary>
    public static readonly string[] Names = { Menu, AgeVeri, Game, End, Store };

    /// <summary>The first scene when none is asked for.</summary>
    public static string DefaultFirst => Menu;

    /// <summary>Whether the game has a scene of that name (exactly, letter case too).</summary>
    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;
}

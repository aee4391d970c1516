namespace YoyoBounce.Scenes;

/// <summary>
/// One scene of the game: its name, the objects it builds and what loading it sets beyond them. The engine runs
/// <see cref="Load"/> each time the scene is loaded, once the objects of the scene before are gone (the run-wide
/// ones stay) and before any new object's hooks run. Leaving a scene needs nothing of it: its objects go with it,
/// and the engine's focus rules start afresh on every load.
/// </summary>
public abstract class Scene
{
    /// <summary>Its name, one of <see cref="GameScenes"/>.</summary>
    public readonly string Name;

    protected Scene(string name) => Name = name;

    /// <summary>Makes the scene's objects and wires them together.</summary>
    protected abstract void Build();

    /// <summary>After its objects are made: what the scene sets outside them for as long as it is loaded.</summary>
    protected virtual void Loaded() { }

    /// <summary>What the engine runs to load it.</summary>
    internal void Load()
    {
        Build();
        Loaded();
    }
}

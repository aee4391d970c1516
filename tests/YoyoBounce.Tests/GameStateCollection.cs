namespace YoyoBounce.Tests;

/// <summary>
/// Tests that touch the game's static state (the data folder, the debug log, the preference store,
/// DataHandler.instance) run one after another in this collection.
/// </summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public class GameStateCollection { }

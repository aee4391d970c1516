namespace YoyoBounce.Engine.Core;

public sealed partial class EngineInstance
{
    /// <summary>What the game of this run says about itself (<see cref="GamePolicy"/>); the engine's defaults until the run gives its own.</summary>
    public GamePolicy Policy = GamePolicy.Default;
}

namespace YoyoBounce.Engine.Core;

/// <summary>
/// The fixed frame clock: the game logic runs at 60 steps per second and every step's frame time reads 1/60 s,
/// whatever the monitor does, because several of the game's rates are per frame.
/// </summary>
public static class Time
{
    public const int StepsPerSecond = 60;
    public const float DeltaTime = 1f / StepsPerSecond;

    /// <summary>Frames stepped since the run began.</summary>
    public static long FrameCount => EngineInstance.Current.FrameCount;

    /// <summary>Game seconds at the start of this frame.</summary>
    public static double Seconds => EngineInstance.Current.Seconds;
}

namespace YoyoBounce.Platform;

/// <summary>No window, no sound device: steps the fixed clock as fast as it can, with scripted input.</summary>
public static class HeadlessHost
{
    public static void Run(long? frames, InputScript script)
    {
        Screen.width = 1080; Screen.height = 1920;
        long limit = frames ?? long.MaxValue;
        while (Engine.HostFrame < limit && !ShutdownSignals.Requested)
        {
            script?.Apply(Engine.HostFrame);
            Engine.Step();
        }
    }
}

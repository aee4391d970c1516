namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.UI;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;

/// <summary>No window, no sound device: steps the fixed clock as fast as it can, with scripted input (the pause menu works as in the window, undrawn).</summary>
public static class HeadlessHost
{
    public static void Run(long? frames, InputScript? script)
    {
        Screen.width = 1080; Screen.height = 1920;
        long limit = frames ?? long.MaxValue;
        while (SceneRuntime.HostFrame < limit && !PauseMenu.quitRequested && !ShutdownSignals.Requested)
        {
            script?.Apply(SceneRuntime.HostFrame);
            PauseMenu.StepOrHold();
        }
    }
}

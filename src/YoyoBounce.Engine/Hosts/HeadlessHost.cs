namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.UI;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;

/// <summary>No window, no sound device: steps the fixed clock as fast as it can, with scripted input (the game's held menu works as in the window, undrawn).</summary>
public static class HeadlessHost
{
    /// <summary>The screen a headless run has, in pixels: the design canvas at full size.</summary>
    public const int Width = 1080, Height = 1920;

    /// <summary>Runs the run on the calling flow (<see cref="EngineInstance.Current"/>) until <paramref name="frames"/>
    /// host frames have gone by or it quits; each frame is stepped inside that run.</summary>
    public static void Run(long? frames, InputScript? script)
    {
        var run = EngineInstance.Current;
        run.ScreenWidth = Width; run.ScreenHeight = Height;
        long limit = frames ?? long.MaxValue;
        while (run.HostFrame < limit && !ShutdownSignals.Requested)
        {
            using (run.Enter())
            {
                if (run.Policy.QuitRequested) break;
                script?.Apply(run.HostFrame);
                HeldMenu.StepOrHold();
            }
        }
    }
}

namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>The screen of the run on the calling flow: the window's size in pixels (the headless host sets it too).</summary>
public static class Screen
{
    public static int Width { get => EngineInstance.Current.ScreenWidth; set => EngineInstance.Current.ScreenWidth = value; }
    public static int Height { get => EngineInstance.Current.ScreenHeight; set => EngineInstance.Current.ScreenHeight = value; }
    public static bool FullScreen { get => EngineInstance.Current.FullScreen; set => EngineInstance.Current.FullScreen = value; }
}

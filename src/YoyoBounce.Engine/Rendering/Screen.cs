namespace YoyoBounce.Engine.Rendering;

/// <summary>The screen: the window's size in pixels (the headless host sets it too).</summary>
public static class Screen
{
    public static int width = 540, height = 960;
    public static bool fullScreen;
}

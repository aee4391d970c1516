namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>The world camera: an orthographic view about y -6..+6 with a clear colour.</summary>
public sealed class Camera : Component
{
    public static Camera? main;
    public Color backgroundColor = Color.black;
    protected internal override void OnCreate() { main ??= this; }
}

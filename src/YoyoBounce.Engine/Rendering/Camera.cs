namespace YoyoBounce.Engine.Rendering;

using YoyoBounce.Engine.Core;

/// <summary>The world camera: an orthographic view about y -6..+6 with a clear colour.</summary>
public sealed class Camera : Component
{
    /// <summary>The camera the run on the calling flow draws through.</summary>
    public static Camera? Main { get => EngineInstance.Current.MainCamera; set => EngineInstance.Current.MainCamera = value; }
    public Color BackgroundColor = Color.Black;
    protected internal override void OnCreate() { GameObject.instance.MainCamera ??= this; }
}

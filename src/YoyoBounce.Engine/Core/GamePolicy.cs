namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>
/// What the engine asks the game while it runs: how keys and the pointer behave on the screen shown now,
/// how many steps a host frame takes, the player's window and motion settings, and the menu that holds the
/// game while it is open. The game hands its own to its engine instance when its run starts
/// (<see cref="EngineInstance.Policy"/>); until then, and for a game that gives none, these defaults hold.
/// </summary>
public class GamePolicy
{
    /// <summary>The engine's defaults: no screen where keys tap, no held menu, one step a frame.</summary>
    public static readonly GamePolicy Default = new(); // holds no state: the same for every run

    /// <summary>The policy of the calling flow's engine instance.</summary>
    public static GamePolicy Current => EngineInstance.Current.Policy;

    /// <summary>Every key and face button is a tap on this screen (a controller's B then taps instead of going back).</summary>
    public virtual bool KeysTap => false;

    /// <summary>The pointer is not needed on this screen now: the window hides it.</summary>
    public virtual bool HidePointer => false;

    /// <summary>Game steps per host frame while no menu holds the game: 1, or more for a sped-up view.</summary>
    public virtual int StepsPerFrame => 1;

    /// <summary>The player wants the window fullscreen (the window follows it).</summary>
    public virtual bool Fullscreen => false;

    /// <summary>F11: the player switches between fullscreen and a window.</summary>
    public virtual void ToggleFullscreen() { }

    /// <summary>The player asked for less motion: no shake, and slides and fills fade in place.</summary>
    public virtual bool ReduceMotion => false;

    /// <summary>The colour of the focus ring around a button that has no face of its own to take it from.</summary>
    public virtual Color RingColour => Color.White;

    /// <summary>The menu that holds the game while it is open, if the game has one.</summary>
    public virtual IHeldMenu? Menu => null;

    /// <summary>What the window's icon shows now (a name the game knows it by); the icon is remade when it changes. None: no icon yet.</summary>
    public virtual string? IconKey => null;

    /// <summary>Straight (not premultiplied) RGBA pixels of the icon for a key at a size, made on a worker thread; none: the game has no icon.</summary>
    public virtual Func<string, int, byte[]>? IconPixels => null;

    /// <summary>The path of the object whose drawn height the pacing trace reports each frame (YB_TRACE_PACING).</summary>
    public virtual string TracedObject => "";

    /// <summary>The game asked to end the run: the host stops at the end of this frame.</summary>
    public virtual bool QuitRequested => false;
}

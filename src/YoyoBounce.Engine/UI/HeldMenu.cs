namespace YoyoBounce.Engine.UI;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

/// <summary>
/// A menu that holds the game while it is open (a pause menu): the game does not step at all then and every
/// input goes to the menu. The game gives it through its <see cref="GamePolicy.Menu"/>.
/// </summary>
public interface IHeldMenu
{
    bool IsOpen { get; }

    /// <summary>Opens the menu from outside the game (the window lost its focus).</summary>
    void Open();

    /// <summary>A frame while the menu is shut: opens it if this frame's input asks for it, and says whether it did.</summary>
    bool OpenIfAsked();

    /// <summary>A frame while the menu is open (the game is held).</summary>
    void Step();

    /// <summary>Draws the menu over the scene (the window host, after the scene).</summary>
    void Draw(Renderer2D renderer);
}

/// <summary>The host frame: the held menu's, if it is open or opens now, else the game's step (or steps).</summary>
public static class HeldMenu
{
    /// <summary>The menu of the calling flow's game is open.</summary>
    public static bool IsOpen => GamePolicy.Current.Menu is { IsOpen: true };

    /// <summary>One host frame. Both hosts run every frame through here.</summary>
    public static void StepOrHold()
    {
        var policy = GamePolicy.Current;
        var menu = policy.Menu;
        if (menu != null && !menu.IsOpen && menu.OpenIfAsked()) { SceneRuntime.Hold(); return; }
        if (menu is { IsOpen: true }) { menu.Step(); SceneRuntime.Hold(); return; }
        SceneRuntime.Step();
        // the game may ask for more steps per host frame (a sped-up view); they count as one frame
        for (int extra = policy.StepsPerFrame - 1; extra > 0 && menu is not { IsOpen: true } && !policy.QuitRequested; extra--) SceneRuntime.StepExtra();
    }
}

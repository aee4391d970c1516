using System.Numerics;

namespace YoyoBounce.Engine.UI;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;

// The widgets a menu drawn over the held game is made of (a pause menu, a question): a panel with a title, a
// few lines of text and a hint, a button list whose rows are buttons, sliders and toggles, and the focus ring
// on the chosen row. The game builds its menus from them, with its own texts, layout and actions; the
// window host draws them through Renderer2D.DrawMenu. Every position and size is in design pixels
// (1080 x 1920, origin top-left).

/// <summary>One row of a <see cref="ButtonList"/>, as wide and as tall as the list's rows.</summary>
public abstract class MenuRow
{
    /// <summary>The lettering on the row.</summary>
    public string Label = "";
    /// <summary>The lettering's size in design pixels.</summary>
    public float LabelSize = 54;
    /// <summary>Drawn as an outline in the accent instead of filled: a row most players do not want.</summary>
    public bool Quiet;

    /// <summary>Enter, Space, a controller's A, or a click on the row.</summary>
    public virtual void Press() { }

    /// <summary>Left (-1) or Right (+1) on the row.</summary>
    public virtual void Change(int dir) { }
}

/// <summary>A button: its lettering centred on the row; pressing it runs <see cref="Pressed"/>.</summary>
public sealed class MenuButton : MenuRow
{
    public Action? Pressed;
    public override void Press() => Pressed?.Invoke();
}

/// <summary>
/// A percentage from 0 to 100: its name on the left, a track with a knob, the value on the right. Left and
/// Right go to the next multiple of <see cref="Step"/> that way; the pointer sets it along the list's track
/// (pressed on the row, then dragged), in steps of <see cref="PointerStep"/>. Pressing it does nothing.
/// </summary>
public sealed class MenuSlider : MenuRow
{
    public Func<int> Value = static () => 0;
    public Action<int> Set = static _ => { };
    public int Step = 10, PointerStep = 5;

    public override void Change(int dir) => Set(Snap(Value(), dir, Step));

    /// <summary>The next multiple of <paramref name="step"/> from <paramref name="v"/> in a direction (a value the
    /// pointer left between two steps goes to the nearer one that way).</summary>
    public static int Snap(int v, int dir, int step)
    {
        int down = v / step * step;
        return dir < 0 ? (down == v ? v - step : down) : down + step;
    }

    /// <summary>Sets the value from a place along the track, 0 at its left end and 1 at its right.</summary>
    public void SetFromTrack(float fraction)
    {
        float f = Math.Clamp(fraction, 0, 1);
        Set((int)MathF.Round(f * (100 / PointerStep)) * PointerStep);
    }
}

/// <summary>A switch: its name on the left, the switch on the right. Pressing it turns it over; Left turns it off, Right on.</summary>
public sealed class MenuToggle : MenuRow
{
    public Func<bool> Value = static () => false;
    public Action<bool> Set = static _ => { };

    public override void Press() => Set(!Value());
    public override void Change(int dir) => Set(dir > 0);
}

/// <summary>
/// Whether the mouse is being used: a real move of it. For <see cref="WindowSettleFrames"/> frames after the
/// window changes (a resize, the fullscreen switch) the pointer is only re-read: the same mouse position lands
/// elsewhere on the resized canvas, which is not the mouse being used.
/// </summary>
public sealed class PointerWatch
{
    public const int WindowSettleFrames = 30;

    Vector2 lastPointer = new(-1, -1);
    (int w, int h, bool fullscreen) window;
    bool windowKnown;
    int settling;

    /// <summary>Starts following the pointer afresh from where it is.</summary>
    public void Restart(Vector2 pointer)
    {
        lastPointer = pointer;
        window = WindowNow();
        windowKnown = true;
        settling = 0;
    }

    // asked every frame: the run is looked up once for all three
    static (int, int, bool) WindowNow()
    {
        var run = EngineInstance.Current;
        return (run.ScreenWidth, run.ScreenHeight, run.Policy.Fullscreen);
    }

    /// <summary>Whether the mouse moved since the last frame; a change of the window restarts the settling.</summary>
    public bool Moved(Vector2 p)
    {
        var now = WindowNow();
        if (!windowKnown) { window = now; windowKnown = true; }
        else if (now != window) { window = now; settling = WindowSettleFrames; }
        bool moved = settling == 0 && lastPointer.X >= 0 && Vector2.DistanceSquared(p, lastPointer) > 4f;
        if (settling > 0) settling--;
        lastPointer = p;
        return moved;
    }
}

/// <summary>
/// The ring on a menu's chosen row. It shows while keys or a controller are in use, and a press or a real
/// move of the mouse hides it (see <see cref="PointerWatch"/>: not the pointer re-read after the window changes).
/// </summary>
public sealed class FocusRing
{
    public const int WindowSettleFrames = PointerWatch.WindowSettleFrames;

    /// <summary>The ring shows.</summary>
    public bool Visible;

    readonly PointerWatch pointer = new();

    /// <summary>Starts following the pointer afresh from where it is (the menu opens).</summary>
    public void Restart(Vector2 pointer) => this.pointer.Restart(pointer);

    /// <summary>One frame's pointer: a press with a position, or a move, hides the ring.</summary>
    public void FollowPointer(Vector2 p)
    {
        if ((PlayerInput.PointerDown && PlayerInput.PointerPressHasPosition) || pointer.Moved(p)) Visible = false;
    }
}

/// <summary>
/// A column of rows, one chosen. Up and Down (Tab and Shift+Tab, a controller's D-pad) walk it, from the last row on to the first and back; the
/// first such key only shows the ring. Left and Right change the chosen row, or walk the list too where its
/// rows change nothing (<see cref="SidewaysWalks"/>). Enter, Space or A press the chosen row. The mouse
/// chooses and presses the row it clicks, and drags a slider it pressed until it is let go.
/// </summary>
public sealed class ButtonList
{
    public readonly List<MenuRow> Rows = new();
    /// <summary>The rows' left edge and width, their height, the centre line of the first and the distance from one centre line to the next.</summary>
    public float X, Width, RowHeight, FirstY, Gap;
    /// <summary>Where the sliders' track runs, left end to right end.</summary>
    public float TrackX0, TrackX1;
    /// <summary>Left and Right walk the list as Up and Down do.</summary>
    public bool SidewaysWalks;
    /// <summary>The chosen row.</summary>
    public int Selected;

    int dragging = -1;

    public float CentreX => X + Width / 2;

    /// <summary>The centre line of a row.</summary>
    public float RowY(int i) => FirstY + i * Gap;

    /// <summary>The row under a design pixel, or -1.</summary>
    public int RowAt(Vector2 px)
    {
        if (px.X < X || px.X > X + Width) return -1;
        for (int i = 0; i < Rows.Count; i++)
            if (MathF.Abs(px.Y - RowY(i)) <= RowHeight / 2) return i;
        return -1;
    }

    /// <summary>Lets go of a slider being dragged (the menu opens or closes).</summary>
    public void Release() => dragging = -1;

    /// <summary>One frame's keys and pointer (at <paramref name="p"/>) while the list is shown.</summary>
    public void Handle(FocusRing ring, Vector2 p)
    {
        if (Rows.Count == 0) return;
        int move = PlayerInput.GetKeyDown(Key.Up) ? -1 : PlayerInput.GetKeyDown(Key.Down) ? 1 : PlayerInput.GetKeyDown(Key.Tab) ? (PlayerInput.ShiftHeld ? -1 : 1) : 0;
        int change = PlayerInput.GetKeyDown(Key.Left) ? -1 : PlayerInput.GetKeyDown(Key.Right) ? 1 : 0;
        if (move == 0 && SidewaysWalks) (move, change) = (change, 0);
        if (move != 0)
        {
            if (ring.Visible) Selected = (Selected + move + Rows.Count) % Rows.Count;
            ring.Visible = true;
            return;
        }
        if (change != 0)
        {
            ring.Visible = true;
            Rows[Selected].Change(change);
            return;
        }
        if (PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.Space))
        {
            ring.Visible = true;
            Rows[Selected].Press();
            return;
        }

        if (PlayerInput.PointerDown && PlayerInput.PointerPressHasPosition)
        {
            int row = RowAt(p);
            if (row < 0) return;
            Selected = row;
            if (Rows[row] is MenuSlider s) { dragging = row; s.SetFromTrack(TrackFraction(p.X)); }
            else Rows[row].Press();
        }
        else if (dragging >= 0 && (PlayerInput.PointerHeld || PlayerInput.PointerUp) && Rows[dragging] is MenuSlider held)
            held.SetFromTrack(TrackFraction(p.X)); // the release point counts too
        if (PlayerInput.PointerUp) dragging = -1;
    }

    float TrackFraction(float px) => (px - TrackX0) / (TrackX1 - TrackX0);
}

/// <summary>
/// A panel over the dimmed scene: a title, a few lines of text under it, a <see cref="ButtonList"/> and a
/// hint at its foot, all centred on the panel. Drawn in two colours the game gives: the accent (the
/// lettering, filled rows, the ring) and the background (the panel, the lettering on filled rows).
/// </summary>
public sealed class MenuPanel
{
    public float X, Y, Width, Height;
    public string Title = "";
    public float TitleY, TitleSize = 124;
    public string[] Lines = Array.Empty<string>();
    public float LinesY, LineGap, LineSize = 52;
    public string Hint = "";
    public float HintY, HintSize = 40;
    public readonly ButtonList List = new();

    public float CentreX => X + Width / 2;
}

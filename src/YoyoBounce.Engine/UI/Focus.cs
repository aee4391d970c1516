using System.Numerics;

namespace YoyoBounce.Engine.UI;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;

/// <summary>
/// Keyboard and controller focus over the scene's buttons. Tab (Shift+Tab back) walks them in reading order,
/// the arrows (and a controller's D-pad and stick) go to the nearest one in that direction, Enter, Space or
/// the controller's A press the focused one. A key shows the focus ring; moving or pressing the mouse hides
/// it (the pointer re-read after the window changes is not a move: see <see cref="PointerWatch"/>). The keys the ring uses are taken out of the frame, so a scene's own key handling never acts on them
/// twice; while no ring shows, Enter and Space go to the scene as before (and where the game says keys tap, they tap).
/// A button can opt out with <see cref="Button.Focusable"/>; a scene can keep Left and Right for itself
/// (a carousel of its own) with <see cref="KeepLeftRight"/>.
/// </summary>
public sealed class FocusState
{
    /// <summary>The focused button, or none.</summary>
    public Button? Current { get; private set; }
    /// <summary>The ring shows (the player is using keys or a controller).</summary>
    public bool Visible { get; private set; }
    /// <summary>Left and Right belong to the scene, not to the focus (reset on every scene load).</summary>
    public bool KeepLeftRight;
    /// <summary>While this object is on, only the buttons under it take the focus (a pop-up over the scene; reset on every scene load).</summary>
    public GameObject? Modal;

    /// <summary>The mouse as the ring sees it: a real move hides the ring, the pointer re-read after a resize or
    /// the fullscreen switch does not.</summary>
    readonly PointerWatch pointer = new();
    readonly List<Button> candidates = new(32);

    internal void SceneChanged() { Current = null; KeepLeftRight = false; Modal = null; }

    public void Set(Button b) => Current = b;

    /// <summary>Whether the player can reach and press the button now: on, interactable, visible and inside the canvas.</summary>
    public bool CanFocus(Button b)
    {
        if (b == null || !b.Focusable || !b.Interactable || !b.IsActiveAndEnabled || b.removed) return false;
        if (b.GameObject.instance.Suspended && !b.GameObject.RunsWhileSuspended()) return false;
        if (Modal != null && Modal.ActiveInHierarchy && !Under(b.Transform, Modal.Transform)) return false;
        Vector2 px = Canvas.ToPx(b.Transform.Position);
        if (px.X < 0 || px.X > Canvas.Width || px.Y < 0 || px.Y > Canvas.Height) return false;
        return Shown(b.GameObject) > 0.2f;
    }

    /// <summary>Whether any button on screen can take the focus (a scene may show none while it is being played).</summary>
    public bool AnyFocusable(Widgets widgets)
    {
        foreach (var b in widgets.buttons) if (CanFocus(b)) return true;
        return false;
    }

    static bool Under(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    static float Shown(GameObject go)
    {
        float a = 1;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.components)
                if (c is Animator an) a *= an.Alpha;
        return a;
    }

    /// <summary>Once a frame, before the pointer is routed to the buttons.</summary>
    internal void Process(EngineInstance run)
    {
        var input = run.Controls;
        Vector2 p = input.PointerPx;
        bool moved = pointer.Moved(p);
        if ((input.PointerDown && input.PointerPressHasPosition) || moved) Visible = false;

        if (Current != null && !CanFocus(Current)) Current = null;

        bool back = input.ShiftHeld;
        Vector2 dir = Vector2.Zero;
        bool tab = input.GetKeyDown(Key.Tab);
        if (input.GetKeyDown(Key.Up)) dir = new(0, -1);
        else if (input.GetKeyDown(Key.Down)) dir = new(0, 1);
        else if (!KeepLeftRight && input.GetKeyDown(Key.Left)) dir = new(-1, 0);
        else if (!KeepLeftRight && input.GetKeyDown(Key.Right)) dir = new(1, 0);

        if (tab || dir != Vector2.Zero)
        {
            Collect(run.Widgets);
            if (candidates.Count == 0) return; // nothing to focus: the keys stay the scene's (it may tap with them)
            if (!Visible || Current == null)
            {
                // the first key only shows where the focus is
                Current ??= candidates[0];
            }
            else if (tab) Current = candidates[(candidates.IndexOf(Current) + (back ? candidates.Count - 1 : 1)) % candidates.Count];
            else Current = Nearest(Current, dir) ?? Current;
            Visible = true;
            input.ConsumeKey(Key.Tab);
            input.ConsumeKey(Key.Up); input.ConsumeKey(Key.Down);
            if (!KeepLeftRight) { input.ConsumeKey(Key.Left); input.ConsumeKey(Key.Right); }
            return;
        }

        if (Visible && Current != null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            input.ConsumeKey(Key.Enter);
            input.ConsumeKey(Key.Space);
            Current.Click();
        }
    }

    /// <summary>Buttons whose centres are less than this far apart in height, counted from the highest, make one row.</summary>
    const float RowHeight = 60;

    /// <summary>The focusable buttons in reading order: top to bottom, then left to right. A row is the buttons
    /// within <see cref="RowHeight"/> below its highest one, wherever on the screen it sits.</summary>
    void Collect(Widgets widgets)
    {
        candidates.Clear();
        foreach (var b in widgets.buttons) if (CanFocus(b)) candidates.Add(b);
        candidates.Sort(static (a, b) =>
        {
            Vector2 pa = Canvas.ToPx(a.Transform.Position), pb = Canvas.ToPx(b.Transform.Position);
            int c = pa.Y.CompareTo(pb.Y);
            return c != 0 ? c : pa.X.CompareTo(pb.X);
        });
        for (int start = 0; start < candidates.Count;)
        {
            float top = Canvas.ToPx(candidates[start].Transform.Position).Y;
            int end = start + 1;
            while (end < candidates.Count && Canvas.ToPx(candidates[end].Transform.Position).Y - top < RowHeight) end++;
            candidates.Sort(start, end - start, LeftToRight);
            start = end;
        }
    }

    static readonly Comparer<Button> LeftToRight = Comparer<Button>.Create(static (a, b) =>
    {
        Vector2 pa = Canvas.ToPx(a.Transform.Position), pb = Canvas.ToPx(b.Transform.Position);
        int c = pa.X.CompareTo(pb.X);
        return c != 0 ? c : pa.Y.CompareTo(pb.Y);
    });

    /// <summary>The button nearest in a direction (design pixels, y down): distance along it, sideways counting double.</summary>
    Button? Nearest(Button from, Vector2 dir)
    {
        Vector2 o = Canvas.ToPx(from.Transform.Position);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            Vector2 d = Canvas.ToPx(b.Transform.Position) - o;
            float along = Vector2.Dot(d, dir);
            if (along <= 20) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}

/// <summary>The focus of the run on the calling flow (<see cref="EngineInstance.Current"/>), and where its ring is drawn.</summary>
public static class Focus
{
    /// <inheritdoc cref="FocusState.Current"/>
    public static Button? Current => EngineInstance.Current.Focus.Current;
    /// <inheritdoc cref="FocusState.Visible"/>
    public static bool Visible => EngineInstance.Current.Focus.Visible;
    /// <inheritdoc cref="FocusState.KeepLeftRight"/>
    public static bool KeepLeftRight { get => EngineInstance.Current.Focus.KeepLeftRight; set => EngineInstance.Current.Focus.KeepLeftRight = value; }
    /// <inheritdoc cref="FocusState.Modal"/>
    public static GameObject? Modal { get => EngineInstance.Current.Focus.Modal; set => EngineInstance.Current.Focus.Modal = value; }

    public static void Set(Button b) => EngineInstance.Current.Focus.Set(b);
    /// <inheritdoc cref="FocusState.CanFocus"/>
    public static bool CanFocus(Button b) => EngineInstance.Current.Focus.CanFocus(b);
    /// <inheritdoc cref="FocusState.AnyFocusable"/>
    public static bool AnyFocusable() { var run = EngineInstance.Current; return run.Focus.AnyFocusable(run.Widgets); }

    /// <summary>The focus ring's gap outside what it rings, and its line's thickness, in design pixels.</summary>
    public const float RingGap = 14, RingWidth = 9;

    /// <summary>Where the ring around a button is drawn: its centre and the size of the rounded outline, in design
    /// pixels (the line, <see cref="RingWidth"/> thick, is drawn on that outline): the button's own ring size if
    /// it has one, else its hit area with <see cref="RingGap"/> on every side.</summary>
    public static (Vector2 centre, Vector2 size) RingOf(Button b)
    {
        Vector3 ls = b.Transform.LossyScale;
        bool own = b.RingSize != Vector2.Zero;
        Vector2 s = own ? b.RingSize : b.Size;
        float w = s.X * MathF.Abs(ls.X) * Canvas.PixelsPerUnit, h = s.Y * MathF.Abs(ls.Y) * Canvas.PixelsPerUnit;
        float gap = own ? 0 : 2 * RingGap;
        return (Canvas.ToPx(b.Transform.Position), new Vector2(w + gap, h + gap));
    }

    /// <summary>Puts the focus on a button (a scene choosing where the ring starts).</summary>
}

using System.Numerics;

namespace YoyoBounce.Engine.UI;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;

public enum TextAlign { Center, Left, Right }

/// <summary>A text label (also used as the "text mesh" of buttons). Font size in design pixels; the label is
/// centred on its object unless aligned otherwise.</summary>
public sealed class TextLabel : Renderer
{
    string? text_ = "";
    public float FontSize = 64;
    public TextAlign Alignment = TextAlign.Center;
    public float LetterSpacing = 2;
    /// <summary>When above zero, text wider than this many design pixels is drawn smaller to fit (the font size stays).</summary>
    public float MaxWidth;
    int number;
    bool isNumber;

    public TextLabel() { Ui = true; SortingOrder = 10; }

    /// <summary>The text shown. A label showing a number makes its string only when someone reads it.</summary>
    public string Text
    {
        get => text_ ??= NumberText.Of(number);
        set { text_ = value ?? ""; isNumber = false; }
    }

    /// <summary>Shows a number as decimal digits without making a string (the window draws the digits directly).</summary>
    public void SetNumber(int n)
    {
        if (isNumber && number == n) return;
        number = n;
        isNumber = true;
        text_ = null;
    }

    /// <summary>Whether the label shows a number set by <see cref="SetNumber"/>, and which.</summary>
    public bool ShowsNumber => isNumber;
    public int ShownNumber => number;

    /// <summary>Writes what the label shows as UTF-8 into a buffer without allocating; gives the byte count.</summary>
    public int WriteUtf8(Span<byte> into)
    {
        if (isNumber && text_ == null)
        {
            number.TryFormat(into, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            return n;
        }
        return System.Text.Encoding.UTF8.GetBytes(text_ ?? "", into);
    }
}

/// <summary>Decimal digits of an int, cached for the range the game shows every frame.</summary>
public static class NumberText
{
    const int CacheSize = 100_000;
    // a cache of constants: the same digits for every run
    static readonly string[] cache = new string[CacheSize];
    public static string Of(int n)
    {
        if (n >= 0 && n < CacheSize) return cache[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>An image on the canvas; its fill amount (0..1) crops it from the left (the countdown bar).</summary>
public sealed class Image : Renderer
{
    public Sprite? Sprite;
    /// <summary>Size in world units (see <see cref="Canvas.U"/> for design pixels).</summary>
    public Vector2 Size = new(1, 1);
    public float FillAmount = 1f;
    public Image() { Ui = true; }
}

/// <summary>A clickable area on the canvas. A click is a press and a release both inside it.
/// A non-interactive button ignores the pointer and is drawn faded.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    /// <summary>Tab and the arrows can reach it (see <see cref="Focus"/>).</summary>
    public bool Focusable = true;
    /// <summary>Hit area in world units, centred on the object.</summary>
    public Vector2 Size = new(1, 1);
    /// <summary>The outline the focus ring follows, in world units, when the button's face is smaller than its hit
    /// area (a small close button with room around it for a finger); zero: the hit area and the usual gap.</summary>
    public Vector2 RingSize;
    public Action? OnClick;
    internal bool pressedInside;
    protected internal override void OnCreate() => GameObject.instance.Widgets.buttons.Add(this);

    public bool Contains(Vector3 world)
    {
        Vector3 p = Transform.Position;
        Vector3 s = Transform.LossyScale;
        return MathF.Abs(world.X - p.X) <= Size.X * MathF.Abs(s.X) / 2 && MathF.Abs(world.Y - p.Y) <= Size.Y * MathF.Abs(s.Y) / 2;
    }

    /// <summary>Presses the button as a click would (keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }
}

/// <summary>
/// A horizontal scroll view: dragging inside its area moves <see cref="Content"/> sideways and reports the
/// start and the end of the drag. Once a drag has ended the view leaves the content where the game puts it.
/// </summary>
public sealed class ScrollView : Component
{
    public Transform? Content;
    public Vector2 Size = new(6, 3);
    public Action? OnBeginDrag, OnEndDrag;
    /// <summary>Design pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 12;
    internal bool tracking, dragging;
    internal Vector2 pressPx, lastPx;
    public bool IsDragging => dragging;
    protected internal override void OnCreate() => GameObject.instance.Widgets.scrollViews.Add(this);

    public bool Contains(Vector3 world)
    {
        Vector3 p = Transform.Position;
        return MathF.Abs(world.X - p.X) <= Size.X / 2 && MathF.Abs(world.Y - p.Y) <= Size.Y / 2;
    }

    /// <summary>Moves the content by a number of design pixels, as a drag of that length would.</summary>
    public void Nudge(float px)
    {
        OnBeginDrag?.Invoke();
        if (Content != null) Content.AnchoredPosition += new Vector2(px, 0);
        OnEndDrag?.Invoke();
    }
}

/// <summary>Routes the pointer to buttons and scroll views once per frame (one run's: <see cref="EngineInstance.Widgets"/>).</summary>
public sealed class Widgets
{
    internal readonly List<Button> buttons = new();
    internal readonly List<ScrollView> scrollViews = new();
    Button? pressed;

    internal void SceneChanged(FocusState focus) { pressed = null; focus.SceneChanged(); }
    internal void RemoveDead()
    {
        buttons.RemoveAll(static b => b.removed || b.GameObject.IsDestroyed);
        scrollViews.RemoveAll(static s => s.removed || s.GameObject.IsDestroyed);
    }

    /// <summary>The topmost interactive button under a point (the one made last wins).</summary>
    public static Button? ButtonAt(Vector3 world) => EngineInstance.Current.Widgets.ButtonAt(world, EngineInstance.Current.Suspended);

    Button? ButtonAt(Vector3 world, bool overlayOnly)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (overlayOnly && !b.GameObject.RunsWhileSuspended()) continue;
            if (b.Interactable && b.IsActiveAndEnabled && b.Contains(world)) return b;
        }
        return null;
    }

    internal void ProcessInput(EngineInstance run)
    {
        var input = run.Controls;
        run.Focus.Process(run);
        Vector3 w = input.PointerWorld;
        if (input.PointerDown && input.PointerPressHasPosition)
        {
            pressed = ButtonAt(w, run.Suspended);
            foreach (var s in scrollViews)
            {
                if (!s.IsActiveAndEnabled || !s.Contains(w)) continue;
                s.tracking = true; s.dragging = false; s.pressPx = s.lastPx = input.PointerPx;
            }
        }
        foreach (var s in scrollViews)
        {
            if (!s.tracking) continue;
            if (run.Suspended) { s.tracking = s.dragging = false; continue; }
            if (!s.IsActiveAndEnabled) { s.tracking = s.dragging = false; continue; }
            Vector2 now = input.PointerPx;
            if (!s.dragging && MathF.Abs(now.X - s.pressPx.X) >= s.DragThreshold)
            {
                s.dragging = true;
                pressed = null; // a drag is not a click
                s.OnBeginDrag?.Invoke();
            }
            if (s.dragging && s.Content != null)
                s.Content.AnchoredPosition += new Vector2(now.X - s.lastPx.X, 0);
            s.lastPx = now;
            if (input.PointerUp)
            {
                if (s.dragging) s.OnEndDrag?.Invoke();
                s.tracking = s.dragging = false;
            }
        }
        if (input.PointerUp)
        {
            var b = pressed;
            pressed = null;
            if (b != null && b.Interactable && b.IsActiveAndEnabled && b.Contains(w)) b.OnClick?.Invoke();
        }
    }
}

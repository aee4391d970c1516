using System.Numerics;

namespace YoyoBounce.Engine.Input;

using YoyoBounce.Engine.Core;

/// <summary>The keys the game and its input scripts know.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Left, Right, Up, Down, Backspace, Tab, F11,
}

/// <summary>
/// Input as the game logic sees it in one frame: whether any key, mouse button or touch went down, the
/// pointer (mouse or touch) in design pixels, and the keys pressed. Hosts feed it before each step.
/// </summary>
public static partial class PlayerInput
{
    static readonly bool[] keysDown = new bool[(int)Key.F11 + 1];

    /// <summary>Any key, mouse button or touch went down this frame.</summary>
    public static bool anyDown { get; private set; }
    /// <summary>The pointer went down / up this frame; it is held between.</summary>
    public static bool pointerDown { get; private set; }
    public static bool pointerUp { get; private set; }
    public static bool pointerHeld { get; private set; }
    /// <summary>Whether this frame's press came with a position (a tap from a script or a key has none).</summary>
    public static bool pointerPressHasPosition { get; private set; }
    /// <summary>Pointer position in design pixels, origin top-left, y down.</summary>
    public static Vector2 pointerPx { get; private set; } = new(Canvas.Width / 2, Canvas.Height / 2);
    public static Vector3 pointerWorld => Canvas.Px(pointerPx.X, pointerPx.Y);

    public static bool GetKeyDown(Key k) => keysDown[(int)k];

    public static void Reset()
    {
        queuedTap = false;
        EndStep();
        pointerHeld = false;
        pointerPx = new(Canvas.Width / 2, Canvas.Height / 2);
    }

    static bool queuedTap;

    /// <summary>A press without a position ("tap anywhere").</summary>
    public static void Tap() => anyDown = true;

    /// <summary>A press without a position that arrives with the next frame (automatic play uses it).</summary>
    public static void QueueTap() => queuedTap = true;

    public static void PointerPress(Vector2 px)
    {
        pointerPx = px;
        pointerDown = true;
        pointerHeld = true;
        pointerPressHasPosition = true;
        anyDown = true;
    }

    public static void PointerMove(Vector2 px) => pointerPx = px;

    public static void PointerRelease(Vector2 px)
    {
        pointerPx = px;
        pointerUp = true;
        pointerHeld = false;
    }

    public static void KeyPress(Key k)
    {
        if (k == Key.None) return;
        keysDown[(int)k] = true;
        if (k != Key.F11) anyDown = true; // F11 belongs to the window (fullscreen), never a tap
    }

    /// <summary>Marks a key as pressed without making it a tap (a controller's D-pad acting as the arrows).</summary>
    internal static void KeyPressNoTap(Key k)
    {
        if (k != Key.None) keysDown[(int)k] = true;
    }

    /// <summary>Takes a key out of this frame (the focus ring has used it), so no one else acts on it too.</summary>
    public static void ConsumeKey(Key k)
    {
        if (k != Key.None) keysDown[(int)k] = false;
    }

    internal static void EndStep()
    {
        anyDown = pointerDown = pointerUp = pointerPressHasPosition = false;
        Array.Clear(keysDown);
        EndPadStep();
        if (queuedTap) { queuedTap = false; anyDown = true; }
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1)
        {
            char ch = char.ToUpperInvariant(name[0]);
            if (ch >= 'A' && ch <= 'Z') { key = Key.A + (ch - 'A'); return true; }
            if (ch >= '0' && ch <= '9') { key = Key.D0 + (ch - '0'); return true; }
            return false;
        }
        switch (name)
        {
            case "Space": key = Key.Space; return true;
            case "Enter": key = Key.Enter; return true;
            case "Escape": key = Key.Escape; return true;
            case "Left": key = Key.Left; return true;
            case "Right": key = Key.Right; return true;
            case "Up": key = Key.Up; return true;
            case "Down": key = Key.Down; return true;
            case "Backspace": key = Key.Backspace; return true;
            case "Tab": key = Key.Tab; return true;
            case "F11": key = Key.F11; return true;
        }
        return false;
    }
}

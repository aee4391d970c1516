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
/// pointer (mouse or touch) in design pixels, and the keys pressed. Hosts feed it before each step. Each run
/// has its own (<see cref="EngineInstance.Controls"/>).
/// </summary>
public sealed partial class InputState
{
    readonly bool[] keysDown = new bool[(int)Key.F11 + 1];

    /// <summary>Any key, mouse button or touch went down this frame.</summary>
    public bool AnyDown { get; private set; }
    /// <summary>The pointer went down / up this frame; it is held between.</summary>
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Whether this frame's press came with a position (a tap from a script or a key has none).</summary>
    public bool PointerPressHasPosition { get; private set; }
    /// <summary>Pointer position in design pixels, origin top-left, y down.</summary>
    public Vector2 PointerPx { get; private set; } = new(Canvas.Width / 2, Canvas.Height / 2);
    public Vector3 PointerWorld => Canvas.Px(PointerPx.X, PointerPx.Y);

    public bool GetKeyDown(Key k) => keysDown[(int)k];

    bool queuedTap;

    /// <summary>A press without a position ("tap anywhere").</summary>
    public void Tap() => AnyDown = true;

    /// <summary>A press without a position that arrives with the next frame (automatic play uses it).</summary>
    public void QueueTap() => queuedTap = true;

    public void PointerPress(Vector2 px)
    {
        PointerPx = px;
        PointerDown = true;
        PointerHeld = true;
        PointerPressHasPosition = true;
        AnyDown = true;
    }

    public void PointerMove(Vector2 px) => PointerPx = px;

    public void PointerRelease(Vector2 px)
    {
        PointerPx = px;
        PointerUp = true;
        PointerHeld = false;
    }

    public void KeyPress(Key k)
    {
        if (k == Key.None) return;
        keysDown[(int)k] = true;
        if (k != Key.F11) AnyDown = true; // F11 belongs to the window (fullscreen), never a tap
    }

    /// <summary>Marks a key as pressed without making it a tap (a controller's D-pad acting as the arrows).</summary>
    internal void KeyPressNoTap(Key k)
    {
        if (k != Key.None) keysDown[(int)k] = true;
    }

    /// <summary>Takes a key out of this frame (the focus ring has used it), so no one else acts on it too.</summary>
    public void ConsumeKey(Key k)
    {
        if (k != Key.None) keysDown[(int)k] = false;
    }

    internal void EndStep()
    {
        AnyDown = PointerDown = PointerUp = PointerPressHasPosition = false;
        Array.Clear(keysDown);
        EndPadStep();
        if (queuedTap) { queuedTap = false; AnyDown = true; }
    }
}

/// <summary>The input of the run on the calling flow (<see cref="EngineInstance.Current"/>): the entry points
/// the game's components, the hosts and the tests use.</summary>
public static partial class PlayerInput
{
    /// <inheritdoc cref="InputState.AnyDown"/>
    public static bool AnyDown => EngineInstance.Current.Controls.AnyDown;
    /// <inheritdoc cref="InputState.PointerDown"/>
    public static bool PointerDown => EngineInstance.Current.Controls.PointerDown;
    public static bool PointerUp => EngineInstance.Current.Controls.PointerUp;
    public static bool PointerHeld => EngineInstance.Current.Controls.PointerHeld;
    /// <inheritdoc cref="InputState.PointerPressHasPosition"/>
    public static bool PointerPressHasPosition => EngineInstance.Current.Controls.PointerPressHasPosition;
    /// <inheritdoc cref="InputState.PointerPx"/>
    public static Vector2 PointerPx => EngineInstance.Current.Controls.PointerPx;
    public static Vector3 PointerWorld => EngineInstance.Current.Controls.PointerWorld;

    public static bool GetKeyDown(Key k) => EngineInstance.Current.Controls.GetKeyDown(k);
    /// <inheritdoc cref="InputState.Tap"/>
    public static void Tap() => EngineInstance.Current.Controls.Tap();
    /// <inheritdoc cref="InputState.QueueTap"/>
    public static void QueueTap() => EngineInstance.Current.Controls.QueueTap();
    public static void PointerPress(Vector2 px) => EngineInstance.Current.Controls.PointerPress(px);
    public static void PointerMove(Vector2 px) => EngineInstance.Current.Controls.PointerMove(px);
    public static void PointerRelease(Vector2 px) => EngineInstance.Current.Controls.PointerRelease(px);
    public static void KeyPress(Key k) => EngineInstance.Current.Controls.KeyPress(k);
    /// <inheritdoc cref="InputState.ConsumeKey"/>
    public static void ConsumeKey(Key k) => EngineInstance.Current.Controls.ConsumeKey(k);
    internal static void EndStep() => EngineInstance.Current.Controls.EndStep();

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

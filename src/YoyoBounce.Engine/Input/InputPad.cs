namespace YoyoBounce.Engine.Input;

using YoyoBounce.Engine.Core;

/// <summary>The controller buttons the game knows (an Xbox-style layout: A is the bottom face button).</summary>
public enum PadButton { A, B, X, Y, Start, Left, Right, Up, Down, LT, RT }

/// <summary>The controller side of <see cref="InputState"/>, and the keyboard's Shift for Shift+Tab.</summary>
public sealed partial class InputState
{
    readonly bool[] padDown = new bool[(int)PadButton.RT + 1];

    /// <summary>Shift is held (Shift+Tab walks the focus backwards). The window host sets it each frame.</summary>
    public bool ShiftHeld;

    /// <summary>Says whether a controller button was pressed in this frame.</summary>
    public bool GetPadDown(PadButton b) => padDown[(int)b];

    /// <summary>Any controller button at all in this frame (the focus ring shows for controller use too).</summary>
    public bool AnyPadDown { get; private set; }

    /// <summary>
    /// A controller button went down. A face button or a trigger is a tap, as any key is; the D-pad (and the
    /// left stick, which the window host turns into D-pad presses) acts as the arrow keys without tapping;
    /// A also acts as Enter and B as Esc (which is "back" or "pause" wherever Esc is), except where the game says
    /// keys tap (<see cref="GamePolicy.KeysTap"/>): there B is only a tap, so play is never paused by accident.
    /// Start is left to the game's held menu (a pause menu).
    /// </summary>
    public void PadPress(PadButton b)
    {
        padDown[(int)b] = true;
        AnyPadDown = true;
        switch (b)
        {
            case PadButton.A: KeyPress(Key.Enter); break;
            case PadButton.B:
                if (GamePolicy.Current.KeysTap) Tap();
                else KeyPress(Key.Escape);
                break;
            case PadButton.X: case PadButton.Y: case PadButton.LT: case PadButton.RT: Tap(); break;
            case PadButton.Left: KeyPressNoTap(Key.Left); break;
            case PadButton.Right: KeyPressNoTap(Key.Right); break;
            case PadButton.Up: KeyPressNoTap(Key.Up); break;
            case PadButton.Down: KeyPressNoTap(Key.Down); break;
        }
    }

    void EndPadStep()
    {
        Array.Clear(padDown);
        AnyPadDown = false;
    }
}

/// <summary>The controller side of <see cref="PlayerInput"/>.</summary>
public static partial class PlayerInput
{
    /// <inheritdoc cref="InputState.ShiftHeld"/>
    public static bool ShiftHeld { get => EngineInstance.Current.Controls.ShiftHeld; set => EngineInstance.Current.Controls.ShiftHeld = value; }
    public static bool GetPadDown(PadButton b) => EngineInstance.Current.Controls.GetPadDown(b);
    /// <inheritdoc cref="InputState.AnyPadDown"/>
    public static bool AnyPadDown => EngineInstance.Current.Controls.AnyPadDown;
    /// <inheritdoc cref="InputState.PadPress"/>
    public static void PadPress(PadButton b) => EngineInstance.Current.Controls.PadPress(b);

    public static bool TryParsePad(string name, out PadButton b)
    {
        b = default;
        return !string.IsNullOrEmpty(name) && !char.IsDigit(name[0]) && Enum.TryParse(name, ignoreCase: false, out b) && Enum.IsDefined(b);
    }
}


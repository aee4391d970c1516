using R = Raylib_cs.Raylib;
using GB = Raylib_cs.GamepadButton;
using GA = Raylib_cs.GamepadAxis;
using KK = Raylib_cs.KeyboardKey;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;

/// <summary>
/// What a desktop window does besides the game, once a display frame: controllers (polled every frame, so
/// one plugged in mid-game just works), fullscreen following the setting, the game's held menu opened on focus loss,
/// Shift for Shift+Tab, the pointer hidden while the game says it is not needed, and the window icon following
/// what the game says it shows. The window host calls <see cref="Poll"/> every display frame, <see cref="PollInput"/>
/// after each read of the window's events and <see cref="Feed"/> before each step.
/// </summary>
public sealed class WindowHabits
{
    const int MaxPads = 4;
    static readonly (GB raylib, PadButton ours)[] Buttons =
    {
        (GB.RightFaceDown, PadButton.A), (GB.RightFaceRight, PadButton.B), (GB.RightFaceLeft, PadButton.X), (GB.RightFaceUp, PadButton.Y),
        (GB.MiddleRight, PadButton.Start), (GB.LeftFaceLeft, PadButton.Left), (GB.LeftFaceRight, PadButton.Right),
        (GB.LeftFaceUp, PadButton.Up), (GB.LeftFaceDown, PadButton.Down), (GB.LeftTrigger2, PadButton.LT), (GB.RightTrigger2, PadButton.RT),
    };

    readonly List<PadButton> pending = new(8);
    readonly bool[] connected = new bool[MaxPads];
    // per pad: which stick directions and triggers are held, so each push counts once
    readonly int[] stickHeld = new int[MaxPads];
    readonly bool[,] triggerHeld = new bool[MaxPads, 2];
    bool? wasFocused; // unknown until the first frame: a window that opens without focus does not pause at once
    bool cursorHidden;
    readonly WindowIcon icon = new();

    public void Poll()
    {
        var policy = GamePolicy.Current;
        if (policy.Fullscreen != Screen.FullScreen)
        {
            R.ToggleBorderlessWindowed();
            Screen.FullScreen = policy.Fullscreen;
        }

        bool focused = R.IsWindowFocused();
        if (wasFocused == true && !focused) policy.Menu?.Open(); // lost focus
        wasFocused = focused;

        bool hide = policy.HidePointer && policy.Menu is not { IsOpen: true } && !SceneRuntime.Suspended;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide) R.HideCursor(); else R.ShowCursor();
        }
        icon.Update();
    }

    /// <summary>The keys and controllers as the window's last read of its events left them: called once after
    /// each read (a controller's press is seen only by the first look after the read that brought it).</summary>
    public void PollInput()
    {
        PlayerInput.ShiftHeld = R.IsKeyDown(KK.LeftShift) || R.IsKeyDown(KK.RightShift);
        PollPads();
    }

    /// <summary>A controller's press waits for the next step.</summary>
    public bool HasPress => pending.Count > 0;

    void PollPads()
    {
        for (int i = 0; i < MaxPads; i++)
        {
            bool on = R.IsGamepadAvailable(i);
            if (on != connected[i])
            {
                connected[i] = on;
                GameLog.Log(on ? "Controller " + i + " connected: " + R.GetGamepadName_(i) : "Controller " + i + " disconnected");
                stickHeld[i] = 0; triggerHeld[i, 0] = triggerHeld[i, 1] = false;
            }
            if (!on) continue;
            foreach (var (raylib, ours) in Buttons)
                if (R.IsGamepadButtonPressed(i, raylib)) pending.Add(ours);

            // the left stick as a D-pad: a push past half way counts once, until it comes back under a third
            float x = R.GetGamepadAxisMovement(i, GA.LeftX), y = R.GetGamepadAxisMovement(i, GA.LeftY);
            int dir = MathF.Abs(x) > MathF.Abs(y) ? (x > 0.5f ? 1 : x < -0.5f ? 2 : 0) : (y > 0.5f ? 3 : y < -0.5f ? 4 : 0);
            if (dir != 0 && dir != stickHeld[i])
            {
                stickHeld[i] = dir;
                pending.Add(dir switch { 1 => PadButton.Right, 2 => PadButton.Left, 3 => PadButton.Down, _ => PadButton.Up });
            }
            else if (MathF.Abs(x) < 0.33f && MathF.Abs(y) < 0.33f) stickHeld[i] = 0;

            // analogue triggers (rest at -1) for pads whose triggers are not buttons
            Trigger(i, 0, R.GetGamepadAxisMovement(i, GA.LeftTrigger), PadButton.LT);
            Trigger(i, 1, R.GetGamepadAxisMovement(i, GA.RightTrigger), PadButton.RT);
        }
    }

    void Trigger(int pad, int which, float value, PadButton b)
    {
        if (!triggerHeld[pad, which] && value > 0.4f)
        {
            triggerHeld[pad, which] = true;
            if (!pending.Contains(b)) pending.Add(b);
        }
        else if (triggerHeld[pad, which] && value < 0f) triggerHeld[pad, which] = false;
    }

    public void Feed()
    {
        foreach (var b in pending) PlayerInput.PadPress(b);
        pending.Clear();
    }

    public void Dispose() => icon.Dispose();
}

/// <summary>
/// The window's icon, drawn by the game's own art at 16 to 256 pixels, made on a worker thread and handed to
/// the window whenever what it shows changes. The game says what to draw through its policy
/// (<see cref="GamePolicy.IconKey"/> and <see cref="GamePolicy.IconPixels"/>).
/// </summary>
public sealed class WindowIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    string? shown;
    Task<(string key, byte[][] pixels)>? making;
    int frames;

    public void Update()
    {
        if (making != null)
        {
            if (!making.IsCompleted) return;
            if (making.IsCompletedSuccessfully) Apply(making.Result.pixels);
            else GameLog.Warning("Window: could not make the icon: " + making.Exception?.GetBaseException().Message);
            making = null;
        }
        var policy = GamePolicy.Current;
        var make = policy.IconPixels;
        if (make == null || ++frames % 30 != 0) return; // half a second is soon enough for an icon, and start-up has the cores first
        string? key = policy.IconKey;
        if (key == null || key == shown) return;
        shown = key;
        making = Task.Run(() => (key, Sizes.Select(s => make(key, s)).ToArray()));
    }

    unsafe void Apply(byte[][] pixels)
    {
        var handles = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Raylib_cs.Image[pixels.Length];
            for (int i = 0; i < pixels.Length; i++)
                images[i] = new Raylib_cs.Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = Sizes[i], Height = Sizes[i], Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            fixed (Raylib_cs.Image* p = images) R.SetWindowIcons(p, images.Length); // the window copies the pixels
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    public void Dispose() => making = null;
}

/*
 * Opens the desktop window and runs the game in it until the window closes or a frame limit is
 * reached. Each pass of the loop in Run measures the elapsed time, settles whether the game is
 * paused, queues input with Collect, runs the fixed steps that the time allows, then draws once.
 * Queued events reach the game through Feed just before a step, so they wait in the list when a
 * pass runs no step. The window size comes from the config or a small JSON file, and is written
 * back while the window is still open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using R = Raylib_cs.Raylib;
using KK = Raylib_cs.KeyboardKey;
using MB = Raylib_cs.MouseButton;

namespace YoyoBounce.Platform;

/// <summary>
/// The desktop window: a resizable window with the portrait canvas letterboxed, logic paced to exactly 60
/// steps per second, F11 for fullscreen, pause on focus loss or Esc (the resuming click is not a tap),
/// screenshots at given frames, and the window size remembered between runs.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// A null Frames means no limit, and a null Script or Audio is skipped.
    /// </summary>
    public sealed class Config
    {
        public string FirstScene;
        public long? Frames;
        public InputScript Script;
        public bool Uncapped;
        public int? Width, Height;
        public string FontPath;
        public AudioSystem Audio;
        public readonly List<(long frame, string path)> Screenshots = new();
    }

    enum Ev { Press, Move, Release, Key, AnyKey }
    /// <summary>
    /// Feed reads px for pointer events only and key for Key events only.
    /// </summary>
    readonly record struct Pending(Ev kind, Vector2 px, Key key);

    const string WindowFile = "window.json";

    /// <summary>Raised once the first frame is on screen (start-up work that can wait starts here).</summary>
    public static event Action FirstFrameDrawn;

    /// <summary>
    /// Returns 3 when no window opens, else 0 once the loop ends; an exception from the loop passes
    /// through after the finally block has run.
    /// </summary>
    public static int Run(Config cfg)
    {
        // One missing dimension discards the other: Width 800 without a Height gives the
        // remembered size for both.
        var (w, h) = (cfg.Width ?? 0, cfg.Height ?? 0);
        if (w == 0 || h == 0) (w, h) = RememberedSize();
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // no multisampling: every picture is anti-aliased already, and it costs start-up and fill rate
        R.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.HighDpiWindow);
        R.InitWindow(w, h, "Yoyo Bounce");
        if (!R.IsWindowReady())
        {
            Console.Error.WriteLine("yoyobounce: could not open a window (is there a display?); try --headless");
            GameLog.Warning("Window: could not open a window");
            return 3;
        }
        R.SetWindowMinSize(180, 320);
        // Raylib closes the window on Esc by default; clearing the exit key leaves Esc free for
        // pausing.
        R.SetExitKey(KK.Null);
        if (!cfg.Uncapped) R.SetTargetFPS(60);

        StartupTrace.Mark("window open");
        var fonts = new Fonts(cfg.FontPath);
        StartupTrace.Mark("font");
        var renderer = new Renderer2D(fonts);
        var pending = new List<Pending>(16);
        // Sorted by frame so that one index can walk the shots, whatever order they were given in.
        var shots = cfg.Screenshots.OrderBy(s => s.frame).ToList();
        int shotIndex = 0;
        bool paused = false, wasFocused = R.IsWindowFocused();
        var clock = Stopwatch.StartNew();
        double last = 0, acc = 0;
        const double step = 1.0 / Time.StepsPerSecond;

        Screen.width = R.GetScreenWidth(); Screen.height = R.GetScreenHeight();
        Engine.LoadSceneNow(cfg.FirstScene);
        StartupTrace.Mark("first scene built");
        bool quit = false, firstDrawn = false;
        try
        {
            while (!quit && !R.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                acc = Math.Min(acc + (now - last), 0.25);
                last = now;
                Screen.width = R.GetScreenWidth(); Screen.height = R.GetScreenHeight();

                if (R.IsKeyPressed(KK.F11)) { R.ToggleBorderlessWindowed(); Screen.fullScreen = !Screen.fullScreen; }
                bool focused = R.IsWindowFocused();
                // Only the change from focused to unfocused pauses, so a window that opens without
                // focus still runs.
                if (wasFocused && !focused && !paused) paused = true; // lost focus
                wasFocused = focused;

                if (paused)
                {
                    // Collect is skipped on this pass, so the resuming press is not queued.
                    // Zeroing acc drops the time gathered during the pause, which would otherwise
                    // run as a burst of catch-up steps.
                    if (AnyResumeInput()) { paused = false; acc = 0; }
                }
                else if (R.IsKeyPressed(KK.Escape) && Engine.activeSceneName != "Store")
                {
                    paused = true;
                }
                else Collect(pending, renderer);
                cfg.Audio?.Pause(paused);

                if (!paused)
                {
                    // The cast keeps whole steps and the rest stays in acc: at 60 steps per
                    // second, 40 ms gives 2 steps and leaves about 6.7 ms for the next pass.
                    int steps = cfg.Uncapped ? 1 : (int)(acc / step);
                    if (!firstDrawn && Engine.HostFrame == 0) steps = Math.Max(steps, 1); // the first picture shows a stepped scene
                    // a stall of up to 0.25 s (acc's cap) is caught up, so game time stays with the sound device's
                    if (steps > 15) { steps = 15; acc = 0; }
                    for (int i = 0; i < steps; i++)
                    {
                        // Feed empties the list, so when a pass runs several steps the first gets
                        // all the collected input.
                        Feed(pending);
                        cfg.Script?.Apply(Engine.HostFrame);
                        Engine.Step();
                        if (!cfg.Uncapped) acc -= step;
                        // This leaves only the step loop; the pass still draws, and saves a shot
                        // due on the last frame.
                        if (cfg.Frames.HasValue && Engine.HostFrame >= cfg.Frames.Value) { quit = true; break; }
                        // Stepping stops at the requested frame so the shot does not show a later
                        // one; unspent time stays in acc.
                        if (shotIndex < shots.Count && Engine.HostFrame >= shots[shotIndex].frame) break;
                    }
                }

                if (!firstDrawn) StartupTrace.Mark("first step done");
                R.BeginDrawing();
                renderer.Draw(R.GetScreenWidth(), R.GetScreenHeight());
                if (paused) renderer.DrawOverlay("PAUSED", "CLICK OR PRESS A KEY TO GO ON", Color.white);
                if (shotIndex < shots.Count && Engine.HostFrame >= shots[shotIndex].frame)
                    Raylib_cs.Rlgl.DrawRenderBatchActive(); // what is still batched must be in the picture
                // The image is read before EndDrawing swaps the buffers. Several shots may be due
                // at once, hence the loop.
                while (shotIndex < shots.Count && Engine.HostFrame >= shots[shotIndex].frame)
                {
                    var img = R.LoadImageFromScreen();
                    string path = Path.GetFullPath(shots[shotIndex].path);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    R.ExportImage(img, path);
                    R.UnloadImage(img);
                    GameLog.Log("Screenshot " + path);
                    shotIndex++;
                }
                R.EndDrawing();
                if (!firstDrawn)
                {
                    firstDrawn = true;
                    GameLog.Log("First frame drawn");
                    StartupTrace.Mark("first frame drawn");
                    // Handlers run on the loop's own thread, so a slow one delays the second pass.
                    FirstFrameDrawn?.Invoke();
                }
            }
        }
        finally
        {
            // The size can only be read while the window is open, and the renderer goes before the
            // fonts it was built with.
            RememberSize();
            renderer.Dispose();
            fonts.Dispose();
            R.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Takes keys from raylib's queue until one is not F11, so switching to fullscreen does not
    /// resume the game; 0 means the queue is empty.
    /// </summary>
    static bool AnyResumeInput()
    {
        if (R.IsMouseButtonPressed(MB.Left) || R.IsMouseButtonPressed(MB.Right)) return true;
        int k = R.GetKeyPressed();
        while (k != 0) { if (k != (int)KK.F11) return true; k = R.GetKeyPressed(); }
        return false;
    }

    /// <summary>
    /// Press is queued before Release, so a click that starts and ends within one pass still
    /// arrives in order.
    /// </summary>
    static void Collect(List<Pending> pending, Renderer2D renderer)
    {
        Vector2 px = renderer.Scale > 0 ? renderer.DesignFromWindow(R.GetMousePosition()) : new Vector2(Canvas.Width / 2, Canvas.Height / 2);
        if (R.IsMouseButtonPressed(MB.Left) || R.IsMouseButtonPressed(MB.Right) || R.IsMouseButtonPressed(MB.Middle)) pending.Add(new(Ev.Press, px, Key.None));
        else pending.Add(new(Ev.Move, px, Key.None));
        if (R.IsMouseButtonReleased(MB.Left) || R.IsMouseButtonReleased(MB.Right) || R.IsMouseButtonReleased(MB.Middle)) pending.Add(new(Ev.Release, px, Key.None));
        int k = R.GetKeyPressed();
        while (k != 0)
        {
            Key mapped = Map((KK)k);
            // A key that Map does not know still counts as a tap: Tab maps to Key.None, is queued
            // as AnyKey and ends in Input.Tap.
            if ((KK)k != KK.F11 && (KK)k != KK.Escape) pending.Add(new(mapped == Key.None ? Ev.AnyKey : Ev.Key, px, mapped));
            else if ((KK)k == KK.Escape && Engine.activeSceneName == "Store") pending.Add(new(Ev.Key, px, Key.Escape));
            k = R.GetKeyPressed();
        }
    }

    static void Feed(List<Pending> pending)
    {
        foreach (var p in pending)
        {
            switch (p.kind)
            {
                case Ev.Press: Input.PointerPress(p.px); break;
                case Ev.Move: Input.PointerMove(p.px); break;
                case Ev.Release: Input.PointerRelease(p.px); break;
                case Ev.Key: Input.KeyPress(p.key); break;
                case Ev.AnyKey: Input.Tap(); break;
            }
        }
        pending.Clear();
    }

    /// <summary>
    /// The offsets need both enums to list letters and digits in unbroken order: C is A + 2 in
    /// each, and keypad 7 becomes D0 + 7.
    /// </summary>
    static Key Map(KK k)
    {
        if (k >= KK.A && k <= KK.Z) return Key.A + (k - KK.A);
        if (k >= KK.Zero && k <= KK.Nine) return Key.D0 + (k - KK.Zero);
        if (k >= KK.Kp0 && k <= KK.Kp9) return Key.D0 + (k - KK.Kp0);
        return k switch
        {
            KK.Space => Key.Space, KK.Enter => Key.Enter, KK.KpEnter => Key.Enter, KK.Escape => Key.Escape,
            KK.Left => Key.Left, KK.Right => Key.Right, KK.Up => Key.Up, KK.Down => Key.Down, KK.Backspace => Key.Backspace,
            _ => Key.None,
        };
    }

    static (int, int) RememberedSize()
    {
        try
        {
            string path = Path.Combine(DataFolder.Path, WindowFile);
            if (File.Exists(path) && new FileInfo(path).Length < 1024)
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                int w = doc.RootElement.GetProperty("width").GetInt32(), h = doc.RootElement.GetProperty("height").GetInt32();
                // Both dimensions must be in range or neither is used: 100 x 960 falls through to
                // 540 x 960.
                if (w >= 180 && h >= 320 && w <= 16384 && h <= 16384) return (w, h);
            }
        }
        catch (Exception) { /* a damaged size file: use the default */ }
        return (540, 960);
    }

    static void RememberSize()
    {
        // Leaving fullscreen unsaved keeps the last windowed size in the file.
        if (Screen.fullScreen) return;
        try
        {
            int w = R.GetScreenWidth(), h = R.GetScreenHeight();
            if (w < 180 || h < 320) return;
            SafeFile.WriteAtomic(Path.Combine(DataFolder.Path, WindowFile), System.Text.Encoding.UTF8.GetBytes("{\"width\": " + w + ", \"height\": " + h + "}"));
        }
        catch (Exception e) { GameLog.Warning("Window: could not remember the size: " + e.Message); }
    }
}

using System.Diagnostics;
using System.Numerics;
using R = Raylib_cs.Raylib;
using KK = Raylib_cs.KeyboardKey;
using MB = Raylib_cs.MouseButton;

namespace YoyoBounce.Engine.Hosts;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;

/// <summary>
/// The desktop window: a resizable window with the portrait canvas letterboxed, logic paced to exactly 60
/// steps per second, F11 for fullscreen, the pause menu on focus loss, Esc or a controller's Start,
/// screenshots at given frames, and the window size remembered between runs.
/// </summary>
public static class WindowHost
{
    public sealed class Config
    {
        public string FirstScene = "";
        public long? Frames;
        public InputScript? Script;
        public bool Uncapped;
        /// <summary>Draw this many frames a second instead of the display's refresh (checks under Xvfb).</summary>
        public int? Fps;
        public int? Width, Height;
        public string? FontPath;
        public AudioSystem? Audio;
        /// <summary>The window's title (the game gives it).</summary>
        public string Title = "";
        public readonly List<(long frame, string path)> Screenshots = new();
    }

    /// <summary>Raised once the first frame is on screen (start-up work that can wait starts here). Process-wide:
    /// the process has one native window.</summary>
    public static event Action? FirstFrameDrawn;

    /// <summary>What opening the window early needs and can be had on workers meanwhile: whether there is a display,
    /// and the font (<paramref name="fontPath"/>, or the system's).</summary>
    public static void PrepareEarly(string? fontPath)
    {
        DisplayProbe.Start();
        Fonts.FindAhead(fontPath);
    }

    /// <summary>
    /// Opens the window ahead of the rest of start-up (the command line and the run's set-up go on meanwhile on
    /// a worker), since opening it is the longest single wait before the first frame. Only for a run that
    /// draws at the display's rate; <see cref="Run"/> then takes this window and gives it the asked size.
    /// </summary>
    public static void OpenEarly(int? width, int? height, string dataDir, string title)
    {
        var (w, h) = (width ?? 0, height ?? 0);
        if (w == 0 || h == 0) (w, h) = WindowSize.RememberedIn(dataDir);
        (w, h) = WindowSize.Fit(w, h, 0, 0);
        Open(w, h, vsync: true, title);
        StartupTrace.Mark("window opened early");
    }

    /// <summary>
    /// Opens the window of a run that does not open it early, before the run is set up: the window's connection
    /// to the display is then the first one the game makes (the sound device's sound-server client makes
    /// another, after it). <see cref="Run"/> takes this window.
    /// </summary>
    public static void OpenFirst(int? width, int? height, bool vsync, string title)
    {
        var (w, h) = (width ?? 0, height ?? 0);
        if (w == 0 || h == 0) (w, h) = WindowSize.Remembered();
        (w, h) = WindowSize.Fit(w, h, 0, 0);
        Open(w, h, vsync, title);
    }

    /// <summary>Closes a window opened early for a run that does not go ahead (a bad command line).</summary>
    public static void CloseEarly()
    {
        if (R.IsWindowReady()) R.CloseWindow();
    }

    static void Open(int w, int h, bool vsync, string title)
    {
        if (!DisplayProbe.DisplayReachable()) return; // the window stays closed: the run ends with the message below
        NativeLog.Install(); // raylib's own messages go to the debug log
        // no multisampling: every picture is anti-aliased already, and it costs start-up and fill rate
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.HighDpiWindow;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint; // draw every display frame
        R.SetConfigFlags(flags);
        StartupTrace.Mark("opening the window");
        R.InitWindow(w, h, title);
    }

    public static int Run(Config cfg)
    {
        if (!R.IsWindowReady())
        {
            var (w, h) = (cfg.Width ?? 0, cfg.Height ?? 0);
            if (w == 0 || h == 0) (w, h) = WindowSize.Remembered();
            (w, h) = WindowSize.Fit(w, h, 0, 0);
            Open(w, h, vsync: !cfg.Uncapped && cfg.Fps == null, cfg.Title);
        }
        else if (cfg.Width is int cw && cfg.Height is int ch && (R.GetScreenWidth() != cw || R.GetScreenHeight() != ch))
            R.SetWindowSize(cw, ch); // opened early at a guessed size
        if (!R.IsWindowReady())
        {
            Console.Error.WriteLine("yoyobounce: could not open a window (is there a display?); try --headless");
            GameLog.Warning("Window: could not open a window");
            return 3;
        }
        R.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        FitToMonitor(cfg.Width, cfg.Height);
        R.SetExitKey(KK.Null);
        // the drawing rate: the display's refresh (vsync; the target rate only holds it where vsync does not,
        // as under Xvfb) or the one asked for; logic stays at 60 steps a second whatever it is
        int hz = cfg.Fps ?? R.GetMonitorRefreshRate(R.GetCurrentMonitor());
        if (hz <= 0) hz = Time.StepsPerSecond;
        // the frames are paced here, not by raylib's limiter, so that the window's events can be read while a frame
        // waits (FrameWait): a vsync display holds the frame in its swap, and the wait after it is then nothing
        var pacer = new FramePacer(cfg.Uncapped ? 0 : hz);

        StartupTrace.Mark("window open");
        var fonts = new Fonts(cfg.FontPath);
        StartupTrace.Mark("font");
        var renderer = new Renderer2D(fonts);
        var pending = new PendingInput();
        var clicks = new PointerClicks();
        var native = NativeClicks.Open(WindowHandle());
        var reader = new ClickReader(clicks, native);
        var shots = cfg.Screenshots.OrderBy(s => s.frame).ToList();
        int shotIndex = 0;
        var habits = new WindowHabits();
        var clock = Stopwatch.StartNew();
        double ClockNow() => clock.Elapsed.TotalSeconds;
        var wait = new FrameWait(pacer, ClockNow, FrameWait.Sleep);

        // raylib's pressed keys and buttons hold only until its next read of the window's events: each read is
        // taken into the pending input exactly once
        bool polled = true;
        bool ReadInput(bool newFrame)
        {
            if (!polled)
            {
                R.PollInputEvents();
                polled = true;
            }
            polled = false;
            habits.PollInput();
            reader.Collect(pending, renderer, newFrame);
            return pending.HasPress || habits.HasPress;
        }

        // the run this window shows: the one on the calling flow; every frame is stepped and drawn inside it
        var run = EngineInstance.Current;
        run.ScreenWidth = R.GetScreenWidth(); run.ScreenHeight = R.GetScreenHeight();
        run.LoadSceneNow(cfg.FirstScene);
        StartupTrace.Mark("first scene built");
        bool quit = false, firstDrawn = false;

        // one step with the input waiting for it; false once the frame must stop stepping (the run quits, or a
        // picture of this step is to be taken)
        bool Step()
        {
            pending.FeedStep();
            habits.Feed();
            cfg.Script?.Apply(run.HostFrame);
            if (PlayerInput.GetKeyDown(Key.F11)) run.Policy.ToggleFullscreen(); // F11, pressed or scripted
            HeldMenu.StepOrHold(); // the game's step, or a frame the game's menu holds
            StepPoses.Capture();
            if (run.Policy.QuitRequested) { quit = true; return false; }
            if (cfg.Frames.HasValue && run.HostFrame >= cfg.Frames.Value) { quit = true; return false; }
            if (shotIndex < shots.Count && run.HostFrame >= shots[shotIndex].frame && !run.SceneUnstepped) return false;
            return true;
        }
        // a step run while the frame waits must not be one the frame itself has to end on (the last, or one to take a
        // picture of), nor the first frame's
        bool MayStepAhead() => firstDrawn && !run.SceneUnstepped
            && !(cfg.Frames.HasValue && run.HostFrame + 1 >= cfg.Frames.Value)
            && !(shotIndex < shots.Count && run.HostFrame + 1 >= shots[shotIndex].frame);
        try
        {
            int ranAhead = 0;
            while (!quit && !R.WindowShouldClose() && !ShutdownSignals.Requested)
            {
                using var entered = run.Enter();
                double now = ClockNow();
                run.ScreenWidth = R.GetScreenWidth(); run.ScreenHeight = R.GetScreenHeight();

                NativeLog.Drain();
                habits.Poll(); // fullscreen, focus loss, pointer, icon
                ReadInput(newFrame: true);
                cfg.Audio?.Pause(HeldMenu.IsOpen);

                int steps = cfg.Uncapped ? 1 : pacer.Advance(now);
                // a scene loaded by the last step is stepped once more before it is drawn, never shown unstepped
                for (int i = 0; i < steps || (run.SceneUnstepped && !HeldMenu.IsOpen); i++)
                {
                    if (i >= steps) { pacer.StepAhead(); steps++; }
                    if (!Step()) break;
                }

                if (!firstDrawn) StartupTrace.Mark("first step done");
                bool shotDue = shotIndex < shots.Count && run.HostFrame >= shots[shotIndex].frame;
                // screenshots show the step itself, so they stay the same from run to run
                run.Poses.Alpha = cfg.Uncapped || shotDue ? 1 : pacer.Alpha;
                PacingTrace.Frame(steps + ranAhead, run.Poses.Alpha); // a step run ahead belongs to the frame it was run for
                R.BeginDrawing();
                renderer.Draw(R.GetScreenWidth(), R.GetScreenHeight());
                if (run.Policy.Menu is { IsOpen: true } menu) menu.Draw(renderer);
                if (SaveProblems.BannerVisible(run.HostFrame)) renderer.DrawNotice(SaveProblems.BannerText);
                if (shotDue)
                    Raylib_cs.Rlgl.DrawRenderBatchActive(); // what is still batched must be in the picture
                while (shotIndex < shots.Count && run.HostFrame >= shots[shotIndex].frame)
                {
                    SaveScreenshot(shots[shotIndex].path);
                    shotIndex++;
                }
                R.EndDrawing(); // swaps, and reads the window's events
                polled = true;
                if (!firstDrawn)
                {
                    firstDrawn = true;
                    run.Log.Log("First frame drawn");
                    StartupTrace.Mark("first frame drawn");
                    FirstFrameDrawn?.Invoke();
                }
                else if (run.FrameCount == 4 * Time.StepsPerSecond) StartupTrace.Mark("four seconds in");
                ranAhead = cfg.Uncapped || quit ? 0 : wait.Wait(() => ReadInput(newFrame: false), MayStepAhead, Step);
            }
        }
        finally
        {
            RememberSize();
            native?.Dispose(); // before the window goes
            habits.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            R.CloseWindow();
        }
        return 0;
    }

    static unsafe IntPtr WindowHandle() => (IntPtr)R.GetWindowHandle();

    /// <summary>The window as it is drawn so far, as a PNG at <paramref name="path"/> (see <see cref="ScreenshotFile"/>).</summary>
    static unsafe void SaveScreenshot(string path)
    {
        var img = R.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* type = ".png"u8) png = R.ExportImageToMemory(img, (sbyte*)type, &size);
        R.UnloadImage(img);
        if (png == null || size <= 0)
        {
            FailedOutputs.Report("--screenshot: could not make the picture for \"" + Path.GetFullPath(path) + "\"");
            return;
        }
        try { ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size)); }
        finally { R.MemFree(png); }
    }

    /// <summary>The pointer and the keys of one drawn frame, read from raylib and the platform, into the pending input.</summary>
    sealed class ClickReader(PointerClicks clicks, INativeClicks? native)
    {
        readonly List<ButtonEdge> edges = new(8);
        readonly List<PointerEdge> told = new(8);

        public void Collect(PendingInput pending, Renderer2D renderer, bool newFrame)
        {
            Vector2 px = renderer.Scale > 0 ? renderer.DesignFromWindow(R.GetMousePosition()) : new Vector2(Canvas.Width / 2, Canvas.Height / 2);
            bool polledPress = R.IsMouseButtonPressed(MB.Left) || R.IsMouseButtonPressed(MB.Right) || R.IsMouseButtonPressed(MB.Middle);
            bool polledRelease = R.IsMouseButtonReleased(MB.Left) || R.IsMouseButtonReleased(MB.Right) || R.IsMouseButtonReleased(MB.Middle);
            edges.Clear();
            native?.Read(edges);
            told.Clear();
            clicks.Frame(polledPress, polledRelease, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges), told, newFrame);
            pending.AddPointer(told, px);
            int k = R.GetKeyPressed();
            while (k != 0)
            {
                Key mapped = Map((KK)k);
                pending.Add(mapped == Key.None ? PendingInput.Kind.AnyKey : PendingInput.Kind.Key, px, mapped); // Esc goes on: the game's held menu or the scene takes it
                k = R.GetKeyPressed();
            }
        }
    }

    static Key Map(KK k)
    {
        if (k >= KK.A && k <= KK.Z) return Key.A + (k - KK.A);
        if (k >= KK.Zero && k <= KK.Nine) return Key.D0 + (k - KK.Zero);
        if (k >= KK.Kp0 && k <= KK.Kp9) return Key.D0 + (k - KK.Kp0);
        return k switch
        {
            KK.Space => Key.Space, KK.Enter => Key.Enter, KK.KpEnter => Key.Enter, KK.Escape => Key.Escape,
            KK.Left => Key.Left, KK.Right => Key.Right, KK.Up => Key.Up, KK.Down => Key.Down, KK.Backspace => Key.Backspace, KK.Tab => Key.Tab, KK.F11 => Key.F11,
            _ => Key.None,
        };
    }

    /// <summary>A window larger than its monitor (asked for, or remembered from another screen) is made to fit it.
    /// A size asked for on the command line (<paramref name="askedWidth"/> x <paramref name="askedHeight"/>) that
    /// does not fit is also said once on standard error, with the size the window opens at.</summary>
    static void FitToMonitor(int? askedWidth, int? askedHeight)
    {
        int m = R.GetCurrentMonitor(), mw = R.GetMonitorWidth(m), mh = R.GetMonitorHeight(m);
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        var (fw, fh) = WindowSize.Fit(w, h, mw, mh);
        if (fw == w && fh == h) return;
        R.SetWindowSize(fw, fh);
        R.SetWindowPosition(Math.Max(0, (mw - fw) / 2), Math.Max(0, (mh - fh) / 2));
        bool asked = askedWidth is int && askedHeight is int;
        string size = asked ? askedWidth + "x" + askedHeight : w + "x" + h;
        string why = WindowSize.FitReason(asked ? askedWidth!.Value : w, asked ? askedHeight!.Value : h, mw, mh);
        GameLog.Log("Window: " + size + " " + why + "; opened at " + fw + "x" + fh);
        if (asked) Console.Error.WriteLine("yoyobounce: --window " + size + " " + why + "; the window opens at " + fw + "x" + fh);
    }

    static void RememberSize()
    {
        if (Screen.FullScreen) return;
        int m = R.GetCurrentMonitor();
        WindowSize.Remember(R.GetScreenWidth(), R.GetScreenHeight(), R.GetMonitorWidth(m), R.GetMonitorHeight(m));
    }
}

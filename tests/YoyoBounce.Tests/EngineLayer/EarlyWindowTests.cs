namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;

/// <summary>The first look at the command line that decides whether the window opens while the rest is read.</summary>
public class EarlyWindowTests
{
    [Theory]
    [InlineData("", true, null, null, null)]
    [InlineData("--scene Game --window 800x600 --data-dir /tmp/x", true, 800, 600, "/tmp/x")]
    [InlineData("--window 800X600", true, 800, 600, null)]
    [InlineData("--autoplay --ads ready --seed 3 --screenshot 10:a.png --screenshot 20:b.png --frames 100 --log-frames --verbose --scene Store --record-audio /tmp/a.wav", true, null, null, null)]
    [InlineData("--headless --frames 10", false, null, null, null)]
    [InlineData("--frames 10 --headless", false, null, null, null)]
    [InlineData("--help", false, null, null, null)]
    [InlineData("-h", false, null, null, null)]
    [InlineData("-?", false, null, null, null)]
    [InlineData("--version", false, null, null, null)]
    [InlineData("--uncapped", false, null, null, null)]
    [InlineData("--fps 144", false, null, null, null)]
    [InlineData("--fps=144", false, null, null, null)]
    [InlineData("--read-saves /tmp/t", false, null, null, null)]
    [InlineData("--save-torture /tmp/t", false, null, null, null)]
    public void Only_a_window_run_at_the_display_rate_opens_early(string line, bool early, int? width, int? height, string dataDir)
    {
        string[] args = line.Length == 0 ? Array.Empty<string>() : line.Split(' ');
        Assert.Equal(early, Program.OpensWindowEarly(args, out int? w, out int? h, out string dir));
        if (!early) return;
        Assert.Equal(width, w);
        Assert.Equal(height, h);
        Assert.Equal(dataDir ?? DataFolder.Default("YoyoBounce"), dir);
    }

    [Theory]
    [InlineData("--window 80x600")] // too small
    [InlineData("--window big")]
    [InlineData("--window")]
    [InlineData("--frames abc")]
    [InlineData("--frames 0")]
    [InlineData("--ads bogus")]
    [InlineData("--scene Nowhere")]
    [InlineData("--nonsense")]
    [InlineData("stray")]
    [InlineData("--autoplay yes")]
    [InlineData("--ads --data-dir /tmp/x")]
    [InlineData("--screenshot 10")]
    [InlineData("--data-dir")]
    public void A_line_the_real_reading_refuses_never_opens_the_window_just_to_close_it(string line)
    {
        string[] args = line.Split(' ');
        var (options, exit) = Program.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Null(options);
        Assert.Equal(2, exit);
        Assert.False(Program.OpensWindowEarly(args, out _, out _, out _));
    }

    /// <summary>The worker that sets the run up reaches the sound device while the window is still opening: it
    /// must wait, since the sound server's client and the window library both connect to the X display, and two
    /// connections at once can leave the window without one. A window that fails must not leave it waiting.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_device_waits_until_the_early_window_had_its_turn(bool windowFails)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var workerAtDevice = new ManualResetEventSlim();
        double windowDoneAt = double.NaN, deviceAt = double.NaN;
        Task handed = null;
        void OpenWindow()
        {
            Assert.True(workerAtDevice.Wait(TimeSpan.FromSeconds(10)));
            Thread.Sleep(50); // the window takes its time; the worker is waiting meanwhile
            Volatile.Write(ref windowDoneAt, clock.Elapsed.TotalMilliseconds);
            if (windowFails) throw new InvalidOperationException("no window");
        }
        int SetUp(Task windowDone)
        {
            handed = windowDone;
            workerAtDevice.Set();
            windowDone.GetAwaiter().GetResult(); // where the device opens
            deviceAt = clock.Elapsed.TotalMilliseconds;
            return 7;
        }

        if (windowFails)
        {
            Assert.Throws<InvalidOperationException>(() => Program.OpenWindowWhileSettingUp(OpenWindow, SetUp));
            Assert.True(SpinWait.SpinUntil(() => handed != null && handed.IsCompleted, TimeSpan.FromSeconds(10)));
        }
        else Assert.Equal(7, Program.OpenWindowWhileSettingUp(OpenWindow, SetUp));
        Assert.True(SpinWait.SpinUntil(() => !double.IsNaN(Volatile.Read(ref deviceAt)), TimeSpan.FromSeconds(10)));
        Assert.True(deviceAt >= windowDoneAt, $"the device opened at {deviceAt:0.0} ms, the window was done at {windowDoneAt:0.0} ms");
    }

    /// <summary>The run set up on the worker while the window opens is the one the window's thread plays: its data
    /// folder, its log and its preferences, not a fresh run's.</summary>
    [Fact]
    public void The_thread_that_opened_the_window_goes_on_with_the_run_the_worker_set_up()
    {
        string folder = Path.Combine(Path.GetTempPath(), "yb-early-" + Guid.NewGuid().ToString("N"));
        (string path, bool logged, int pref) seen = default;
        // a thread of its own with no run yet, as the game's main thread is at start-up
        Thread main;
        using (ExecutionContext.SuppressFlow())
        {
            main = new Thread(() =>
            {
                Program.OpenWindowWhileSettingUp(() => { }, _ =>
                {
                    DataFolder.Path = folder;
                    GameLog.KeepInMemory = true;
                    GameLog.Log("set up on the worker");
                    Prefs.SetInt("Seen", 3);
                    return 0;
                });
                seen = (DataFolder.Path, GameLog.Lines.Contains("set up on the worker"), Prefs.GetInt("Seen"));
            });
            main.Start();
        }
        main.Join();
        Assert.Equal((folder, true, 3), seen);
    }
}

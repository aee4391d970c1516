namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Rendering;

/// <summary>
/// Benchmarks: dotnet run -c Release --project bench/YoyoBounce.Bench -- [--quick]
/// Also the CI's screenshot check (--check-screenshot PATH) and the yo-yo contact sheet (--contact-sheet PATH),
/// and the quality gates: --fuzz saves|prefs|ads|input|cli|all [--count N] [--seed S], --soak [--minutes M]
/// [--window-minutes W], --soak-window [--minutes M], --crash [--kills N] and --hostile-folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the save loop the crash test kills, in a process of its own
        if (args.Contains(SaveTorture.Option)) return SaveTorture.Command(args);
        bool quick = args.Contains("--quick");
        // the logic step figures alone, measured again and again (--logic [--repeat N]): to compare two builds in turn
        if (args.Contains("--logic")) { LogicBench.Repeat(quick, args); return 0; }
        // the quality gates: fuzzing of every reader of outside input, the soak run and the crash test
        if (args.Contains("--fuzz")) return FuzzBench.Command(args);
        if (args.Contains("--soak-window")) return WindowSoak.Command(args);
        if (args.Contains("--soak")) return SoakBench.Command(args);
        if (args.Contains("--hostile-folder")) return HostileFolder.Command(args);
        if (args.Contains("--crash")) return CrashTest.Command(args);
        if (args.Contains("--compare-capture")) return CaptureCheck.Command(args);
        if (args.Contains("--native-saves")) return NativeSaves.Command(args);
        int at = Array.IndexOf(args, "--check-screenshot");
        if (at >= 0 && at + 1 < args.Length)
        {
            var (ok, why) = ImageCheck.NotBlank(args[at + 1]);
            Console.WriteLine((ok ? "screenshot ok: " : "screenshot check failed: ") + why);
            return ok ? 0 : 1;
        }
        at = Array.IndexOf(args, "--contact-sheet");
        if (at >= 0 && at + 1 < args.Length)
        {
            ContactSheet.Write(args[at + 1]);
            Console.WriteLine("contact sheet written to " + Path.GetFullPath(args[at + 1]));
            return 0;
        }
        at = Array.IndexOf(args, "--bare-window");
        if (at >= 0) return WindowBench.BareWindowOnce(at + 1 < args.Length && int.TryParse(args[at + 1], out int bareFrames) ? bareFrames : 1);
        // the pacing and input figures alone, in a display that is already there (xvfb-run ... -- --pacing)
        if (args.Contains("--pacing")) { PacingBench.Run(quick); return 0; }
        // press to sound at a PulseAudio sink (xvfb-run ... -- --press-latency, with a server running)
        if (args.Contains("--press-latency")) return PressLatencyBench.Command(args);
        if (args.Contains("--startup")) { WindowBench.StartUpOnly(quick); return 0; }
        if (args.Contains("--memory")) { MemoryBench.Breakdown(); if (Environment.GetEnvironmentVariable("DISPLAY") != null) MemoryBench.PeakResident(quick); return 0; }
        at = Array.IndexOf(args, "--montage");
        if (at >= 0 && at + 3 < args.Length)
        {
            // --montage OUT.png PER_ROW IN1.png IN2.png ...
            Montage.Write(args[at + 1], int.Parse(args[at + 2]), 0.5f, args.Skip(at + 3).ToArray());
            return 0;
        }
        at = Array.IndexOf(args, "--window-only");
        if (at >= 0 && at + 1 < args.Length) return WindowBench.WindowOnly(args[at + 1], quick);

        Console.WriteLine("Yoyo Bounce benchmarks" + (quick ? " (quick)" : ""));
        LogicBench.Run(quick);
        LogicBench.Memory(quick);
        MemoryBench.Breakdown();
        WindowBench.Run(quick);

        double synth = SynthBench.MeasureMilliseconds(quick);
        Report.Add("content synthesis (all sounds)", synth, "ms", "< 300", synth < 300, "every clip rendered whole on every core: the music worker's whole work, spread over the play");
        double soundStart = SynthBench.StartUpMilliseconds(quick);
        Report.Add("sounds' part of start-up", soundStart, "ms", "< 20", soundStart < 20, "the scores written; every clip is streamed, nothing rendered before it plays");
        var (rtf, mixBytes) = MixerBench.Measure(quick);
        Report.Add("mixer real-time factor", rtf, "x", ">= 200", rtf >= 200);
        Report.Add("mixer bytes allocated per step", mixBytes, "B/step", "0", mixBytes < 0.5);
        DeviceLatencyBench.Run(quick);
        var (pl, plBytes) = PointLoadBench.Measure(quick);
        Report.Add("pointLoad time (median)", pl, "us/call", "< 20", pl < 20);
        Report.Add("pointLoad bytes allocated per call", plBytes, "B/call", "< 1024", plBytes < 1024);

        Report.Write("bench-report.json");
        return 0;
    }
}

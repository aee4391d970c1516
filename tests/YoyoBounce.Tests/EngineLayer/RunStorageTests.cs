namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Storage;

/// <summary>What a run keeps and writes (its data folder and the lock on it, its debug log, its preferences, its
/// random numbers, what it could not save) is its own: two runs at once never see or write each other's.</summary>
public class RunStorageTests
{
    const int Steps = 120;

    sealed class Run(string name, long seed)
    {
        public readonly string Name = name;
        public readonly long Seed = seed;
        public readonly string Folder = GameProcess.NewFolder("run-" + name);
        public readonly EngineInstance Instance = new();
        public readonly List<uint> draws = new();
        public DataFolderLock.Outcome locked;
        public string problem;

        public void Begin()
        {
            DataFolder.Path = Folder;
            locked = DataFolderLock.Acquire(DataFolder.Path, out _);
            GameLog.Open(DataFolder.Path);
            Prefs.Open(DataFolder.Path);
            GameRandom.Seed(Seed);
            GameLog.Log(Name + " started");
        }

        public void Step(int i)
        {
            GameLog.Log(Name + " step " + i);
            Prefs.SetString("Run", Name);
            Prefs.SetInt("Step", i);
            draws.Add(GameRandom.Next());
            if (i % 30 == 0) Prefs.Save();
            if (i == Steps / 2 && Name == "B") SaveProblems.Report("B could not save");
        }

        public void End()
        {
            problem = SaveProblems.First;
            Prefs.Save();
            GameLog.Close();
            DataFolderLock.Release();
        }

        public void Check()
        {
            Assert.Equal(DataFolderLock.Outcome.Acquired, locked);
            var expected = new List<string> { Name + " started" };
            for (int i = 0; i < Steps; i++)
            {
                expected.Add(Name + " step " + i);
                if (i == Steps / 2 && Name == "B") expected.Add("Progress cannot be saved in this run: B could not save");
            }
            Assert.Equal(expected, File.ReadAllLines(Path.Combine(Folder, GameLog.FileName)));
            Assert.Equal("{\n  \"Run\": \"" + Name + "\",\n  \"Step\": " + (Steps - 1) + "\n}", File.ReadAllText(Path.Combine(Folder, Prefs.FileName)).ReplaceLineEndings("\n"));
            var alone = new RandomStream(Seed);
            Assert.Equal(Enumerable.Range(0, Steps).Select(_ => alone.Next()), draws);
            Assert.Equal(Name == "B" ? "B could not save" : null, problem);
        }
    }

    /// <summary>Two runs step by step side by side, on two threads at once or taking turns on one, each with its
    /// own data folder: each folder's log and preferences hold only its own run's, and each run draws the numbers
    /// its seed gives when it runs alone.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_runs_at_once_each_keep_their_own_folder_log_preferences_and_numbers(bool threads)
    {
        var runs = new[] { new Run("A", 11), new Run("B", 22) };
        try
        {
            if (threads)
            {
                using var together = new Barrier(runs.Length);
                var workers = runs.Select(r => new Thread(() =>
                {
                    using (r.Instance.Enter())
                    {
                        r.Begin();
                        for (int i = 0; i < Steps; i++)
                        {
                            together.SignalAndWait();
                            r.Step(i);
                        }
                        r.End();
                    }
                })).ToList();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => w.Join());
            }
            else
            {
                foreach (var r in runs) using (r.Instance.Enter()) r.Begin();
                for (int i = 0; i < Steps; i++)
                    foreach (var r in runs)
                        using (r.Instance.Enter()) r.Step(i);
                foreach (var r in runs) using (r.Instance.Enter()) r.End();
            }
            foreach (var r in runs) r.Check();
        }
        finally
        {
            foreach (var r in runs) GameProcess.Remove(r.Folder);
        }
    }

    /// <summary>The next run on a flow (the game started again in the same process) goes on in the folder the one
    /// before held, with its lock, and writes on in the same log; the run before is left holding nothing.</summary>
    [Fact]
    public void The_next_run_on_a_flow_takes_over_the_folder_its_lock_and_the_log()
    {
        string folder = GameProcess.NewFolder("run-next");
        var first = new EngineInstance();
        first.UseStorage(folder, logInMemory: true);
        try
        {
            using (first.Enter())
            {
                Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(DataFolder.Path, out _));
                GameLog.Log("the first run");
            }
            var next = EngineInstance.After(first);
            using (first.Enter()) DataFolderLock.Release(); // it holds no lock any more: this lets go of nothing
            Assert.Equal(DataFolderLock.Outcome.Busy, new EngineInstance().Folder.Acquire(folder, out _));
            using (next.Enter())
            {
                Assert.Equal(folder, DataFolder.Path);
                GameLog.Log("the next run");
                Assert.Equal(new[] { "the first run", "the next run" }, GameLog.Lines);
                DataFolderLock.Release();
            }
            var third = new EngineInstance();
            Assert.Equal(DataFolderLock.Outcome.Acquired, third.Folder.Acquire(folder, out _));
            third.Folder.Release();
        }
        finally
        {
            GameProcess.Remove(folder);
        }
    }

    /// <summary>Two runs given the same folder: the second is refused while the first holds it, as a second game would be.</summary>
    [Fact]
    public void A_second_run_on_a_folder_another_run_holds_is_refused()
    {
        string folder = GameProcess.NewFolder("run-shared");
        var first = new EngineInstance();
        var second = new EngineInstance();
        try
        {
            using (first.Enter()) Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(folder, out _));
            using (second.Enter()) Assert.Equal(DataFolderLock.Outcome.Busy, DataFolderLock.Acquire(folder, out _));
            using (first.Enter()) DataFolderLock.Release();
            using (second.Enter())
            {
                Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.Acquire(folder, out _));
                DataFolderLock.Release();
            }
        }
        finally
        {
            using (first.Enter()) DataFolderLock.Release();
            GameProcess.Remove(folder);
        }
    }
}

/// <summary>Two rounds of the game played in turn in one process, each in its own data folder: each saves and
/// logs exactly what it does when it is played alone.</summary>
public class SideBySideRunTests
{
    const int Frames = 2400;

    /// <summary>One frame of an autoplayed round that two taps out of time end in a miss at frame 1200, as the
    /// player who taps at the wrong moment: the round then ends and its points, statistics and replay are saved.</summary>
    static void Frame(TestGame g, int i)
    {
        if (i is 1200 or 1201) g.Tap();
        else g.Step();
    }

    static (SortedDictionary<string, string> files, string[] log) Outcome(TestGame g)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(g.Dir))
        {
            string name = Path.GetFileName(f);
            if (name is GameLog.FileName or DataFolderLock.FileName) continue;
            // the analytics events carry the wall clock's time: the rest of each line is compared
            files[name] = name == "analytics.jsonl"
                ? System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(f), "\"time\":\"[^\"]*\"", "\"time\":T")
                : Convert.ToHexString(File.ReadAllBytes(f));
        }
        return (files, g.Log.Select(l => l.Replace(g.Dir, "DIR", StringComparison.Ordinal)).ToArray());
    }

    static (SortedDictionary<string, string>, string[]) Alone(long seed)
    {
        using var g = new TestGame("Game", autoplay: true, seed: seed);
        for (int i = 0; i < Frames; i++) Frame(g, i);
        return Outcome(g);
    }

    [Fact]
    public void Two_rounds_played_in_turn_save_and_log_what_each_does_alone()
    {
        var aloneA = Alone(3);
        var aloneB = Alone(9);

        using var a = new TestGame("Game", autoplay: true, seed: 3);
        using var b = new TestGame("Game", autoplay: true, seed: 9);
        for (int i = 0; i < Frames; i++)
        {
            Frame(a, i);
            Frame(b, i);
        }
        var (filesA, logA) = Outcome(a);
        var (filesB, logB) = Outcome(b);
        Assert.Equal(new[] { "analytics.jsonl", "best.replay", "pts.dat" }, new[] { "analytics.jsonl", "best.replay", "pts.dat" }.Intersect(filesA.Keys));
        Assert.NotEqual(aloneA.Item1, aloneB.Item1); // the two rounds differ, so a mix-up would show
        Assert.Equal(aloneA.Item1, filesA);
        Assert.Equal(aloneB.Item1, filesB);
        Assert.Equal(aloneA.Item2, logA);
        Assert.Equal(aloneB.Item2, logB);
    }

    /// <summary>Two rounds played at once on two threads, each from its start to its end in its own folder: each
    /// saves and logs what it does alone.</summary>
    [Fact]
    public void Two_rounds_played_at_once_on_two_threads_save_and_log_what_each_does_alone()
    {
        var alone = new[] { Alone(3), Alone(9) };
        var together = new (SortedDictionary<string, string>, string[])[2];
        using var start = new Barrier(2);
        var threads = new[] { 3L, 9L }.Select((seed, k) => new Thread(() =>
        {
            start.SignalAndWait();
            together[k] = Alone(seed);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal(alone[k].Item1, together[k].Item1);
            Assert.Equal(alone[k].Item2, together[k].Item2);
        }
    }

    /// <summary>A run opened the command line's way after another run on the same flow (a benchmark after a test's
    /// run) has its folder, lock and log on the instance it then plays on, not on the run before's.</summary>
    [Fact]
    public void A_run_opened_after_another_on_its_flow_logs_in_its_own_folder()
    {
        string dir = GameProcess.NewFolder("second-run");
        var o = new GameOptions { DataDir = dir, Seed = 1, Headless = true };
        using var first = new TestGame();
        try
        {
            Assert.Equal(0, GameRun.Open(o));
            var second = GameRun.Start(o, wantDevice: false);
            Assert.NotSame(first.Engine, second.Engine);
            GameLog.Log("the second run's line");
            Assert.Equal(DataFolderLock.Outcome.Busy, new EngineInstance().Folder.Acquire(dir, out _)); // the second run holds it
        }
        finally
        {
            GameRun.End();
            GameLog.Close();
            DataFolderLock.Release();
            ShutdownSignals.Uninstall();
        }
        Assert.Contains("the second run's line", File.ReadAllLines(Path.Combine(dir, GameLog.FileName)));
        Assert.DoesNotContain("the second run's line", first.Log);
        GameProcess.Remove(dir);
    }
}

namespace YoyoBounce.Content.Audio;

/// <summary>
/// Runs phases of work on every core with threads of its own (they start faster than a cold thread
/// pool). In each phase the items are taken in order by whichever worker is free; after a phase, its
/// follow-up step runs once, on one thread, before the next phase starts.
/// </summary>
internal static class Crew
{
    public static void Run((int count, Action<int> item, Action then) first,
        (Func<int> count, Action<int> item, Action then) second,
        (Func<int> count, Action<int> item, Action then) third)
    {
        int workers = Math.Max(1, Environment.ProcessorCount);
        var counts = new int[3];
        var next = new[] { -1, -1, -1 };
        var items = new[] { first.item, second.item, third.item };
        var thens = new[] { first.then, second.then, third.then };
        counts[0] = first.count;
        Exception? failure = null;
        int phase = 0;

        using var barrier = new Barrier(workers, _ =>
        {
            if (failure == null)
            {
                try
                {
                    thens[phase]?.Invoke();
                    if (phase == 0) counts[1] = second.count();
                    if (phase == 1) counts[2] = third.count();
                }
                catch (Exception e) { failure = e; }
            }
            phase++;
        });

        void Work()
        {
            for (int p = 0; p < 3; p++)
            {
                int k;
                while (failure == null && (k = Interlocked.Increment(ref next[p])) < counts[p])
                {
                    try { items[p](k); }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                }
                barrier.SignalAndWait();
            }
        }

        var threads = new Thread[workers - 1];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "synth" };
            threads[i].Start();
        }
        Work();
        foreach (var t in threads) t.Join();
        if (failure != null) throw new AggregateException("making the game's sounds failed", failure);
    }
}

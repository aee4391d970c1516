/*
 * Checks that an Ahead<int> started by eight threads at the same moment runs its work once and
 * gives that one result to Take.
 */
namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Core;

public class AheadTests
{
    [Fact]
    public void Callers_starting_it_at_once_work_it_out_once()
    {
        // Repeated because a race between the callers shows only on some timings.
        for (int round = 0; round < 50; round++)
        {
            int made = 0;
            var ahead = new Ahead<int>(() => Interlocked.Increment(ref made));
            using var go = new Barrier(8);
            var callers = Enumerable.Range(0, 8).Select(_ => new Thread(() => { go.SignalAndWait(); ahead.Start(); })).ToList();
            callers.ForEach(t => t.Start());
            callers.ForEach(t => t.Join());
            Assert.Equal(1, ahead.Take());
            Assert.Equal(1, Volatile.Read(ref made));
        }
    }
}

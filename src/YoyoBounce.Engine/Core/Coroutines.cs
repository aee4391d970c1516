using System.Collections;

namespace YoyoBounce.Engine.Core;


/// <summary>A wait of a number of game seconds inside a timed sequence: <c>yield return new Wait(0.1f)</c>.
/// Sequences that wait often keep one in a static field so that a wait allocates nothing.</summary>
public sealed class Wait
{
    public readonly float Seconds;
    public Wait(float seconds) => this.Seconds = seconds;
}

/// <summary>The handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal IEnumerator routine = null!;
    internal Component host = null!;
    internal double resumeAt;
    internal bool stopped;
    internal bool finished;
    public bool IsRunning => !stopped && !finished;
}

/// <summary>
/// Timed sequences: C# iterators that yield <see cref="Wait"/> (resume once that much game time has passed)
/// or null (resume next frame). They run after the frame's updates, take turns only at their waits, and end
/// when stopped, when they finish or when their host is destroyed.
/// </summary>
public sealed class Coroutines
{
    readonly List<Coroutine> running = new(64);
    const double Epsilon = 1e-6;

    public int Count => running.Count;

    /// <summary>Starts a sequence at game time <paramref name="now"/>: its first step runs at once.</summary>
    internal Coroutine Start(Component host, IEnumerator routine, double now)
    {
        var co = new Coroutine { routine = routine, host = host };
        if (host.GameObject.IsDestroyed) { co.stopped = true; return co; }
        (host.hosted ??= new List<Coroutine>(4)).Add(co);
        running.Add(co);
        Advance(co, now);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co == null || co.stopped || co.finished) return;
        co.stopped = true;
        co.host?.hosted?.Remove(co);
    }

    static void Advance(Coroutine co, double now)
    {
        bool more;
        try { more = co.routine.MoveNext(); }
        catch (Exception e)
        {
            co.host.GameObject.instance.Log.Warning("A timed sequence failed: " + e.Message);
            more = false;
        }
        if (co.stopped) return;
        if (!more)
        {
            co.finished = true;
            co.host?.hosted?.Remove(co);
            return;
        }
        co.resumeAt = co.routine.Current is Wait w ? now + w.Seconds : now + Time.DeltaTime * 0.5;
    }

    /// <summary>Resumes every sequence whose wait is over. Called by the engine once per frame, after the updates.</summary>
    internal void Tick(double now)
    {
        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var co = running[i];
            if (co.stopped || co.finished) continue;
            if (co.host.GameObject.IsDestroyed || co.host.removed) { Stop(co); continue; }
            if (now + Epsilon >= co.resumeAt) Advance(co, now);
        }
        running.RemoveAll(static c => c.stopped || c.finished);
    }
}

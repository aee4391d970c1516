namespace YoyoBounce.Engine.Core;

/// <summary>
/// A value start-up works out on a worker ahead of the moment it is needed, and takes once: the taker waits
/// for the worker's answer, or works it out there and then when nobody asked ahead. A second take works it
/// out again (the answer ahead is only for the first one).
/// </summary>
internal sealed class Ahead<T>
{
    readonly Func<T> make;
    Task<T>? pending;

    public Ahead(Func<T> make) => this.make = make;

    /// <summary>Starts working it out on a worker (once, until it is taken). Of callers starting it at the same
    /// time only the one whose task is kept starts it, so the work is never done twice over.</summary>
    public void Start()
    {
        if (Volatile.Read(ref pending) != null) return;
        var task = new Task<T>(make);
        if (Interlocked.CompareExchange(ref pending, task, null) == null) task.Start(TaskScheduler.Default);
    }

    /// <summary>The answer worked out ahead, or worked out now.</summary>
    public T Take()
    {
        var asked = Interlocked.Exchange(ref pending, null);
        return asked != null ? asked.GetAwaiter().GetResult() : make();
    }
}

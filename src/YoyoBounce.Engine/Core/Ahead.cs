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

    /// <summary>Starts working it out on a worker (once, until it is taken).</summary>
    public void Start()
    {
        if (Volatile.Read(ref pending) == null) Interlocked.CompareExchange(ref pending, Task.Run(make), null);
    }

    /// <summary>The answer worked out ahead, or worked out now.</summary>
    public T Take()
    {
        var asked = Interlocked.Exchange(ref pending, null);
        return asked != null ? asked.GetAwaiter().GetResult() : make();
    }
}

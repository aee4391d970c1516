namespace YoyoBounce.Engine.Core;

/// <summary>
/// One engine instance: the state one run of the game works on. A run owns exactly one; two runs in one
/// process (two tests side by side) each have their own and never see the other's.
/// <para>
/// The engine's static entry points (the frame clock, input, the log, the preference store and the rest)
/// read the instance that is <see cref="Current"/> on the calling flow: the one whose frame a host is
/// stepping or drawing (<see cref="Enter"/>), or the one a run was started on. It flows into tasks started
/// from there, so a warm-up a run starts on a worker still works on that run.
/// </para>
/// </summary>
public sealed partial class EngineInstance
{
    // per flow of control, not per process: each test, and each host while it steps, has its own
    static readonly AsyncLocal<EngineInstance?> current = new();

    /// <summary>The instance the calling flow works on. A flow that has none yet gets a fresh one of its own,
    /// so nothing ever falls back to state shared with another run.</summary>
    public static EngineInstance Current
    {
        get
        {
            var e = current.Value;
            if (e == null) current.Value = e = new EngineInstance();
#if DEBUG
            e.lookups++;
#endif
            return e;
        }
    }

#if DEBUG
    /// <summary>How many times code has asked the calling flow for this instance (debug builds only). Each ask costs
    /// a look through the flow's context: a frame hook reads its own run instead, and the tests hold a step to a few.</summary>
    internal long lookups;
#endif

    /// <summary>The instance the calling flow works on, without making one.</summary>
    public static EngineInstance? CurrentOrNull => current.Value;

    /// <summary>The game's run that owns this instance (the engine never looks inside it).</summary>
    public object? Owner;

    /// <summary>Makes this instance the calling flow's current one for good (a run that is starting).</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Makes this instance current until the returned scope is disposed, then puts back the one that
    /// was (a host stepping one of several runs, a test driving two).</summary>
    public Scope Enter()
    {
        var was = current.Value;
        current.Value = this;
        return new Scope(was);
    }

    public readonly struct Scope : IDisposable
    {
        readonly EngineInstance? was;
        internal Scope(EngineInstance? was) => this.was = was;
        public void Dispose() => current.Value = was;
    }
}

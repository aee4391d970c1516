using System.Collections;

namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Particles;

/// <summary>
/// Game code is a set of components on scene objects; the engine calls their hooks. The whole lifecycle:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, as soon as the component's object is active in the hierarchy: at once
/// when it is added to an active object, at the end of the build for a scene being built, or when an
/// inactive object (or a parent) is switched on. <see cref="OnActivate"/> follows straight after, if the
/// object is still active and the component enabled.</item>
/// <item>Switching the object off calls <see cref="OnDeactivate"/>; switching it on again calls
/// <see cref="OnActivate"/> only: the component keeps its state and is never created twice.</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame step after its creation, before any
/// component's <see cref="OnFrame"/> of that step. A component made during a step waits for the next one.</item>
/// <item>Each step: every first frame, then the buttons' input, then every <see cref="OnFrame"/>, then timed
/// sequences, trigger contacts (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>), animations and
/// particles (<see cref="OnParticleTrigger"/>, <see cref="OnParticleCollision"/>), then every
/// <see cref="OnLateFrame"/>. Within each of these, components are called in the order they were added,
/// across all objects, whatever object they sit on; a disabled component or one on an inactive object is
/// skipped.</item>
/// <item>Destroying an object (even from inside its own <see cref="OnCreate"/>, as a second copy of a run-wide
/// object does) marks it and its children at once: their sequences stop, they get no further frame hooks,
/// not even the <see cref="OnActivate"/> after that <see cref="OnCreate"/>, and components still waiting to
/// be created on them never are (only a trigger area they were in may still report them leaving). They leave
/// the scene at the end of the step. A scene load also takes effect at the end of the step; objects marked to survive keep
/// their components, which get no second creation.</item>
/// </list>
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!; // set by AddComponent before any hook runs
    public Transform Transform => GameObject.Transform;
    internal bool created, started, removed;
    internal int order;
    internal List<Coroutine>? hosted;

    /// <summary>The component is enabled (a disabled component gets no frame calls).</summary>
    public bool Enabled = true;

    public bool IsActiveAndEnabled => Enabled && !removed && GameObject.ActiveInHierarchy;

    /// <summary>The run this component's object was made in: what its hooks read every frame (the clock, input,
    /// preferences) without asking the calling flow which run it is on.</summary>
    protected EngineInstance Run => GameObject.instance;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    /// <summary>Particles of the particle system on this object entered one of its trigger areas this frame.</summary>
    protected internal virtual void OnParticleTrigger() { }
    /// <summary>A particle of the particle system on this object hit a collider.</summary>
    protected internal virtual void OnParticleCollision(GameObject other) { }
    /// <summary>Another collider entered (or left) a trigger area on this object.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a timed sequence hosted by this component. Its first step runs at once, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var run = GameObject.instance;
        return run.Sequences.Start(this, routine, run.Seconds);
    }

    public void StopCoroutine(Coroutine handle) => Coroutines.Stop(handle);

    public void StopAllCoroutines()
    {
        if (hosted == null) return;
        for (int i = hosted.Count - 1; i >= 0; i--) hosted[i].stopped = true;
        hosted.Clear();
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public static void Destroy(GameObject go) => GameObject.Destroy(go);
    public static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);
}

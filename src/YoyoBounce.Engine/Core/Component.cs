using System.Collections;

namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Particles;

/// <summary>
/// Game code is a set of components on scene objects. The engine calls the hooks below:
/// <see cref="OnCreate"/> when the component's object is first active, <see cref="OnActivate"/> each time it
/// becomes active, <see cref="OnFirstFrame"/> before its first <see cref="OnFrame"/>, <see cref="OnFrame"/>
/// every frame, <see cref="OnLateFrame"/> after every frame's updates, and the contact hooks.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!; // set by AddComponent before any hook runs
    public Transform transform => gameObject.transform;
    internal bool created, started, removed;
    internal int order;
    internal List<Coroutine>? hosted;

    /// <summary>The component is enabled (a disabled component gets no frame calls).</summary>
    public bool enabled = true;

    public bool isActiveAndEnabled => enabled && !removed && gameObject.activeInHierarchy;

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
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine handle) => Coroutines.Stop(handle);

    public void StopAllCoroutines()
    {
        if (hosted == null) return;
        for (int i = hosted.Count - 1; i >= 0; i--) hosted[i].stopped = true;
        hosted.Clear();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public static void Destroy(GameObject go) => GameObject.Destroy(go);
    public static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);
}

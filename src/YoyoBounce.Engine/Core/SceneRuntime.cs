namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;

/// <summary>
/// The scene runtime: the objects of the run, the scene loader and the frame step. Everything runs on the
/// main thread; a host (window or headless) calls <see cref="Step"/> once per fixed 1/60 s frame.
/// </summary>
public sealed partial class EngineInstance
{
    /// <summary>Run once per frame before the components (the ad network delivers its events here).</summary>
    public event Action? BeforeStep;
    /// <summary>Run once per frame after everything else (the audio manager renders the mix here).</summary>
    public event Action? AfterStep;

    public string activeSceneName { get; private set; } = "";
    /// <summary>Where a load goes when asked for a name that does not exist: the first of these that is
    /// registered (the game gives them; with none registered the load is dropped). A new run has none.</summary>
    public string[] fallbackScenes = Array.Empty<string>();
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// While set (a full-screen ad is up), the game is frozen: only objects marked
    /// <see cref="GameObject.runsWhileSuspended"/> (the overlay) get their hooks, animations, particles and
    /// clicks; the game's sequences, physics and scene loads wait.
    /// </summary>
    public bool Suspended;

    internal long NextSerial() => ++serialCounter;

    public void RegisterScene(string name, Action build) => scenes[name] = build;
    public bool HasScene(string name) => name != null && scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => scenes.Keys;

    internal void Register(GameObject go) => objects.Add(go);

    internal void ComponentAdded(Component c)
    {
        c.order = components.Count;
        components.Add(c);
        pendingCreate.Add(c);
        if (!building) FlushCreated();
    }

    internal void ActiveChanged(GameObject go)
    {
        if (go.activeInHierarchy)
        {
            // components made before keep their state and are told they are active again; new ones are created
            ForEachInTree(go, static c => { if (c.created && c.enabled) c.OnActivate(); });
            if (!building) FlushCreated();
        }
        else ForEachInTree(go, static c => { if (c.created) c.OnDeactivate(); });
    }

    void ForEachInTree(GameObject go, Action<Component> act)
    {
        foreach (var c in go.components) if (!c.removed) act(c);
        foreach (var ch in go.transform.children) if (ch.gameObject.activeSelf) ForEachInTree(ch.gameObject, act);
    }

    /// <summary>Creates the components whose objects are now active: OnCreate, then OnActivate.</summary>
    internal void FlushCreated()
    {
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (c.removed || c.gameObject.isDestroyed) { pendingCreate.RemoveAt(i--); continue; }
            if (!c.gameObject.activeInHierarchy) continue;
            pendingCreate.RemoveAt(i--);
            c.created = true;
            c.OnCreate();
            if (!c.gameObject.isDestroyed && c.gameObject.activeInHierarchy && c.enabled) c.OnActivate();
            i = -1; // creation may have added or destroyed others; walk again from the start
        }
    }

    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go);

    /// <summary>Asks for a scene; it takes effect at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!HasScene(name))
        {
            string? fb = Array.Find(fallbackScenes, HasScene);
            Log.Warning("Scene \"" + name + "\" doesn't exist; loading \"" + fb + "\" instead");
            if (fb == null) return;
            name = fb;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    void ApplyPendingLoad()
    {
        if (pendingScene == null) return;
        string name = pendingScene;
        pendingScene = null;
        foreach (var go in objects)
        {
            if (go.isDestroyed) continue;
            Transform root = go.transform;
            while (root.Parent != null) root = root.Parent;
            if (!root.gameObject.survivesLoads) GameObject.Destroy(go);
        }
        RemoveDestroyed();
        activeSceneName = name;
        Widgets.SceneChanged(Focus);
        building = true;
        try { scenes[name](); }
        finally { building = false; }
        SceneLoaded?.Invoke(name);
        FlushCreated();
        SceneUnstepped = true;
    }

    /// <summary>A scene was built since the last step: its first frames have not run yet (the scene colours
    /// itself, takes its pictures and places its pieces there), so a host must step it before drawing it.</summary>
    public bool SceneUnstepped { get; private set; }

    /// <summary>Raised after a scene has been built (the preference store saves here).</summary>
    public event Action<string>? SceneLoaded;

    void RemoveDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        foreach (var go in destroyQueue)
        {
            go.transform.SetParent(null);
            foreach (var c in go.components) { c.removed = true; c.StopAllCoroutines(); }
        }
        destroyQueue.Clear();
        objects.RemoveAll(static o => o.isDestroyed);
        components.RemoveAll(static c => c.removed || c.gameObject.isDestroyed);
        for (int i = 0; i < components.Count; i++) components[i].order = i;
        Particles.RemoveDead();
        Physics.RemoveDead();
        Widgets.RemoveDead();
    }

    /// <summary>One fixed frame of game logic.</summary>
    public void Step()
    {
        Log.Frame = frameCount;
        SceneUnstepped = false;
        BeforeStep?.Invoke();
        FlushCreated();

        bool frozen = Suspended;
        iter.Clear();
        foreach (var c in components)
            if (!frozen || c.gameObject.RunsWhileSuspended()) iter.Add(c);
        // first frames, then every frame, in creation order
        foreach (var c in iter)
        {
            if (c.started || !c.created || !c.isActiveAndEnabled) continue;
            c.started = true;
            c.OnFirstFrame();
        }
        Widgets.ProcessInput(this);
        foreach (var c in iter)
            if (c.started && c.isActiveAndEnabled) c.OnFrame();

        if (!frozen)
        {
            Sequences.Tick(time);
            Physics.Tick();
        }
        Animators.Tick(frozen);
        Particles.Tick(frozen);

        foreach (var c in iter)
            if (c.started && c.isActiveAndEnabled) c.OnLateFrame();

        AfterStep?.Invoke();
        RemoveDestroyed();
        if (!frozen) ApplyPendingLoad();
        Controls.EndStep();
        if (!frozen) frameCount++;
        else SuspendedFrames++;
    }

    /// <summary>Frames stepped while suspended (they do not advance the game clock).</summary>
    public long SuspendedFrames { get; private set; }

    /// <summary>Frames the host held the whole game in (the pause menu): nothing ran, the frame's input was used up.</summary>
    public long HeldFrames { get; private set; }

    /// <summary>A host frame in which the game does not run at all (paused); its input is dropped.</summary>
    public void Hold()
    {
        Controls.EndStep();
        HeldFrames++;
    }

    /// <summary>Steps run on top of a host frame's own (a sped-up view); they are not host frames.</summary>
    public long ExtraSteps { get; private set; }

    /// <summary>One more game step inside the same host frame, with no new input (a sped-up view).</summary>
    public void StepExtra()
    {
        ExtraSteps++;
        InExtraStep = true;
        try { Step(); }
        finally { InExtraStep = false; }
    }

    /// <summary>The step running is one of <see cref="StepExtra"/>'s (the sound keeps to real time and skips it).</summary>
    public bool InExtraStep { get; private set; }

    /// <summary>Every frame the host has stepped, held ones included: what --frames, scripts and screenshots count.</summary>
    public long HostFrame => frameCount + SuspendedFrames + HeldFrames - ExtraSteps;

    internal GameObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string[] parts = path.Split('/');
        foreach (var go in objects)
        {
            if (go.isDestroyed || go.transform.Parent != null || go.name != parts[0]) continue;
            if (parts.Length == 1) { if (go.activeInHierarchy) return go; continue; }
            var hit = go.Child(string.Join('/', parts, 1, parts.Length - 1));
            if (hit != null && hit.activeInHierarchy) return hit;
        }
        if (parts.Length == 1)
            foreach (var go in objects) if (!go.isDestroyed && go.name == path && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>All live components of a type (tests and hosts).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.gameObject.isDestroyed) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.gameObject.isDestroyed) yield return t;
    }

}

/// <summary>
/// The scene runtime of the run on the calling flow (<see cref="EngineInstance.Current"/>): the entry points the
/// game's scenes, components and tests use.
/// </summary>
public static class SceneRuntime
{
    /// <inheritdoc cref="EngineInstance.BeforeStep"/>
    public static event Action? BeforeStep { add => EngineInstance.Current.BeforeStep += value; remove => EngineInstance.Current.BeforeStep -= value; }
    /// <inheritdoc cref="EngineInstance.AfterStep"/>
    public static event Action? AfterStep { add => EngineInstance.Current.AfterStep += value; remove => EngineInstance.Current.AfterStep -= value; }
    /// <inheritdoc cref="EngineInstance.SceneLoaded"/>
    public static event Action<string>? SceneLoaded { add => EngineInstance.Current.SceneLoaded += value; remove => EngineInstance.Current.SceneLoaded -= value; }

    public static string activeSceneName => EngineInstance.Current.activeSceneName;
    /// <inheritdoc cref="EngineInstance.fallbackScenes"/>
    public static string[] fallbackScenes { get => EngineInstance.Current.fallbackScenes; set => EngineInstance.Current.fallbackScenes = value; }
    public static IReadOnlyList<GameObject> Objects => EngineInstance.Current.Objects;
    /// <inheritdoc cref="EngineInstance.Suspended"/>
    public static bool Suspended { get => EngineInstance.Current.Suspended; set => EngineInstance.Current.Suspended = value; }

    public static void RegisterScene(string name, Action build) => EngineInstance.Current.RegisterScene(name, build);
    public static bool HasScene(string name) => EngineInstance.Current.HasScene(name);
    public static IEnumerable<string> SceneNames => EngineInstance.Current.SceneNames;

    /// <inheritdoc cref="EngineInstance.LoadScene"/>
    public static void LoadScene(string name) => EngineInstance.Current.LoadScene(name);
    /// <inheritdoc cref="EngineInstance.LoadSceneNow"/>
    public static void LoadSceneNow(string name) => EngineInstance.Current.LoadSceneNow(name);
    /// <inheritdoc cref="EngineInstance.SceneUnstepped"/>
    public static bool SceneUnstepped => EngineInstance.Current.SceneUnstepped;

    /// <inheritdoc cref="EngineInstance.Step"/>
    public static void Step() => EngineInstance.Current.Step();
    /// <inheritdoc cref="EngineInstance.SuspendedFrames"/>
    public static long SuspendedFrames => EngineInstance.Current.SuspendedFrames;
    /// <inheritdoc cref="EngineInstance.HeldFrames"/>
    public static long HeldFrames => EngineInstance.Current.HeldFrames;
    /// <inheritdoc cref="EngineInstance.Hold"/>
    public static void Hold() => EngineInstance.Current.Hold();
    /// <inheritdoc cref="EngineInstance.ExtraSteps"/>
    public static long ExtraSteps => EngineInstance.Current.ExtraSteps;
    /// <inheritdoc cref="EngineInstance.StepExtra"/>
    public static void StepExtra() => EngineInstance.Current.StepExtra();
    /// <inheritdoc cref="EngineInstance.InExtraStep"/>
    public static bool InExtraStep => EngineInstance.Current.InExtraStep;
    /// <inheritdoc cref="EngineInstance.HostFrame"/>
    public static long HostFrame => EngineInstance.Current.HostFrame;

    /// <inheritdoc cref="EngineInstance.FindComponent"/>
    public static T? FindComponent<T>() where T : class => EngineInstance.Current.FindComponent<T>();
    public static IEnumerable<T> FindComponents<T>() where T : class => EngineInstance.Current.FindComponents<T>();

    /// <summary>Makes a scene object; a shorthand for the scene builders.</summary>
    public static GameObject Make(string name, GameObject? parent = null) => new(name, parent);
}

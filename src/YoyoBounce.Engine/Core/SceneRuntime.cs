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

    public string ActiveSceneName { get; private set; } = "";
    /// <summary>Where a load goes when asked for a name that does not exist: the first of these that is
    /// registered (the game gives them; with none registered the load is dropped). A new run has none.</summary>
    public string[] FallbackScenes = Array.Empty<string>();
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// While set (a full-screen ad is up), the game is frozen: only objects marked
    /// <see cref="GameObject.KeepsRunningWhileSuspended"/> (the overlay) get their hooks, animations, particles and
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
        if (go.ActiveInHierarchy)
        {
            // components made before keep their state and are told they are active again; new ones are created
            ForEachInTree(go, static c => { if (c.created && c.Enabled) c.OnActivate(); });
            if (!building) FlushCreated();
        }
        else ForEachInTree(go, static c => { if (c.created) c.OnDeactivate(); });
    }

    void ForEachInTree(GameObject go, Action<Component> act)
    {
        foreach (var c in go.components) if (!c.removed) act(c);
        foreach (var ch in go.Transform.children) if (ch.GameObject.ActiveSelf) ForEachInTree(ch.GameObject, act);
    }

    /// <summary>Creates the components whose objects are now active: OnCreate, then OnActivate.</summary>
    internal void FlushCreated()
    {
        for (int i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (c.removed || c.GameObject.IsDestroyed) { pendingCreate.RemoveAt(i--); continue; }
            if (!c.GameObject.ActiveInHierarchy) continue;
            pendingCreate.RemoveAt(i--);
            c.created = true;
            c.OnCreate();
            if (!c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy && c.Enabled) c.OnActivate();
            i = -1; // creation may have added or destroyed others; walk again from the start
        }
    }

    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go);

    /// <summary>Asks for a scene; it takes effect at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!HasScene(name))
        {
            string? fb = Array.Find(FallbackScenes, HasScene);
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
            if (go.IsDestroyed) continue;
            Transform root = go.Transform;
            while (root.Parent != null) root = root.Parent;
            if (!root.GameObject.survivesLoads) GameObject.Destroy(go);
        }
        RemoveDestroyed();
        ActiveSceneName = name;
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
            go.Transform.SetParent(null);
            foreach (var c in go.components) { c.removed = true; c.StopAllCoroutines(); }
        }
        destroyQueue.Clear();
        objects.RemoveAll(static o => o.IsDestroyed);
        components.RemoveAll(static c => c.removed || c.GameObject.IsDestroyed);
        for (int i = 0; i < components.Count; i++) components[i].order = i;
        Particles.RemoveDead();
        Physics.RemoveDead();
        Widgets.RemoveDead();
    }

    /// <summary>One fixed frame of game logic.</summary>
    public void Step()
    {
        Log.Frame = FrameCount;
        SceneUnstepped = false;
        BeforeStep?.Invoke();
        FlushCreated();

        bool frozen = Suspended;
        if (stepping) throw new InvalidOperationException("a step cannot run inside another step");
        stepping = true;
        try { StepComponents(frozen); }
        finally { stepping = false; }
        AfterStep?.Invoke();
        RemoveDestroyed();
        if (!frozen) ApplyPendingLoad();
        Controls.EndStep();
        if (!frozen) FrameCount++;
        else SuspendedFrames++;
    }

    bool stepping;

    void StepComponents(bool frozen)
    {
        Array.Clear(iter, 0, iterCount); // last step's, so nothing gone from the scene is kept
        iterCount = 0;
        foreach (var c in components)
        {
            if (frozen && !c.GameObject.RunsWhileSuspended()) continue;
            if (iterCount == iter.Length) Array.Resize(ref iter, iter.Length * 2);
            iter[iterCount++].c = c;
        }
        int n = iterCount;
        // first frames, then every frame, in creation order
        for (int i = 0; i < n; i++)
        {
            var c = iter[i].c;
            if (c.started || !c.created || !c.IsActiveAndEnabled) continue;
            c.started = true;
            c.OnFirstFrame();
        }
        Widgets.ProcessInput(this);
        for (int i = 0; i < n; i++)
        {
            var c = iter[i].c;
            if (c.started && c.IsActiveAndEnabled) c.OnFrame();
        }

        if (!frozen)
        {
            Sequences.Tick(Seconds);
            Physics.Tick();
        }
        Animators.Tick(frozen);
        Particles.Tick(frozen);

        for (int i = 0; i < n; i++)
        {
            var c = iter[i].c;
            if (c.started && c.IsActiveAndEnabled) c.OnLateFrame();
        }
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
    public long HostFrame => FrameCount + SuspendedFrames + HeldFrames - ExtraSteps;

    internal GameObject? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string[] parts = path.Split('/');
        foreach (var go in objects)
        {
            if (go.IsDestroyed || go.Transform.Parent != null || go.Name != parts[0]) continue;
            if (parts.Length == 1) { if (go.ActiveInHierarchy) return go; continue; }
            var hit = go.Child(string.Join('/', parts, 1, parts.Length - 1));
            if (hit != null && hit.ActiveInHierarchy) return hit;
        }
        if (parts.Length == 1)
            foreach (var go in objects) if (!go.IsDestroyed && go.Name == path && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>All live components of a type (tests and hosts).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.GameObject.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.GameObject.IsDestroyed) yield return t;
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

    public static string ActiveSceneName => EngineInstance.Current.ActiveSceneName;
    /// <inheritdoc cref="EngineInstance.FallbackScenes"/>
    public static string[] FallbackScenes { get => EngineInstance.Current.FallbackScenes; set => EngineInstance.Current.FallbackScenes = value; }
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

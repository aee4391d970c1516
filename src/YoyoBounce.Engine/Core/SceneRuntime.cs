namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>
/// The scene runtime: the objects of the run, the scene loader and the frame step. Everything runs on the
/// main thread; a host (window or headless) calls <see cref="Step"/> once per fixed 1/60 s frame.
/// </summary>
public static class SceneRuntime
{
    static readonly List<GameObject> objects = new(256);
    static readonly List<Component> components = new(256);
    static readonly List<Component> pendingCreate = new(64);
    static readonly List<GameObject> destroyQueue = new(32);
    static readonly Dictionary<string, Action> scenes = new();
    static readonly List<Component> iter = new(256);
    static long serialCounter;
    static string? pendingScene;
    static bool building;

    /// <summary>Run once per frame before the components (the ad network delivers its events here).</summary>
    public static event Action? BeforeStep;
    /// <summary>Run once per frame after everything else (the audio manager renders the mix here).</summary>
    public static event Action? AfterStep;

    public static string activeSceneName { get; private set; } = "";
    /// <summary>Where a load goes when asked for a name that does not exist: the first of these that is
    /// registered (the game gives them; with none registered the load is dropped). A new run has none.</summary>
    public static string[] fallbackScenes = Array.Empty<string>();
    public static IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// While set (a full-screen ad is up), the game is frozen: only objects marked
    /// <see cref="GameObject.runsWhileSuspended"/> (the overlay) get their hooks, animations, particles and
    /// clicks; the game's sequences, physics and scene loads wait.
    /// </summary>
    public static bool Suspended;

    internal static long NextSerial() => ++serialCounter;

    /// <summary>Forgets every object, scene and sequence: a fresh run (tests use it between cases).</summary>
    public static void Reset()
    {
        objects.Clear(); components.Clear(); pendingCreate.Clear(); destroyQueue.Clear();
        scenes.Clear(); Coroutines.Clear(); Time.Reset(); PlayerInput.Reset();
        ParticleWorld.Clear(); Physics.Clear(); Animators.all.Clear(); Widgets.Reset(); Camera.main = null;
        pendingScene = null; activeSceneName = ""; fallbackScenes = Array.Empty<string>(); building = false; SceneUnstepped = false; Suspended = false; SuspendedFrames = 0; HeldFrames = 0; ExtraSteps = 0; InExtraStep = false;
        BeforeStep = null; AfterStep = null; SceneLoaded = null;
    }

    public static void RegisterScene(string name, Action build) => scenes[name] = build;
    public static bool HasScene(string name) => name != null && scenes.ContainsKey(name);
    public static IEnumerable<string> SceneNames => scenes.Keys;

    internal static void Register(GameObject go) => objects.Add(go);

    internal static void ComponentAdded(Component c)
    {
        c.order = components.Count;
        components.Add(c);
        pendingCreate.Add(c);
        if (!building) FlushCreated();
    }

    internal static void ActiveChanged(GameObject go)
    {
        if (go.activeInHierarchy)
        {
            // components made before keep their state and are told they are active again; new ones are created
            ForEachInTree(go, static c => { if (c.created && c.enabled) c.OnActivate(); });
            if (!building) FlushCreated();
        }
        else ForEachInTree(go, static c => { if (c.created) c.OnDeactivate(); });
    }

    static void ForEachInTree(GameObject go, Action<Component> act)
    {
        foreach (var c in go.components) if (!c.removed) act(c);
        foreach (var ch in go.transform.children) if (ch.gameObject.activeSelf) ForEachInTree(ch.gameObject, act);
    }

    /// <summary>Creates the components whose objects are now active: OnCreate, then OnActivate.</summary>
    internal static void FlushCreated()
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

    internal static void QueueDestroy(GameObject go) => destroyQueue.Add(go);

    /// <summary>Asks for a scene; it takes effect at the end of the frame.</summary>
    public static void LoadScene(string name)
    {
        if (!HasScene(name))
        {
            string? fb = Array.Find(fallbackScenes, HasScene);
            GameLog.Warning("Scene \"" + name + "\" doesn't exist; loading \"" + fb + "\" instead");
            if (fb == null) return;
            name = fb;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now (hosts use it for the first scene).</summary>
    public static void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    static void ApplyPendingLoad()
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
        Widgets.SceneChanged();
        building = true;
        try { scenes[name](); }
        finally { building = false; }
        SceneLoaded?.Invoke(name);
        FlushCreated();
        SceneUnstepped = true;
    }

    /// <summary>A scene was built since the last step: its first frames have not run yet (the scene colours
    /// itself, takes its pictures and places its pieces there), so a host must step it before drawing it.</summary>
    public static bool SceneUnstepped { get; private set; }

    /// <summary>Raised after a scene has been built (the preference store saves here).</summary>
    public static event Action<string>? SceneLoaded;

    static void RemoveDestroyed()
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
        ParticleWorld.RemoveDead();
        Physics.RemoveDead();
        Widgets.RemoveDead();
    }

    /// <summary>One fixed frame of game logic.</summary>
    public static void Step()
    {
        GameLog.Frame = Time.frameCount;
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
        Widgets.ProcessInput();
        foreach (var c in iter)
            if (c.started && c.isActiveAndEnabled) c.OnFrame();

        if (!frozen)
        {
            Coroutines.Tick(Time.time);
            Physics.Tick();
        }
        Animators.Tick(frozen);
        ParticleWorld.Tick(frozen);

        foreach (var c in iter)
            if (c.started && c.isActiveAndEnabled) c.OnLateFrame();

        AfterStep?.Invoke();
        RemoveDestroyed();
        if (!frozen) ApplyPendingLoad();
        PlayerInput.EndStep();
        if (!frozen) Time.frameCount++;
        else SuspendedFrames++;
    }

    /// <summary>Frames stepped while suspended (they do not advance the game clock).</summary>
    public static long SuspendedFrames { get; private set; }

    /// <summary>Frames the host held the whole game in (the pause menu): nothing ran, the frame's input was used up.</summary>
    public static long HeldFrames { get; private set; }

    /// <summary>A host frame in which the game does not run at all (paused); its input is dropped.</summary>
    public static void Hold()
    {
        PlayerInput.EndStep();
        HeldFrames++;
    }

    /// <summary>Steps run on top of a host frame's own (a sped-up view); they are not host frames.</summary>
    public static long ExtraSteps { get; private set; }

    /// <summary>One more game step inside the same host frame, with no new input (a sped-up view).</summary>
    public static void StepExtra()
    {
        ExtraSteps++;
        InExtraStep = true;
        try { Step(); }
        finally { InExtraStep = false; }
    }

    /// <summary>The step running is one of <see cref="StepExtra"/>'s (the sound keeps to real time and skips it).</summary>
    public static bool InExtraStep { get; private set; }

    /// <summary>Every frame the host has stepped, held ones included: what --frames, scripts and screenshots count.</summary>
    public static long HostFrame => Time.frameCount + SuspendedFrames + HeldFrames - ExtraSteps;

    internal static GameObject? FindByPath(string path)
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
    public static T? FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.gameObject.isDestroyed) return t;
        return null;
    }

    public static IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed && !c.gameObject.isDestroyed) yield return t;
    }

    /// <summary>Makes a scene object; a shorthand for the scene builders.</summary>
    public static GameObject Make(string name, GameObject? parent = null) => new(name, parent);
}

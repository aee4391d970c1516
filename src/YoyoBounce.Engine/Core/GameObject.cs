namespace YoyoBounce.Engine.Core;

/// <summary>
/// A scene object: a name, a transform, components, an active flag. Objects belong to the scene that
/// made them unless marked to survive scene loads.
/// </summary>
public sealed class GameObject
{
    public string Name;
    public readonly Transform Transform;
    internal readonly List<Component> components = new(2);
    internal bool activeSelf_ = true;
    internal bool destroyed;
    internal bool survivesLoads;
    internal readonly long serial;
    /// <summary>The engine instance (the run) this object was made in: its hooks, sequences and clicks run there.</summary>
    internal readonly EngineInstance instance;
    /// <summary>Keeps running while the engine is suspended (overlays such as a full-screen ad); children inherit it.</summary>
    public bool KeepsRunningWhileSuspended;

    internal bool RunsWhileSuspended()
    {
        for (Transform? t = Transform; t != null; t = t.Parent) if (t.GameObject.KeepsRunningWhileSuspended) return true;
        return false;
    }

    /// <summary>A tag that trigger areas and colliders report to each other (any name the game chooses).</summary>
    public string Tag = "";

    public GameObject(string name, Transform? parent = null)
    {
        this.Name = name ?? "";
        instance = EngineInstance.Current;
        Transform = new Transform(this);
        serial = instance.NextSerial();
        if (parent != null) Transform.SetParent(parent);
        instance.Register(this);
    }

    public GameObject(string name, GameObject? parent) : this(name, parent?.Transform) { }

    public bool ActiveSelf => activeSelf_;
    public bool ActiveInHierarchy => !destroyed && activeSelf_ && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);
    public bool IsDestroyed => destroyed;
    public bool SurvivesSceneLoads => survivesLoads;

    /// <summary>Switches the object on or off. Switching on for the first time creates its components.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        activeSelf_ = value;
        instance.ActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.GameObject = this;
        components.Add(c);
        instance.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.children)
        {
            var t = ch.GameObject.GetComponentInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Destroys the object and its children at the end of the frame; from now on they get no calls.</summary>
    public static void Destroy(GameObject go)
    {
        if (go == null || go.destroyed) return;
        go.MarkDestroyed();
    }

    void MarkDestroyed()
    {
        destroyed = true;
        foreach (var c in components) c.StopAllCoroutines();
        foreach (var ch in Transform.children) ch.GameObject.MarkDestroyed();
        instance.QueueDestroy(this);
    }

    /// <summary>Marks a root object (and so its children) to survive every scene load.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        if (go == null) return;
        Transform t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        t.GameObject.survivesLoads = true;
    }

    /// <summary>Finds an active object by path from a root ("Canvas/Input"), or by name when the path has one part.</summary>
    public static GameObject? Find(string path) => EngineInstance.Current.FindByPath(path);

    /// <summary>A child by path relative to this object ("Panel/Title").</summary>
    public GameObject? Child(string path)
    {
        Transform t = Transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var ch in t.children) if (ch.GameObject.Name == part && !ch.GameObject.destroyed) { next = ch; break; }
            if (next == null) return null;
            t = next;
        }
        return t.GameObject;
    }

    public override string ToString() => Name;
}

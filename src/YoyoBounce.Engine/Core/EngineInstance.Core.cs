namespace YoyoBounce.Engine.Core;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.UI;

/// <summary>The run's scene runtime, frame clock, input, buttons and focus, particles, colliders, animators,
/// timed sequences, camera and screen (the scene runtime's own work is in SceneRuntime.cs).</summary>
public sealed partial class EngineInstance
{
    // the scene runtime
    readonly List<GameObject> objects = new(256);
    readonly List<Component> components = new(256);
    readonly List<Component> pendingCreate = new(64);
    readonly List<GameObject> destroyQueue = new(32);
    readonly Dictionary<string, Action> scenes = new();
    // the components a step calls, in a slot each: storing into a struct's field is a plain store, where a
    // Component[] (a List's too) checks every element's type on the way in, for every component every step
    struct StepSlot { public Component c; }
    StepSlot[] iter = new StepSlot[256];
    int iterCount;
    long serialCounter;
    string? pendingScene;
    bool building;

    /// <summary>Frames stepped since the run began (<see cref="Time.FrameCount"/>).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Game seconds at the start of this frame (<see cref="Time.Seconds"/>).</summary>
    public double Seconds => FrameCount / (double)Time.StepsPerSecond;

    /// <summary>The keys, the pointer and the controller as this frame's step sees them.</summary>
    public readonly InputState Controls = new();

    /// <summary>The buttons and scroll views the pointer is routed to, and the focus ring among them.</summary>
    internal readonly Widgets Widgets = new();
    internal readonly FocusState Focus = new();

    internal readonly ParticleWorld Particles = new();
    internal readonly Physics Physics = new();
    internal readonly Animators Animators = new();
    internal readonly Coroutines Sequences = new();

    /// <summary>The camera the scene draws through (<see cref="Camera.Main"/>).</summary>
    public Camera? MainCamera;

    /// <summary>The window's size in pixels, as the run's host last gave it (<see cref="Screen"/>).</summary>
    public int ScreenWidth = 540, ScreenHeight = 960;
    public bool FullScreen;

    /// <summary>Where every object stood after the last two steps, and the blend of the next drawing.</summary>
    internal readonly StepPoseState Poses = new();

    /// <summary>The instance for the next run on a flow where a run has already played: a new one, which goes on
    /// with what the game opened once for all its runs rather than for one (<see cref="CarryOver"/>).</summary>
    public static EngineInstance After(EngineInstance? before)
    {
        var next = new EngineInstance();
        if (before != null) next.CarryOver(before);
        return next;
    }

    /// <summary>What the next run takes from the one before it on the same flow (the storage side: the data folder
    /// it holds and the debug log it writes).</summary>
    partial void CarryOver(EngineInstance before);
}

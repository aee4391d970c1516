/*
 * Checks when the engine calls component hooks, how scene loads and fresh runs take effect, and
 * how coroutines wait and stop. A test registers a build delegate under a scene name, LoadSceneNow
 * builds it, and each SceneRuntime.Step plays one frame. Recorder and Singleton are the probes:
 * one logs its hooks, the other survives scene loads. Both keep their state per EngineInstance, so
 * a run must be made current before they are used or a scene is registered.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;

/// <summary>A component that writes down every hook the engine calls.</summary>
public class Recorder : Component
{
    // kept per run: tests side by side each read their own run's hooks
    static readonly ConditionalWeakTable<EngineInstance, List<string>> made = new();
    /// <summary>The hooks called in the current run, in order.</summary>
    public static List<string> calls => made.GetValue(EngineInstance.Current, static _ => new());
    public string tagName = "r";
    /// <summary>
    /// Runs inside the frame hook, after the log entry, so a test can act in the middle of a step.
    /// </summary>
    public Action onFrame;
    protected internal override void OnCreate() => calls.Add(tagName + ":create");
    protected internal override void OnActivate() => calls.Add(tagName + ":activate");
    protected internal override void OnFirstFrame() => calls.Add(tagName + ":first");
    protected internal override void OnFrame() { calls.Add(tagName + ":frame"); onFrame?.Invoke(); }
    protected internal override void OnLateFrame() => calls.Add(tagName + ":late");
}

/// <summary>
/// Keeps the first component of its kind alive for the whole run; a later copy destroys its own
/// object when it is created.
/// </summary>
public class Singleton : Component
{
    // one per run, as the game's run-wide components are
    static readonly ConditionalWeakTable<EngineInstance, Singleton> ofRun = new();
    public static Singleton instance
    {
        get => ofRun.TryGetValue(EngineInstance.Current, out var s) ? s : null;
        // Null takes the entry away instead of storing it, and the getter then gives null for the
        // missing entry.
        set { if (value == null) ofRun.Remove(EngineInstance.Current); else ofRun.AddOrUpdate(EngineInstance.Current, value); }
    }
    public int value;
    protected internal override void OnCreate()
    {
        // A copy leaves before it can replace the instance or mark its own object as surviving.
        if (instance != null && instance != this) { Destroy(GameObject); return; }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test, so each one starts here. MakeCurrent
    /// comes first because the two lines after it reach the state of the current run.
    /// </summary>
    public LifecycleTests()
    {
        new EngineInstance().MakeCurrent();
        Recorder.calls.Clear();
        Singleton.instance = null;
    }

    public void Dispose() => Singleton.instance = null;

    static void Scene(string name, Action build) => SceneRuntime.RegisterScene(name, build);

    [Fact]
    public void Hooks_run_in_order_and_an_inactive_object_is_created_only_when_switched_on()
    {
        GameObject off = null;
        // The tags are set after AddComponent returns, yet the log reads "on:create" and not
        // "r:create": create hooks wait until the build delegate is done. That is also why
        // switching "off" inactive here still keeps it from being created.
        Scene("A", () =>
        {
            new GameObject("on").AddComponent<Recorder>().tagName = "on";
            off = new GameObject("off");
            off.AddComponent<Recorder>().tagName = "off";
            off.SetActive(false);
        });
        SceneRuntime.LoadSceneNow("A");
        Assert.Equal(new[] { "on:create", "on:activate" }, Recorder.calls);
        SceneRuntime.Step();
        Assert.Equal(new[] { "on:create", "on:activate", "on:first", "on:frame", "on:late" }, Recorder.calls);

        Recorder.calls.Clear();
        off.SetActive(true);
        // Create and activate run inside SetActive, without waiting for a step.
        Assert.Equal(new[] { "off:create", "off:activate" }, Recorder.calls);
        Recorder.calls.Clear();
        SceneRuntime.Step();
        // The newcomer's first hook comes before all frame hooks. Each kind of hook then goes
        // through the objects in creation order before the next kind starts, and "on:first" does
        // not come again.
        Assert.Equal(new[] { "off:first", "on:frame", "off:frame", "on:late", "off:late" }, Recorder.calls);
    }

    [Fact]
    public void Every_component_of_a_crowded_scene_gets_its_hooks_in_creation_order()
    {
        const int count = 700; // more than a step holds room for at first
        Scene("Crowd", () =>
        {
            for (int i = 0; i < count; i++) new GameObject("o" + i).AddComponent<Recorder>().tagName = "c" + i;
        });
        SceneRuntime.LoadSceneNow("Crowd");
        Recorder.calls.Clear();
        SceneRuntime.Step();
        var frames = Enumerable.Range(0, count).Select(i => "c" + i + ":frame");
        Assert.Equal(frames, Recorder.calls.Where(c => c.EndsWith(":frame")));
        // Create and activate entries were cleared above, leaving first, frame and late for each
        // component: 3 * 700 = 2100.
        Assert.Equal(count * 3, Recorder.calls.Count);
    }

    [Fact]
    public void A_step_asked_for_inside_a_step_fails_and_the_next_step_runs_as_usual()
    {
        Recorder r = null;
        Scene("Nested", () => r = new GameObject("r").AddComponent<Recorder>());
        SceneRuntime.LoadSceneNow("Nested");
        r.onFrame = () => SceneRuntime.Step();
        // The inner Step throws inside the frame hook, and the exception passes out through the
        // outer Step to this assertion.
        Assert.Throws<InvalidOperationException>(() => SceneRuntime.Step());
        r.onFrame = null;
        Recorder.calls.Clear();
        SceneRuntime.Step();
        // There is no "r:first", as that hook already ran in the failed step. A step still marked
        // as running after the throw would make this one fail too.
        Assert.Equal(new[] { "r:frame", "r:late" }, Recorder.calls);
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_survivors_stay_while_copies_remove_themselves()
    {
        int built = 0;
        Scene("A", () =>
        {
            built++;
            var s = new GameObject("single").AddComponent<Singleton>();
            s.value = built;
            var r = new GameObject("rec").AddComponent<Recorder>();
            r.tagName = "a" + built;
            // Only the first build asks for a reload, so the scene is built exactly twice.
            if (built == 1) r.onFrame = () => SceneRuntime.LoadScene("A");
        });
        SceneRuntime.LoadSceneNow("A");
        var first = Singleton.instance;
        SceneRuntime.Step(); // a1 asks for a reload during its frame; its late hook still runs
        Assert.Contains("a1:late", Recorder.calls);
        Assert.Same(first, Singleton.instance);
        // The second build set its own copy's value to 2; the survivor still holds 1, so it was
        // neither replaced nor overwritten.
        Assert.Equal(1, Singleton.instance.value);
        Assert.Single(SceneRuntime.FindComponents<Singleton>());
        // The first "rec" was not marked to survive, so the name now leads to the one from the
        // second build.
        Assert.Equal("a2", GameObject.Find("rec").GetComponent<Recorder>().tagName);
        Assert.True(first.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void A_scene_built_at_the_end_of_a_step_is_marked_unstepped_until_its_first_frames_have_run()
    {
        // a host draws between steps; a scene whose first frames have not run (colours, pictures) must not be drawn
        Scene("A", () => new GameObject("rec").AddComponent<Recorder>().onFrame = () => SceneRuntime.LoadScene("B"));
        Scene("B", () => new GameObject("rec").AddComponent<Recorder>().tagName = "b");
        SceneRuntime.LoadSceneNow("A");
        // A's frame hook asks for B, and B is built before this call returns, though none of its
        // own frames have run.
        SceneRuntime.Step();
        Assert.Equal("B", SceneRuntime.ActiveSceneName);
        Assert.True(SceneRuntime.SceneUnstepped);
        Assert.DoesNotContain("b:first", Recorder.calls);
        SceneRuntime.Step();
        Assert.False(SceneRuntime.SceneUnstepped);
        Assert.Contains("b:first", Recorder.calls);
    }

    [Theory]
    [InlineData("Game", "Menu,Game", "Game")]      // no menu registered: falls back to the round
    [InlineData("Menu,Game", "Menu,Game", "Menu")] // the first registered one wins
    [InlineData("Menu,Game", "Game,Menu", "Game")] // in the order the game gives
    [InlineData("Game", "", "Start")]              // no fallback given: the load is dropped
    public void Loading_a_scene_that_does_not_exist_logs_a_warning_and_falls_back(string registered, string fallbacks, string expected)
    {
        EngineInstance.Current.UseStorage(null, logInMemory: true);
        Scene("Start", () => new GameObject("s"));
        foreach (var name in registered.Split(',')) Scene(name, () => new GameObject(name));
        // With a scene already active, a dropped load shows as "Start" staying in place.
        SceneRuntime.LoadSceneNow("Start");
        // Without RemoveEmptyEntries an empty string would split into one empty name instead of no
        // fallbacks at all.
        SceneRuntime.FallbackScenes = fallbacks.Split(',', StringSplitOptions.RemoveEmptyEntries);
        SceneRuntime.LoadSceneNow("Nowhere");
        Assert.Equal(expected, SceneRuntime.ActiveSceneName);
        Assert.Contains(GameLog.Lines, l => l.Contains("\"Nowhere\" doesn't exist"));
    }

    [Fact]
    public void A_fresh_run_forgets_the_animations_and_sequences_of_the_last_one()
    {
        int fired = 0;
        Scene("A", () =>
        {
            var go = new GameObject("anim");
            var a = go.AddComponent<Animator>();
            a.Trigger("Go", new AnimClip("clip", 0.1f, _ => (System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, 1f)).At(0.1f, () => fired++));
            // The clip is triggered but no step follows in this run, so its event is still pending
            // when the run is replaced.
            a.SetTrigger("Go");
        });
        SceneRuntime.LoadSceneNow("A");
        new EngineInstance().MakeCurrent();
        SceneRuntime.RegisterScene("B", () => new GameObject("b"));
        SceneRuntime.LoadSceneNow("B");
        // At 60 steps a second the event at 0.1 s is due after about 6 steps, so 20 leave ample
        // time for it to fire if it had carried over.
        for (int i = 0; i < 20; i++) SceneRuntime.Step();
        Assert.Equal(0, fired); // the old scene's animation event never runs into the new run
    }

    [Fact]
    public void Objects_are_found_by_path()
    {
        Scene("A", () =>
        {
            var canvas = new GameObject("Canvas");
            new GameObject("Input", canvas);
            new GameObject("Other", canvas).SetActive(false);
        });
        SceneRuntime.LoadSceneNow("A");
        // The path names the parent first, then the child, parted by a slash.
        Assert.Equal("Input", GameObject.Find("Canvas/Input").Name);
        Assert.Null(GameObject.Find("Canvas/Other")); // inactive objects are not found
        Assert.Null(GameObject.Find("Canvas/Missing"));
    }
}

/// <summary>
/// Adds nothing of its own; it is a bare component to start coroutines on.
/// </summary>
public class Host : Component { }

public class SequenceTests
{
    readonly List<string> steps = new();
    Host host;

    /// <summary>
    /// A fresh run starts Time.FrameCount at 0, which the frame numbers expected below count from.
    /// </summary>
    public SequenceTests()
    {
        new EngineInstance().MakeCurrent();
        SceneRuntime.RegisterScene("A", () => host = new GameObject("host").AddComponent<Host>());
        SceneRuntime.LoadSceneNow("A");
    }


    /// <summary>
    /// Notes each round with its frame number before waiting, and the end after the last wait, so n
    /// rounds leave n + 1 entries.
    /// </summary>
    IEnumerator Seq(string name, float wait, int rounds)
    {
        for (int i = 0; i < rounds; i++)
        {
            steps.Add(name + i + "@" + Time.FrameCount);
            yield return new Wait(wait);
        }
        steps.Add(name + "end@" + Time.FrameCount);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_waits_count_game_seconds()
    {
        host.StartCoroutine(Seq("s", 1f, 2));
        // StartCoroutine itself runs the sequence up to its first yield, before any step.
        Assert.Equal(new[] { "s0@0" }, steps);
        for (int i = 0; i < 130; i++) SceneRuntime.Step();
        // a one-second wait started in frame 0 resumes in frame 60, the next in frame 120
        Assert.Equal(new[] { "s0@0", "s1@60", "send@120" }, steps);
    }

    [Fact]
    public void A_wait_shorter_than_a_frame_resumes_on_the_next_frame()
    {
        host.StartCoroutine(Seq("w", 0.01f, 3));
        for (int i = 0; i < 5; i++) SceneRuntime.Step();
        // 0.01 s is less than a frame's 1/60 s, but each wait still costs one whole frame: rounds
        // do not bunch up in a single step.
        Assert.Equal(new[] { "w0@0", "w1@1", "w2@2", "wend@3" }, steps);
    }

    [Fact]
    public void Sequences_stop_by_handle_all_at_once_and_with_their_host()
    {
        var a = host.StartCoroutine(Seq("a", 0.1f, 100));
        host.StartCoroutine(Seq("b", 0.1f, 100));
        host.StopCoroutine(a);
        // 0.1 s is 6 frames, so 12 steps are enough for round 1 of any sequence still running.
        // "a0" was noted at the start, which is why the check looks for "a1".
        for (int i = 0; i < 12; i++) SceneRuntime.Step();
        Assert.DoesNotContain(steps, s => s.StartsWith("a1"));
        Assert.Contains(steps, s => s.StartsWith("b1"));
        Assert.False(a.IsRunning);

        host.StopAllCoroutines();
        int count = steps.Count;
        for (int i = 0; i < 12; i++) SceneRuntime.Step();
        // Only b was still running, so an unchanged count shows that it stopped too.
        Assert.Equal(count, steps.Count);

        var c = host.StartCoroutine(Seq("c", 0.1f, 100));
        // Nobody stops c by its handle; destroying the object that hosts it has to end it.
        GameObject.Destroy(host.GameObject);
        for (int i = 0; i < 12; i++) SceneRuntime.Step();
        Assert.False(c.IsRunning);
        Assert.DoesNotContain(steps, s => s.StartsWith("c1"));
    }
}

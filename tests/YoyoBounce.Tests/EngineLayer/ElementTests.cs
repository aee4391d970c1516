/*
 * Drives engine components without a window: each test builds a small scene through Scene, feeds
 * input or sets values, advances SceneRuntime.Step a counted number of frames, and then reads the
 * state the components are left in. The expected figures rest on steps of a sixtieth of a second,
 * so a change of step length would break them. ContactCounter sits on the same object as a
 * particle system and tallies its callbacks for the burst test.
 */
using System.Numerics;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Particles;
using YoyoBounce.Engine.UI;
using YoyoBounce.Round;

/// <summary>Counts the contacts its particle system reports.</summary>
public class ContactCounter : Component
{
    public readonly List<Particle> entered = new();
    public int triggerCalls, enteredTotal, collisionCalls;
    public ParticleSystem ps;
    protected internal override void OnParticleTrigger()
    {
        triggerCalls++;
        // Adds up the count from each call, so a particle reported as entering again in a later
        // frame would push the total past the number emitted.
        enteredTotal += ps.GetTriggerParticles(entered);
        ps.SetTriggerParticles(entered);
    }
    protected internal override void OnParticleCollision(GameObject other) => collisionCalls++;
}

/// <summary>The engine's elements: transforms, particles and their contacts, buttons, scroll views, animations.</summary>
public class ElementTests
{
    /// <summary>
    /// xUnit builds this class anew for each test, so each one starts on an engine no other test
    /// here has used.
    /// </summary>
    public ElementTests() => new EngineInstance().MakeCurrent();

    /// <summary>
    /// The build action has run by the time LoadSceneNow returns, so variables a test assigns
    /// inside it can be used on the next line.
    /// </summary>
    static void Scene(Action build)
    {
        SceneRuntime.RegisterScene("T", build);
        SceneRuntime.LoadSceneNow("T");
    }

    [Fact]
    public void An_object_holding_its_rotation_keeps_its_world_orientation_while_following_its_parent()
    {
        GameObject parent = null, child = null;
        Scene(() =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child", parent);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            child.AddComponent<RotationFix>();
        });
        Quaternion start = child.Transform.Rotation;
        // Thirty turns of 6 degrees make 180, which carries the child from (1, 0) to (-1, 0)
        // around the parent.
        for (int i = 0; i < 30; i++)
        {
            parent.Transform.Rotate(0, 0, 6);
            SceneRuntime.Step();
        }
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a drift of about 1.6 degrees.
        Assert.True(Quaternion.Dot(start, child.Transform.Rotation) > 0.9999f);
        Vector3 p = child.Transform.Position; // 180 degrees round the parent: the position followed
        Assert.Equal(-1f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
    }

    [Fact]
    public void A_burst_emits_its_cycles_on_time_and_each_particle_enters_a_trigger_once()
    {
        ParticleSystem ps = null;
        ContactCounter counter = null;
        Scene(() =>
        {
            var go = new GameObject("coins");
            ps = go.AddComponent<ParticleSystem>();
            ps.Direction = -Vector2.UnitY; ps.SpreadDegrees = 0; ps.Speed = new Vector2(6, 6); ps.Lifetime = new Vector2(5, 5);
            // One particle at each of 0.5, 0.6, 0.7 and 0.8 seconds; the first is due on step 30,
            // which is why the test looks after 29 steps and again one later.
            ps.SetBursts(new Burst(0.5f, 1, 4, 0.1f));
            counter = go.AddComponent<ContactCounter>();
            counter.ps = ps;
            var band = new GameObject("band");
            band.Transform.Position = new Vector3(0, -1, 0);
            var area = band.AddComponent<Collider>();
            area.IsTrigger = true; area.Size = new Vector2(4, 0.8f);
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(0, -3, 0);
            var solid = floor.AddComponent<Collider>();
            solid.Size = new Vector2(4, 0.5f);
            ps.Triggers.Add(area);
            ps.Colliders.Add(solid);
        });
        for (int i = 0; i < 29; i++) SceneRuntime.Step();
        Assert.Equal(0, ps.ParticleCount);       // nothing before half a second
        SceneRuntime.Step();
        Assert.Equal(1, ps.ParticleCount);
        // This brings the run to 150 steps, or 2.5 seconds, half the 5 second lifetime, so
        // particles gone by then went by landing and not by age.
        for (int i = 0; i < 120; i++) SceneRuntime.Step();
        Assert.Equal(4, counter.enteredTotal);    // four particles, each counted once although they stay inside for frames
        Assert.Equal(4, counter.collisionCalls);  // one landing per frame, the spacing is longer than a frame
        Assert.Equal(0, ps.ParticleCount);        // landed particles are gone
        Assert.False(ps.IsPlaying && !ps.Looping);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_inside_the_same_button_and_a_disabled_button_ignores_it()
    {
        int clicks = 0;
        Button b = null;
        Scene(() =>
        {
            var go = new GameObject("b");
            go.Transform.Position = Canvas.Px(540, 960);
            b = go.AddComponent<Button>();
            b.Size = new Vector2(2, 1);
            b.OnClick = () => clicks++;
        });
        PlayerInput.PointerPress(new Vector2(540, 960)); SceneRuntime.Step();
        // The release is 5 pixels off the press each way and still clicks: the button has to
        // match, not the point.
        PlayerInput.PointerRelease(new Vector2(545, 965)); SceneRuntime.Step();
        Assert.Equal(1, clicks);
        PlayerInput.PointerPress(new Vector2(540, 960)); SceneRuntime.Step();
        PlayerInput.PointerRelease(new Vector2(540, 100)); SceneRuntime.Step(); // released elsewhere
        Assert.Equal(1, clicks);
        b.Interactable = false;
        PlayerInput.PointerPress(new Vector2(540, 960)); PlayerInput.PointerRelease(new Vector2(540, 960)); SceneRuntime.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_moves_the_scroll_content_and_reports_its_start_and_end_and_is_not_a_click()
    {
        var log = new List<string>();
        GameObject content = null;
        Scene(() =>
        {
            var view = new GameObject("view");
            view.Transform.Position = Canvas.Px(540, 960);
            content = new GameObject("content", view);
            var sv = view.AddComponent<ScrollView>();
            sv.Size = new Vector2(6, 3);
            sv.Content = content.Transform;
            sv.OnBeginDrag = () => log.Add("begin");
            sv.OnEndDrag = () => log.Add("end");
            // The button has the same size and place as the scroll view, so the drag also presses
            // it and would log "click" if dragging did not rule that out.
            var b = new GameObject("btn", view).AddComponent<Button>();
            b.Size = new Vector2(6, 3);
            b.OnClick = () => log.Add("click");
        });
        // Drags from x 700 to x 400 over 10 frames, so the content must end at -300; running 14
        // frames leaves room for the release and its end event.
        var (script, _) = InputScript.Parse(new[] { "0 drag 700 960 400 960 10" });
        for (long f = 0; f < 14; f++) { script.Apply(f); SceneRuntime.Step(); }
        Assert.Equal(new[] { "begin", "end" }, log);
        Assert.Equal(-300f, content.Transform.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Animation_events_fire_once_at_their_moment_and_bools_play_their_clip_only_on_a_change()
    {
        var fired = new List<long>();
        Animator anim = null;
        Scene(() =>
        {
            var go = new GameObject("a");
            anim = go.AddComponent<Animator>();
            // The pose's x equals the clip's progress, so it ends at 1 after half a second; the
            // event at 0.25 seconds is due about 15 steps in.
            var clip = new AnimClip("c", 0.5f, u => (new Vector3(u, 0, 0), Vector3.One, 1f)).At(0.25f, () => fired.Add(Time.FrameCount));
            anim.Trigger("Go", clip);
            anim.Bool("OnScreen", Clips.SlideIn(new Vector3(0, -5, 0)), Clips.SlideOut(new Vector3(0, -5, 0)));
        });
        anim.SetTrigger("Go");
        for (int i = 0; i < 60; i++) SceneRuntime.Step();
        Assert.Single(fired);
        Assert.InRange(fired[0], 14, 15);          // a quarter of a second in
        Assert.Equal(1f, anim.Transform.LocalPosition.X, 3); // holds its end pose

        anim.SetBool("OnScreen", true);
        var playing = anim.Current;
        Assert.NotNull(playing);
        SceneRuntime.Step();
        anim.SetBool("OnScreen", true);            // no change: the clip is not restarted
        Assert.Same(playing, anim.Current);
        // The same clip object could also be rewound in place, so a time above zero is needed to
        // show that it kept running.
        Assert.True(anim.ClipTime > 0);
    }
}

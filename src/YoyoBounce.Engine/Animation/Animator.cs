using System.Numerics;

namespace YoyoBounce.Engine.Animation;

using YoyoBounce.Engine.Core;

/// <summary>
/// A small tweened clip: over <see cref="Duration"/> game seconds it drives an offset and a scale of its
/// object (and optionally an alpha), and fires animation events at set moments.
/// </summary>
public sealed class AnimClip
{
    public string Name;
    public float Duration;
    /// <summary>Given the clip's progress 0..1, the object's offset from its rest position (world units),
    /// its scale factor and its alpha factor.</summary>
    public Func<float, (Vector3 offset, Vector3 scale, float alpha)> Pose;
    public readonly List<(float time, Action action)> Events = new();
    /// <summary>The clip holds its last pose when it ends (a slide on screen stays on screen).</summary>
    public bool HoldEnd = true;

    public AnimClip(string name, float duration, Func<float, (Vector3, Vector3, float)> pose)
    {
        this.Name = name; this.Duration = duration; this.Pose = pose;
    }

    /// <summary>Adds an animation event that calls a game operation at a moment of the clip.</summary>
    public AnimClip At(float time, Action action) { Events.Add((time, action)); return this; }
}

/// <summary>
/// An animation controller: named triggers and bool parameters choose which clip plays on its object.
/// Clips come from <see cref="Clips"/>; the scene builders wire triggers and bools to them.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimClip> onTrigger = new();
    readonly Dictionary<string, (AnimClip whenTrue, AnimClip whenFalse)> onBool = new();
    readonly Dictionary<string, bool> bools = new();
    readonly List<string> triggersFired = new();
    AnimClip? playing;
    float t;
    int nextEvent;
    Vector3 restPosition, restScale = Vector3.One;
    bool restCaptured;
    /// <summary>The alpha factor of the current pose; renderers on this object and its children multiply by it.</summary>
    public float Alpha = 1f;

    public AnimClip? Current => playing;
    public float ClipTime => t;
    public IReadOnlyList<string> FiredTriggers => triggersFired;

    public Animator Trigger(string name, AnimClip clip) { onTrigger[name] = clip; return this; }
    public Animator Bool(string name, AnimClip whenTrue, AnimClip whenFalse) { onBool[name] = (whenTrue, whenFalse); return this; }

    /// <summary>Sets where the object rests (its pose offsets are from here). Called after the object is placed.</summary>
    public void CaptureRest()
    {
        restPosition = Transform.LocalPosition; restScale = Transform.LocalScale; restCaptured = true;
    }

    /// <summary>Moves the rest position only (the fill starting from whichever button was pressed).</summary>
    public void SetRestPosition(Vector3 localPosition)
    {
        if (!restCaptured) CaptureRest();
        restPosition = localPosition;
        Transform.LocalPosition = localPosition;
    }

    /// <summary>Sets the scale the object rests at (its pose scales are from here).</summary>
    public void SetRestScale(Vector3 localScale)
    {
        if (!restCaptured) CaptureRest();
        restScale = localScale;
        Transform.LocalScale = localScale;
    }

    protected internal override void OnCreate()
    {
        if (!restCaptured) CaptureRest();
        GameObject.instance.Animators.all.Add(this);
    }

    public void SetTrigger(string name)
    {
        triggersFired.Add(name);
        if (triggersFired.Count > 64) triggersFired.RemoveAt(0);
        if (onTrigger.TryGetValue(name, out var clip)) Play(clip);
    }

    public void SetBool(string name, bool value)
    {
        bool had = bools.TryGetValue(name, out bool old);
        bools[name] = value;
        if (had && old == value) return;
        if (onBool.TryGetValue(name, out var pair))
        {
            var clip = value ? pair.whenTrue : pair.whenFalse;
            if (clip != null) Play(clip);
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    /// <summary>Puts the object in a clip's end pose at once (the initial state of a scene).</summary>
    public void Snap(AnimClip clip)
    {
        if (!restCaptured) CaptureRest();
        playing = null;
        Apply(clip.Pose(1f));
    }

    public void Play(AnimClip clip)
    {
        if (!restCaptured) CaptureRest();
        playing = clip; t = 0; nextEvent = 0;
        Apply(clip.Pose(0f));
    }

    void Apply((Vector3 offset, Vector3 scale, float alpha) p)
    {
        Transform.LocalPosition = restPosition + p.offset;
        Transform.LocalScale = restScale * p.scale;
        Alpha = p.alpha;
    }

    internal void Advance(float dt)
    {
        var clip = playing;
        if (clip == null) return;
        t += dt;
        float u = clip.Duration <= 0 ? 1f : Math.Min(1f, t / clip.Duration);
        if (clip.HoldEnd || u < 1f) Apply(clip.Pose(u));
        else Apply((Vector3.Zero, Vector3.One, 1f));
        while (nextEvent < clip.Events.Count && clip.Events[nextEvent].time <= t + 1e-5f)
        {
            var act = clip.Events[nextEvent++].action;
            act?.Invoke();
            if (playing != clip) return; // the event started another clip
        }
        if (u >= 1f && nextEvent >= clip.Events.Count) playing = null;
    }
}

/// <summary>One run's animators (<see cref="EngineInstance.Animators"/>), advanced once a frame.</summary>
public sealed class Animators
{
    internal readonly List<Animator> all = new();
    internal void Tick(bool frozen = false)
    {
        all.RemoveAll(static a => a.removed || a.GameObject.IsDestroyed);
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && (!frozen || all[i].GameObject.RunsWhileSuspended())) all[i].Advance(Time.DeltaTime);
    }
}

/// <summary>The clips the game's animations are made of: presses, slides, fills, shakes.</summary>
public static class Clips
{
    static readonly Vector3 One = Vector3.One;

    public static float EaseOutBack(float x) { const float c1 = 1.70158f, c3 = c1 + 1; float u = x - 1; return 1 + c3 * u * u * u + c1 * u * u; }
    public static float EaseOutCubic(float x) { float u = 1 - x; return 1 - u * u * u; }
    public static float EaseInCubic(float x) => x * x * x;

    /// <summary>"Pressed": down to 0.9 and back with a small overshoot, about 0.2 s.</summary>
    public static AnimClip Press(float duration = 0.22f) => new("Pressed", duration, u =>
    {
        float s = u < 0.35f ? 1f - 0.1f * EaseOutCubic(u / 0.35f) : 0.9f + 0.1f * EaseOutBack((u - 0.35f) / 0.65f);
        return (Vector3.Zero, new Vector3(s, s, 1), 1f);
    });

    /// <summary>A bigger pop, named "Buy" (a purchase confirmed).</summary>
    public static AnimClip Pop(float duration = 0.4f) => new("Buy", duration, u =>
    {
        float s = 1f + 0.25f * MathF.Sin(u * MathF.PI) * (1 - u);
        return (Vector3.Zero, new Vector3(s, s, 1), 1f);
    });

    /// <summary>"OnScreen" true: slides in from an offset (below the screen) to rest with ease-out-back, or with a
    /// plain ease-out that never passes its rest when <paramref name="overshoot"/> is off (something sits just beyond it).</summary>
    public static AnimClip SlideIn(Vector3 from, float duration = 0.4f, bool overshoot = true) => new("SlideIn", duration, u =>
        GamePolicy.Current.ReduceMotion ? (from * (Gentle * (1 - EaseOutCubic(u))), One, EaseOutCubic(u)) // reduced motion: a short rise while it fades in
        : (from * (1 - (overshoot ? EaseOutBack(u) : EaseOutCubic(u))), One, 1f));

    /// <summary>"OnScreen" false: slides out to an offset.</summary>
    public static AnimClip SlideOut(Vector3 to, float duration = 0.25f) => new("SlideOut", duration, u =>
        GamePolicy.Current.ReduceMotion ? (u >= 1f ? to : to * (Gentle * u), One, 1 - u) // reduced motion: fades where it is, then goes away
        : (to * EaseInCubic(u), One, 1f));

    /// <summary>How much of a slide's way the reduced-motion slides travel.</summary>
    const float Gentle = 0.04f;

    /// <summary>"Fill": grows from the size of the pressed button to cover the screen.</summary>
    public static AnimClip Fill(float fromScale, float toScale, float duration = 0.5f) => new("Fill", duration, u =>
    {
        float x = Math.Min(1f, u);
        // reduced motion: the shape covers the screen at once and fades in instead of sweeping over it
        if (GamePolicy.Current.ReduceMotion) return (Vector3.Zero, new Vector3(toScale, toScale, 1), x * x * (3 - 2 * x));
        float e = x < 0.5f ? 4 * x * x * x : 1 - MathF.Pow(-2 * x + 2, 3) / 2;
        float s = fromScale + (toScale - fromScale) * e;
        return (Vector3.Zero, new Vector3(s, s, 1), 1f);
    });

    /// <summary>A short decaying shake of a few tenths of a world unit.</summary>
    public static AnimClip Shake(float amplitude = 0.3f, float duration = 0.25f)
    {
        var clip = new AnimClip("camShake", duration, u =>
        {
            float a = GamePolicy.Current.ReduceMotion ? 0f : amplitude * (1 - u) * (1 - u); // reduced motion: no shake
            return (new Vector3(a * MathF.Sin(u * 71f), a * MathF.Cos(u * 53f), 0), One, 1f);
        });
        clip.HoldEnd = false;
        return clip;
    }

    /// <summary>Fades and shrinks away (a title going off).</summary>
    public static AnimClip FadeOut(float duration = 0.15f) => new("FadeOut", duration, u => (Vector3.Zero, new Vector3(1 - 0.2f * u, 1 - 0.2f * u, 1), 1 - u));
    public static AnimClip FadeIn(float duration = 0.25f) => new("FadeIn", duration, u =>
    {
        float s = 0.8f + 0.2f * EaseOutBack(u);
        return (Vector3.Zero, new Vector3(s, s, 1), u);
    });

    /// <summary>A gentle idle bob (something waiting on a title screen).</summary>
    public static AnimClip Still() => new("Still", 0f, _ => (Vector3.Zero, One, 1f));
}

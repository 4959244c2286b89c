/*
 * Eases values over time and fires callbacks when they arrive. The static factories capture their
 * start values when called, wrap the motion in a delegate and register the tween with the current
 * world's runner. World.Step ticks that runner once per frame, after sequences and before
 * LateUpdate, and each tick passes eased progress to the delegate. Ending a tween only clears its
 * active flag; the runner drops it from the list after the next pass.
 */
using System.Numerics;

namespace Bulwark.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack, OutBounce }

/// <summary>
/// Animates a value over time and then calls back. Runs on scaled time unless told otherwise; the default ease
/// is a quadratic ease-out. A tween whose target object is destroyed is killed silently.
/// </summary>
public sealed class Tween
{
    Action<float>? _apply;
    Action? _onComplete;
    float _elapsed;
    internal long _createdFrame;
    Ease _ease = Ease.OutQuad;
    bool _unscaled;

    public float Duration { get; private set; }
    public object? Target { get; private set; }
    public bool IsActive { get; private set; } = true;

    /// <summary>
    /// A negative duration becomes 0, so the tween finishes on the first tick that counts time.
    /// </summary>
    Tween(float duration, Action<float>? apply) { Duration = MathF.Max(0f, duration); _apply = apply; }

    static Tween Add(float duration, Action<float>? apply)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        var t = new Tween(duration, apply) { _createdFrame = Time.FrameCount };
        world.Tweens.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="apply"/> with the eased progress 0 to 1.</summary>
    public static Tween Custom(float seconds, Action<float> apply) => Add(seconds, apply);

    /// <summary>
    /// Unclamped because OutBack passes 1 on the way: from 0 to 100 it reads about 108.8 at half
    /// time.
    /// </summary>
    public static Tween Value(float from, float to, float seconds, Action<float> set) =>
        Add(seconds, p => set(MathUtil.LerpUnclamped(from, to, p)));

    public static Tween Move(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = t.Position;
        return Add(seconds, p => t.Position = Vector3.Lerp(from, to, p)).SetTarget(t.GameObject);
    }

    public static Tween MoveLocal(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = t.LocalPosition;
        return Add(seconds, p => t.LocalPosition = Vector3.Lerp(from, to, p)).SetTarget(t.GameObject);
    }

    public static Tween Scale(Transform t, Vector3 to, float seconds)
    {
        Vector3 from = t.LocalScale;
        return Add(seconds, p => t.LocalScale = Vector3.Lerp(from, to, p)).SetTarget(t.GameObject);
    }

    public static Tween Rotate(Transform t, Quaternion to, float seconds)
    {
        Quaternion from = t.Rotation;
        return Add(seconds, p => t.Rotation = Quaternion.Slerp(from, to, p)).SetTarget(t.GameObject);
    }

    /// <summary>Moves along arcs of the given height, landing on <paramref name="to"/>; linear over time.</summary>
    public static Tween Jump(Transform t, Vector3 to, float height, int jumps, float seconds)
    {
        Vector3 from = t.Position;
        jumps = Math.Max(1, jumps);
        return Add(seconds, p =>
        {
            // Phase runs 0 to 1 within each jump. With 2 jumps, p = 0.25 gives phase 0.5 and the
            // full height; p = 0.5 gives phase 0, back on the straight line.
            float phase = p * jumps % 1f;
            if (p >= 1f) phase = 0f;
            t.Position = Vector3.Lerp(from, to, p) + Vector3.UnitY * (4f * height * phase * (1f - phase));
        }).SetTarget(t.GameObject).SetEase(Ease.Linear);
    }

    /// <summary>A one-shot timer.</summary>
    public static Tween Delay(float seconds, Action action) => Add(seconds, null).OnComplete(action).SetEase(Ease.Linear);

    /// <summary>Kills every tween aimed at the target.</summary>
    public static void KillAll(object target) => World.Current?.Tweens.KillTarget(target);

    /// <summary>
    /// Actions add up and run in the order added; one that throws keeps the later ones from
    /// running.
    /// </summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetTarget(object target) { Target = target; return this; }
    /// <summary>Run on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true) { _unscaled = unscaled; return this; }

    /// <summary>Stops the tween; with complete it jumps to the end and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish(); else IsActive = false;
    }

    void Finish()
    {
        // Cleared before the callbacks, so a Kill made inside them returns at once instead of
        // finishing twice.
        IsActive = false;
        try { _apply?.Invoke(Evaluate(_ease, 1f)); _onComplete?.Invoke(); }
        catch (Exception e) { Log.Error("Tween completion failed: " + e); }
    }

    internal void Tick()
    {
        if (!IsActive) return;
        // Checked before time is added, so neither the delegate nor the completion runs for a
        // destroyed target.
        if (TargetGone()) { IsActive = false; return; }
        // The creation frame's delta passed before the tween existed: one made in frame 10 first
        // gains time in frame 11.
        if (_createdFrame == Time.FrameCount) return;
        _elapsed += _unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // The margin absorbs float rounding in the summed deltas, which could otherwise cost an
        // extra frame. Zero durations also end here, so the division below never sees 0.
        if (_elapsed + 1e-5f >= Duration) { Finish(); return; }
        try { _apply?.Invoke(Evaluate(_ease, _elapsed / Duration)); }
        catch (Exception e) { Log.Error("Tween failed: " + e); IsActive = false; }
    }

    bool TargetGone() => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        _ => false,
    };

    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1f; float u = t - 1f; return 1f + c3 * u * u * u + c1 * u * u; }
            case Ease.OutBounce:
            {
                // Four parabolas. Since n1 equals d1 squared, the first reaches exactly 1 at t = 1
                // / d1 (about 0.364); the second dips to 0.75 at 1.5 / d1 and returns to 1.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1f / d1) return n1 * t * t;
                if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}

internal sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();

    public void Add(Tween t) => _tweens.Add(t);
    public int Count => _tweens.Count;

    public void Tick()
    {
        // Callbacks may add tweens during the loop; the fixed count leaves those for the next
        // tick.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++) _tweens[i].Tick();
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    public void KillTarget(object target)
    {
        // Matches by reference: Move and its siblings target the GameObject, so passing the
        // Transform finds none of them. Kill leaves the list unchanged, which keeps this loop
        // valid.
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    public void Clear() => _tweens.Clear();
}

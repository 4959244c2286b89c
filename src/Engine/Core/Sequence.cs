namespace Bulwark.Engine;

public enum WaitKind { Frame, Seconds, RealSeconds, Until }

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;

    Wait(WaitKind kind, float amount, Func<bool>? condition) { Kind = kind; Amount = amount; Condition = condition; }

    /// <summary>Wait until the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);
    /// <summary>Wait n seconds of scaled time (never ends while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);
    /// <summary>Wait n seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);
    /// <summary>Wait until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

/// <summary>A running timed sequence. Stopped when its component's object is hidden or destroyed.</summary>
public sealed class Sequence
{
    internal Component Owner = null!;
    internal string? Name;
    internal IEnumerator<Wait> Body = null!;
    internal Wait Current;
    internal float Remaining;
    internal long LastAdvanceFrame;
    internal bool Stopped;

    public bool IsRunning => !Stopped;
    public void Stop() => Stopped = true;
}

internal sealed class SequenceRunner
{
    readonly List<Sequence> _running = new();

    public Sequence Start(Component owner, string? name, IEnumerator<Wait> body)
    {
        if (name != null) Stop(owner, name);
        var seq = new Sequence { Owner = owner, Name = name, Body = body };
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Sequence '{name}' not started: '{owner.GameObject.Name}' is inactive.");
            seq.Stopped = true;
            return seq;
        }
        _running.Add(seq);
        Advance(seq); // the first step runs at once, up to its first wait
        return seq;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var s in _running) if (s.Owner == owner && s.Name == name) s.Stopped = true;
    }

    public void StopAllOf(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Stopped = true;
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var s in _running) if (s.Owner.GameObject == obj) s.Stopped = true;
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running) if (!s.Stopped && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    public int Count => _running.Count;

    public void Tick()
    {
        int count = _running.Count; // sequences started during this tick wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.Stopped) continue;
            if (s.Owner.IsDestroyed || !s.Owner.GameObject.ActiveInHierarchy) { s.Stopped = true; continue; }
            if (s.LastAdvanceFrame == Time.FrameCount) continue; // it already moved this frame
            bool ready;
            switch (s.Current.Kind)
            {
                case WaitKind.Seconds: s.Remaining -= Time.DeltaTime; ready = s.Remaining <= 1e-5f; break;
                case WaitKind.RealSeconds: s.Remaining -= Time.UnscaledDeltaTime; ready = s.Remaining <= 1e-5f; break;
                case WaitKind.Until: ready = SafeCondition(s); break;
                default: ready = true; break;
            }
            if (ready) Advance(s);
        }
        _running.RemoveAll(static s => s.Stopped);
    }

    static bool SafeCondition(Sequence s)
    {
        try { return s.Current.Condition!(); }
        catch (Exception e) { Log.Error($"Sequence '{s.Name}' condition failed: {e}"); s.Stopped = true; return false; }
    }

    static void Advance(Sequence s)
    {
        while (true)
        {
            bool more;
            try { more = s.Body.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequence '{s.Name}' on '{s.Owner.GameObject.Name}' failed: {e}");
                more = false;
            }
            if (!more || s.Stopped) { s.Stopped = true; return; }
            s.Current = s.Body.Current;
            s.LastAdvanceFrame = Time.FrameCount;
            s.Remaining = s.Current.Amount;
            // a condition that already holds does not cost a frame
            if (s.Current.Kind == WaitKind.Until && SafeCondition(s)) continue;
            if (s.Current.Kind is WaitKind.Seconds or WaitKind.RealSeconds && s.Remaining <= 0) continue;
            return;
        }
    }

    public void Clear() => _running.Clear();
}

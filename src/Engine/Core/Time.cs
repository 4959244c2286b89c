namespace Bulwark.Engine;

/// <summary>Frame time. The game keeps its own clock: a headless run advances it by a fixed step per frame.</summary>
public static class Time
{
    static Clock C => World.Current?.Clock ?? Clock.Detached;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeSinceStart => C.TimeSinceStart;
    public static float UnscaledTime => C.UnscaledTime;
    public static long FrameCount => C.FrameCount;

    /// <summary>0 pauses scaled time; sequences and tweens on scaled time stop too.</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = MathF.Max(0f, value); }

    /// <summary>The fixed physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }

    /// <summary>True while fixed-step updates run; DeltaTime then is the fixed step.</summary>
    public static bool InFixedStep => C.InFixedStep;
}

/// <summary>One world's clock, behind <see cref="Time"/>.</summary>
internal sealed class Clock
{
    /// <summary>The clock read when no world runs (nothing advances it; one per thread, never shared).</summary>
    internal static Clock Detached => t_detached ??= new Clock();
    [ThreadStatic] static Clock? t_detached;

    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float DeltaTime, UnscaledDeltaTime, TimeSinceStart, UnscaledTime;
    public long FrameCount;
    public bool InFixedStep;
    float _frameDelta;

    public void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * TimeScale;
        UnscaledTime += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    public void EnterFixed() { _frameDelta = DeltaTime; DeltaTime = FixedDeltaTime; InFixedStep = true; }
    public void ExitFixed() { DeltaTime = _frameDelta; InFixedStep = false; }
}

namespace Bulwark.Engine;

/// <summary>Frame time. The game keeps its own clock: a headless run advances it by a fixed step per frame.</summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeSinceStart { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static long FrameCount { get; private set; }

    /// <summary>0 pauses scaled time; sequences and tweens on scaled time stop too.</summary>
    public static float TimeScale { get => _timeScale; set => _timeScale = MathF.Max(0f, value); }

    /// <summary>The fixed physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>True while fixed-step updates run; DeltaTime then is the fixed step.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f; FixedDeltaTime = 0.02f; DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0; FrameCount = 0;
    }

    internal static void Advance(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static float FrameDelta;
    internal static void EnterFixed() { FrameDelta = DeltaTime; DeltaTime = FixedDeltaTime; InFixedStep = true; }
    internal static void ExitFixed() { DeltaTime = FrameDelta; InFixedStep = false; }
}

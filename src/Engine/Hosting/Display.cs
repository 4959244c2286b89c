namespace Bulwark.Engine;

/// <summary>
/// The window as the game sees it: the game asks for a window size, fullscreen or multisampling here and the
/// window host carries it out at the start of its next frame (multisampling when the window next opens).
/// The host reports what it has, and F11 toggles fullscreen in the host; <see cref="Changed"/> tells the game
/// either way, so it can store the choice. Without a window host the requests are simply kept.
/// </summary>
public static class Display
{
    static DisplayState S => World.Current?.Services.GetOrAdd(static () => new DisplayState()) ?? DisplayState.Detached;

    /// <summary>Window sizes a player can pick (width, height in pixels).</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes =
        [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static bool Fullscreen => S.Fullscreen;
    public static (int Width, int Height) WindowSize => S.WindowSize;
    public static bool Msaa => S.Msaa;

    /// <summary>Raised after a change asked for here or made in the host (F11).</summary>
    public static event Action? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    public static void SetFullscreen(bool on) { if (S.Fullscreen == on) return; S.Fullscreen = on; S.Pending = true; S.Raise(); }

    public static void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, 640, 7680); height = Math.Clamp(height, 360, 4320);
        if (S.WindowSize == (width, height)) return;
        S.WindowSize = (width, height); S.Pending = true; S.Raise();
    }

    /// <summary>Takes effect the next time the window opens (the game is restarted).</summary>
    public static void SetMsaa(bool on) { if (S.Msaa == on) return; S.Msaa = on; S.Raise(); }

    // ---- for the window host ----

    /// <summary>The host's view at start: what the window opened with, without a change event.</summary>
    public static void Init(bool fullscreen, int width, int height, bool msaa)
    {
        var s = S;
        s.Fullscreen = fullscreen; s.WindowSize = (width, height); s.Msaa = msaa; s.Pending = fullscreen;
    }

    /// <summary>True once after the game asked for a new size or fullscreen state.</summary>
    public static bool TakePending()
    {
        var s = S;
        bool p = s.Pending;
        s.Pending = false;
        return p;
    }

    /// <summary>The host changed the fullscreen state itself (F11).</summary>
    public static void ReportFullscreen(bool on) { if (S.Fullscreen == on) return; S.Fullscreen = on; S.Raise(); }
}

internal sealed class DisplayState
{
    internal static DisplayState Detached => t_detached ??= new DisplayState();
    [ThreadStatic] static DisplayState? t_detached;

    public bool Fullscreen, Msaa, Pending;
    public (int Width, int Height) WindowSize = (1280, 720);
    public event Action? Changed;

    public void Raise()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Log.Error("Display change handler failed: " + e); }
    }
}

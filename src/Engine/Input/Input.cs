using System.Numerics;

namespace Bulwark.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None, Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, LeftShift, LeftControl, F1, F12,
}

/// <summary>
/// This frame's input. The window host fills it from mouse and keyboard (the mouse is touch 0, in canvas
/// reference pixels); tests fill it through the Simulate methods.
/// </summary>
public static class Input
{
    static readonly List<Touch> _touches = new();
    static readonly HashSet<Key> _held = new(), _down = new(), _up = new();

    public static IReadOnlyList<Touch> Touches => _touches;
    public static int TouchCount => _touches.Count;
    public static Vector2 MousePosition { get; private set; }
    public static float MouseWheel { get; private set; }
    public static bool MouseLeft { get; private set; }
    public static bool MouseRight { get; private set; }
    public static bool MouseRightDown { get; private set; }
    public static bool MouseRightUp { get; private set; }

    public static bool GetKey(Key k) => _held.Contains(k);
    public static bool GetKeyDown(Key k) => _down.Contains(k);
    public static bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>Called by the host (or a test) at the start of each frame with the new state.</summary>
    public static void BeginFrame() { _touches.Clear(); _down.Clear(); _up.Clear(); MouseWheel = 0; MouseRightDown = MouseRightUp = false; }

    public static void SimulateTouch(Touch t) => _touches.Add(t);
    public static void SimulateMouse(Vector2 position, bool left, bool right, float wheel = 0)
    {
        MousePosition = position;
        MouseRightDown = right && !MouseRight;
        MouseRightUp = !right && MouseRight;
        MouseLeft = left; MouseRight = right; MouseWheel = wheel;
    }
    public static void SimulateKey(Key k, bool held)
    {
        bool was = _held.Contains(k);
        if (held && !was) { _held.Add(k); _down.Add(k); }
        else if (!held && was) { _held.Remove(k); _up.Add(k); }
    }

    public static void Reset() { BeginFrame(); _held.Clear(); MousePosition = default; MouseLeft = MouseRight = false; }
}

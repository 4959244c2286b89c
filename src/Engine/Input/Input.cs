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
    static InputState S => World.Current?.Input ?? InputState.Detached.Value!;

    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.Touches.Count;
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseWheel => S.MouseWheel;
    public static bool MouseLeft => S.MouseLeft;
    public static bool MouseRight => S.MouseRight;
    public static bool MouseRightDown => S.MouseRightDown;
    public static bool MouseRightUp => S.MouseRightUp;

    public static bool GetKey(Key k) => S.Held.Contains(k);
    public static bool GetKeyDown(Key k) => S.Down.Contains(k);
    public static bool GetKeyUp(Key k) => S.Up.Contains(k);

    /// <summary>Called by the host (or a test) at the start of each frame with the new state.</summary>
    public static void BeginFrame() => S.BeginFrame();

    public static void SimulateTouch(Touch t) => S.Touches.Add(t);
    public static void SimulateMouse(Vector2 position, bool left, bool right, float wheel = 0)
    {
        var s = S;
        s.MousePosition = position;
        s.MouseRightDown = right && !s.MouseRight;
        s.MouseRightUp = !right && s.MouseRight;
        s.MouseLeft = left; s.MouseRight = right; s.MouseWheel = wheel;
    }
    public static void SimulateKey(Key k, bool held)
    {
        var s = S;
        bool was = s.Held.Contains(k);
        if (held && !was) { s.Held.Add(k); s.Down.Add(k); }
        else if (!held && was) { s.Held.Remove(k); s.Up.Add(k); }
    }

    /// <summary>Nothing held, nothing touched (a new world starts like this).</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One world's input, behind <see cref="Input"/>.</summary>
internal sealed class InputState
{
    /// <summary>Input read and written with no world running (one per thread, so it is never shared).</summary>
    internal static readonly ThreadLocal<InputState> Detached = new(() => new InputState());

    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> Held = new(), Down = new(), Up = new();
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool MouseLeft, MouseRight, MouseRightDown, MouseRightUp;

    public void BeginFrame() { Touches.Clear(); Down.Clear(); Up.Clear(); MouseWheel = 0; MouseRightDown = MouseRightUp = false; }

    public void Reset() { BeginFrame(); Held.Clear(); MousePosition = default; MouseLeft = MouseRight = false; }
}

using System.Numerics;

namespace Bulwark.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen. <paramref name="FromMouse"/> marks the mouse standing in for a finger.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, bool FromMouse = false);

public enum Key
{
    None, Space, Escape, Enter, Tab, Backspace, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, LeftShift, LeftControl, F1, F12, F11,
}

public enum MouseButton { Left, Right, Middle }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DpadLeft, DpadRight, DpadUp, DpadDown }

public enum InputEventKind { ButtonDown, ButtonUp, KeyDown, KeyUp, PadDown, PadUp }

/// <summary>One press or release, in the order it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, MouseButton Button = default, Key Key = Key.None,
    GamepadButton Pad = default, Vector2 Position = default)
{
    public bool IsDown => Kind is InputEventKind.ButtonDown or InputEventKind.KeyDown or InputEventKind.PadDown;
}

/// <summary>The first gamepad the window library reports: sticks in -1..1 (y down), triggers in 0..1.</summary>
public readonly record struct GamepadAxes(bool Connected, Vector2 LeftStick, Vector2 RightStick, float LeftTrigger, float RightTrigger);

/// <summary>
/// This frame's input. The host queues every press and release since the previous frame (<see cref="Push"/>),
/// in order, so a press and release inside one frame is still seen: the button or key reads as pressed and
/// released this frame (once), and not held. The mouse also stands in for touch 0 (in canvas reference
/// pixels) for the UI. Tests fill it through the same queue or the Simulate methods.
/// </summary>
public static class Input
{
    static InputState S => World.Current?.Input ?? InputState.Detached.Value!;

    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.Touches.Count;
    /// <summary>This frame's presses and releases, oldest first.</summary>
    public static IReadOnlyList<InputEvent> Events => S.Events;
    public static Vector2 MousePosition => S.MousePosition;
    /// <summary>The mouse's motion this frame in window pixels (also while the cursor is captured).</summary>
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static bool MouseLeft => S.Buttons.Contains(MouseButton.Left);
    public static bool MouseRight => S.Buttons.Contains(MouseButton.Right);
    public static bool MouseRightDown => GetMouseButtonDown(MouseButton.Right);
    public static bool MouseRightUp => GetMouseButtonUp(MouseButton.Right);
    public static bool GetMouseButton(MouseButton b) => S.Buttons.Contains(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.ButtonsDown.Contains(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.ButtonsUp.Contains(b);

    public static bool GetKey(Key k) => S.Held.Contains(k);
    public static bool GetKeyDown(Key k) => S.Down.Contains(k);
    public static bool GetKeyUp(Key k) => S.Up.Contains(k);

    public static GamepadAxes Gamepad { get => S.Pad; set => S.Pad = value; }
    public static bool GetPadButton(GamepadButton b) => S.PadHeld.Contains(b);
    public static bool GetPadButtonDown(GamepadButton b) => S.PadDown.Contains(b);

    /// <summary>
    /// Asked by the game: the cursor hidden and held in the window, the mouse's motion turning the view.
    /// The window host follows it at the start of the next frame.
    /// </summary>
    public static bool CursorCaptured { get => S.CursorCaptured; set => S.CursorCaptured = value; }

    /// <summary>Dropped by the frame loop after each frame: the next frame starts with an empty queue.</summary>
    public static void BeginFrame() => S.BeginFrame();

    /// <summary>Queues a press or release (the host, in the order they happened).</summary>
    public static void Push(InputEvent e) => S.Push(e);

    public static void SetMouse(Vector2 position, Vector2 delta, float wheel = 0)
    {
        var s = S;
        s.MousePosition = position; s.MouseDelta += delta; s.MouseWheel += wheel;
    }

    /// <summary>
    /// Adds this frame's mouse touch (finger 0) from the queued left-button events: a press begins it, a release
    /// ends it, and a click that began and ended in this frame ends in the next, so the UI sees both.
    /// </summary>
    public static void AddMouseTouch() => S.AddMouseTouch();

    public static void SimulateTouch(Touch t) => S.Touches.Add(t);
    public static void SimulateMouse(Vector2 position, bool left, bool right, float wheel = 0)
    {
        var s = S;
        s.MouseDelta += position - s.MousePosition;
        s.MousePosition = position;
        s.MouseWheel = wheel;
        if (left != s.Buttons.Contains(MouseButton.Left))
            s.Push(new InputEvent(left ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, MouseButton.Left, Position: position));
        if (right != s.Buttons.Contains(MouseButton.Right))
            s.Push(new InputEvent(right ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, MouseButton.Right, Position: position));
    }
    public static void SimulateKey(Key k, bool held)
    {
        if (held != S.Held.Contains(k)) S.Push(new InputEvent(held ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: k));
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
    public readonly List<InputEvent> Events = new();
    public readonly HashSet<Key> Held = new(), Down = new(), Up = new();
    public readonly HashSet<MouseButton> Buttons = new(), ButtonsDown = new(), ButtonsUp = new();
    public readonly HashSet<GamepadButton> PadHeld = new(), PadDown = new();
    public Vector2 MousePosition, MouseDelta;
    public float MouseWheel;
    public GamepadAxes Pad;
    public bool CursorCaptured;
    bool _mouseTouch, _mouseTouchEndsNext;

    public void Push(InputEvent e)
    {
        Events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown: Held.Add(e.Key); Down.Add(e.Key); break;
            case InputEventKind.KeyUp: Held.Remove(e.Key); Up.Add(e.Key); break;
            case InputEventKind.ButtonDown: Buttons.Add(e.Button); ButtonsDown.Add(e.Button); break;
            case InputEventKind.ButtonUp: Buttons.Remove(e.Button); ButtonsUp.Add(e.Button); break;
            case InputEventKind.PadDown: PadHeld.Add(e.Pad); PadDown.Add(e.Pad); break;
            case InputEventKind.PadUp: PadHeld.Remove(e.Pad); break;
        }
    }

    public void AddMouseTouch()
    {
        var pos = MousePosition;
        if (_mouseTouchEndsNext)
        {
            _mouseTouchEndsNext = false;
            _mouseTouch = false;
            Touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Ended, FromMouse: true));
            if (!ButtonsDown.Contains(MouseButton.Left)) return;
        }
        bool began = false, ended = false;
        foreach (var e in Events)
        {
            if (e.Button != MouseButton.Left) continue;
            if (e.Kind == InputEventKind.ButtonDown && !_mouseTouch) { _mouseTouch = began = true; pos = e.Position == default ? pos : e.Position; }
            else if (e.Kind == InputEventKind.ButtonUp && _mouseTouch) { if (began) { _mouseTouchEndsNext = true; break; } _mouseTouch = false; ended = true; }
        }
        if (began) Touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began, FromMouse: true));
        else if (ended) Touches.Add(new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended, FromMouse: true));
        else if (_mouseTouch)
            Touches.Add(new Touch(0, MousePosition, MouseDelta, MouseDelta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary, FromMouse: true));
    }

    public void BeginFrame()
    {
        Touches.Clear(); Events.Clear(); Down.Clear(); Up.Clear(); ButtonsDown.Clear(); ButtonsUp.Clear(); PadDown.Clear();
        MouseWheel = 0; MouseDelta = Vector2.Zero;
    }

    public void Reset()
    {
        BeginFrame(); Held.Clear(); Buttons.Clear(); PadHeld.Clear();
        MousePosition = default; Pad = default; CursorCaptured = false; _mouseTouch = _mouseTouchEndsNext = false;
    }
}

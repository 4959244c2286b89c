using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Routes touches to the UI. The topmost raycast target under a touch (an enabled Image with RaycastTarget, or a
/// Button) takes it; a CanvasGroup with BlocksRaycasts off lets touches through its subtree, one with Interactable
/// off keeps them but presses no button. A touch that begins on a button presses it; ending it over the same
/// button clicks. The host calls <see cref="Process"/> once per frame after filling Input and before the frame's
/// updates; a test does the same after simulating touches.
/// </summary>
public static class UIEventSystem
{
    static UIEventState S => World.Current?.UIEvents ?? UIEventState.Detached;
    static UITree Tree => S.Tree;
    static Dictionary<int, Button> Pressed => S.Pressed;
    static Dictionary<int, bool> BeganOverUI => S.BeganOverUI;
    static List<int> Scratch => S.Scratch;

    /// <summary>Handles this frame's touches: presses, releases and clicks.</summary>
    public static void Process()
    {
        var touches = Input.Touches;

        // forget fingers that are gone, and let go of buttons that were hidden or disabled while held
        Scratch.Clear();
        foreach (var finger in BeganOverUI.Keys) if (!HasFinger(touches, finger)) Scratch.Add(finger);
        foreach (var finger in Scratch) BeganOverUI.Remove(finger);
        Scratch.Clear();
        foreach (var (finger, b) in Pressed)
            if (!HasFinger(touches, finger) || !CanPress(b)) Scratch.Add(finger);
        foreach (var finger in Scratch) { var b = Pressed[finger]; Pressed.Remove(finger); Safe(() => b.Release(false)); }

        bool built = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    if (!built) { Tree.Build(); built = true; }
                    int hit = HitIndex(t.Position);
                    BeganOverUI[t.FingerId] = hit >= 0;
                    var b = hit >= 0 ? ButtonAt(hit) : null;
                    if (Pressed.Remove(t.FingerId, out var old)) Safe(() => old.Release(false));
                    if (b != null) { Pressed[t.FingerId] = b; Safe(b.Press); }
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (!Pressed.Remove(t.FingerId, out var b)) break;
                    bool over = false;
                    if (t.Phase == TouchPhase.Ended)
                    {
                        if (!built) { Tree.Build(); built = true; }
                        int hit = HitIndex(t.Position);
                        over = hit >= 0 && ButtonAt(hit) == b;
                    }
                    Safe(() => b.Release(over));
                    break;
                }
            }
        }
    }

    /// <summary>Whether a point (canvas reference pixels) is over a UI element that takes touches.</summary>
    public static bool IsPointerOverUI(Vector2 position)
    {
        Tree.Build();
        return HitIndex(position) >= 0;
    }

    /// <summary>Whether the touch with this finger began over the UI (it then belongs to the UI until it ends).</summary>
    public static bool IsTouchOverUI(int fingerId) => BeganOverUI.TryGetValue(fingerId, out var v) && v;

    /// <summary>The topmost element under a point that takes touches, or null.</summary>
    public static SceneObject? Raycast(Vector2 position)
    {
        Tree.Build();
        int i = HitIndex(position);
        return i >= 0 ? Tree.Nodes[i].Object : null;
    }

    /// <summary>The button a touch at this point would press, or null.</summary>
    public static Button? ButtonUnder(Vector2 position)
    {
        Tree.Build();
        int i = HitIndex(position);
        return i >= 0 ? ButtonAt(i) : null;
    }

    /// <summary>The button held by a finger, if any.</summary>
    public static Button? PressedBy(int fingerId) => Pressed.GetValueOrDefault(fingerId);

    public static void Reset()
    {
        foreach (var b in Pressed.Values) b.IsPressed = false;
        Pressed.Clear();
        BeganOverUI.Clear();
    }

    static bool HasFinger(IReadOnlyList<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == finger) return true;
        return false;
    }

    static bool CanPress(Button b) => !b.IsDestroyed && b.Interactable && b.IsActiveAndEnabled;

    static int HitIndex(Vector2 pos)
    {
        var nodes = Tree.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.BlocksRaycasts || !n.Rect.Contains(pos)) continue;
            if (IsTarget(n.Object)) return i;
        }
        return -1;
    }

    static bool IsTarget(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Image img && img.RaycastTarget) return true;
            if (c is Button) return true;
        }
        return false;
    }

    /// <summary>The nearest button at or above the hit element within its canvas, if it can be pressed there.</summary>
    static Button? ButtonAt(int index)
    {
        var node = Tree.Nodes[index];
        for (var o = node.Object; o != null; o = o.Transform.Parent?.GameObject)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.Enabled) return node.Interactable && CanPress(b) ? b : null;
            if (o == node.Canvas.GameObject) break;
        }
        return null;
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("UI event handler failed: " + e); }
    }
}

/// <summary>One world's touch routing state, behind <see cref="UIEventSystem"/>.</summary>
internal sealed class UIEventState
{
    /// <summary>The state used with no world running (one per thread, never shared).</summary>
    internal static UIEventState Detached => t_detached ??= new UIEventState();
    [ThreadStatic] static UIEventState? t_detached;

    public readonly UITree Tree = new();
    public readonly Dictionary<int, Button> Pressed = new();
    public readonly Dictionary<int, bool> BeganOverUI = new();
    public readonly List<int> Scratch = new();
}

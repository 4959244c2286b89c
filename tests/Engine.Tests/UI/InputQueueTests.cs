/*
 * Drives the input queue by hand, frame by frame, to check that a press and release inside one
 * frame are both seen and still make exactly one UI click. A frame starts with Input.BeginFrame,
 * which drops the last frame's events, and then new ones are pushed. In the button test
 * AddMouseTouch then turns the mouse into a touch, and UIEventSystem.Process acts on it.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class InputQueueTests : IDisposable
{
    readonly World _world = World.CreateHeadless();

    public void Dispose() => _world.Dispose();

    static void Push(InputEventKind kind, MouseButton b = MouseButton.Left, Key k = Key.None, Vector2 at = default) =>
        Input.Push(new InputEvent(kind, b, k, Position: at));

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_is_seen_once()
    {
        Input.BeginFrame();
        Push(InputEventKind.KeyDown, k: Key.R);
        Push(InputEventKind.KeyUp, k: Key.R);
        Assert.True(Input.GetKeyDown(Key.R));
        Assert.True(Input.GetKeyUp(Key.R));
        Assert.False(Input.GetKey(Key.R));
        Assert.Equal(2, Input.Events.Count);

        Input.BeginFrame();
        Assert.False(Input.GetKeyDown(Key.R));
        Assert.Empty(Input.Events);
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_a_button_once_across_two_frames()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("ok", canvas);
        o.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        o.AddComponent<Image>().RaycastTarget = true;
        int clicks = 0;
        o.AddComponent<Button>().OnClick += () => clicks++;
        var at = new Vector2(150, 130);

        var phases = new List<TouchPhase>();
        // The order matters: the touch is added after the events, so that it reflects this frame's
        // press or release, and before Process, which would otherwise find nothing to act on.
        void Frame(Action input)
        {
            Input.BeginFrame();
            Input.SetMouse(at, Vector2.Zero);
            input();
            Input.AddMouseTouch();
            phases.AddRange(Input.Touches.Select(t => t.Phase));
            Assert.All(Input.Touches, t => Assert.True(t.FromMouse));
            UIEventSystem.Process();
        }

        // Both events share one frame, but a touch has one phase per frame. The release therefore
        // has to be carried over, and the two empty frames after this give it time to arrive as
        // Ended without a third phase appearing.
        Frame(() => { Push(InputEventKind.ButtonDown, at: at); Push(InputEventKind.ButtonUp, at: at); });
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        Assert.False(Input.MouseLeft);
        Frame(() => { });
        Frame(() => { });
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.Equal(1, clicks);

        // a held press is one touch over several frames, and one click
        phases.Clear();
        Frame(() => Push(InputEventKind.ButtonDown, at: at));
        Frame(() => { });
        Frame(() => Push(InputEventKind.ButtonUp, at: at));
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended], phases);
        Assert.Equal(2, clicks);
    }
}

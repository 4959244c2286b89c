/*
 * Checks UI layout and touch routing in a headless world: where rectangles land, which element
 * takes a touch, and when a button clicks. The helpers build canvases, panels and buttons, and Tap
 * plays a press and a release through Input and UIEventSystem.Process. Buttons made by MakeButton
 * append their name to a shared list, so a test reads both who was clicked and in which order. The
 * y axis points up, and expected numbers assume a canvas of 1280 by 720 unless a test changes it.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class UILayoutAndEventTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    /// <summary>
    /// Names of clicked buttons in click order. Tests that check several phases clear it or look
    /// only at its last entry.
    /// </summary>
    readonly List<string> _clicks = new();

    public void Dispose() => _world.Dispose();

    static SceneObject NewCanvas(int sortOrder = 0)
    {
        var o = new SceneObject("canvas");
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// With the anchor at zero, pos is the panel's lower left corner on the canvas, so a panel at
    /// (250, 250) sized (100, 100) covers 250 to 350 on both axes.
    /// </summary>
    static SceneObject Panel(SceneObject parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Place(Vector2.Zero, pos, size);
        o.AddComponent<Image>().RaycastTarget = raycast;
        return o;
    }

    Button MakeButton(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var b = Panel(parent, name, pos, size).AddComponent<Button>();
        b.OnClick += () => _clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Press and release go in separate frames, each with its own Process call. Passing releaseAt
    /// lifts the finger somewhere else, as in a slide. The last BeginFrame drops the Ended touch,
    /// so a caller may simulate a new touch straight away.
    /// </summary>
    void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Input.BeginFrame();
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        UIEventSystem.Process();
        Input.BeginFrame();
        Input.SimulateTouch(new Touch(0, releaseAt ?? at, Vector2.Zero, TouchPhase.Ended));
        UIEventSystem.Process();
        Input.BeginFrame();
    }

    [Fact]
    public void Layout_follows_anchors_pivots_scale_and_the_window_width()
    {
        var canvas = NewCanvas();
        var bar = new SceneObject("bar", canvas);
        var barRect = bar.AddComponent<UIRect>();
        barRect.AnchorMin = new Vector2(0, 1); barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(0.5f, 1); barRect.SizeDelta = new Vector2(-40, 80); barRect.AnchoredPosition = new Vector2(0, -10);
        var corner = new SceneObject("corner", bar);
        var cornerRect = corner.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(-5, 5), new Vector2(50, 20));

        // The bar stretches across the width less 40, so 1280 - 40 = 1240, centred from x = 20.
        // Its top is 10 below 720, at 710, and 80 of height puts the bottom at 630. The corner
        // hangs from the bar's lower right point (1260, 630), and its own lower right corner is
        // offset from there by (-5, 5).
        Assert.Equal(new RectF(20, 630, 1240, 80), barRect.WorldRect);
        Assert.Equal(new RectF(1260 - 5 - 50, 635, 50, 20), cornerRect.WorldRect);

        barRect.Scale = 2f; // scales about the pivot (bottom centre of the bar) and carries the child along
        // The pivot stays at (640, 710) while the size doubles, so the bar runs from x = -600 to
        // 1880 and from y = 550 to 710. The child's offset and size double too: its right edge is
        // 1880 - 10 and its bottom is 550 + 10.
        Assert.Equal(new RectF(640 - 1240, 710 - 160, 2480, 160), barRect.WorldRect);
        Assert.Equal(new RectF(1880 - 10 - 100, 550 + 10, 100, 40), cornerRect.WorldRect);

        barRect.Scale = 1f;
        Canvas.CurrentSize = new Vector2(1600, 720); // a wider window keeps the height and grows the width
        // The width is now 1600 - 40 = 1560, and the left edge stays at 20 because the stretched
        // bar grows with its anchors.
        Assert.Equal(new RectF(20, 630, 1560, 80), barRect.WorldRect);
    }

    [Fact]
    public void The_topmost_element_takes_the_touch_by_canvas_order_then_sibling_order()
    {
        var back = NewCanvas(sortOrder: 5);
        var front = NewCanvas(sortOrder: 0);
        MakeButton(back, "high-canvas", new Vector2(0, 0), new Vector2(200, 200));
        MakeButton(front, "low-canvas", new Vector2(0, 0), new Vector2(300, 300));
        MakeButton(front, "later-sibling", new Vector2(250, 250), new Vector2(100, 100));
        MakeButton(front, "last-created", new Vector2(260, 260), new Vector2(10, 10)); // created last, so on top

        // The point (100, 100) lies in both large buttons, and sort order 5 wins although that
        // canvas was made first. At (255, 255) the later sibling covers low-canvas, (265, 265) is
        // inside all three buttons of the front canvas, and (500, 500) hits nothing, so four taps
        // give three clicks.
        Tap(new Vector2(100, 100));
        Tap(new Vector2(255, 255));
        Tap(new Vector2(265, 265));
        Tap(new Vector2(500, 500));
        Assert.Equal(new[] { "high-canvas", "later-sibling", "last-created" }, _clicks);
        Assert.True(UIEventSystem.IsPointerOverUI(new Vector2(320, 320)));
        Assert.False(UIEventSystem.IsPointerOverUI(new Vector2(500, 500)));
    }

    [Fact]
    public void Canvas_groups_and_raycast_targets_decide_who_gets_the_touch()
    {
        var canvas = NewCanvas();
        MakeButton(canvas, "below", new Vector2(0, 0), new Vector2(400, 400));
        var overlay = new SceneObject("overlay", canvas);
        // The overlay fills the canvas but has no Image, so it takes no touches itself; only the
        // button inside it does.
        overlay.AddComponent<UIRect>().Fill();
        var group = overlay.AddComponent<CanvasGroup>();
        MakeButton(overlay, "above", new Vector2(0, 0), new Vector2(200, 200));
        var decoration = Panel(canvas, "decoration", new Vector2(300, 300), new Vector2(100, 100), raycast: false);

        Tap(new Vector2(50, 50));
        Assert.Equal("above", _clicks[^1]);

        group.BlocksRaycasts = false;     // a fading-out dialog lets touches through
        Tap(new Vector2(50, 50));
        Assert.Equal("below", _clicks[^1]);

        group.BlocksRaycasts = true;
        group.Interactable = false;       // still covers what is below, but presses nothing
        _clicks.Clear();
        Tap(new Vector2(50, 50));
        Assert.Empty(_clicks);
        Assert.True(UIEventSystem.IsPointerOverUI(new Vector2(50, 50)));

        Tap(new Vector2(350, 350));       // the decoration is not a target: the button under it is
        Assert.Equal(new[] { "below" }, _clicks);
        // Child 0 is the "below" button, the first object made under this canvas. The point is
        // outside "above", which ends at 200, but inside the decoration.
        Assert.Same(canvas.Transform.GetChild(0).GameObject, UIEventSystem.Raycast(new Vector2(350, 350)));
        Assert.NotSame(decoration, UIEventSystem.Raycast(new Vector2(350, 350)));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var canvas = NewCanvas();
        var a = MakeButton(canvas, "a", new Vector2(0, 0), new Vector2(100, 100));
        MakeButton(canvas, "b", new Vector2(200, 0), new Vector2(100, 100));
        int presses = 0, releases = 0;
        a.OnPress += () => presses++;
        a.OnRelease += () => releases++;

        // The first tap presses and releases "a" without a click, as the finger lifts over "b".
        // The second starts on "b", so "a" hears nothing even though the finger ends on it. That
        // leaves one press and one release.
        Tap(new Vector2(50, 50), releaseAt: new Vector2(250, 50));  // slid off onto another button
        Tap(new Vector2(250, 50), releaseAt: new Vector2(50, 50));  // began elsewhere
        Assert.Empty(_clicks);
        Assert.Equal((1, 1), (presses, releases));

        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began));
        UIEventSystem.Process();
        Assert.True(a.IsPressed);
        Assert.True(UIEventSystem.IsTouchOverUI(0));
        a.GameObject.SetActive(false);    // hidden while held: let go without a click
        Input.BeginFrame();
        // The finger is still down on the hidden button. This Process call has to let go of it,
        // and the later Ended must not turn into a click.
        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Stationary));
        UIEventSystem.Process();
        Assert.False(a.IsPressed);
        Input.BeginFrame();
        Input.SimulateTouch(new Touch(0, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended));
        UIEventSystem.Process();
        Assert.Empty(_clicks);

        a.GameObject.SetActive(true);
        a.Interactable = false;
        // Taps the same spot with the button off and then on, which shows that the interrupted
        // press left nothing behind that blocks a later click.
        Tap(new Vector2(50, 50));
        Assert.Empty(_clicks);
        a.Interactable = true;
        Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "a" }, _clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_next_touch_still_works()
    {
        var canvas = NewCanvas();
        var bad = MakeButton(canvas, "bad", new Vector2(0, 0), new Vector2(100, 100));
        // MakeButton's own handler was added first, so it runs and records "bad" before this one
        // throws. The name in the list shows the click was delivered, and the log entry shows
        // where the exception went.
        bad.OnClick += () => throw new InvalidOperationException("boom");
        MakeButton(canvas, "good", new Vector2(200, 0), new Vector2(100, 100));
        Tap(new Vector2(50, 50));
        Tap(new Vector2(250, 50));
        Assert.Equal(new[] { "bad", "good" }, _clicks);
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}

/*
 * Checks how touches, aiming and cover drive the camera. Most tests use a SoldierFixture, switch
 * state through InputManager.OnEnterAim and OnEnterCover, step the world and read the view's
 * angles, limits and framing. Drag passes through the static InputManager.deltaMouse, which is
 * cleared each frame, so the order of input, step and read matters. The last two tests need only a
 * bare world, for finger tracking and layer masks.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Player;

namespace Bulwark.Game.Tests.Camera;

public class CameraAndInputTests
{
    /// <summary>
    /// The touch's own delta is left at zero, so the drags expected below come from the change in
    /// position between frames.
    /// </summary>
    static Touch T(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, y), Vector2.Zero, phase);

    [Fact]
    public void Without_drag_or_spread_the_view_holds_and_a_spread_tilts_it_up_to_the_limit()
    {
        using var f = new SoldierFixture(spot: 1);
        // Longer than the one-second return of the view, so any reset begun at setup is over
        // before the angles are read.
        f.RunFor(1.2f);
        float h = f.Camera.horizontal, v = f.Camera.vertical;
        f.Step(30);
        Assert.Equal(h, f.Camera.horizontal, 3);
        Assert.Equal(v, f.Camera.vertical, 3);

        // Without recovery the spread stays at 5, so the tilt goes on until the upper limit stops
        // it.
        f.Gun.crosshairRecovery = 0;
        f.Gun.crosshairScale = 5f;             // as if the gun kept firing
        f.RunFor(10f);
        Assert.Equal(f.Camera.max_Y, f.Camera.vertical, 2);
    }

    [Fact]
    public void Every_reset_brings_the_view_back_in_a_second_and_opens_the_yaw_limits()
    {
        using var f = new SoldierFixture(spot: 1);
        // Starts from a turned view with narrow limits, so both the return to zero and the
        // reopening to -90 and 90 can be seen.
        f.Camera.horizontal = 40; f.Camera.vertical = 20;
        f.Camera.min_X = -10; f.Camera.max_X = 10;
        InputManager.OnEnterCover();
        Assert.Equal(-90f, f.Camera.min_X);
        Assert.Equal(90f, f.Camera.max_X);
        f.RunFor(1.05f);
        Assert.Equal(0f, f.Camera.horizontal, 2);
        Assert.Equal(0f, f.Camera.vertical, 2);
    }

    [Theory]
    [InlineData(false, false, CameraStateType.NORMAL)]
    [InlineData(true, false, CameraStateType.NORMAL_LEFT)]
    [InlineData(true, true, CameraStateType.NORMAL_RIGHT)]
    public void Cover_framing_follows_the_cover_type_and_side(bool high, bool side2, CameraStateType expected)
    {
        using var f = new SoldierFixture(spot: 1);
        f.Player.isHighCover = high;
        f.Player.coverSide = side2 ? 2 : 0;
        f.Step();
        Assert.Equal(expected, f.Camera.currentState.cameraStateType);
    }

    /// <summary>
    /// High cover shifts the yaw range towards the open side, 12 to 120 or -90 to -7, while low
    /// cover keeps the full -90 to 90.
    /// </summary>
    [Theory]
    [InlineData(true, true, CameraStateType.RIGHT_AIM_TO_LEFT, 12, 120)]
    [InlineData(true, false, CameraStateType.LEFT_AIM_TO_RIGHT, -90, -7)]
    [InlineData(false, true, CameraStateType.RIGHT_AIM, -90, 90)]
    [InlineData(false, false, CameraStateType.LEFT_AIM, -90, 90)]
    public void Aim_framing_and_limits(bool high, bool side2, CameraStateType expected, float minX, float maxX)
    {
        using var f = new SoldierFixture(spot: 1);
        f.Player.isHighCover = high;
        f.Player.coverSide = side2 ? 2 : 0;
        InputManager.OnEnterAim();
        f.Step();
        Assert.Equal(expected, f.Camera.currentState.cameraStateType);
        Assert.Equal(minX, f.Camera.min_X);
        Assert.Equal(maxX, f.Camera.max_X);
    }

    [Fact]
    public void The_model_follows_the_view_only_while_aiming()
    {
        using var f = new SoldierFixture(spot: 1);
        // The model's parent decides what it turns with: the camera while aiming, the player
        // otherwise.
        var model = f.Camera.targetModel!.Transform;
        Assert.Equal(f.Player.Transform, model.Parent);
        InputManager.OnEnterAim();
        Assert.Equal(f.Camera.Transform, model.Parent);
        InputManager.OnEnterCover();
        Assert.Equal(f.Player.Transform, model.Parent);
    }

    [Fact]
    public void Scoped_drag_turns_ten_times_slower_and_hides_the_soldier_layers()
    {
        using var f = new SoldierFixture(SoldierFixture.Loadout(3, 1), spot: 1);
        // Guards the setup: the checks below mean nothing unless this loadout gives a scoped
        // weapon.
        Assert.True(f.Camera.isSniper);
        InputManager.OnEnterAim();
        f.Step();
        Assert.True(f.Camera.isSniperAim);
        Assert.False(CameraExtensions.LayerCullingIncludes(f.Camera.cullingMask, "Player"));
        Assert.Equal(2f, f.Camera.currentState.FieldOfView);
        Assert.True(f.Gun.crosshair!.trans[1].GameObject.ActiveSelf);

        // Wide limits keep the clamp from cutting the turn short, which would spoil the comparison
        // of the two speeds.
        f.Camera.horizontal = 0; f.Camera.min_X = -1000; f.Camera.max_X = 1000;
        InputManager.deltaMouse = new Vector3(10, 0, 0);
        // one view update by hand with a known drag
        var lateUpdate = typeof(CameraControl).GetMethod("LateUpdate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // LateUpdate is private, so it is invoked by reflection. Calling it directly, without a
        // world step, also keeps the hub from clearing the drag first.
        f.Camera.horizontal = 0;
        lateUpdate.Invoke(f.Camera, null);
        float scoped = f.Camera.horizontal;
        InputManager.OnEnterCover();
        f.Step();
        Assert.False(f.Camera.isSniperAim);
        Assert.True(CameraExtensions.LayerCullingIncludes(f.Camera.cullingMask, "Player"));
        // Entering cover has put the limits back to -90 and 90, so they are widened again before
        // the same drag of 10 is repeated unscoped.
        f.Camera.horizontal = 0; f.Camera.min_X = -1000; f.Camera.max_X = 1000;
        InputManager.deltaMouse = new Vector3(10, 0, 0);
        lateUpdate.Invoke(f.Camera, null);
        Assert.Equal(f.Camera.horizontal / 10f, scoped, 3);
    }

    [Fact]
    public void The_hub_clears_the_drag_each_frame_and_a_drag_survives_until_the_view_reads_it()
    {
        using var f = new SoldierFixture(spot: 1);
        // The finger goes from (600, 300) to (630, 310), so the view must read a drag of (30, 10).
        // The following frame has no touch, and the drag falls to zero.
        Input.BeginFrame(); Input.SimulateTouch(T(0, 600, 300, TouchPhase.Began)); f.Step();
        Input.BeginFrame(); Input.SimulateTouch(T(0, 630, 310, TouchPhase.Moved)); f.Step();
        Assert.Equal(new Vector3(30, 10, 0), f.Camera.moveMouse);
        Input.BeginFrame(); f.Step();
        Assert.Equal(Vector3.Zero, f.Camera.moveMouse);
    }

    [Fact]
    public void A_press_on_a_button_does_not_turn_the_view()
    {
        using var f = new SoldierFixture(spot: 1);
        var shoot = f.Hud.btnShoot!.GameObject.GetComponent<UIRect>()!.WorldRect.Center;
        // The touch begins on the shoot button and then slides 40 to the left. Where it began
        // decides, so the movement is not taken as a drag.
        Input.BeginFrame(); Input.SimulateTouch(T(0, shoot.X, shoot.Y, TouchPhase.Began)); f.Step();
        Input.BeginFrame(); Input.SimulateTouch(T(0, shoot.X - 40, shoot.Y, TouchPhase.Moved)); f.Step();
        Assert.Equal(Vector3.Zero, f.Camera.moveMouse);
    }

    [Fact]
    public void Multiple_touch_keeps_the_first_finger_and_hands_over_when_it_lifts()
    {
        using var w = World.CreateHeadless();
        var o = new SceneObject("Rig");
        o.AddComponent<InputManager>();
        var mt = o.AddComponent<MultipleTouch>();
        Vector3 seen = default;
        // One frame: fresh touches, one world step, then the drag that resulted. A finger left out
        // of the call is simply absent in that frame.
        void Frame(params Touch[] ts) { Input.BeginFrame(); foreach (var t in ts) Input.SimulateTouch(t); w.Step(1 / 60f); seen = InputManager.deltaMouse; }

        Frame(T(5, 100, 100, TouchPhase.Began));
        Frame(T(5, 100, 100, TouchPhase.Stationary), T(9, 900, 400, TouchPhase.Began));
        // Finger 9 moves by 50 in the same frame, but only finger 5's 10 counts.
        Frame(T(5, 110, 100, TouchPhase.Moved), T(9, 950, 400, TouchPhase.Moved));
        Assert.Equal(new Vector3(10, 0, 0), seen);       // only the first finger turns the view
        Frame(T(5, 110, 100, TouchPhase.Ended), T(9, 950, 400, TouchPhase.Stationary));
        Assert.Single(mt.touches);
        Assert.Equal(9, mt.touches[0].touchID);
        // Finger 9 went from (950, 400) to (960, 405), which gives (10, 5). Measured from where it
        // first touched, at 900, the view would have jumped by 60.
        Frame(T(9, 960, 405, TouchPhase.Moved));
        Assert.Equal(new Vector3(10, 5, 0), seen);       // the second finger took over without a jump
    }

    [Fact]
    public void Layer_helpers_show_hide_and_toggle_by_mask_and_name()
    {
        using var w = World.CreateHeadless();
        // The layer names must be registered before NameToLayer can turn "Player" into a bit.
        PlayerContent.EnsureLayers();
        int player = 1 << PhysicsLayers.NameToLayer("Player");
        int mask = 0b1;
        Assert.Equal(0b1 | player, CameraExtensions.LayerCullingShow(mask, "Player"));
        Assert.Equal(0, CameraExtensions.LayerCullingHide(0b1, 0b1));
        // Toggling flips just the given bits: 01 with 10 gives 11.
        Assert.Equal(0b11, CameraExtensions.LayerCullingToggle(0b1, 0b10));
        Assert.True(CameraExtensions.LayerCullingIncludes(player, "Player"));
        Assert.False(CameraExtensions.LayerCullingIncludes(0, "Player"));
        Assert.Equal(0, CameraExtensions.LayerCullingToggle(player, "Player", false));
        // An unknown layer name leaves the mask as it was, here 7.
        Assert.Equal(7, CameraExtensions.LayerCullingHide(7, "No Such Layer"));
    }
}

/*
 * Drives the soldier, HUD and pause menu through the engine's Input state, as a mouse, keyboard or
 * gamepad would, and checks what the game does with it. Frame is the common path: it clears the
 * input, lets the test push events or set axes, then steps the world once. Input, GameSettings and
 * DialogManager are reached through static members, while each SoldierFixture supplies its own
 * world, player, gun, camera and HUD. Tests let game time pass between inputs, because aiming,
 * shooting and cursor capture are checked some frames after the input.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Tests.Player;

namespace Bulwark.Game.Tests.Hud;

public class DesktopInputTests
{
    /// <summary>
    /// Pushes press and release together, so both fall within one frame. This is the case where
    /// polling only the held state at the frame would miss the click.
    /// </summary>
    static void Click(MouseButton b)
    {
        Input.Push(new InputEvent(InputEventKind.ButtonDown, b));
        Input.Push(new InputEvent(InputEventKind.ButtonUp, b));
    }

    /// <summary>
    /// The input action has to run after the first BeginFrame and before RunFrames, or the world
    /// would step without seeing it. With no action the frame runs without new input.
    /// </summary>
    static void Frame(SoldierFixture f, Action? input = null, float dt = SoldierFixture.Dt)
    {
        Input.BeginFrame();
        input?.Invoke();
        f.World.RunFrames(1, dt);
        Input.BeginFrame(); // as the frame loop drops the frame's input
    }

    [Fact]
    public void Right_click_leans_out_and_captures_the_cursor_a_quick_left_click_is_one_shot()
    {
        using var f = new SoldierFixture(spot: 1);
        f.RunFor(1.2f);
        Assert.False(Input.CursorCaptured);                  // in cover the cursor is free for the buttons
        Frame(f, () => Click(MouseButton.Right));
        Assert.False(f.Player.isCover);
        f.RunFor(0.5f);
        Assert.True(Input.CursorCaptured);

        int clip = f.Gun.numberBullet;
        Frame(f, () => Click(MouseButton.Left));              // down and up between two frames
        // Thirty more frames give a stuck button time to fire again; exactly one bullet may be
        // gone.
        for (int i = 0; i < 30; i++) Frame(f);
        Assert.Equal(clip - 1, f.Gun.numberBullet);
        Assert.False(f.Hud.isPressDown);

        Frame(f, () => Click(MouseButton.Right));             // back to cover
        Assert.True(f.Hud.isAim);
        // isAim is back at once, but the cursor is checked one frame later.
        Frame(f);
        Assert.False(Input.CursorCaptured);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_mouse_motion_turns_the_view_the_same_at_15_and_240_fps(bool invert)
    {
        var turns = new List<Vector2>();
        // Both rates are run in one test, since the second turn is compared with the first.
        foreach (int fps in new[] { 15, 240 })
        {
            using var f = new SoldierFixture(spot: 1);
            GameSettings.Current.InvertLookY = invert;
            f.RunFor(1.2f);
            InputManager.OnEnterAim();
            f.RunFor(0.5f);
            Frame(f);
            Assert.True(Input.CursorCaptured);
            float h = f.Camera.horizontal, v = f.Camera.vertical;
            var motion = new Vector2(60, -40);                 // right and up, over half a second
            // Integer division gives 7 frames at 15 fps and 120 at 240 fps. Each frame gets motion
            // / frames, so both runs add up to the same (60, -40).
            int frames = fps / 2;
            for (int i = 0; i < frames; i++) Frame(f, () => Input.SetMouse(Vector2.Zero, motion / frames), 1f / fps);
            turns.Add(new Vector2(f.Camera.horizontal - h, f.Camera.vertical - v));
        }
        // Guards the comparisons below: two views that did not turn at all would also be equal.
        Assert.True(turns[0].X > 3, $"turned {turns[0].X} degrees");
        Assert.Equal(turns[0].X, turns[1].X, 2);
        Assert.Equal(turns[0].Y, turns[1].Y, 2);
        // up looks up (the pitch grows) unless inverted
        Assert.True(invert ? turns[0].Y < -1 : turns[0].Y > 1, $"pitch {turns[0].Y}");
    }

    [Fact]
    public void Esc_pauses_resumes_from_the_pause_menu_and_opens_nothing_over_the_mission_report()
    {
        using var f = new SoldierFixture(spot: 1);
        void Esc() => Frame(f, () => { Input.SimulateKey(Key.Escape, true); Input.SimulateKey(Key.Escape, false); });
        var dialogs = DialogManager.instance;
        Esc();
        Assert.True(dialogs.IsOpen(DialogIndex.DialogPause));
        Time.TimeScale = 0f;                                 // as the pause menu's own set-up does
        Esc();
        Assert.False(dialogs.IsOpen(DialogIndex.DialogPause));
        Assert.Equal(1f, Time.TimeScale);

        dialogs.ShowDialog(DialogIndex.DialogMission_End, null, null);
        Esc();
        // The second press matters as well: the first must not leave a state in which the next one
        // opens the pause menu.
        Esc();
        Assert.False(dialogs.IsOpen(DialogIndex.DialogPause));
        Assert.Equal("DialogMission_End", string.Join(",", dialogs.openDialogs));
    }

    [Fact]
    public void A_gamepad_aims_with_the_left_trigger_fires_with_the_right_and_turns_with_the_stick()
    {
        using var f = new SoldierFixture(spot: 1);
        f.RunFor(1.2f);
        GamepadAxes Pad(float lt = 0, float rt = 0, float stickX = 0) => new(true, Vector2.Zero, new Vector2(stickX, 0), lt, rt);

        Frame(f, () => Input.Gamepad = Pad(lt: 1));
        Assert.False(f.Player.isCover);
        for (int i = 0; i < 30; i++) Frame(f);
        int clip = f.Gun.numberBullet;
        Frame(f, () => Input.Gamepad = Pad(lt: 1, rt: 1));
        for (int i = 0; i < 10; i++) Frame(f);
        Assert.True(f.Gun.numberBullet < clip);
        // The right trigger is let go before the heading is read, so the stick is the only new
        // input in the measured frames.
        Frame(f, () => Input.Gamepad = Pad(lt: 1));
        float h = f.Camera.horizontal;
        for (int i = 0; i < 30; i++) Frame(f, () => Input.Gamepad = Pad(lt: 1, stickX: 1));
        // The band is wide, from 0.25 to 0.75 of StickTurnRate, around a nominal half second of
        // turning.
        Assert.InRange(f.Camera.horizontal - h, 0.5f * DesktopControls.StickTurnRate * 0.5f, 1.5f * DesktopControls.StickTurnRate * 0.5f);
        Frame(f, () => Input.Gamepad = Pad());
        Assert.True(f.Hud.isAim);                             // let go: back to cover
    }
}

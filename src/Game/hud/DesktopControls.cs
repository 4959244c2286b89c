using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Mouse, keyboard and gamepad beside the on-screen buttons. Each key runs the same HUD operation as its
/// button, and only when that button could be pressed (shown, interactable, not blocked). The left button only
/// shoots (from cover its press leans out, as the shoot button does); the right button leans out and back.
/// While leaning out the cursor is captured and the mouse's motion turns the view; in cover it is free for
/// the buttons. Presses come from the frame's queue, so a click shorter than a frame is still one shot.
/// </summary>
public class DesktopControls : Component
{
    /// <summary>Degrees per second of a fully pushed right stick, before the sensitivity setting.</summary>
    public const float StickTurnRate = 120f;
    const float StickDeadZone = 0.15f, TriggerOn = 0.5f;

    public UIInGameControl hud = null!;
    bool _mouseShooting, _releaseNextFrame, _padFiring, _padAimHeld;
    CameraControl? _camera;

    // after the input hub has cleared the drag delta, before the camera reads it
    public override int ExecutionOrder => InputManager.Order + 1;

    bool Aiming => (_camera ??= Bulwark.Engine.Camera.Main?.Transform.Parent?.GameObject.GetComponent<CameraControl>())?.isAim ?? !hud.isAim;

    protected override void OnDisable()
    {
        Input.CursorCaptured = false;
        ReleaseShot();
    }

    void ReleaseShot()
    {
        if ((_mouseShooting || _releaseNextFrame || _padFiring) && hud is { IsDestroyed: false }) hud.OnPointerUp();
        _mouseShooting = _releaseNextFrame = _padFiring = false;
    }

    static DialogIndex? TopDialog()
    {
        return DialogManager.HasInstance ? DialogManager.instance.TopDialog : null;
    }

    static void Resume()
    {
        var pause = DialogManager.instance.Get<DialogPause>();
        if (pause != null) pause.OnResume();
        else { Time.TimeScale = 1f; DialogManager.instance.HideDialog(DialogIndex.DialogPause); }
    }

    protected override void Update()
    {
        if (hud == null || hud.IsDestroyed) { Input.CursorCaptured = false; return; }
        var top = TopDialog();
        bool running = Time.TimeScale > 0 && top == null;
        bool panelShown = running && (hud.canvasGroupUI == null || hud.canvasGroupUI.Alpha > 0);
        Input.CursorCaptured = panelShown && Aiming;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.Start))
        {
            // Esc pauses a running fight, resumes from the pause menu and closes the settings over it; over any other dialog (the mission
            // report, a reward) it does nothing, so no pause menu opens on top of it
            if (top == DialogIndex.DialogPause) Resume();
            else if (top == DialogIndex.DialogSettings) DialogManager.instance.HideDialog(DialogIndex.DialogSettings);
            else if (top == null && panelShown) hud.OnPauseGame();
            return;
        }
        if (!running) { ReleaseShot(); return; }

        if (_releaseNextFrame) { _releaseNextFrame = false; _mouseShooting = false; hud.OnPointerUp(); }
        var events = Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != MouseButton.Left || e.Kind is not (InputEventKind.ButtonDown or InputEventKind.ButtonUp)) continue;
            if (e.Kind == InputEventKind.ButtonDown)
            {
                // a press on a control belongs to that control (unless the cursor is captured on the crosshair)
                bool onControl = !Input.CursorCaptured && UIEventSystem.IsPointerOverUI(Input.MousePosition);
                if (_mouseShooting || !panelShown || hud.IsShootBlocked || onControl) continue;
                _mouseShooting = true;
                hud.OnPointerDown();
            }
            else if (_mouseShooting)
            {
                // released in the frame it went down: the guns see one frame of fire first
                if (Input.GetMouseButtonDown(MouseButton.Left)) _releaseNextFrame = true;
                else { _mouseShooting = false; hud.OnPointerUp(); }
            }
        }

        if (Input.CursorCaptured && Input.MouseDelta != Vector2.Zero)
            InputManager.deltaMouse += new Vector3(Input.MouseDelta, 0);

        Gamepad(panelShown);
        if (!panelShown || hud.IsInputBlocked) return;
        if (Input.MouseRightDown || Input.GetPadButtonDown(GamepadButton.LeftShoulder)) Press(hud.btnCover, hud.CoverMode);
        if (Input.GetKeyDown(Key.R) || Input.GetPadButtonDown(GamepadButton.West)) PressReachable(hud.btnReload, hud.Reload);
        if (Input.GetKeyDown(Key.Q) || Input.GetPadButtonDown(GamepadButton.North)) PressReachable(hud.btnChangeGun, hud.ChangeGun);
        if (Input.GetKeyDown(Key.G) || Input.GetPadButtonDown(GamepadButton.RightShoulder)) PressReachable(hud.btnGrenade, hud.Grenade);
        if (Input.GetKeyDown(Key.H) || Input.GetPadButtonDown(GamepadButton.East)) PressReachable(hud.buttonHealBG, hud.HealingPlayer);
        if (Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(GamepadButton.DpadLeft)) PressReachable(hud.btnLeftArrow, hud.LeftMove);
        if (Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(GamepadButton.DpadRight)) PressReachable(hud.btnRightArrow, hud.RightMove);
    }

    // a key stands for a click on its button: where something covers the button (a tutorial step's block),
    // the click would not reach it, and neither does the key
    static void PressReachable(Button? button, Action operation)
    {
        var rect = button?.GameObject.GetComponent<UIRect>();
        if (button != null && rect != null && UIEventSystem.ButtonUnder(rect.WorldRect.Center) != button) return;
        Press(button, operation);
    }

    // sticks turn at a rate (degrees per second), so they are scaled by the frame time; the left trigger
    // leans out while held, the right one fires
    void Gamepad(bool panelShown)
    {
        var pad = Input.Gamepad;
        if (!pad.Connected) return;
        var stick = pad.RightStick;
        if (stick.Length() > StickDeadZone && panelShown)
        {
            var cam = _camera;
            float perPixel = cam == null ? 0.15f : cam.sensitive * cam.speedRotate * CameraControl.ReferenceFrame;
            InputManager.deltaMouse += new Vector3(stick * (StickTurnRate * Time.DeltaTime / perPixel), 0);
        }
        bool aimHeld = pad.LeftTrigger > TriggerOn;
        if (aimHeld != _padAimHeld && panelShown && !hud.IsInputBlocked && aimHeld == hud.isAim) Press(hud.btnCover, hud.CoverMode);
        _padAimHeld = aimHeld;
        bool fire = pad.RightTrigger > TriggerOn && panelShown && !hud.IsShootBlocked;
        if (fire && !_padFiring) { _padFiring = true; hud.OnPointerDown(); }
        else if (!fire && _padFiring) { _padFiring = false; hud.OnPointerUp(); }
    }

    static void Press(Button? button, Action operation)
    {
        if (button != null && (!button.Interactable || !button.GameObject.ActiveInHierarchy)) return;
        operation();
    }
}

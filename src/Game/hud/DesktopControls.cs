using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Keyboard and mouse beside the on-screen buttons. Each key runs the same HUD operation as its button, and only
/// when that button could be pressed (shown, interactable, not blocked).
/// </summary>
public class DesktopControls : Component
{
    public UIInGameControl hud = null!;
    bool _mouseShooting;
    bool _leftWas;

    protected override void Update()
    {
        if (hud == null || Time.TimeScale <= 0) { _leftWas = Input.MouseLeft; return; }
        bool panelShown = hud.canvasGroupUI == null || hud.canvasGroupUI.Alpha > 0;

        // left button: the shoot button's press, hold and release, unless it went down on a control
        bool left = Input.MouseLeft;
        if (left && !_leftWas && panelShown && !hud.IsShootBlocked && !UIEventSystem.IsPointerOverUI(Input.MousePosition))
        {
            _mouseShooting = true;
            hud.OnPointerDown();
        }
        else if (!left && _leftWas && _mouseShooting)
        {
            _mouseShooting = false;
            hud.OnPointerUp();
        }
        _leftWas = left;

        if (Input.GetKeyDown(Key.Escape)) hud.OnPauseGame();
        if (!panelShown || hud.IsInputBlocked) return;
        if (Input.MouseRightDown) Press(hud.btnCover, hud.CoverMode);
        if (Input.GetKeyDown(Key.R)) Press(hud.btnReload, hud.Reload);
        if (Input.GetKeyDown(Key.Q)) Press(hud.btnChangeGun, hud.ChangeGun);
        if (Input.GetKeyDown(Key.G)) Press(hud.btnGrenade, hud.Grenade);
        if (Input.GetKeyDown(Key.H)) Press(hud.buttonHealBG, hud.HealingPlayer);
        if (Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.Left)) Press(hud.btnLeftArrow, hud.LeftMove);
        if (Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.Right)) Press(hud.btnRightArrow, hud.RightMove);
    }

    static void Press(Button? button, Action operation)
    {
        if (button != null && (!button.Interactable || !button.GameObject.ActiveInHierarchy)) return;
        operation();
    }
}

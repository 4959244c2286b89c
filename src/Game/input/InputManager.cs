using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The hub between the HUD's buttons and the soldier, its guns and the camera. Its events and values are shared
/// by the whole process; the component only clears the drag delta at the start of every frame.
/// </summary>
public class InputManager : Component
{
    public static event Action? OnEnterAimMode;
    public static event Action? OnEnterCoverMode;
    public static event Action? OnMoveLeft;
    public static event Action? OnMoveRight;
    public static event Action<bool>? OnWeaponFire;
    public static event Action? OnReloadMode;
    public static event Action? OnChangeWeapon;
    public static event Action? OnGrenade;

    /// <summary>The current gun's crosshair spread, written by the gun every frame.</summary>
    public static float crosshairDamping;

    /// <summary>The rotation touch's movement since the previous frame, in screen pixels (z is 0).</summary>
    public static Vector3 deltaMouse;

    // runs before the touch components so the delta they write survives until the camera reads it
    public const int Order = -1000;
    public override int ExecutionOrder => Order;

    protected override void Update() => deltaMouse = Vector3.Zero;

    public static void OnEnterAim() => OnEnterAimMode?.Invoke();
    public static void OnEnterCover() => OnEnterCoverMode?.Invoke();
    public static void MoveLeft() => OnMoveLeft?.Invoke();
    public static void MoveRight() => OnMoveRight?.Invoke();
    public static void OnFire(bool isFire) => OnWeaponFire?.Invoke(isFire);
    public static void Reload() => OnReloadMode?.Invoke();
    public static void ChangeGun() => OnChangeWeapon?.Invoke();
    public static void Grenade() => OnGrenade?.Invoke();

    /// <summary>Drops every subscriber and shared value (a new mission or a test starts clean).</summary>
    public static void ResetAll()
    {
        OnEnterAimMode = null; OnEnterCoverMode = null; OnMoveLeft = null; OnMoveRight = null;
        OnWeaponFire = null; OnReloadMode = null; OnChangeWeapon = null; OnGrenade = null;
        crosshairDamping = 0; deltaMouse = Vector3.Zero;
    }
}

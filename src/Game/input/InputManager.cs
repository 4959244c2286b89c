using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The hub between the HUD's buttons and the soldier, its guns and the camera. Its events and values belong to
/// the current world (kept in its services); the component only clears the drag delta at the start of every frame.
/// </summary>
public class InputManager : Component
{
    sealed class Hub
    {
        public Action? OnEnterAimMode, OnEnterCoverMode, OnMoveLeft, OnMoveRight, OnReloadMode, OnChangeWeapon, OnGrenade;
        public Action<bool>? OnWeaponFire;
        public float crosshairDamping;
        public Vector3 deltaMouse;
    }

    static Hub H => WorldServices.Get<Hub>();

    public static event Action? OnEnterAimMode { add => H.OnEnterAimMode += value; remove => H.OnEnterAimMode -= value; }
    public static event Action? OnEnterCoverMode { add => H.OnEnterCoverMode += value; remove => H.OnEnterCoverMode -= value; }
    public static event Action? OnMoveLeft { add => H.OnMoveLeft += value; remove => H.OnMoveLeft -= value; }
    public static event Action? OnMoveRight { add => H.OnMoveRight += value; remove => H.OnMoveRight -= value; }
    public static event Action<bool>? OnWeaponFire { add => H.OnWeaponFire += value; remove => H.OnWeaponFire -= value; }
    public static event Action? OnReloadMode { add => H.OnReloadMode += value; remove => H.OnReloadMode -= value; }
    public static event Action? OnChangeWeapon { add => H.OnChangeWeapon += value; remove => H.OnChangeWeapon -= value; }
    public static event Action? OnGrenade { add => H.OnGrenade += value; remove => H.OnGrenade -= value; }

    /// <summary>The current gun's crosshair spread, written by the gun every frame.</summary>
    public static float crosshairDamping { get => H.crosshairDamping; set => H.crosshairDamping = value; }

    /// <summary>The rotation touch's movement since the previous frame, in screen pixels (z is 0).</summary>
    public static Vector3 deltaMouse { get => H.deltaMouse; set => H.deltaMouse = value; }

    // runs before the touch components so the delta they write survives until the camera reads it
    public const int Order = -1000;
    public override int ExecutionOrder => Order;

    protected override void Update() => deltaMouse = Vector3.Zero;

    public static void OnEnterAim() => H.OnEnterAimMode?.Invoke();
    public static void OnEnterCover() => H.OnEnterCoverMode?.Invoke();
    public static void MoveLeft() => H.OnMoveLeft?.Invoke();
    public static void MoveRight() => H.OnMoveRight?.Invoke();
    public static void OnFire(bool isFire) => H.OnWeaponFire?.Invoke(isFire);
    public static void Reload() => H.OnReloadMode?.Invoke();
    public static void ChangeGun() => H.OnChangeWeapon?.Invoke();
    public static void Grenade() => H.OnGrenade?.Invoke();
}

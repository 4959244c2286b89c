/*
 * Pairs each gun type with its way of firing and reloading. A gun's Setup runs the base set-up,
 * creates its two strategies and then registers its pools. The strategies receive the gun as a
 * plain object on each call, raise a flag on the player's data binding and, for firing, ask the
 * gun for projectiles. The concrete fire classes differ only in projectile count and spread.
 */
namespace Bulwark.Game;

public class AssaultGun : WeaponBehaviour
{
    public override void Setup()
    {
        base.Setup();
        weaponFire = new IAssaultGunFire();
        weaponReload = new IAssaultGunReload();
        RegisterPools();
    }
}

public class ShotGun : WeaponBehaviour
{
    /// <summary>
    /// Read by IShotGunFire: one shot calls CreateProjectile five times, each with spread.
    /// </summary>
    public const int Pellets = 5;

    public override void Setup()
    {
        base.Setup();
        weaponFire = new IShotGunFire();
        weaponReload = new IShotGunReload();
        RegisterPools();
    }
}

public class SniperGun : WeaponBehaviour
{
    public override void Setup()
    {
        base.Setup();
        weaponFire = new ISniperGunFire();
        weaponReload = new ISniperGunReload();
        RegisterPools();
    }
}

public class MachineGun : WeaponBehaviour
{
    public override void Setup()
    {
        base.Setup();
        weaponFire = new IMachineGunFire();
        weaponReload = new IMachineGunReload();
        RegisterPools();
    }
}

/// <summary>Shared body of the fire strategies: the soldier's recoil clip, then the projectiles.</summary>
public abstract class GunFireBase : IWeaponFire
{
    public WeaponBehaviour? weapon;
    protected abstract int Projectiles { get; }
    protected abstract bool Spread { get; }

    public void FireHandle(object data)
    {
        // data has to be the gun itself, as any other type fails at this cast.
        weapon = (WeaponBehaviour)data;
        // Without a player or a binding only the clip is skipped, and the projectiles still leave.
        if (weapon.playerControl?.dataBinding != null) weapon.playerControl.dataBinding.Fire = true;
        for (int i = 0; i < Projectiles; i++) weapon.CreateProjectile(Spread);
    }
}

public abstract class GunReloadBase : IWeaponReload
{
    public WeaponBehaviour? weapon;

    public void ReloadHandle(object data)
    {
        weapon = (WeaponBehaviour)data;
        // Only signals the animation; the ammunition count isn't touched here.
        if (weapon.playerControl?.dataBinding != null) weapon.playerControl.dataBinding.Reload = true;
    }
}

public sealed class IAssaultGunFire : GunFireBase { protected override int Projectiles => 1; protected override bool Spread => true; }
public sealed class IShotGunFire : GunFireBase { protected override int Projectiles => ShotGun.Pellets; protected override bool Spread => true; }
/// <summary>
/// The one gun that fires without spread.
/// </summary>
public sealed class ISniperGunFire : GunFireBase { protected override int Projectiles => 1; protected override bool Spread => false; }
public sealed class IMachineGunFire : GunFireBase { protected override int Projectiles => 1; protected override bool Spread => true; }

public sealed class IAssaultGunReload : GunReloadBase { }
public sealed class IShotGunReload : GunReloadBase { }
public sealed class ISniperGunReload : GunReloadBase { }
public sealed class IMachineGunReload : GunReloadBase { }

/*
 * Builds both guns on the first enable, then lets ChangeWeapon cycle through them. AddGun puts
 * each gun, switched off, under anchorGun_1 and its display model under anchorGun_2; ChangeWeapon
 * activates one gun and shows the other one's model. Listeners learn of the current gun and the
 * grenade count through the two events, which are raised during set-up too, so a listener added
 * later misses those first calls.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Creates the two carried guns from the profile's slots, swaps them and announces the current one.</summary>
public class WeaponControl : Component
{
    public event Action<WeaponBehaviour>? OnChangeGun;
    public event Action<int>? OnGrenade;

    public PlayerControl? playerControl;
    public Transform? anchorGun_1;
    public Transform? anchorGun_2;

    public WeaponBehaviour? currentWeapon;
    public WeaponBehaviour? secondaryWeapon;
    public SceneObject? gunObject_1;
    public SceneObject? gunObject_2;
    public readonly List<WeaponBehaviour> weapons = new();
    /// <summary>
    /// Starts at -1 so that the first ChangeWeapon raises it to 0 and picks the first gun added.
    /// </summary>
    public int indexWeapon = -1;
    public SoldierProfile? playerInfo;
    /// <summary>
    /// Each AddGun overwrites both records, so after set-up they describe slot 2's gun, not the
    /// current one.
    /// </summary>
    public ConfigGunRecord? configGunRecord;
    public ConfigGunLevelRecord? configGunLevelRecord;

    bool _setUp;

    protected override void OnEnable()
    {
        if (_setUp) return;
        _setUp = true;
        playerControl ??= GameObject.GetComponent<PlayerControl>();
        playerInfo = SoldierLinks.ReadProfile();
        AddGun(playerInfo.slot1Gun, playerInfo.slot1Level, slot: 1);
        AddGun(playerInfo.slot2Gun, playerInfo.slot2Level, slot: 2);
        ChangeWeapon();
        OnGrenadeThrow();
    }

    void AddGun(int idGun, int level, int slot)
    {
        // Until the tables are loaded both records stay null and the gun keeps its template's own
        // values.
        var config = ConfigManager.HasInstance && ConfigManager.instance.IsLoaded ? ConfigManager.instance : null;
        configGunRecord = config?.configGun.GetRecordByKeySearch(idGun);
        configGunLevelRecord = config?.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(idGun, level));

        var obj = Resources.Instantiate(PlayerPaths.Gun(idGun));
        var gun = obj?.GetComponent<WeaponBehaviour>();
        if (obj == null || gun == null) { Log.Error($"WeaponControl: no gun template for gun {idGun}"); return; }
        gun.iconGun = Resources.LoadSprite(PlayerPaths.GunIcon(idGun));
        if (configGunRecord != null) gun.gunType = configGunRecord.gunType;
        if (configGunLevelRecord != null)
        {
            gun.damage = configGunLevelRecord.damage;
            gun.rateOfFire = configGunLevelRecord.RateOfFire;
            gun.clipSize = configGunLevelRecord.clipSize;
            gun.reloadTime = configGunLevelRecord.reloadTime;
        }
        if (anchorGun_1 != null) obj.Transform.SetParent(anchorGun_1, worldPositionStays: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalRotation = Quaternion.Identity;
        // Must follow the level values: Setup fills numberBullet from clipSize and timeFire from
        // rateOfFire, so a level clip of 40 starts with 40 bullets.
        gun.Setup();
        obj.SetActive(false);
        weapons.Add(gun);
        if (slot == 2) secondaryWeapon = gun;

        var display = Resources.Instantiate(PlayerPaths.GunUi(idGun));
        if (display != null)
        {
            if (anchorGun_2 != null) display.Transform.SetParent(anchorGun_2, worldPositionStays: false);
            display.Transform.LocalPosition = Vector3.Zero;
            display.Transform.LocalRotation = Quaternion.Identity;
            display.SetActive(false);
        }
        if (slot == 1) gunObject_1 = display; else gunObject_2 = display;
    }

    /// <summary>Makes the other gun current.</summary>
    public void ChangeWeapon()
    {
        if (weapons.Count == 0) return;
        indexWeapon++;
        // Two guns give the order 0, 1, 0; a single gun wraps back to 0 and is selected again.
        if (indexWeapon >= weapons.Count) indexWeapon = 0;
        currentWeapon?.GameObject.SetActive(false);
        currentWeapon = weapons[indexWeapon];
        currentWeapon.GameObject.SetActive(true);
        currentWeapon.playerControl = playerControl;
        // Needs playerControl assigned first, since it takes the ray origin and hand target from
        // it; it also restarts a reload that was cut short.
        currentWeapon.SwitchWeapon();
        OnChangeGun?.Invoke(currentWeapon);
        OnGrenade?.Invoke(currentWeapon.numberGrenade);
        // the holstered model on the back is the gun not in the hands
        gunObject_1?.SetActive(indexWeapon == 1);
        gunObject_2?.SetActive(indexWeapon == 0);
    }

    public void OnGrenadeThrow()
    {
        if (currentWeapon != null) OnGrenade?.Invoke(currentWeapon.numberGrenade);
    }
}

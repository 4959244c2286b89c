/*
 * Identifies the menu views and dialogs and defines the data objects passed to dialogs. Since
 * templates are found by enumerator name, renaming an enumerator also changes which template is
 * looked up.
 */
namespace Bulwark.Game;

/// <summary>Every view; a view's template is found by its enumerator name.</summary>
public enum ViewIndex
{
    EmptyView = 0,
    HomeView = 1,
    ShopView = 2,
    WeaponView = 3,
    MissionView = 4,
    MissionViewDetail = 5,
    EventView = 6,
    KitView = 7,
    EffectView = 8,
}

/// <summary>Every dialog; a dialog's template is found by its enumerator name.</summary>
public enum DialogIndex
{
    /// <summary>
    /// Numbering starts at 1, so a default DialogIndex (0) names no dialog, while a default
    /// ViewIndex is EmptyView.
    /// </summary>
    DialogPause = 1,
    DialogShop = 2,
    DialogSetGunInSlot = 3,
    DialogWeapon_Assault = 4,
    DialogWeapon_Shotgun = 5,
    DialogWeapon_Sniper = 6,
    DialogWeapon_Machine = 7,
    DialogWeapon_Detail = 8,
    DialogMission_End = 9,
    DialogMission_End_Tutorial = 10,
    DialogInternetConnection = 11,
    DialogInternetConnection_Boot = 12,
    DialogNotEnoughCash = 13,
    DialogNotEnoughGold = 14,
    DialogCongratulation = 15,
    DialogEffect = 16,
    DialogLevelUp = 17,
    DialogOpenChest = 18,
    DialogSettings = 19,
}

public class ViewParam { }

/// <summary>
/// Has no fields, so code holding this base type must cast to the subclass that belongs to the
/// dialog being shown.
/// </summary>
public class DialogParam { }

public class DialogEquipGunParam : DialogParam
{
    public int idGun;
}

public class DialogWeapon_DetailParam : DialogParam
{
    public int idGun;
    public int levelGun;
}

public class DialogVictoryParam : DialogParam
{
    public bool isVictory;
}

public class DialogOpenChestParam : DialogParam
{
    public int id;
    public int randomReward;
    public int reward;
}

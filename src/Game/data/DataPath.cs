/*
 * Slash-separated paths that DataTree splits and walks down from a PlayerData root by reflection.
 * Segments must match the field names of PlayerData and its records in exact case, because a name
 * that is not found throws at run time. Renaming a field therefore means changing its path here
 * too; the compiler will not notice a mismatch.
 */
namespace Bulwark.Game;

/// <summary>Paths of the saved-data tree, relative to the player's root.</summary>
public static class DataPath
{
    public const string PLAYER_INFO = "playerInfo";
    public const string PLAYER_INFO_EXP = "playerInfo/exp";
    public const string PLAYER_INFO_LEVEL = "playerInfo/level";
    public const string PLAYER_INFO_LOGIN_TIME = "playerInfo/loginTime";
    public const string PLAYER_CURRENT_HEAD = "playerInfo/idCurrentHead";
    public const string PLAYER_CURRENT_SKIN = "playerInfo/idCurrentColorSkin";
    /// <summary>The slot number, 1 or 2, is appended.</summary>
    public const string PLAYER_WEAPON_SLOT = "playerInfo/slot_";
    public const string INVENTORY = "playerInventory";
    public const string CASH = "playerInventory/cash";
    public const string GOLD = "playerInventory/gold";
    /// <summary>
    /// This leads to a map, so a weapon key can follow as one more segment:
    /// "playerInventory/weapons/K_1" reaches the entry with that key.
    /// </summary>
    public const string WEAPONS = "playerInventory/weapons";
    public const string GRENADE = "playerInventory/grenade";
    public const string HEAL = "playerInventory/heal";
    public const string MISSIONS = "missions";
    public const string CURRENT_CHAPTER = "currentChapter";
    public const string CURRENT_MISSION = "currentMission";
    public const string CURRENT_EXTRA_MISSION = "currentExtraMission";
    public const string STATUS_TUTORIAL = "statusAllTutorial";
    public const string CURRENT_TUTORIAL = "currentTutorial";
    public const string TUTORIALS = "tutorials";
    public const string COUNTDOWNDATA = "CountDownData";
    public const string ACHIEVEMENTS = "achievements";
    public const string NUMBER_KILL = "numberKill";
    public const string NUMBER_HEADSHOT = "numberHeadShot";
}

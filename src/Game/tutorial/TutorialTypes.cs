namespace Bulwark.Game;

/// <summary>The tutorial's steps; the value is the step id of the tutorial table and the saved step records.</summary>
public enum TutorialAction
{
    PRESS_FIRE = 1,
    PRESS_RELOAD = 2,
    PRESS_CHANGEGUN = 3,
    PRESS_GRENADE_ENEMY = 4,
    PRESS_MOVE_LEFT = 5,
    PRESS_CONTINUE_TUTORIAL_END = 6,
    PRESS_WEAPON = 7,
    PRESS_UPGRADE_WEAPON_ITEM = 8,
    PRESS_UPGRADE_WEAPON_DETAIL = 9,
    PRESS_BACK_TO_PREVIOUS_VIEW = 10,
    PRESS_BACK_TO_HOME_VIEW = 11,
    PRESS_CAMPAIGN = 12,
    PRESS_MISSION = 13,
    PRESS_PLAY = 14,
}

/// <summary>Passed with a step completion: how many steps to move on (0 completes the step and stays on it).</summary>
public class TutorialLogData
{
    public int id;
    public int count;
}

/// <summary>The scene tags of the controls the tutorial steps highlight (the name column of the tutorial table).</summary>
public static class TutorialTags
{
    public const string Fire = "Tutorial_Fire", Reload = "Tutorial_Reload", ChangeGun = "Tutorial_ChangeGun",
        MoveLeft = "Tutorial_MoveLeft", Continue = "Tutorial_Continue", Weapon = "Tutorial_Weapon",
        UpgradeItem = "Tutorial_UpgradeItem", UpgradeDetail = "Tutorial_UpgradeDetail", Back = "Tutorial_Back",
        Home = "Tutorial_Home", Campaign = "Tutorial_Campaign", Mission = "Tutorial_Mission", Play = "Tutorial_Play";
}

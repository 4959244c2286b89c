namespace Bulwark.Game;

// The saved-data tree. Field order is the member order of the stored JSON text: never reorder or rename.

public enum AchievementsStatus { NotCompleted = 0, Completed = 1 }

/// <summary>All of a player's progress; stored locally and in the player's cloud node as one JSON text.</summary>
public class PlayerData
{
    public PlayerInfo? playerInfo = new();
    public PlayerInventory? playerInventory = new();
    /// <summary>Reached missions, keyed by <see cref="DataUtilities.ToKey(int)"/> of the mission id.</summary>
    public Dictionary<string, MissionData>? missions = new();
    public int currentChapter;
    public int currentMission;
    public int currentExtraMission;
    public Dictionary<string, TutorialData>? tutorials = new();
    public StatusTutorial statusAllTutorial;
    public int currentTutorial;
    /// <summary>Timers of the timed chests, keyed by timer id.</summary>
    public Dictionary<string, CountDownData>? CountDownData = new();
    public Dictionary<string, AchievementsData>? achievements = new();
    public int numberKill;
    public int numberHeadShot;
}

public class PlayerInfo
{
    public string? username;
    public string? email;
    public int exp;
    public int level;
    public int idCurrentHead;
    public int idCurrentColorSkin;
    /// <summary>Weapon key (a key of the weapon map) of the first slot.</summary>
    public string? slot_1;
    public string? slot_2;
    /// <summary>Entry 0 is the start time of the timed chest; see <see cref="DataUtilities.FormatLoginTime"/>.</summary>
    public List<string>? loginTime = new();
}

public class PlayerInventory
{
    public int cash;
    public int gold;
    public Dictionary<string, WeaponData>? weapons = new();
    public int grenade;
    public int heal;
}

public class WeaponData
{
    public int idGun;
    public int level;
}

public class MissionData
{
    public int id;
    public int mainStar;
    public int idExtra;
    public int extraStar;
    public int chapter;
    public Dictionary<string, QuestData>? mainQuests = new();
    /// <summary>Null when the mission has no extra mission.</summary>
    public Dictionary<string, QuestData>? extraQuests = new();
}

public class QuestData
{
    public int id;
    public QuestStatus status;
}

public class TutorialData
{
    public int id;
    public StatusTutorial status;
}

public class CountDownData
{
    public int id;
    /// <summary>The chest's current wait length and reward value.</summary>
    public int time;
}

public class AchievementsData
{
    public int id;
    public AchievementsStatus status;
}

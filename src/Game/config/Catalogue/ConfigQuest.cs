namespace Bulwark.Game;

/// <summary>One quest of a main or extra mission.</summary>
public class ConfigQuestRecord
{
    public int id;
    public int idMission;
    public int idMissionExtra;
    public string description = string.Empty;
    /// <summary>Threshold: kills, minutes, a hit-point fraction or a gun type number, by quest type.</summary>
    public float numberCondition;
    public QuestType questType;
    public int rewardCash;
    public int rewardCashTotal;
    public int rewardGold;
    public int rewardGoldTotal;
    public int rewardExp;
    public int rewardExpTotal;
    public QuestStatus status;
}

public class ConfigQuest : ConfigIdTable<ConfigQuestRecord>
{
    public List<ConfigQuestRecord> GetRecords() => records;
}

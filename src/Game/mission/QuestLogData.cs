namespace Bulwark.Game;

/// <summary>One game event reported to the quest log.</summary>
public class QuestLogData
{
    public QuestType questType;
    public GunType gunType;
    public int id;
    public int numberCondition;
    public float valueHP;
    public bool isMainMission;
    public bool isVictoryMission;
    public float timeVictory;
}

namespace Bulwark.Game;

/// <summary>Which mission the menu chose, handed to the mission controller when the map scene has loaded.</summary>
public class MissionDataInGame
{
    public ConfigMissionRecord? configMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public bool isMainMission;
}

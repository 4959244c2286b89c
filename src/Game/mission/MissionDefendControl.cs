using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The wave mission: builds the map, places the player, runs the waves, unlocks the next mission.</summary>
public class MissionDefendControl : MissionControl
{
    public float timeVictory;
    public List<ConfigWaveRecord> waves = new();
    public int indexWave = -1;
    public int totalEnemyWave;
    public int totalEnemyDead;
    public int nextMission;
    public ConfigMissionRecord? cfMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public int lastMission = 20;
    public bool isCheckRainWeather;
    public float timerDelayRainEvent;

    public override void Setup(MissionDataInGame missionData) { }

    public override void OnDead(EnemyControl enemy) { }
}

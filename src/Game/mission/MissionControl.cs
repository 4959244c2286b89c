using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The mission controller of one map scene: the single place through which players, enemies, quests and the
/// HUD reach the running mission, and the relay of four mission-wide signals. The defend mission and the
/// tutorial mission derive from it.
/// </summary>
public class MissionControl : Singleton<MissionControl>
{
    public event Action<int>? OnRestoreHP;
    public event Action? OnGrenadeUI;
    public event Action? OnRocketUI;
    public event Action? OnRainWeather;

    public MissionDefendConfig? configScene;
    public PlayerControl? playerControl;
    public int currentMission;
    public int currentExtraMission;
    public bool isMainMission;

    /// <summary>Builds and starts the mission; called once when the map scene has loaded.</summary>
    public virtual void Setup(MissionDataInGame missionData) { }

    /// <summary>An enemy died; every enemy calls this once.</summary>
    public virtual void OnDead(EnemyControl enemy) { }

    /// <summary>Not used for the player's death, which the player handles itself.</summary>
    public virtual void OnPlayerDead(PlayerControl player) { }

    public void OnRestoreHP_Event(int rateRestoreHP) => OnRestoreHP?.Invoke(rateRestoreHP);
    public void OnShowGrenadeUI_Event() => OnGrenadeUI?.Invoke();
    public void OnShowRocketUI_Event() => OnRocketUI?.Invoke();
    public void OnRainWeather_Event() => OnRainWeather?.Invoke();

    // earlier names of the two warnings, kept for callers written against them
    public void OnGrenadeUI_Event() => OnShowGrenadeUI_Event();
    public void OnRocketUI_Event() => OnShowRocketUI_Event();
}

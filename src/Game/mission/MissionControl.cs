using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The mission controller of one map scene: relays mission-wide signals and receives the chosen mission.
/// The defend mission derives from it.
/// </summary>
public class MissionControl : Singleton<MissionControl>
{
    public event Action<int>? OnRestoreHP;
    public event Action? OnGrenadeUI;
    public event Action? OnRocketUI;
    public event Action? OnRainWeather;

    public int currentMission;
    public int currentExtraMission;
    public bool isMainMission;

    public virtual void Setup(MissionDataInGame missionData) { }

    public void OnRestoreHP_Event(int rate) => OnRestoreHP?.Invoke(rate);
    public void OnGrenadeUI_Event() => OnGrenadeUI?.Invoke();
    public void OnRocketUI_Event() => OnRocketUI?.Invoke();
    public void OnRainWeather_Event() => OnRainWeather?.Invoke();
}

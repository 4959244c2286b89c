using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Hands the chosen mission from the menu to the mission scene and creates the mission controller there.</summary>
public class GameManager : Singleton<GameManager>
{
    public const string MissionTemplatePath = "Mission/Mission_Defend";
    const string DelayLoadMissionDefendControl = nameof(DelayLoadMissionDefendControl);

    public ConfigMissionRecord? configMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public bool isMainMission;

    bool _subscribed;

    protected override void Start()
    {
        if (_subscribed) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && World.Current == World) SceneManager.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex is >= 0 and <= 3) return;
        // a second map loaded within the second restarts the wait, so only one mission is created
        StartSequence(DelayLoadMissionDefendControl, DelayLoadMission());
    }

    IEnumerator<Wait> DelayLoadMission()
    {
        yield return Wait.Seconds(1f);
        var mission = Resources.Instantiate(MissionTemplatePath);
        var control = mission?.GetComponent<MissionControl>();
        if (control == null) yield break;
        control.Setup(new MissionDataInGame
        {
            configMissionRecord = configMissionRecord,
            configMissionExtraRecord = configMissionExtraRecord,
            isMainMission = isMainMission,
        });
    }
}

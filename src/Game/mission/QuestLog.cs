using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The quest log of the running mission: creates the mission's quest objects, hands every reported game event
/// to each of them and tells them when the mission has ended.
/// </summary>
public class QuestLog : Singleton<QuestLog>
{
    public const string TemplatePrefix = "Quest/";

    public event Action<QuestLogData>? OnCollectData;
    public event Action<bool, bool>? OnVictory;
    public event Action? OnHeadShotUI;

    /// <summary>The soldier at full health reports it every frame: this one record, never changed, carries
    /// all of those reports. Any other report is a record of its own, as a listener may keep it.</summary>
    public QuestLogData FullHealthReport { get; } = new() { questType = QuestType.QuestHP, valueHP = 1f };

    public List<ConfigQuestRecord> lsCurrentQuestData = new();
    public ConfigQuestRecord? configQuestRecord;
    public SceneObject? mainQuestObject;
    public SceneObject? extraQuestObject;

    public void Setup(MissionDataInGame missionData, bool isMainMission)
    {
        if (isMainMission)
        {
            if (missionData.configMissionRecord != null)
                StartSequence("CreateMainQuest", CreateQuest(missionData.configMissionRecord.id, true));
        }
        else if (missionData.configMissionExtraRecord != null)
            StartSequence("CreateExtraQuest", CreateQuest(missionData.configMissionExtraRecord.id, false));
    }

    IEnumerator<Wait> CreateQuest(int id, bool isMainMission)
    {
        yield return Wait.Seconds(1f);
        var table = ConfigManager.instance.configQuest;
        foreach (var row in table.GetRecords())
        {
            if (isMainMission ? row.idMission != id : row.idMissionExtra != id) continue;
            var record = table.GetRecordByKeySearch(row.id);
            if (record == null) continue;
            configQuestRecord = record;
            // Listed before the object is made, because QuestJudge.Start searches this list for
            // the row it belongs to.
            lsCurrentQuestData.Add(record);
            var obj = Resources.Instantiate(TemplatePrefix + record.questType);
            if (obj == null) continue;
            if (isMainMission) mainQuestObject = obj; else extraQuestObject = obj;
            var quest = obj.GetComponent<QuestObject>();
            if (quest != null) OnCollectData += quest.OnCollectData;
            // Being a child of the log is what lets OnDestroyAllQuestObject find the quest later.
            obj.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }

    public void OnLogData(QuestLogData data) => OnCollectData?.Invoke(data);

    public void OnCheckVictory(bool isVictory, bool isMainMission) => OnVictory?.Invoke(isVictory, isMainMission);

    public void OnShowHeadShotUI_Event() => OnHeadShotUI?.Invoke();

    public void OnDestroyAllQuestObject()
    {
        lsCurrentQuestData.Clear();
        // Drops the quest handlers that CreateQuest added; OnVictory is left alone, since each
        // QuestJudge removes its own handler in OnDestroy.
        OnCollectData = null;
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject.GetComponent<QuestObject>() != null) child.GameObject.Destroy();
    }
}

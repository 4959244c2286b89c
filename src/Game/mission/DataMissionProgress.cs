/*
 * Answers progress queries from DataControl, whose getters deliver their results through
 * callbacks. Each read captures the callback's value in a local and returns it, so the callback
 * must run before the getter returns. Quest changes fetch one mission record, alter it and hand it
 * back under its key, while unlocking a mission submits the whole map.
 */
namespace Bulwark.Game;

/// <summary>The saved progress through the data service (reads answered within the call).</summary>
public class DataMissionProgress : IMissionProgress
{
    static DataControl Data => DataControl.instance;

    /// <summary>
    /// Turns a callback getter into a return value; if the callback has not run when get returns,
    /// the result is 0.
    /// </summary>
    static int Read(Action<Action<int>> get)
    {
        int value = 0;
        get(v => value = v);
        return value;
    }

    public int GetCurrentMission() => Read(Data.GetCurrentMission);
    public int GetCurrentExtraMission() => Read(Data.GetCurrentExtraMission);

    public bool CheckMission(int id)
    {
        bool found = false;
        Data.CheckMission(id, b => found = b);
        return found;
    }

    public void UnlockMission(int id, int idExtra, int chapter, IReadOnlyList<int> mainQuestIds, IReadOnlyList<int> extraQuestIds)
    {
        // UpdateMissions is given the whole map, so the stored missions are fetched first and the
        // new one is added to them.
        Dictionary<string, MissionData>? all = null;
        Data.GetAllMissions(d => all = d);
        all ??= new Dictionary<string, MissionData>();
        // ToDictionary throws on a repeated quest id, which happens here before anything is
        // stored. An idExtra of 0 leaves extraQuests null.
        var record = new MissionData
        {
            id = id,
            mainStar = 0,
            idExtra = idExtra,
            extraStar = 0,
            chapter = chapter,
            mainQuests = mainQuestIds.ToDictionary(DataUtilities.ToKey, q => new QuestData { id = q, status = QuestStatus.NotCompleted }),
            extraQuests = idExtra != 0
                ? extraQuestIds.ToDictionary(DataUtilities.ToKey, q => new QuestData { id = q, status = QuestStatus.NotCompleted })
                : null,
        };
        // The indexer replaces a record under the same key, so unlocking mission 3 again puts its
        // stars back to 0 and its quests to NotCompleted.
        all[DataUtilities.ToKey(id)] = record;
        Data.UpdateMissions(all);
        Data.UpdateCurrentChapter(chapter);
        Data.UpdateCurrentMainMission(id);
        Data.UpdateCurrentExtraMission(idExtra);
    }

    static MissionData? Get(int idMission)
    {
        MissionData? m = null;
        Data.GetMission(DataUtilities.ToKey(idMission), r => m = r);
        return m;
    }

    /// <summary>
    /// Null means no mission record; a stored record without the quest gives false.
    /// QuestJudge.CheckQuest relies on this, skipping its callback only on null.
    /// </summary>
    public bool? IsQuestCompleted(int idMission, int idQuest, bool isMainMission)
    {
        var m = Get(idMission);
        if (m == null) return null;
        var quests = isMainMission ? m.mainQuests : m.extraQuests;
        return quests != null && quests.TryGetValue(DataUtilities.ToKey(idQuest), out var q) && q.status == QuestStatus.Completed;
    }

    public void UpdateQuestLocal(int idMission, int idQuest, bool isMainMission, QuestStatus status)
    {
        var m = Get(idMission);
        if (m == null) return;
        // A missing quest map is created, so a status can be stored even where the mission was
        // unlocked without extra quests.
        var quests = isMainMission ? (m.mainQuests ??= new()) : (m.extraQuests ??= new());
        string key = DataUtilities.ToKey(idQuest);
        if (quests.TryGetValue(key, out var q)) q.status = status;
        else quests[key] = new QuestData { id = idQuest, status = status };
        Data.UpdateMissionLocalByID(DataUtilities.ToKey(idMission), m);
    }

    public void AddStarLocal(int idMission, bool isMainMission)
    {
        if (isMainMission) Data.UpdateMainStarLocalByID(idMission, 1);
        else Data.UpdateExtraStarLocalByID(idMission, 1);
    }

    public int GetCash() => Read(Data.GetCash);
    public int GetEXP() => Read(Data.GetEXP);

    public void AddReward(int cash, int exp)
    {
        Data.AddCash(cash);
        Data.AddEXP(exp);
    }
}

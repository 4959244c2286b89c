namespace Bulwark.Game;

/// <summary>
/// The saved progress a mission reads and writes: current mission ids, the stored mission records with their
/// quest states and stars, cash and experience. The game answers from the data service; tests use a store
/// in memory. Every read is answered within the call.
/// </summary>
public interface IMissionProgress
{
    int GetCurrentMission();
    int GetCurrentExtraMission();

    /// <summary>Whether a mission record is stored under the mission's id.</summary>
    bool CheckMission(int id);

    /// <summary>Stores a new mission record (zero stars, every quest not completed) together with all stored
    /// ones, and makes it the current chapter, main mission and extra mission.</summary>
    void UnlockMission(int id, int idExtra, int chapter, IReadOnlyList<int> mainQuestIds, IReadOnlyList<int> extraQuestIds);

    /// <summary>Whether the quest is stored as completed; null when the mission record is not stored.</summary>
    bool? IsQuestCompleted(int idMission, int idQuest, bool isMainMission);

    /// <summary>Sets the quest's stored status (local store only).</summary>
    void UpdateQuestLocal(int idMission, int idQuest, bool isMainMission, QuestStatus status);

    /// <summary>Adds a star to the mission's main or extra stars (local store only).</summary>
    void AddStarLocal(int idMission, bool isMainMission);

    int GetCash();
    int GetEXP();

    /// <summary>Pays a reward: the local amounts rise at once, and the saved cloud copy is sure to follow.</summary>
    void AddReward(int cash, int exp);
}

/// <summary>Where missions and quests find the saved progress.</summary>
public static class MissionProgress
{
    sealed class Stores
    {
        public IMissionProgress? Explicit;
        public readonly DataMissionProgress Data = new();
        public readonly MemoryMissionProgress Memory = new();
    }

    static Stores S => WorldServices.Get<Stores>();

    /// <summary>The store in use: one set explicitly (tests), else the data service when it runs, else memory.</summary>
    public static IMissionProgress Current
    {
        get { var s = S; return s.Explicit ?? (DataControl.HasInstance ? s.Data : s.Memory); }
        set => S.Explicit = value;
    }

    /// <summary>Back to the data service.</summary>
    public static void Reset() => S.Explicit = null;
}

/// <summary>Progress kept in memory (tests, a map viewer).</summary>
public class MemoryMissionProgress : IMissionProgress
{
    public sealed class Record
    {
        public int id, idExtra, chapter, mainStar, extraStar;
        public Dictionary<int, QuestStatus> mainQuests = new();
        public Dictionary<int, QuestStatus>? extraQuests;
    }

    public readonly Dictionary<int, Record> missions = new();
    public int currentMission = 1, currentExtraMission, currentChapter = 1, cash, exp;
    /// <summary>How many times the whole mission map was written.</summary>
    public int missionWrites;

    public int GetCurrentMission() => currentMission;
    public int GetCurrentExtraMission() => currentExtraMission;
    public bool CheckMission(int id) => missions.ContainsKey(id);

    public void UnlockMission(int id, int idExtra, int chapter, IReadOnlyList<int> mainQuestIds, IReadOnlyList<int> extraQuestIds)
    {
        var r = new Record { id = id, idExtra = idExtra, chapter = chapter };
        foreach (int q in mainQuestIds) r.mainQuests[q] = QuestStatus.NotCompleted;
        if (idExtra != 0)
        {
            r.extraQuests = new();
            foreach (int q in extraQuestIds) r.extraQuests[q] = QuestStatus.NotCompleted;
        }
        missions[id] = r;
        missionWrites++;
        currentChapter = chapter;
        currentMission = id;
        currentExtraMission = idExtra;
    }

    public bool? IsQuestCompleted(int idMission, int idQuest, bool isMainMission)
    {
        if (!missions.TryGetValue(idMission, out var r)) return null;
        var quests = isMainMission ? r.mainQuests : r.extraQuests;
        return quests != null && quests.TryGetValue(idQuest, out var s) && s == QuestStatus.Completed;
    }

    public void UpdateQuestLocal(int idMission, int idQuest, bool isMainMission, QuestStatus status)
    {
        if (!missions.TryGetValue(idMission, out var r)) return;
        var quests = isMainMission ? r.mainQuests : (r.extraQuests ??= new());
        quests[idQuest] = status;
    }

    public void AddStarLocal(int idMission, bool isMainMission)
    {
        if (!missions.TryGetValue(idMission, out var r)) return;
        if (isMainMission) r.mainStar++; else r.extraStar++;
    }

    public int GetCash() => cash;
    public int GetEXP() => exp;
    public void AddReward(int cash, int exp) { this.cash += cash; this.exp += exp; }
}

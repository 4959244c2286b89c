using Bulwark.Tables;

namespace Bulwark.Cloud;

/// <summary>The ids of the game's own tables, read from the table files shipped beside the program.</summary>
public sealed class ConfigGameCatalog : IGameCatalog
{
    /// <summary>The folder of the game's tables beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "DataTable");

    readonly Dictionary<int, int> _gunUnlock = new();
    readonly HashSet<int> _skins = new(), _missions = new(), _extraMissions = new(), _achievements = new();
    readonly HashSet<string> _achievementNames = new(StringComparer.Ordinal);

    /// <summary>Reads ConfigGun, ConfigSkin, ConfigMission, ConfigMissionExtra and ConfigAchievements from <paramref name="folder"/>.</summary>
    public static ConfigGameCatalog Load(string folder)
    {
        string Text(string table) => File.ReadAllText(Path.Combine(folder, table + ".csv"));
        var c = new ConfigGameCatalog();
        foreach (var g in ConfigGun.FromCsv<ConfigGun>(Text("ConfigGun")).GetRecords()) c._gunUnlock[g.id] = g.levelUnlock;
        foreach (var s in IdTable<IdRow>.FromCsv<IdTable<IdRow>>(Text("ConfigSkin")).Records) c._skins.Add(s.id);
        foreach (var m in IdTable<IdRow>.FromCsv<IdTable<IdRow>>(Text("ConfigMission")).Records) c._missions.Add(m.id);
        foreach (var m in IdTable<IdRow>.FromCsv<IdTable<IdRow>>(Text("ConfigMissionExtra")).Records) c._extraMissions.Add(m.id);
        foreach (var a in IdTable<AchievementRow>.FromCsv<IdTable<AchievementRow>>(Text("ConfigAchievements")).Records)
        {
            c._achievements.Add(a.id);
            c._achievementNames.Add(a.idAchievements);
        }
        return c;
    }

    // The service needs only the leading columns of these tables, which the table engine reads by position;
    // the game's own record types stay in the game. Their fields are filled by the table engine.
#pragma warning disable CS0649
    sealed class IdRow
    {
        public int id;
    }

    sealed class AchievementRow
    {
        public int id;
        public string idAchievements = string.Empty;
    }
#pragma warning restore CS0649

    sealed class IdTable<T> : ConfigIdTable<T> where T : class, new()
    {
        public List<T> Records => records;
    }

    public bool IsGun(int id) => _gunUnlock.ContainsKey(id);
    public bool TryGetGunUnlockLevel(int id, out int level) => _gunUnlock.TryGetValue(id, out level);
    public bool IsSkin(int id) => _skins.Contains(id);
    public bool IsMission(int id) => _missions.Contains(id);
    public bool IsExtraMission(int id) => _extraMissions.Contains(id);
    public bool IsAchievement(int id) => _achievements.Contains(id);
    public bool IsAchievementName(string name) => _achievementNames.Contains(name);
}

using Bulwark.Game;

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
        foreach (var s in ConfigSkin.FromCsv<ConfigSkin>(Text("ConfigSkin")).GetRecords()) c._skins.Add(s.id);
        foreach (var m in ConfigMission.FromCsv<ConfigMission>(Text("ConfigMission")).GetRecords()) c._missions.Add(m.id);
        foreach (var m in ConfigMissionExtra.FromCsv<ConfigMissionExtra>(Text("ConfigMissionExtra")).GetRecords()) c._extraMissions.Add(m.id);
        foreach (var a in ConfigAchievements.FromCsv<ConfigAchievements>(Text("ConfigAchievements")).GetRecords())
        {
            c._achievements.Add(a.id);
            c._achievementNames.Add(a.idAchievements);
        }
        return c;
    }

    public bool IsGun(int id) => _gunUnlock.ContainsKey(id);
    public bool TryGetGunUnlockLevel(int id, out int level) => _gunUnlock.TryGetValue(id, out level);
    public bool IsSkin(int id) => _skins.Contains(id);
    public bool IsMission(int id) => _missions.Contains(id);
    public bool IsExtraMission(int id) => _extraMissions.Contains(id);
    public bool IsAchievement(int id) => _achievements.Contains(id);
    public bool IsAchievementName(string name) => _achievementNames.Contains(name);
}

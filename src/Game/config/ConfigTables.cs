namespace Bulwark.Game;

/// <summary>The fourteen tables: their names (resource "DataTable/" + name) in boot load order.</summary>
public static class ConfigTables
{
    public const string ResourceFolder = "DataTable/";

    public static readonly IReadOnlyList<string> Names =
    [
        nameof(ConfigGun), nameof(ConfigGunLevel), nameof(ConfigShop), nameof(ConfigPlayerLevel),
        nameof(ConfigMission), nameof(ConfigMissionExtra), nameof(ConfigSkin), nameof(ConfigQuest),
        nameof(ConfigWaves), nameof(ConfigEnemy), nameof(ConfigEnemyLevel), nameof(ConfigTutorial),
        nameof(ConfigAchievements), nameof(ConfigKit),
    ];

    /// <summary>A new, empty table of the given name.</summary>
    public static MRDataTableOrigin Create(string name) => name switch
    {
        nameof(ConfigGun) => new ConfigGun(),
        nameof(ConfigGunLevel) => new ConfigGunLevel(),
        nameof(ConfigShop) => new ConfigShop(),
        nameof(ConfigPlayerLevel) => new ConfigPlayerLevel(),
        nameof(ConfigMission) => new ConfigMission(),
        nameof(ConfigMissionExtra) => new ConfigMissionExtra(),
        nameof(ConfigSkin) => new ConfigSkin(),
        nameof(ConfigQuest) => new ConfigQuest(),
        nameof(ConfigWaves) => new ConfigWaves(),
        nameof(ConfigEnemy) => new ConfigEnemy(),
        nameof(ConfigEnemyLevel) => new ConfigEnemyLevel(),
        nameof(ConfigTutorial) => new ConfigTutorial(),
        nameof(ConfigAchievements) => new ConfigAchievements(),
        nameof(ConfigKit) => new ConfigKit(),
        _ => throw new ArgumentException($"no table named '{name}'", nameof(name)),
    };

    /// <summary>Imports the named table from its text; throws <see cref="ConfigImportException"/> on a bad row.</summary>
    public static MRDataTableOrigin Import(string name, string text)
    {
        MRDataTableOrigin table = Create(name);
        table.ImportData(text);
        return table;
    }

    /// <summary>
    /// Reads the tables' CSV files from a folder (the content/DataTable folder beside the program or in the
    /// sources). Returns null for a table whose file is missing.
    /// </summary>
    public static Func<string, string?> FolderLoader(string folder) => name =>
    {
        string path = Path.Combine(folder, name + ".csv");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    };

    /// <summary>The content/DataTable folder beside the running program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "DataTable");
}

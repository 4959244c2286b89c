/*
 * Keeps imported tables in one dictionary by table name and gives typed access to them. Load fills
 * a new set in the order of ConfigTables.Names, and the typed properties read it back through Get.
 * A set may be partial, because a table that fails leaves only a message behind, so ask IsComplete
 * or Has before using the properties, which throw for an absent table.
 */
namespace Bulwark.Game;

/// <summary>The fourteen tables imported together; what the checker and the export work on.</summary>
public sealed class ConfigTableSet
{
    /// <summary>
    /// Set files a table under its TableName while Get looks it up by class name, so the two must
    /// be equal or the table counts as not loaded.
    /// </summary>
    private readonly Dictionary<string, MRDataTableOrigin> tables = new();

    public ConfigGun configGun => Get<ConfigGun>();
    public ConfigGunLevel configGunLevel => Get<ConfigGunLevel>();
    public ConfigShop configShop => Get<ConfigShop>();
    public ConfigPlayerLevel configPlayerLevel => Get<ConfigPlayerLevel>();
    public ConfigMission configMission => Get<ConfigMission>();
    public ConfigMissionExtra configMissionExtra => Get<ConfigMissionExtra>();
    public ConfigSkin configSkin => Get<ConfigSkin>();
    public ConfigQuest configQuest => Get<ConfigQuest>();
    public ConfigWaves configWaves => Get<ConfigWaves>();
    public ConfigEnemy configEnemy => Get<ConfigEnemy>();
    public ConfigEnemyLevel configEnemyLevel => Get<ConfigEnemyLevel>();
    public ConfigTutorial configTutorial => Get<ConfigTutorial>();
    public ConfigAchievements configAchievement => Get<ConfigAchievements>();
    public ConfigKit configKit => Get<ConfigKit>();

    /// <summary>Tables in load order; only those that imported.</summary>
    public IEnumerable<MRDataTableOrigin> All => ConfigTables.Names.Where(tables.ContainsKey).Select(n => tables[n]);

    public bool IsComplete => ConfigTables.Names.All(tables.ContainsKey);

    public bool Has(string name) => tables.ContainsKey(name);

    /// <summary>
    /// A second table of the same name replaces the first.
    /// </summary>
    public void Set(MRDataTableOrigin table) => tables[table.TableName] = table;

    private T Get<T>() where T : MRDataTableOrigin =>
        tables.TryGetValue(typeof(T).Name, out var t) ? (T)t : throw new InvalidOperationException($"{typeof(T).Name} is not loaded");

    /// <summary>
    /// Imports every table through <paramref name="loadTableText"/> (table name → CSV text, null when missing).
    /// Each table that is missing or does not import adds one message to <paramref name="errors"/>.
    /// </summary>
    public static ConfigTableSet Load(Func<string, string?> loadTableText, List<string> errors)
    {
        var set = new ConfigTableSet();
        foreach (string name in ConfigTables.Names)
        {
            string? text;
            // Only I/O and access errors become messages; another kind of exception from the
            // loader ends the whole load.
            try
            {
                text = loadTableText(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{name}: cannot be read ({ex.Message})");
                continue;
            }
            if (text is null)
            {
                errors.Add($"{name}: no table at {ConfigTables.ResourceFolder}{name}");
                continue;
            }
            // A table with a bad row is left out of the set and the loop goes on, so one run
            // reports on all the tables.
            try
            {
                set.Set(ConfigTables.Import(name, text));
            }
            catch (ConfigImportException ex)
            {
                errors.Add(ex.Message);
            }
        }
        return set;
    }
}

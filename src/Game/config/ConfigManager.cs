using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Loads the fourteen tables at boot, one per frame in a fixed order, and hands them out. A table that is
/// missing or does not import stops the loading at that table: it is logged and kept in <see cref="LastError"/>
/// for the loading screen, and the callback is not called.
/// </summary>
public class ConfigManager : Singleton<ConfigManager>
{
    public const string SequenceName = "InitConfig";

    private ConfigGun? configGun_;
    private ConfigGunLevel? configGunLevel_;
    private ConfigShop? configShop_;
    private ConfigPlayerLevel? configPlayerLevel_;
    private ConfigMission? configMission_;
    private ConfigMissionExtra? configMissionExtra_;
    private ConfigSkin? configSkin_;
    private ConfigQuest? configQuest_;
    private ConfigWaves? configWaves_;
    private ConfigEnemy? configEnemy_;
    private ConfigEnemyLevel? configEnemyLevel_;
    private ConfigTutorial? configTutorial_;
    private ConfigAchievements? configAchievement_;
    private ConfigKit? configKit_;

    private readonly List<Action> pending = new();

    public ConfigGun configGun => Loaded(configGun_);
    public ConfigGunLevel configGunLevel => Loaded(configGunLevel_);
    public ConfigShop configShop => Loaded(configShop_);
    public ConfigPlayerLevel configPlayerLevel => Loaded(configPlayerLevel_);
    public ConfigMission configMission => Loaded(configMission_);
    public ConfigMissionExtra configMissionExtra => Loaded(configMissionExtra_);
    public ConfigSkin configSkin => Loaded(configSkin_);
    public ConfigQuest configQuest => Loaded(configQuest_);
    public ConfigWaves configWaves => Loaded(configWaves_);
    public ConfigEnemy configEnemy => Loaded(configEnemy_);
    public ConfigEnemyLevel configEnemyLevel => Loaded(configEnemyLevel_);
    public ConfigTutorial configTutorial => Loaded(configTutorial_);
    public ConfigAchievements configAchievement => Loaded(configAchievement_);
    public ConfigKit configKit => Loaded(configKit_);

    /// <summary>True once all fourteen tables are present.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>How many tables are present, in load order.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Share of the tables present, 0 to 1, for the loading screen.</summary>
    public float Progress => LoadedCount / (float)ConfigTables.Names.Count;

    /// <summary>The table being loaded, or null when none is.</summary>
    public string? CurrentTable { get; private set; }

    /// <summary>Why loading stopped (table, line and column), or null. The loading screen shows it.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised once when a table fails, with the same text as <see cref="LastError"/>.</summary>
    public event Action<string>? OnLoadFailed;

    /// <summary>
    /// Where the table texts come from: table name → CSV text, null when missing. The game reads the
    /// resources at "DataTable/" + name.
    /// </summary>
    public Func<string, string?> LoadTableText { get; set; } = name => Resources.LoadText(ConfigTables.ResourceFolder + name);

    /// <summary>
    /// Starts loading; <paramref name="callback"/> runs once after all fourteen tables are present (at once when
    /// they already are). A second call while loading adds its callback to the same load; a call after a
    /// failure retries from the failed table.
    /// </summary>
    public void InitConfig(Action? callback)
    {
        if (IsLoaded)
        {
            callback?.Invoke();
            return;
        }
        if (callback is not null) pending.Add(callback);
        if (IsSequenceRunning(SequenceName)) return;
        // after a failure a new call tries again from the table that failed
        LastError = null;
        StartSequence(SequenceName, LoadTables());
    }

    private IEnumerator<Wait> LoadTables()
    {
        foreach (string name in ConfigTables.Names)
        {
            if (IsPresent(name)) continue;
            CurrentTable = name;
            if (!TryLoad(name)) yield break; // the boot stays at this table
            // one table per frame, so the loading screen keeps drawing
            yield return Wait.Frame;
        }
        CurrentTable = null;
        Finish();
    }

    /// <summary>
    /// Loads every table at once, without frames; for tools and tests. Returns false (with
    /// <see cref="LastError"/> set) when a table fails. Pending callbacks run on success.
    /// </summary>
    public bool LoadAllNow()
    {
        StopSequence(SequenceName);
        LastError = null;
        foreach (string name in ConfigTables.Names)
        {
            if (IsPresent(name)) continue;
            CurrentTable = name;
            if (!TryLoad(name)) return false;
        }
        CurrentTable = null;
        Finish();
        return true;
    }

    private void Finish()
    {
        IsLoaded = true;
        var callbacks = pending.ToArray();
        pending.Clear();
        foreach (var callback in callbacks) callback();
    }

    private bool TryLoad(string name)
    {
        string? text;
        try
        {
            text = LoadTableText(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail($"{name}: cannot be read ({ex.Message})");
        }
        if (text is null) return Fail($"{name}: no table at {ConfigTables.ResourceFolder}{name}");

        MRDataTableOrigin table;
        try
        {
            table = ConfigTables.Import(name, text);
        }
        catch (ConfigImportException ex)
        {
            return Fail(ex.Message);
        }
        Store(table);
        LoadedCount++;
        return true;
    }

    private bool Fail(string message)
    {
        LastError = "Config table failed to load: " + message;
        Log.Error(LastError);
        OnLoadFailed?.Invoke(LastError);
        return false;
    }

    /// <summary>
    /// The checks of <c>tables check</c> across the loaded tables (waves against enemies, missions against maps,
    /// quests against missions ...); an empty list when they are consistent or not all loaded yet.
    /// </summary>
    public IReadOnlyList<string> CheckConsistency()
    {
        if (!IsLoaded) return [];
        var set = new ConfigTableSet();
        foreach (var table in new MRDataTableOrigin[] { configGun, configGunLevel, configShop, configPlayerLevel, configMission,
                     configMissionExtra, configSkin, configQuest, configWaves, configEnemy, configEnemyLevel, configTutorial,
                     configAchievement, configKit })
            set.Set(table);
        return ConfigValidator.CheckTables(set);
    }

    private bool IsPresent(string name) => name switch
    {
        nameof(ConfigGun) => configGun_ is not null,
        nameof(ConfigGunLevel) => configGunLevel_ is not null,
        nameof(ConfigShop) => configShop_ is not null,
        nameof(ConfigPlayerLevel) => configPlayerLevel_ is not null,
        nameof(ConfigMission) => configMission_ is not null,
        nameof(ConfigMissionExtra) => configMissionExtra_ is not null,
        nameof(ConfigSkin) => configSkin_ is not null,
        nameof(ConfigQuest) => configQuest_ is not null,
        nameof(ConfigWaves) => configWaves_ is not null,
        nameof(ConfigEnemy) => configEnemy_ is not null,
        nameof(ConfigEnemyLevel) => configEnemyLevel_ is not null,
        nameof(ConfigTutorial) => configTutorial_ is not null,
        nameof(ConfigAchievements) => configAchievement_ is not null,
        nameof(ConfigKit) => configKit_ is not null,
        _ => false,
    };

    private void Store(MRDataTableOrigin table)
    {
        switch (table)
        {
            case ConfigGun t: configGun_ = t; break;
            case ConfigGunLevel t: configGunLevel_ = t; break;
            case ConfigShop t: configShop_ = t; break;
            case ConfigPlayerLevel t: configPlayerLevel_ = t; break;
            case ConfigMission t: configMission_ = t; break;
            case ConfigMissionExtra t: configMissionExtra_ = t; break;
            case ConfigSkin t: configSkin_ = t; break;
            case ConfigQuest t: configQuest_ = t; break;
            case ConfigWaves t: configWaves_ = t; break;
            case ConfigEnemy t: configEnemy_ = t; break;
            case ConfigEnemyLevel t: configEnemyLevel_ = t; break;
            case ConfigTutorial t: configTutorial_ = t; break;
            case ConfigAchievements t: configAchievement_ = t; break;
            case ConfigKit t: configKit_ = t; break;
        }
    }

    private static T Loaded<T>(T? table) where T : MRDataTableOrigin =>
        table ?? throw new InvalidOperationException($"{typeof(T).Name} is not loaded yet (ConfigManager.InitConfig has not finished)");
}

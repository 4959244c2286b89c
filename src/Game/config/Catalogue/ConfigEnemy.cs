/*
 * Holds the rows of two enemy tables: the kinds, looked up by id, and their statistics, looked up
 * by enemy and level together. ConfigEnemyLevelKey carries that pair, and ConfigEnemyLevel
 * installs the comparison that orders and searches by it.
 */
namespace Bulwark.Game;

/// <summary>One enemy kind.</summary>
public class ConfigEnemyRecord
{
    public int id;
    public string name = string.Empty;
    public EnemyType enemyType;
    /// <summary>Template name under "Enemy/".</summary>
    public string template = string.Empty;
}

public class ConfigEnemy : ConfigIdTable<ConfigEnemyRecord>
{
    public List<ConfigEnemyRecord> GetRecords() => records;
}

/// <summary>An enemy kind's statistics at one level.</summary>
public class ConfigEnemyLevelRecord
{
    public int id;
    public int idEnemy;
    public int level;
    public int HP;
    public int damage;
    /// <summary>Seconds between two shots.</summary>
    public float rof;
    public int clipsize;
    public int range;
}

/// <summary>Search key of <see cref="ConfigEnemyLevel"/>.</summary>
public class ConfigEnemyLevelKey
{
    public int idEnemy;
    public int level;

    public ConfigEnemyLevelKey() { }

    public ConfigEnemyLevelKey(int idEnemy, int level)
    {
        this.idEnemy = idEnemy;
        this.level = level;
    }
}

/// <summary>
/// Orders rows by idEnemy first and level second, so enemy 1 level 5 comes before enemy 2 level 1.
/// The last lambda turns a key into a record with just those two fields filled, so a key can be
/// compared like a row.
/// </summary>
public class ConfigEnemyLevelComparison() : ConfigTwoFieldCompare<ConfigEnemyLevelRecord, ConfigEnemyLevelKey>(
    r => r.idEnemy, r => r.level, k => new ConfigEnemyLevelRecord { idEnemy = k.idEnemy, level = k.level });

public class ConfigEnemyLevel : MRDataTable<ConfigEnemyLevelRecord>
{
    public override void InitComparison() => recordCompare = new ConfigEnemyLevelComparison();

    public List<ConfigEnemyLevelRecord> GetRecords() => records;
}

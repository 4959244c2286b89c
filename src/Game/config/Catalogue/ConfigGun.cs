namespace Bulwark.Game;

/// <summary>A gun's statistics at one upgrade level (1 to 5).</summary>
public class ConfigGunLevelRecord
{
    public int id;
    public int idGun;
    public int level;
    public int damage;
    public int maxDamage;
    /// <summary>Least time between two shots, in seconds.</summary>
    public float RateOfFire;
    public float maxRateOfFire;
    public int clipSize;
    public int maxClipSize;
    public float reloadTime;
    public float maxReloadTime;
    /// <summary>Cost of leaving this level for the next.</summary>
    public int cashUpgrade;
    public int goldUpgrade;
}

/// <summary>Search key of <see cref="ConfigGunLevel"/>.</summary>
public class ConfigGunLevelKey
{
    public int idGun;
    public int level;

    public ConfigGunLevelKey() { }

    public ConfigGunLevelKey(int idGun, int level)
    {
        this.idGun = idGun;
        this.level = level;
    }
}

public class ConfigGunLevelComparison() : ConfigTwoFieldCompare<ConfigGunLevelRecord, ConfigGunLevelKey>(
    r => r.idGun, r => r.level, k => new ConfigGunLevelRecord { idGun = k.idGun, level = k.level });

public class ConfigGunLevel : MRDataTable<ConfigGunLevelRecord>
{
    public override void InitComparison() => recordCompare = new ConfigGunLevelComparison();

    /// <summary>Rows in key order (by gun, then level), for checks and tools.</summary>
    public IReadOnlyList<ConfigGunLevelRecord> Records => records;
}

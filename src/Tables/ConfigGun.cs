namespace Bulwark.Tables;

// The gun table lives beside the table engine because the cloud service prices guns from it too.

/// <summary>Stored in the tables and in saved data as its number: never renumber.</summary>
public enum GunType { Assault = 1, Shotgun = 2, Sniper = 3, Machine = 4 }

/// <summary>One purchasable gun.</summary>
public class ConfigGunRecord
{
    public int id;
    public int level;
    public string name = string.Empty;
    public GunType gunType;
    /// <summary>Price in cash; a gun with cash above 0 is sold for cash.</summary>
    public int cash;
    /// <summary>Price in gold, used when cash is 0 or less.</summary>
    public int gold;
    public int levelUnlock;
}

public class ConfigGun : ConfigIdTable<ConfigGunRecord>
{
    public List<ConfigGunRecord> GetRecords() => records;
}

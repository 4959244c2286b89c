namespace Bulwark.Game;

/// <summary>One player level; <see cref="id"/> equals the level number.</summary>
public class ConfigPlayerLevelRecord
{
    public int id;
    /// <summary>Experience that fills this level's bar.</summary>
    public int maxEXP;
    public int level;
    /// <summary>Base hit points at this level.</summary>
    public int HP;
}

public class ConfigPlayerLevel : ConfigIdTable<ConfigPlayerLevelRecord>
{
    public List<ConfigPlayerLevelRecord> GetPlayerLevelRecords() => records;
}

/// <summary>One head or colour skin of the soldier.</summary>
public class ConfigSkinRecord
{
    public int id;
    public string name = string.Empty;
    public string head = string.Empty;
    public string headSkin = string.Empty;
    public string body = string.Empty;
    public string bodySkin = string.Empty;
    public string bagLeft = string.Empty;
    public string bagRight = string.Empty;
    public string bagBody = string.Empty;
    public string leg = string.Empty;
    /// <summary>Hit-point bonus of the head, as a fraction of the level's HP.</summary>
    public float hpRate;
    public int levelUnlock;
}

public class ConfigSkin : ConfigIdTable<ConfigSkinRecord>
{
    public List<ConfigSkinRecord> GetRecords() => records;
}

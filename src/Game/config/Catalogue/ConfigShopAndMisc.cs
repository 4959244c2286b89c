namespace Bulwark.Game;

/// <summary>One offer of the currency shop.</summary>
public class ConfigShopRecord
{
    public int id;
    public string name = string.Empty;
    public ItemType itemType;
    /// <summary>Shown text; the shop also uses it as the price icon under "UI/" ("cash" or "gold").</summary>
    public string description = string.Empty;
    public float cost;
    public int value;
    /// <summary>Picture under "UI/Shop/".</summary>
    public string imageIcon = string.Empty;
    public int discount;
}

public class ConfigShop : ConfigIdTable<ConfigShopRecord>
{
    public List<ConfigShopRecord> GetRecords() => records;
}

/// <summary>One tutorial step.</summary>
public class ConfigTutorialRecord
{
    public int id;
    public StatusTutorial status;
    /// <summary>Tag of the scene object to highlight.</summary>
    public string name = string.Empty;
    public string description = string.Empty;
    public float timeDelay;
    private string tutorialText = string.Empty;

    /// <summary>x and y of the instruction bubble.</summary>
    public List<int> lsTutorialTextPos => ConfigUtilities.GetListDataByString(tutorialText, ',');
}

public class ConfigTutorial : ConfigIdTable<ConfigTutorialRecord>
{
    public List<ConfigTutorialRecord> GetRecord() => records;
}

/// <summary>One achievement.</summary>
public class ConfigAchievementsRecord
{
    public int id;
    /// <summary>Game-services identifier.</summary>
    public string idAchievements = string.Empty;
    public string name = string.Empty;
    /// <summary>An <see cref="AchievementType"/> number.</summary>
    public int type;
    /// <summary>Kills, head shots, or the boss's enemy id, by type.</summary>
    public int condition;
    public int rewardGold;
}

public class ConfigAchievements : ConfigIdTable<ConfigAchievementsRecord>
{
    public List<ConfigAchievementsRecord> GetRecords() => records;
}

/// <summary>One consumable kit.</summary>
public class ConfigKitRecord
{
    public int id;
    public string name = string.Empty;
    public KitType type;
    public int goldPrice;
}

public class ConfigKit : ConfigIdTable<ConfigKitRecord>
{
    public List<ConfigKitRecord> GetRecords() => records;
}

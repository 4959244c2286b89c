using Bulwark.Tables;

namespace Bulwark.Cloud;

/// <summary>Gun prices from the game's own gun table, so the service charges exactly what the shop shows.</summary>
public sealed class ConfigGunCatalog : IGunCatalog
{
    /// <summary>The gun table shipped beside the program.</summary>
    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "content", "DataTable", "ConfigGun.csv");

    readonly Dictionary<int, (int cash, int gold)> _prices = new();

    public ConfigGunCatalog(IEnumerable<ConfigGunRecord> guns)
    {
        foreach (var g in guns) _prices[g.id] = (g.cash, g.gold);
    }

    public int Count => _prices.Count;

    /// <summary>Reads the gun table CSV; a row that does not import fails with the table's own message.</summary>
    public static ConfigGunCatalog Load(string file)
    {
        var table = ConfigGun.FromCsv<ConfigGun>(File.ReadAllText(file));
        return new ConfigGunCatalog(table.GetRecords());
    }

    public bool TryGetPrice(int gunId, out int cash, out int gold)
    {
        bool found = _prices.TryGetValue(gunId, out var p);
        (cash, gold) = p;
        return found;
    }
}

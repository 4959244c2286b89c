/*
 * Reads gun prices from a comma-separated file and answers lookups by gun id. Load turns the lines
 * into a dictionary, and the constructor copies it, so later changes to the caller's dictionary do
 * not reach the lookups.
 */
using System.Globalization;

namespace Bulwark.Cloud;

/// <summary>Gun prices from lines "id,cash,gold", for running the service on its own.</summary>
public sealed class CsvGunCatalog : IGunCatalog
{
    private readonly Dictionary<int, (int cash, int gold)> _prices;

    public CsvGunCatalog(IReadOnlyDictionary<int, (int cash, int gold)> prices) => _prices = new(prices);

    public static CsvGunCatalog Load(string file)
    {
        var prices = new Dictionary<int, (int, int)>();
        var lineNo = 0;
        foreach (var line in File.ReadLines(file))
        {
            lineNo++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            var parts = line.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var cash)
                || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var gold))
            {
                if (lineNo == 1) continue; // header
                throw new ArgumentException($"{file}:{lineNo}: expected id,cash,gold");
            }
            // A repeated id overwrites the earlier price: the last line wins.
            prices[id] = (cash, gold);
        }
        return new CsvGunCatalog(prices);
    }

    public bool TryGetPrice(int gunId, out int cash, out int gold)
    {
        // On a miss p is (0, 0), so both out values are 0.
        var found = _prices.TryGetValue(gunId, out var p);
        (cash, gold) = p;
        return found;
    }
}

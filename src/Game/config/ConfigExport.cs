namespace Bulwark.Game;

/// <summary>Writes the JSON form of every table, one file per table named after it.</summary>
public static class ConfigExport
{
    /// <summary>
    /// Imports every table through <paramref name="loadTableText"/> and writes DIR/&lt;table&gt;.json for each.
    /// Returns the problems; when a table does not import nothing is written.
    /// </summary>
    public static IReadOnlyList<string> WriteJson(Func<string, string?> loadTableText, string directory)
    {
        var errors = new List<string>();
        var set = ConfigTableSet.Load(loadTableText, errors);
        if (errors.Count > 0) return errors;
        Directory.CreateDirectory(directory);
        foreach (var table in set.All)
            File.WriteAllText(Path.Combine(directory, table.TableName + ".json"), table.GetJsonData());
        return errors;
    }
}

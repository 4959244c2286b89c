using System.Globalization;

namespace Bulwark.Tables;

public static class ConfigUtilities
{
    /// <summary>
    /// Splits a list text such as "4,5,6" at every <paramref name="key"/> and parses each piece as a decimal
    /// integer. Every piece must be a number: an empty text, two separators in a row or a trailing separator fail.
    /// </summary>
    public static List<int> GetListDataByString(string? data, char key)
    {
        var result = new List<int>();
        string[] pieces = (data ?? string.Empty).Split(key);
        foreach (string piece in pieces)
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new FormatException($"'{piece}' in the list \"{data}\" is not a whole number");
            result.Add(value);
        }
        return result;
    }

    /// <summary>Like <see cref="GetListDataByString"/> but reports failure instead of throwing.</summary>
    public static bool TryGetListDataByString(string? data, char key, out List<int> values)
    {
        try
        {
            values = GetListDataByString(data, key);
            return true;
        }
        catch (FormatException)
        {
            values = new List<int>();
            return false;
        }
    }
}

using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Bulwark.Tables;

/// <summary>
/// A table of records of type <typeparamref name="T"/> kept sorted by its key. Filled from CSV text, exported as
/// CSV or JSON, searched by key. Needs nothing but the text, so it also serves outside the game.
/// </summary>
public abstract class MRDataTable<T> : MRDataTableOrigin where T : class, new()
{
    public ConfigCompare<T> recordCompare = null!;

    protected List<T> records = new();

    protected MRDataTable()
    {
        InitComparison();
        if (recordCompare is null)
            throw new InvalidOperationException($"{GetType().Name}.InitComparison did not set recordCompare");
    }

    /// <summary>Sets <see cref="recordCompare"/>, the key order of the table.</summary>
    public abstract void InitComparison();

    public override int Count => records.Count;

    public override Type RecordType => typeof(T);

    public override IEnumerable<object> Rows => records;

    /// <summary>Record type's columns in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> Columns => ConfigJson.Fields(typeof(T));

    /// <summary>A new table of type <typeparamref name="TTable"/> imported from CSV text.</summary>
    public static TTable FromCsv<TTable>(string csvText) where TTable : MRDataTable<T>, new()
    {
        var table = new TTable();
        table.ImportData(csvText);
        return table;
    }

    /// <summary>A copy of the record whose key equals <paramref name="key"/>, or null when none has it.</summary>
    public T? GetRecordByKeySearch(object key)
    {
        T probe = recordCompare.SetKeySearch(key);
        int index = records.BinarySearch(probe, recordCompare);
        return index < 0 ? null : CopyData(records[index]);
    }

    /// <summary>
    /// Replaces all records with the rows of a CSV text (the first line is the header and is skipped).
    /// A row that does not convert throws <see cref="ConfigImportException"/> and leaves the table as it was.
    /// </summary>
    public override void ImportData(string textData)
    {
        ArgumentNullException.ThrowIfNull(textData);
        var rows = ConfigCsv.SplitCSVFile(textData);
        // a text ending in line feeds (as editors save it) carries empty pieces after the last row
        int last = rows.Count - 1;
        while (last > 0 && rows[last].Count == 0) last--;

        IReadOnlyList<FieldInfo> fields = Columns;
        var imported = new List<T>(Math.Max(0, last));
        for (int r = 1; r <= last; r++)
            imported.Add(ParseRow(rows[r], r + 1, fields));

        imported.Sort(recordCompare);
        records = imported;
    }

    private T ParseRow(List<ConfigCsvCell> cells, int line, IReadOnlyList<FieldInfo> fields)
    {
        string where = cells.Count > 0 ? $"{TableName} line {line} ({fields[0].Name} {cells[0].Value})" : $"{TableName} line {line}";
        if (cells.Count < fields.Count)
        {
            string missing = fields[cells.Count].Name;
            string reason = cells.Count == 0
                ? "is blank"
                : $"has {cells.Count} cells but the table has {fields.Count} columns (an empty cell is dropped); column '{missing}' is missing";
            throw new ConfigImportException(TableName, line, missing, $"{where} {reason}");
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            for (int j = 0; j < fields.Count; j++) writer.WriteString(fields[j].Name, cells[j].Value);
            writer.WriteEndObject();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(buffer.ToArray(), ConfigJson.Options)
                ?? throw new JsonException("no record");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            int column = ColumnOf(ex, fields);
            if (column < 0)
                throw new ConfigImportException(TableName, line, null, $"{where} does not convert: {ex.Message}", ex);
            FieldInfo field = fields[column];
            throw new ConfigImportException(TableName, line, field.Name,
                $"{where}, column {column + 1} '{field.Name}': \"{cells[column].Value}\" is not {Describe(field.FieldType)}", ex);
        }
    }

    private static int ColumnOf(Exception ex, IReadOnlyList<FieldInfo> fields)
    {
        string? path = (ex as JsonException)?.Path;
        if (path is null || !path.StartsWith("$.", StringComparison.Ordinal)) return -1;
        string name = path[2..];
        for (int j = 0; j < fields.Count; j++)
            if (fields[j].Name == name) return j;
        return -1;
    }

    private static string Describe(Type type)
    {
        if (type.IsEnum) return $"a {type.Name} number";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a decimal number (point as separator)";
        if (type == typeof(bool)) return "true or false";
        return $"a {type.Name}";
    }

    /// <summary>The header of field names, then one line per record; cells holding commas or quotes are quoted.</summary>
    public override string GetCSVData()
    {
        IReadOnlyList<FieldInfo> fields = Columns;
        var sb = new StringBuilder();
        sb.Append(string.Join(",", fields.Select(f => f.Name)));
        foreach (T record in records)
        {
            sb.Append('\n');
            for (int j = 0; j < fields.Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append(ConfigCsv.EscapeCell(FormatCell(fields[j].GetValue(record))));
            }
        }
        return sb.ToString();
    }

    private static string FormatCell(object? value) => value switch
    {
        null => string.Empty,
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    public override string GetJsonData()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < records.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(ConfigJson.Serialize(records[i]));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>An independent copy made through the record's JSON form.</summary>
    private static T CopyData(T record) =>
        ConfigJson.Deserialize<T>(ConfigJson.Serialize(record)) ?? throw new InvalidOperationException("copy failed");
}

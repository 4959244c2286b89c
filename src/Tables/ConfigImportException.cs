namespace Bulwark.Tables;

/// <summary>A table text that does not import: names the table, the line and the column at fault.</summary>
public sealed class ConfigImportException : Exception
{
    public string Table { get; }

    /// <summary>1-based line of the text (the header is line 1).</summary>
    public int Line { get; }

    /// <summary>Field name of the column at fault, or null when the row as a whole is at fault.</summary>
    public string? Column { get; }

    public ConfigImportException(string table, int line, string? column, string message, Exception? inner = null)
        : base(message, inner)
    {
        Table = table;
        Line = line;
        Column = column;
    }
}

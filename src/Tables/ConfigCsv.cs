using System.Text;
using System.Text.RegularExpressions;

namespace Bulwark.Tables;

/// <summary>One cell of a CSV line: its text as captured and whether it was written in quotes.</summary>
public readonly record struct ConfigCsvCell(string Text, bool Quoted)
{
    /// <summary>The value the cell stands for: in a quoted cell a doubled quote stands for one quote.</summary>
    public string Value => Quoted ? Text.Replace("\"\"", "\"") : Text;
}

/// <summary>The CSV splitting used by every table.</summary>
public static partial class ConfigCsv
{
    // empty cell | quoted cell (doubled quotes inside) | plain cell; each may swallow one following comma
    [GeneratedRegex("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture)]
    private static partial Regex CellPattern();

    /// <summary>
    /// The cells of one line. Quoted cells keep their doubled quotes; empty cells are dropped, so later cells
    /// move one column to the left.
    /// </summary>
    public static List<string> SplitCSVLine(string line)
    {
        var cells = new List<string>();
        foreach (var cell in SplitCells(line)) cells.Add(cell.Text);
        return cells;
    }

    /// <summary>As <see cref="SplitCSVLine"/>, also telling which cells were quoted.</summary>
    public static List<ConfigCsvCell> SplitCells(string line)
    {
        var cells = new List<ConfigCsvCell>();
        foreach (Match m in CellPattern().Matches(line))
        {
            Group x = m.Groups["x"];
            if (!x.Success || x.Length == 0) continue;
            cells.Add(new ConfigCsvCell(x.Value, x.Index > m.Index));
        }
        return cells;
    }

    /// <summary>The rows of a text: split on line feeds only; a carriage return is dropped by the line splitter.</summary>
    public static List<List<ConfigCsvCell>> SplitCSVFile(string text)
    {
        var rows = new List<List<ConfigCsvCell>>();
        foreach (string line in text.Split('\n')) rows.Add(SplitCells(line));
        return rows;
    }

    /// <summary>A cell for export: quoted when it holds a comma, a quote or a line break, so the text reads back the same.</summary>
    public static string EscapeCell(string value)
    {
        if (value.IndexOfAny([',', '"', '\r', '\n']) < 0) return value;
        var sb = new StringBuilder(value.Length + 2);
        sb.Append('"').Append(value.Replace("\"", "\"\"")).Append('"');
        return sb.ToString();
    }
}

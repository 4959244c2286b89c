namespace Bulwark.Tables;

/// <summary>Non-generic base of every table, so tables of different record types can be handled alike.</summary>
public class MRDataTableOrigin
{
    /// <summary>Name of the table: its resource name under "DataTable/" and the name used in messages.</summary>
    public virtual string TableName => GetType().Name;

    public virtual void ImportData(string textData) { }

    public virtual string GetCSVData() => string.Empty;

    public virtual string GetJsonData() => string.Empty;

    /// <summary>Number of rows held.</summary>
    public virtual int Count => 0;
}

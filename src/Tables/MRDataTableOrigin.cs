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

    /// <summary>The type of the table's records.</summary>
    public virtual Type RecordType => typeof(object);

    /// <summary>The live rows in key order, for checks and tools that handle every table alike.</summary>
    public virtual IEnumerable<object> Rows => [];
}

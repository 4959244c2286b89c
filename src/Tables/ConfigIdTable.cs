namespace Bulwark.Tables;

/// <summary>A table with a single key, its records' "id" field: every table but the two-part level tables.</summary>
public abstract class ConfigIdTable<T> : MRDataTable<T> where T : class, new()
{
    public override void InitComparison() => recordCompare = new ConfigPrimaryKeyComapre<T>("id");
}

namespace Bulwark.Tables;

/// <summary>Orders the records of a table by its key and builds search probes for that key.</summary>
public abstract class ConfigCompare<T> : IComparer<T> where T : class
{
    public abstract int ICompareHandle(T x, T y);

    /// <summary>A new record carrying only the given key, used as the probe of a binary search.</summary>
    public abstract T SetKeySearch(object key);

    public virtual int Compare(T? x, T? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return ICompareHandle(x, y);
    }
}

namespace Bulwark.Tables;

/// <summary>
/// Orders records by two whole-number fields (an owner's id, then a level) and searches with a key record of
/// type <typeparamref name="TKey"/>: the comparison of the tables with two-part keys.
/// </summary>
public abstract class ConfigTwoFieldCompare<T, TKey> : ConfigCompare<T> where T : class where TKey : class
{
    readonly Func<T, int> _first, _second;
    readonly Func<TKey, T> _probe;

    protected ConfigTwoFieldCompare(Func<T, int> first, Func<T, int> second, Func<TKey, T> probe)
    {
        _first = first;
        _second = second;
        _probe = probe;
    }

    public override int ICompareHandle(T x, T y)
    {
        int c = _first(x).CompareTo(_first(y));
        return c != 0 ? c : _second(x).CompareTo(_second(y));
    }

    public override T SetKeySearch(object key)
    {
        if (key is TKey k) return _probe(k);
        string table = typeof(T).Name.EndsWith("Record", StringComparison.Ordinal) ? typeof(T).Name[..^"Record".Length] : typeof(T).Name;
        throw new ArgumentException($"{table} is searched with a {typeof(TKey).Name}, not {key?.GetType().Name ?? "null"}", nameof(key));
    }
}

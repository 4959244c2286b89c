/*
 * Orders records by one field found by name and builds the probe record for a key search. The
 * table sorts and searches with the same comparer, which a binary search depends on.
 */
using System.Reflection;

namespace Bulwark.Tables;

/// <summary>Orders records by one public field (every single-key table uses "id").</summary>
public class ConfigPrimaryKeyComapre<T> : ConfigCompare<T> where T : class, new()
{
    public readonly FieldInfo keyField;

    public ConfigPrimaryKeyComapre(string keyFieldName)
    {
        keyField = typeof(T).GetField(keyFieldName, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{typeof(T).Name} has no public field '{keyFieldName}'", nameof(keyFieldName));
    }

    public override int ICompareHandle(T x, T y)
    {
        object? a = keyField.GetValue(x);
        object? b = keyField.GetValue(y);
        // A null key sorts before any value, and two null keys are equal.
        if (a is null || b is null)
        {
            if (a is not null) return 1;
            if (b is not null) return -1;
            return 0;
        }
        return Comparer<object>.Default.Compare(a, b);
    }

    public override T SetKeySearch(object key)
    {
        // Only the key field of the probe is filled, as the comparison reads no other.
        var probe = new T();
        object? value = key;
        if (key is not null && !keyField.FieldType.IsInstanceOfType(key))
        {
            // A nullable field is converted to its underlying type, since ChangeType cannot target
            // a nullable one; "12" becomes 12 for an int key.
            var target = Nullable.GetUnderlyingType(keyField.FieldType) ?? keyField.FieldType;
            value = target.IsEnum
                ? Enum.ToObject(target, key)
                : Convert.ChangeType(key, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        keyField.SetValue(probe, value);
        return probe;
    }
}

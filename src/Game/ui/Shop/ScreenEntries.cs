using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The entry list of a store screen: created from its template once, one entry per record, then set up again.</summary>
public static class ScreenEntries
{
    /// <summary>
    /// With no entries yet, creates one instance of <paramref name="template"/> under <paramref name="content"/> per
    /// record, places it, sets it up and appends it; otherwise sets up the i-th entry with the i-th record.
    /// Returns the entry created last (null when none was created).
    /// </summary>
    public static T? Fill<T, TRecord>(List<T> entries, Template? template, Transform? content, Action<SceneObject, int>? place,
        IReadOnlyList<TRecord> records, Action<T, TRecord> setup) where T : Component
    {
        T? last = null;
        if (entries.Count == 0)
        {
            if (template == null || content == null) return null;
            for (int i = 0; i < records.Count; i++)
            {
                var obj = template.Instantiate(content);
                place?.Invoke(obj, i);
                last = obj.GetComponent<T>();
                if (last == null) continue;
                setup(last, records[i]);
                entries.Add(last);
            }
        }
        else
            for (int i = 0; i < entries.Count && i < records.Count; i++) setup(entries[i], records[i]);
        return last;
    }
}

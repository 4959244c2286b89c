using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Additions to cloud numbers (cash, gold, experience) that the service has not yet confirmed, kept in local
/// storage beside the saves. Each stays until the service has answered it, so a kill, a crash or a lost
/// connection delays an addition but never drops it. The cloud node replaces the local tree at every start,
/// which is why these cannot live inside it.
/// </summary>
public sealed class PendingDeltas
{
    public const string StorageKey = "PENDINGCLOUDDELTAS";

    public sealed class Entry
    {
        public long id;
        public string path = "";
        public int delta;
    }

    sealed class Stored
    {
        public long nextId;
        public List<Entry> entries = new();
    }

    readonly Stored _stored;
    readonly HashSet<long> _inFlight = new();

    PendingDeltas(Stored stored) => _stored = stored;

    /// <summary>What this device's storage holds; an unreadable record is kept aside and an empty one begins.</summary>
    public static PendingDeltas Load()
    {
        if (!LocalStorage.HasKey(StorageKey)) return new PendingDeltas(new Stored());
        string text = LocalStorage.GetString(StorageKey);
        if (PlayerDataJson.TryDeserialize<Stored>(text, out var stored, out var error))
            return new PendingDeltas(stored!);
        string aside = StorageKey + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        LocalStorage.SetString(aside, text);
        Log.Error($"Pending cloud additions could not be read ({error}); kept as local storage key {aside}.");
        return new PendingDeltas(new Stored());
    }

    public int Count => _stored.entries.Count;

    /// <summary>Sum of the pending additions to one path.</summary>
    public int Sum(string path) => _stored.entries.Where(e => e.path == path).Sum(e => e.delta);

    /// <summary>Records an addition (saved at once) and returns it.</summary>
    public Entry Add(string path, int delta)
    {
        var entry = new Entry { id = ++_stored.nextId, path = path, delta = delta };
        _stored.entries.Add(entry);
        Save();
        return entry;
    }

    /// <summary>The entries not being sent right now, oldest first; each is marked as being sent.</summary>
    public List<Entry> TakeUnsent()
    {
        var unsent = _stored.entries.Where(e => !_inFlight.Contains(e.id)).ToList();
        foreach (var e in unsent) _inFlight.Add(e.id);
        return unsent;
    }

    /// <summary>The service has answered the entry for good: it is forgotten.</summary>
    public void Settled(Entry entry)
    {
        _inFlight.Remove(entry.id);
        _stored.entries.RemoveAll(e => e.id == entry.id);
        Save();
    }

    /// <summary>The entry got no answer: it waits for the next try.</summary>
    public void Unanswered(Entry entry) => _inFlight.Remove(entry.id);

    void Save()
    {
        if (_stored.entries.Count == 0) LocalStorage.DeleteKey(StorageKey);
        else LocalStorage.SetString(StorageKey, PlayerDataJson.Serialize(_stored));
    }
}

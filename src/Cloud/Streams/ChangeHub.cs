using System.Threading.Channels;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud.Streams;

/// <summary>
/// One open change stream. Value streams send the value whenever its JSON text differs from the last one
/// sent (null once removed); child-added streams send each child key that was not there before.
/// </summary>
internal sealed class Subscription
{
    private readonly Channel<string> _events;
    private string? _lastJson;
    private HashSet<string> _known = new(StringComparer.Ordinal);
    private bool _first = true;

    /// <param name="path">Path inside the player's node; null for the player's own entry under "userdata".</param>
    public Subscription(string uid, string[]? path, bool childAdded, string? keyFilter, string displayPath, int queueLimit)
    {
        Uid = uid;
        Path = path;
        ChildAdded = childAdded;
        KeyFilter = keyFilter;
        DisplayPath = displayPath;
        _events = Channel.CreateBounded<string>(new BoundedChannelOptions(queueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Uid { get; }
    public string[]? Path { get; }
    public bool ChildAdded { get; }
    public string? KeyFilter { get; }
    public string DisplayPath { get; }
    public ChannelReader<string> Events => _events.Reader;
    public bool Overflowed { get; private set; }

    /// <summary>Called with the player's whole node after each committed change (and once at subscription).</summary>
    public void Offer(JsonNode? doc)
    {
        if (ChildAdded) OfferChildren(doc);
        else OfferValue(doc);
        if (_first)
        {
            _first = false;
            Enqueue("event: ready\ndata: {}\n\n");
        }
    }

    private void OfferValue(JsonNode? doc)
    {
        var json = JsonTree.ToJson(JsonTree.Get(doc, Path));
        if (!_first && json == _lastJson) return;
        _lastJson = json;
        Enqueue($"event: value\ndata: {{\"path\":\"{DisplayPath}\",\"data\":{json}}}\n\n");
    }

    private void OfferChildren(JsonNode? doc)
    {
        var current = new HashSet<string>(StringComparer.Ordinal);
        if (Path is null)
        {
            // The "userdata" level as one player may see it: only their own entry.
            if (doc is not null && (KeyFilter is null || KeyFilter == Uid))
            {
                current.Add(Uid);
                if (!_known.Contains(Uid)) EnqueueChild(Uid, doc);
            }
        }
        else
        {
            switch (JsonTree.Get(doc, Path))
            {
                case JsonObject obj:
                    foreach (var (key, child) in obj)
                    {
                        if (child is null || (KeyFilter is not null && key != KeyFilter)) continue;
                        current.Add(key);
                        if (!_known.Contains(key)) EnqueueChild(key, child);
                    }
                    break;
                case JsonArray arr:
                    for (var i = 0; i < arr.Count; i++)
                    {
                        var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        if (arr[i] is null || (KeyFilter is not null && key != KeyFilter)) continue;
                        current.Add(key);
                        if (!_known.Contains(key)) EnqueueChild(key, arr[i]);
                    }
                    break;
            }
        }
        _known = current;
    }

    private void EnqueueChild(string key, JsonNode? child) =>
        Enqueue($"event: child_added\ndata: {{\"key\":\"{key}\",\"data\":{JsonTree.ToJson(child)}}}\n\n");

    private void Enqueue(string ev)
    {
        if (Overflowed) return;
        if (!_events.Writer.TryWrite(ev))
        {
            // A reader this far behind gets closed; its client reconnects and receives the current state.
            Overflowed = true;
            _events.Writer.TryComplete();
        }
    }

    public void Close() => _events.Writer.TryComplete();
}

/// <summary>Open streams by player. Publish is called inside the write lock, so notices go out in commit order.</summary>
internal sealed class ChangeHub
{
    private readonly Dictionary<string, List<Subscription>> _byUser = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public int Count { get { lock (_lock) return _byUser.Values.Sum(l => l.Count); } }

    public void Add(Subscription s)
    {
        lock (_lock)
        {
            if (!_byUser.TryGetValue(s.Uid, out var list)) _byUser[s.Uid] = list = [];
            list.Add(s);
        }
    }

    public void Remove(Subscription s)
    {
        lock (_lock)
        {
            if (_byUser.TryGetValue(s.Uid, out var list) && list.Remove(s) && list.Count == 0) _byUser.Remove(s.Uid);
        }
        s.Close();
    }

    public void Publish(string uid, JsonNode? doc)
    {
        Subscription[] subs;
        lock (_lock)
        {
            if (!_byUser.TryGetValue(uid, out var list)) return;
            subs = [.. list];
        }
        foreach (var s in subs) s.Offer(doc);
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Rules;
using Bulwark.Cloud.Streams;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// Players' nodes, kept in memory while in use and saved in parts. Each player has a gate of their own: one
/// change at a time per player, from the edit through its commit to the notices of their streams, while other
/// players' changes go on beside it and share commits. Nothing here takes a lock across players.
/// </summary>
internal sealed class NodeStore(INodeStorage storage, ChangeHub hub, NodeRules rules, CloudOptions o)
{
    private readonly ConcurrentDictionary<string, PlayerNode> _nodes = new(StringComparer.Ordinal);
    private long _cachedBytes;
    private int _evicting;
    private long _lastEviction;

    /// <summary>The JSON text of the value at <paramref name="path"/> ("null" when none).</summary>
    public async Task<string> ReadJsonAsync(string uid, string[] path)
    {
        var node = await EnterAsync(uid, current: true);
        try { return JsonTree.ToJson(JsonTree.Get(node.Doc, path)); }
        finally { Leave(node); }
    }

    /// <summary>
    /// Applies <paramref name="change"/> to the player's node, checks it against the node's rules and commits
    /// it; streams hear of it after the commit. An exception from the change, a broken rule or a failed commit
    /// leaves the node as it was. On a shared database the change starts from the node in memory and, when
    /// another service node wrote first, runs again on the newer node: it must decide only from the edit.
    /// </summary>
    public async Task<T> MutateAsync<T>(string uid, Func<NodeEdit, T> change)
    {
        var node = await EnterAsync(uid, current: false);
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                var edit = new NodeEdit(node.Doc);
                T result;
                List<NodeChange> changes;
                Dictionary<(string, string), int> sizes;
                var version = node.Version;
                try
                {
                    result = change(edit);
                    foreach (var path in edit.Touched) rules.Check(edit.Doc, path);
                    (changes, sizes) = Changes(node, edit);
                    var total = sizes.Values.Sum(v => (long)v);
                    if (total > o.MaxNodeBytes)
                        throw new ApiException(413, "NODE_TOO_LARGE", $"the player's data would exceed {o.MaxNodeBytes} bytes");
                    if (changes.Count > 0) version = await storage.SaveAsync(uid, node.Version, changes);
                }
                catch (StaleNodeException) when (attempt < MaxAttempts)
                {
                    node.Doc = edit.Undo();
                    CatchUp(node);
                    continue;
                }
                catch
                {
                    node.Doc = edit.Undo();
                    throw;
                }
                node.Doc = edit.Doc;
                node.Version = version;
                Interlocked.Add(ref _cachedBytes, sizes.Values.Sum(v => (long)v) - node.Bytes);
                node.PartBytes = sizes;
                node.Bytes = sizes.Values.Sum(v => (long)v);
                if (edit.Touched.Count > 0) node.Publish(edit.Touched);
                return result;
            }
        }
        finally { Leave(node); }
    }

    // writes through other nodes that overtake this one this often in a row: the service is overloaded on one player
    private const int MaxAttempts = 64;

    /// <summary>
    /// Another service node saved version <paramref name="version"/> of the player's node (long.MaxValue: it
    /// may have, notices were missed). A node in memory here catches up, and its streams hear of each write.
    /// </summary>
    public async Task OnRemoteChangeAsync(string uid, long version)
    {
        if (!_nodes.TryGetValue(uid, out var node)) return;
        lock (node)
        {
            if (node.Evicted || !node.Loaded || Volatile.Read(ref node.Version) >= version) return;
            node.Users++;
        }
        await node.Gate.WaitAsync();
        try
        {
            if (node.Loaded && node.Version < version) CatchUp(node);
        }
        finally { Leave(node); }
    }

    /// <summary>The players whose nodes are watched by streams here, with the version each is at.</summary>
    public List<(string uid, long version)> WatchedVersions() =>
        [.. _nodes.Values.Where(n => n.Loaded && n.HasWatches).Select(n => (n.Uid, Volatile.Read(ref n.Version)))];

    /// <summary>After notices may have been missed: every node in memory is brought up to date.</summary>
    public Task CatchUpAllAsync() => Task.WhenAll(_nodes.Keys.ToList().Select(uid => OnRemoteChangeAsync(uid, long.MaxValue)));

    // Under the player's gate: replays the writes of other service nodes (or reloads the node when they are
    // no longer all kept), publishing each to this node's streams in order.
    private void CatchUp(PlayerNode node)
    {
        var head = storage.StoredVersion(node.Uid);
        if (head == node.Version) return;
        var before = node.Bytes;
        if (head > node.Version && storage.ChangesSince(node.Uid, node.Version) is { Count: > 0 } log)
        {
            foreach (var entry in log)
            {
                var (doc, touched) = NodeParts.Apply(node.Doc, node.PartBytes, entry.Changes, _readOptions);
                node.Doc = doc;
                node.Version = entry.Version;
                node.Publish(touched);
            }
        }
        if (node.Version < head || head < node.Version)
        {
            (node.Doc, node.PartBytes, var version) = storage.Load(node.Uid);
            node.Version = version;
            node.Publish([[]]);
        }
        node.Bytes = node.PartBytes.Values.Sum(v => (long)v);
        Interlocked.Add(ref _cachedBytes, node.Bytes - before);
    }

    private readonly System.Text.Json.JsonDocumentOptions _readOptions = new() { MaxDepth = o.MaxPathDepth + o.MaxJsonDepth + 8 };

    /// <summary>Takes the current value for the stream and registers it as one step, so no change falls between.</summary>
    public async Task SubscribeAsync(Subscription s)
    {
        hub.Add(s); // refuses over the limits
        try
        {
            var node = await EnterAsync(s.Uid, current: true);
            try { node.Subscribe(s); }
            finally { Leave(node); }
        }
        catch
        {
            hub.Remove(s);
            throw;
        }
    }

    public async Task UnsubscribeAsync(Subscription s)
    {
        hub.Remove(s);
        if (!_nodes.TryGetValue(s.Uid, out var node)) return;
        await node.Gate.WaitAsync();
        try { node.Unsubscribe(s); }
        finally { node.Gate.Release(); }
    }

    private static (List<NodeChange>, Dictionary<(string, string), int>) Changes(PlayerNode node, NodeEdit edit)
    {
        var changes = new List<NodeChange>();
        var sizes = new Dictionary<(string, string), int>(node.PartBytes);
        void Add(NodePart p)
        {
            changes.Add(new NodeChange(NodeChangeKind.Put, p));
            if (p.Json is null) sizes.Remove((p.Member, p.Child));
            else sizes[(p.Member, p.Child)] = Encoding.UTF8.GetByteCount(p.Json);
        }
        void ClearMember(string member)
        {
            changes.Add(new NodeChange(NodeChangeKind.ClearMember, new NodePart(member, "", 0, null)));
            foreach (var k in sizes.Keys.Where(k => k.Item1 == member).ToList()) sizes.Remove(k);
        }
        if (edit.Dirty.Contains(NodeEdit.WholeNode))
        {
            changes.Add(new NodeChange(NodeChangeKind.ClearNode, default));
            sizes.Clear();
            foreach (var p in NodeParts.Of(edit.Doc)) Add(p);
            return (changes, sizes);
        }
        var doc = edit.Doc as JsonObject;
        foreach (var (member, child) in edit.Dirty)
        {
            var value = doc is not null && doc.TryGetPropertyValue(member, out var v) ? v : null;
            var position = doc is null ? 0 : Math.Max(0, doc.IndexOf(member));
            if (child.Length == 0 || value is not JsonObject obj)
            {
                ClearMember(member);
                foreach (var p in NodeParts.OfMember(member, value, position)) Add(p);
                continue;
            }
            // the member was an object before this edit (else its whole part would be dirty), so its marker is stored
            var childValue = obj.TryGetPropertyValue(child, out var cv) ? cv : null;
            Add(new NodePart(member, child, Math.Max(0, obj.IndexOf(child)), childValue?.ToJsonString()));
        }
        return (changes, sizes);
    }

    /// <summary>
    /// Takes the player's gate, loading the node when it is not in memory. <paramref name="current"/>: on a
    /// shared database, first catch up with what other service nodes wrote (reads, new streams).
    /// </summary>
    private async Task<PlayerNode> EnterAsync(string uid, bool current)
    {
        while (true)
        {
            var node = _nodes.GetOrAdd(uid, u => new PlayerNode(u));
            lock (node)
            {
                if (node.Evicted) continue;
                node.Users++;
            }
            await node.Gate.WaitAsync();
            if (!node.Loaded)
            {
                try
                {
                    (node.Doc, node.PartBytes, node.Version) = storage.Load(uid);
                }
                catch
                {
                    Leave(node);
                    throw;
                }
                node.Bytes = node.PartBytes.Values.Sum(v => (long)v);
                node.Loaded = true;
                Interlocked.Add(ref _cachedBytes, node.Bytes);
            }
            else if (current && storage.Shared)
            {
                try { CatchUp(node); }
                catch
                {
                    Leave(node);
                    throw;
                }
            }
            node.LastUse = Environment.TickCount64;
            return node;
        }
    }

    private void Leave(PlayerNode node)
    {
        node.Gate.Release();
        lock (node) node.Users--;
        if (Interlocked.Read(ref _cachedBytes) > o.NodeCacheBytes) Evict();
    }

    /// <summary>Drops the least recently used nodes that nobody is using or watching until the cache is under 3/4 of its limit.</summary>
    private void Evict()
    {
        // a cache full of nodes in use cannot shrink: do not sort it again on every request
        if (Environment.TickCount64 - Interlocked.Read(ref _lastEviction) < 100) return;
        if (Interlocked.Exchange(ref _evicting, 1) == 1) return;
        try
        {
            Interlocked.Exchange(ref _lastEviction, Environment.TickCount64);
            foreach (var node in _nodes.Values.OrderBy(n => n.LastUse).ToList())
            {
                if (Interlocked.Read(ref _cachedBytes) <= o.NodeCacheBytes / 4 * 3) break;
                lock (node)
                {
                    if (node.Users > 0 || node.HasWatches || node.Evicted) continue;
                    node.Evicted = true;
                }
                _nodes.TryRemove(new KeyValuePair<string, PlayerNode>(node.Uid, node));
                if (node.Loaded) Interlocked.Add(ref _cachedBytes, -node.Bytes);
            }
        }
        finally { Volatile.Write(ref _evicting, 0); }
    }
}

/// <summary>One player's node in memory, with the streams that watch it. Touched only through its gate.</summary>
internal sealed class PlayerNode(string uid)
{
    public readonly SemaphoreSlim Gate = new(1, 1);
    public string Uid { get; } = uid;
    public JsonNode? Doc;
    public bool Loaded;
    /// <summary>The stored version this node in memory is at.</summary>
    public long Version;
    public Dictionary<(string, string), int> PartBytes = new();
    public long Bytes;
    public long LastUse;
    // guarded by lock(this)
    public int Users;
    public bool Evicted;

    private readonly Dictionary<(bool childAdded, string path, string? filter), Watch> _watches = new();
    public bool HasWatches { get { lock (this) return _watches.Count > 0; } }

    public void Subscribe(Subscription s)
    {
        var key = (s.ChildAdded, s.Path is null ? "\0" : TreePath.Join(s.Path), s.KeyFilter);
        Watch? w;
        lock (this)
        {
            if (!_watches.TryGetValue(key, out w)) _watches[key] = w = new Watch(s.Path, s.ChildAdded, s.KeyFilter, s.DisplayPath, Uid, Doc);
        }
        w.Join(s, Doc);
    }

    public void Unsubscribe(Subscription s)
    {
        var key = (s.ChildAdded, s.Path is null ? "\0" : TreePath.Join(s.Path), s.KeyFilter);
        lock (this)
        {
            if (_watches.TryGetValue(key, out var w) && w.Leave(s)) _watches.Remove(key);
        }
    }

    /// <summary>After a commit: each watched value that may have changed is serialised once, for all its streams.</summary>
    public void Publish(IReadOnlyList<string[]> touched)
    {
        Watch[] watches;
        lock (this)
        {
            if (_watches.Count == 0) return;
            watches = [.. _watches.Values];
        }
        foreach (var w in watches)
            if (w.IsAffectedBy(touched)) w.Publish(Doc);
    }
}

/// <summary>Every stream of one player on one path (and kind): the value or the child keys last sent to them.</summary>
internal sealed class Watch
{
    private readonly string[]? _path;
    private readonly bool _childAdded;
    private readonly string? _filter;
    private readonly string _uid;
    private readonly List<Subscription> _subs = [];
    private static readonly byte[] Null = "null"u8.ToArray();
    private byte[] _lastJson = Null;
    private HashSet<string> _known = new(StringComparer.Ordinal);

    public Watch(string[]? path, bool childAdded, string? filter, string displayPath, string uid, JsonNode? doc)
    {
        _path = path;
        _childAdded = childAdded;
        _filter = filter;
        _uid = uid;
        if (childAdded) _known = Children(doc).Select(c => c.key).ToHashSet(StringComparer.Ordinal);
        else _lastJson = Utf8(JsonTree.Get(doc, path));
    }

    public void Join(Subscription s, JsonNode? doc)
    {
        if (_childAdded)
            foreach (var (key, child) in Children(doc)) s.PushEvent(ChildEvent(key, child));
        else s.PushValue(_lastJson);
        s.PushEvent(Subscription.ReadyEvent);
        lock (_subs) _subs.Add(s);
    }

    /// <summary>True when no stream is left.</summary>
    public bool Leave(Subscription s)
    {
        lock (_subs)
        {
            _subs.Remove(s);
            return _subs.Count == 0;
        }
    }

    public bool IsAffectedBy(IReadOnlyList<string[]> touched)
    {
        foreach (var t in touched)
        {
            if (_path is null) { if (t.Length == 0) return true; continue; }
            var n = Math.Min(t.Length, _path.Length);
            var related = true;
            for (var i = 0; i < n && related; i++) related = t[i] == _path[i];
            if (related) return true;
        }
        return false;
    }

    public void Publish(JsonNode? doc)
    {
        Subscription[] subs;
        lock (_subs) subs = [.. _subs];
        if (!_childAdded)
        {
            var json = Utf8(JsonTree.Get(doc, _path));
            if (json.AsSpan().SequenceEqual(_lastJson)) return;
            _lastJson = json;
            foreach (var s in subs) s.PushValue(json);
            return;
        }
        var current = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, child) in Children(doc))
        {
            current.Add(key);
            if (_known.Contains(key)) continue;
            var ev = ChildEvent(key, child);
            foreach (var s in subs) s.PushEvent(ev);
        }
        _known = current;
    }

    private IEnumerable<(string key, JsonNode child)> Children(JsonNode? doc)
    {
        if (_path is null)
        {
            // the "userdata" level as one player may see it: only their own entry
            if (doc is not null && (_filter is null || _filter == _uid)) yield return (_uid, doc);
            yield break;
        }
        switch (JsonTree.Get(doc, _path))
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                    if (child is not null && (_filter is null || key == _filter)) yield return (key, child);
                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++)
                {
                    var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (arr[i] is { } child && (_filter is null || key == _filter)) yield return (key, child);
                }
                break;
        }
    }

    private static byte[] ChildEvent(string key, JsonNode child) =>
        Encoding.UTF8.GetBytes($"event: child_added\ndata: {{\"key\":\"{key}\",\"data\":{child.ToJsonString()}}}\n\n");

    /// <summary>The value's JSON text written straight to UTF-8, once for all the streams that send it.</summary>
    private static byte[] Utf8(JsonNode? value)
    {
        if (value is null) return Null;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) value.WriteTo(w);
        return buffer.WrittenSpan.ToArray();
    }
}

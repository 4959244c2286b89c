/*
 * Keeps each player's node in SQLite as rows keyed by uid, member and child, and holds the code
 * that cuts a node into such parts and joins them again. Load reads a player's rows, measures them
 * and has NodeParts.Build join them; SaveAsync turns a list of changes into deletes and upserts
 * inside one write callback. Apply makes the same kinds of change on a node in memory, while
 * Serialize and Deserialize carry them through the PostgreSQL change log. An empty child name
 * marks a member's own row, and an empty member name marks a value that is the whole node.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Storage;

/// <summary>Players' nodes as parts in the SQLite file, saved through its group commit.</summary>
internal sealed class SqliteNodeStorage : INodeStorage
{
    private readonly CloudDatabase _db;
    private readonly JsonDocumentOptions _readOptions;

    public SqliteNodeStorage(CloudDatabase db, CloudOptions o)
    {
        _db = db;
        _readOptions = new JsonDocumentOptions { MaxDepth = o.MaxPathDepth + o.MaxJsonDepth + 8 };
        // The read options are set before this call because the migration callback parses old rows
        // with them.
        db.Migrate((c, tx) =>
        {
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS node_parts (
                    uid TEXT NOT NULL,
                    member TEXT NOT NULL,
                    child TEXT NOT NULL,
                    pos INTEGER NOT NULL,
                    json TEXT NOT NULL,
                    PRIMARY KEY (uid, member, child));
                """);
            MigrateWholeRows(c, tx);
        });
    }

    /// <summary>Files written before nodes were kept in parts hold each node as one row: split them once.</summary>
    private void MigrateWholeRows(SqliteConnection c, SqliteTransaction tx)
    {
        // The old table itself tells whether the split is still due. Its DROP shares the
        // transaction with the inserted parts, so a failure part way leaves the old rows to be
        // split again.
        using (var has = Sql.Command(c, tx, "SELECT 1 FROM sqlite_master WHERE type='table' AND name='nodes'"))
            if (has.ExecuteScalar() is null) return;
        var rows = new List<(string uid, string json)>();
        // All rows are read and the reader is closed before anything is written, since SQLite
        // refuses to drop a table that a statement is still reading.
        using (var sel = Sql.Command(c, tx, "SELECT uid,json FROM nodes"))
        using (var r = sel.ExecuteReader())
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        foreach (var (uid, json) in rows)
            foreach (var part in NodeParts.Of(JsonNode.Parse(json, null, _readOptions)))
                Put(c, tx, uid, part);
        Sql.Exec(c, tx, "DROP TABLE nodes");
    }

    public bool Shared => false;

    // one service node owns the file: the node in memory is always the stored one
    public long StoredVersion(string uid) => 0;
    /// <summary>
    /// There is no change log here to replay; null is also what the PostgreSQL storage answers when
    /// its log has a gap.
    /// </summary>
    public IReadOnlyList<NodeVersion>? ChangesSince(string uid, long version) => null;

    // the database's own committer finishes the saves it took when it is disposed
    public Task StopAsync() => Task.CompletedTask;

    public (JsonNode? doc, Dictionary<(string member, string child), int> partBytes, long version) Load(string uid)
    {
        var rows = _db.Read(c =>
        {
            // The rowid order hands Build the rows in the order they were first inserted, which
            // settles equal positions.
            using var cmd = Sql.Command(c, null, "SELECT member,child,pos,json FROM node_parts WHERE uid=$u ORDER BY rowid", ("$u", uid));
            using var r = cmd.ExecuteReader();
            var list = new List<NodePart>();
            while (r.Read()) list.Add(new NodePart(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3)));
            return list;
        });
        // Sizes count the UTF-8 bytes of each part's JSON, so the head row of an object member
        // counts 2.
        var sizes = new Dictionary<(string, string), int>();
        foreach (var p in rows) sizes[(p.Member, p.Child)] = Encoding.UTF8.GetByteCount(p.Json!);
        return (NodeParts.Build(rows, _readOptions), sizes, 0);
    }

    /// <summary>
    /// The base version is not compared with anything stored; it only yields the number returned,
    /// so 4 gives 5.
    /// </summary>
    public Task<long> SaveAsync(string uid, long baseVersion, IReadOnlyList<NodeChange> changes) =>
        _db.WriteAsync((c, tx) =>
        {
            // List order matters: a ClearMember followed by Puts replaces the member, while the
            // reverse would delete what was just put.
            foreach (var ch in changes)
            {
                switch (ch.Kind)
                {
                    case NodeChangeKind.ClearNode:
                        using (var del = Sql.Command(c, tx, "DELETE FROM node_parts WHERE uid=$u", ("$u", uid))) del.ExecuteNonQuery();
                        break;
                    case NodeChangeKind.ClearMember:
                        using (var del = Sql.Command(c, tx, "DELETE FROM node_parts WHERE uid=$u AND member=$m", ("$u", uid), ("$m", ch.Part.Member)))
                            del.ExecuteNonQuery();
                        break;
                    // This case has to stand before the plain Put, because the json column is NOT
                    // NULL and a null means removal.
                    case NodeChangeKind.Put when ch.Part.Json is null:
                        using (var del = Sql.Command(c, tx, "DELETE FROM node_parts WHERE uid=$u AND member=$m AND child=$c",
                            ("$u", uid), ("$m", ch.Part.Member), ("$c", ch.Part.Child)))
                            del.ExecuteNonQuery();
                        break;
                    case NodeChangeKind.Put:
                        Put(c, tx, uid, ch.Part);
                        break;
                }
            }
            return baseVersion + 1;
        });

    private static void Put(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string uid, NodePart p)
    {
        // On conflict only json changes. A row stored with pos 2 keeps it, and its rowid, even
        // when the new part says 5, so overwriting a value does not move it.
        using var up = Sql.Command(c, tx,
            "INSERT INTO node_parts(uid,member,child,pos,json) VALUES($u,$m,$c,$p,$j) ON CONFLICT(uid,member,child) DO UPDATE SET json=excluded.json",
            ("$u", uid), ("$m", p.Member), ("$c", p.Child), ("$p", p.Position), ("$j", p.Json));
        up.ExecuteNonQuery();
    }
}

/// <summary>How a node is cut into parts and put back together; shared by every storage.</summary>
internal static class NodeParts
{
    /// <summary>
    /// Stands for "this member is an object whose children have their own rows". An empty object is
    /// the marker alone, and no other member value serializes to this text.
    /// </summary>
    public const string ObjectMarker = "{}";

    /// <summary>Every part of a whole node.</summary>
    public static IEnumerable<NodePart> Of(JsonNode? doc)
    {
        if (doc is null) yield break;
        if (doc is not JsonObject obj)
        {
            yield return new NodePart("", "", 0, doc.ToJsonString());
            yield break;
        }
        // {"hp":5,"bag":{"x":1}} becomes (hp, "", 0, 5), (bag, "", 1, {}) and (bag, x, 0, 1).
        var i = 0;
        foreach (var (member, value) in obj)
        {
            foreach (var p in OfMember(member, value, i)) yield return p;
            i++;
        }
    }

    /// <summary>The parts of one member of the node (none when it holds no value).</summary>
    public static IEnumerable<NodePart> OfMember(string member, JsonNode? value, int position)
    {
        if (value is null) yield break;
        if (value is not JsonObject obj)
        {
            yield return new NodePart(member, "", position, value.ToJsonString());
            yield break;
        }
        // The head goes before its children because Apply puts a fresh empty object in place when
        // it meets the head, dropping children added earlier.
        yield return new NodePart(member, "", position, ObjectMarker);
        var i = 0;
        foreach (var (child, v) in obj)
        {
            // Null children get no part but still use up a position: {"a":1,"b":null,"c":2} gives
            // a at 0 and c at 2.
            if (v is not null) yield return new NodePart(member, child, i, v.ToJsonString());
            i++;
        }
    }

    /// <summary>
    /// Replays stored changes on a node in memory, as another service node made them; returns the node and
    /// the paths they touched (for the streams).
    /// </summary>
    public static (JsonNode? doc, List<string[]> touched) Apply(JsonNode? doc, Dictionary<(string, string), int> sizes, IReadOnlyList<NodeChange> changes, JsonDocumentOptions options)
    {
        // The sizes are changed in place and the node may be too, but the root can also be
        // replaced, so callers must go on with the returned node.
        var touched = new List<string[]>();
        foreach (var (kind, p) in changes)
        {
            switch (kind)
            {
                case NodeChangeKind.ClearNode:
                    doc = null;
                    sizes.Clear();
                    // An empty path reports that the whole node changed.
                    touched.Add([]);
                    continue;
                case NodeChangeKind.ClearMember:
                    (doc as JsonObject)?.Remove(p.Member);
                    // Removes the sizes of the head and all children; ToList fixes the keys before
                    // the dictionary is changed.
                    foreach (var k in sizes.Keys.Where(k => k.Item1 == p.Member).ToList()) sizes.Remove(k);
                    touched.Add([p.Member]);
                    continue;
            }
            if (p.Json is null) sizes.Remove((p.Member, p.Child));
            else sizes[(p.Member, p.Child)] = Encoding.UTF8.GetByteCount(p.Json);
            if (p.Member.Length == 0)
            {
                doc = p.Json is null ? null : JsonNode.Parse(p.Json, null, options);
                touched.Add([]);
                continue;
            }
            // A named member needs an object to live in, so a missing node or a plain value gives
            // way to an empty one.
            if (doc is not JsonObject obj) doc = obj = new JsonObject();
            if (p.Child.Length == 0)
            {
                touched.Add([p.Member]);
                obj.Remove(p.Member);
                if (p.Json is null) continue;
                var value = p.Json == ObjectMarker ? new JsonObject() : JsonNode.Parse(p.Json, null, options);
                // Insert throws beyond the end, and positions can exceed the count because nulls
                // use them up: position 3 with one member left inserts at 1.
                obj.Insert(Math.Min(p.Position, obj.Count), p.Member, value);
                continue;
            }
            touched.Add([p.Member, p.Child]);
            // A child written under a missing or plain-valued member turns that member into an
            // object.
            if (!obj.TryGetPropertyValue(p.Member, out var m) || m is not JsonObject member) obj[p.Member] = member = new JsonObject();
            if (p.Json is null) { member.Remove(p.Child); continue; }
            var child = JsonNode.Parse(p.Json, null, options);
            // An existing child is replaced where it stands, matching the upsert that leaves pos
            // alone.
            if (member.ContainsKey(p.Child)) member[p.Child] = child;
            else member.Insert(Math.Min(p.Position, member.Count), p.Child, child);
        }
        return (doc, touched);
    }

    /// <summary>Changes as stored text: [[kind,member,child,position,json|null],…].</summary>
    public static string Serialize(IReadOnlyList<NodeChange> changes)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, as disposing flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var (kind, p) in changes)
            {
                w.WriteStartArray();
                // The kind is logged as its number, so renumbering the enum would change the
                // meaning of rows already stored.
                w.WriteNumberValue((int)kind);
                w.WriteStringValue(p.Member);
                w.WriteStringValue(p.Child);
                w.WriteNumberValue(p.Position);
                // A part's JSON is written as a string, not nested, so the log text stays two
                // arrays deep however deep the value is, and the part comes back character for
                // character.
                if (p.Json is null) w.WriteNullValue();
                else w.WriteStringValue(p.Json);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static List<NodeChange> Deserialize(string text)
    {
        using var d = JsonDocument.Parse(text);
        var list = new List<NodeChange>();
        foreach (var e in d.RootElement.EnumerateArray())
            list.Add(new NodeChange((NodeChangeKind)e[0].GetInt32(),
                new NodePart(e[1].GetString()!, e[2].GetString()!, e[3].GetInt32(), e[4].ValueKind == JsonValueKind.Null ? null : e[4].GetString())));
        return list;
    }

    public static JsonNode? Build(IReadOnlyList<NodePart> rows, JsonDocumentOptions options)
    {
        if (rows.Count == 0) return null;
        // A row with an empty member is the whole node, so it is returned alone whatever other
        // rows exist.
        foreach (var r in rows)
            if (r.Member.Length == 0) return JsonNode.Parse(r.Json!, null, options);
        var doc = new JsonObject();
        // ties in position keep the stored order, which is the order of writing
        foreach (var head in rows.Where(r => r.Child.Length == 0).Select((r, i) => (r, i)).OrderBy(t => t.r.Position).ThenBy(t => t.i).Select(t => t.r))
        {
            if (head.Json != ObjectMarker)
            {
                doc[head.Member] = JsonNode.Parse(head.Json!, null, options);
                continue;
            }
            var obj = new JsonObject();
            // Children are reached only through a head holding the marker. Each such head scans
            // the rows again, so the work grows with object members times rows.
            foreach (var child in rows.Where(r => r.Member == head.Member && r.Child.Length > 0).Select((r, i) => (r, i))
                         .OrderBy(t => t.r.Position).ThenBy(t => t.i).Select(t => t.r))
                obj[child.Child] = JsonNode.Parse(child.Json!, null, options);
            doc[head.Member] = obj;
        }
        return doc;
    }
}

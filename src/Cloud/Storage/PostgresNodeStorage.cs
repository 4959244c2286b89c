using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// Players' nodes in PostgreSQL, shared by every service node. Each node has a version (table node_heads);
/// a save names the version it started from and is refused when another service node saved first, so the
/// writer reloads and runs its change again (an increment or a buy is decided on the latest node, never
/// twice). Each save also appends its parts to node_changes, and after its commit the channel "bulwark_nodes"
/// hears "uid version": the other nodes replay the writes for their streams, in version order.
/// </summary>
internal sealed class PostgresNodeStorage(PostgresDatabase db, CloudOptions o) : INodeStorage
{
    public const string Channel = "bulwark_nodes";

    private readonly JsonDocumentOptions _readOptions = new() { MaxDepth = o.MaxPathDepth + o.MaxJsonDepth + 8 };

    public bool Shared => true;

    public (JsonNode? doc, Dictionary<(string member, string child), int> partBytes, long version) Load(string uid)
    {
        var (rows, version) = db.ReadSnapshot((c, tx) =>
        {
            var v = Version(c, tx, uid);
            var list = new List<NodePart>();
            using var cmd = Sql.Command(c, tx, "SELECT member,child,pos,json FROM node_parts WHERE uid=@u ORDER BY seq", ("@u", uid));
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new NodePart(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3)));
            return (list, v);
        });
        var sizes = new Dictionary<(string, string), int>();
        foreach (var p in rows) sizes[(p.Member, p.Child)] = Encoding.UTF8.GetByteCount(p.Json!);
        return (NodeParts.Build(rows, _readOptions), sizes, version);
    }

    public long StoredVersion(string uid) => db.Read(c => Version(c, null, uid));

    public IReadOnlyList<NodeVersion>? ChangesSince(string uid, long version) => db.Read(c =>
    {
        var list = new List<NodeVersion>();
        using var cmd = Sql.Command(c, null, "SELECT version,changes FROM node_changes WHERE uid=@u AND version > @v ORDER BY version", ("@u", uid), ("@v", version));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var v = r.GetInt64(0);
            // a gap: the log was pruned past this node's version
            if (v != version + 1 + list.Count) return null;
            list.Add(new NodeVersion(v, NodeParts.Deserialize(r.GetString(1))));
        }
        return list;
    });

    public async Task<long> SaveAsync(string uid, long baseVersion, IReadOnlyList<NodeChange> changes)
    {
        var version = baseVersion + 1;
        // one round trip for the whole save, then the commit
        await using (var c = await db.Source.OpenConnectionAsync())
        await using (var tx = await c.BeginTransactionAsync())
        {
            await using var batch = new NpgsqlBatch(c, tx);
            void Add(string sql, params (string name, object? value)[] args)
            {
                var cmd = new NpgsqlBatchCommand(sql);
                foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
                batch.BatchCommands.Add(cmd);
            }
            if (baseVersion == 0) Add("INSERT INTO node_heads(uid,version) VALUES(@u,1) ON CONFLICT (uid) DO NOTHING", ("u", uid));
            else Add("UPDATE node_heads SET version=@n WHERE uid=@u AND version=@b", ("n", version), ("u", uid), ("b", baseVersion));
            foreach (var ch in changes)
            {
                switch (ch.Kind)
                {
                    case NodeChangeKind.ClearNode:
                        Add("DELETE FROM node_parts WHERE uid=@u", ("u", uid));
                        break;
                    case NodeChangeKind.ClearMember:
                        Add("DELETE FROM node_parts WHERE uid=@u AND member=@m", ("u", uid), ("m", ch.Part.Member));
                        break;
                    case NodeChangeKind.Put when ch.Part.Json is null:
                        Add("DELETE FROM node_parts WHERE uid=@u AND member=@m AND child=@c", ("u", uid), ("m", ch.Part.Member), ("c", ch.Part.Child));
                        break;
                    case NodeChangeKind.Put:
                        Add("INSERT INTO node_parts(uid,member,child,pos,json) VALUES(@u,@m,@c,@p,@j) ON CONFLICT (uid,member,child) DO UPDATE SET json=excluded.json",
                            ("u", uid), ("m", ch.Part.Member), ("c", ch.Part.Child), ("p", ch.Part.Position), ("j", ch.Part.Json));
                        break;
                }
            }
            Add("INSERT INTO node_changes(uid,version,changes,at) VALUES(@u,@v,@c,@t)",
                ("u", uid), ("v", version), ("c", NodeParts.Serialize(changes)), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            try { await batch.ExecuteNonQueryAsync(); }
            // another node made the same first version at the same moment: the log's key says so
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation) { throw new StaleNodeException(); }
            if (batch.BatchCommands[0].RecordsAffected == 0)
            {
                await tx.RollbackAsync();
                throw new StaleNodeException();
            }
            await tx.CommitAsync();
        }
        db.NotifySoon(Channel, uid + " " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return version;
    }

    /// <summary>The stored versions of these players' nodes (missing: never written).</summary>
    public Dictionary<string, long> StoredVersions(IReadOnlyCollection<string> uids) => db.Read(c =>
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        using var cmd = Sql.Command(c, null, "SELECT uid,version FROM node_heads WHERE uid = ANY(@u)", ("@u", uids.ToArray()));
        using var r = cmd.ExecuteReader();
        while (r.Read()) found[r.GetString(0)] = r.GetInt64(1);
        return found;
    });

    /// <summary>Drops replayed writes older than <paramref name="age"/>; a node further behind reloads the whole node instead.</summary>
    public void PruneChanges(TimeSpan age) =>
        db.Read(c => Sql.Exec(c, null, "DELETE FROM node_changes WHERE at < @t", ("@t", (DateTimeOffset.UtcNow - age).ToUnixTimeMilliseconds())));

    private static long Version(DbConnection c, DbTransaction? tx, string uid)
    {
        using var cmd = Sql.Command(c, tx, "SELECT version FROM node_heads WHERE uid=@u", ("@u", uid));
        return cmd.ExecuteScalar() is long v ? v : 0;
    }
}

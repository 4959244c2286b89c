using System.Data.Common;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// Players' nodes in PostgreSQL, shared by every service node (<see cref="Start"/> before use, <see cref="StopAsync"/> after). Each node has a version (table node_heads);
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

    public Task<long> SaveAsync(string uid, long baseVersion, IReadOnlyList<NodeChange> changes)
    {
        var save = new Save(uid, baseVersion, changes);
        if (!_saves.Writer.TryWrite(save)) throw new ObjectDisposedException(nameof(PostgresNodeStorage));
        return save.Done.Task;
    }

    // Group commit, as on SQLite: a few committers each take the saves waiting at that moment and commit them in
    // one transaction, each save in its own savepoint, so many players' writes share one disk sync. Saves are
    // taken in player order so that two nodes' transactions lock the same players in the same order (no
    // deadlock), and at most 32 go together (PostgreSQL tracks 64 subtransactions per transaction cheaply).
    private const int Committers = 16, MaxSavesPerCommit = 32;
    private readonly System.Threading.Channels.Channel<Save> _saves = System.Threading.Channels.Channel.CreateUnbounded<Save>();
    private Task[]? _committers;

    public void Start() => _committers = [.. Enumerable.Range(0, Committers).Select(_ => Task.Run(CommitLoopAsync))];

    public async Task StopAsync()
    {
        _saves.Writer.TryComplete();
        if (_committers is not null) await Task.WhenAll(_committers);
    }

    private async Task CommitLoopAsync()
    {
        var batch = new List<Save>(MaxSavesPerCommit);
        while (await _saves.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < Math.Min(MaxSavesPerCommit, o.MaxCommitBatch) && _saves.Reader.TryRead(out var s)) batch.Add(s);
            if (batch.Count == 0) continue;
            batch.Sort((a, b) => string.CompareOrdinal(a.Uid, b.Uid));
            try
            {
                await using (var c = await db.Source.OpenConnectionAsync())
                await using (var tx = await c.BeginTransactionAsync())
                {
                    foreach (var save in batch) await RunAsync(c, tx, save);
                    await tx.CommitAsync();
                }
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // the commit itself failed: nothing of the batch is stored
                foreach (var save in batch) save.Done.TrySetException(e);
                continue;
            }
            foreach (var save in batch)
            {
                if (save.Stale) save.Done.TrySetException(new StaleNodeException());
                else if (save.Error is { } error) save.Done.TrySetException(error);
                else
                {
                    save.Done.TrySetResult(save.BaseVersion + 1);
                    db.NotifySoon(Channel, save.Uid + " " + (save.BaseVersion + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
    }

    // One save in its own savepoint, in one round trip; undone alone when the node moved on or it failed.
    private async Task RunAsync(NpgsqlConnection c, NpgsqlTransaction tx, Save save)
    {
        var (uid, baseVersion, changes) = (save.Uid, save.BaseVersion, save.Changes);
        var version = baseVersion + 1;
        await using var batch = new NpgsqlBatch(c, tx);
        void Add(string sql, params (string name, object? value)[] args)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            batch.BatchCommands.Add(cmd);
        }
        Add("SAVEPOINT save");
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
        try
        {
            await batch.ExecuteNonQueryAsync();
            if (batch.BatchCommands[1].RecordsAffected > 0) return; // kept; the commit releases the savepoint
            save.Stale = true;
        }
        // another node made the same first version at the same moment (the log's key says so), or the
        // database broke a lock cycle by undoing this save: both mean the node moved on
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected)
        {
            save.Stale = true;
        }
        catch (PostgresException e)
        {
            save.Error = e;
        }
        await using var undo = new NpgsqlCommand("ROLLBACK TO SAVEPOINT save", c, tx);
        await undo.ExecuteNonQueryAsync();
    }

    private sealed class Save(string uid, long baseVersion, IReadOnlyList<NodeChange> changes)
    {
        public string Uid { get; } = uid;
        public long BaseVersion { get; } = baseVersion;
        public IReadOnlyList<NodeChange> Changes { get; } = changes;
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool Stale;
        public Exception? Error;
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

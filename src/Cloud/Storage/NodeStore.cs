using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Streams;
using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Storage;

/// <summary>Each player's node is one row holding its JSON text; every change rewrites that row in one transaction.</summary>
internal sealed class NodeStore(CloudDatabase db, ChangeHub hub, CloudOptions o)
{
    private readonly JsonDocumentOptions _readOptions = new() { MaxDepth = o.MaxPathDepth + o.MaxJsonDepth + 8 };

    public JsonNode? Read(string uid) => db.Read(c => Load(c, null, uid));

    public JsonNode? Load(SqliteConnection c, SqliteTransaction? tx, string uid)
    {
        using var cmd = CloudDatabase.Command(c, tx, "SELECT json FROM nodes WHERE uid=$u", ("$u", uid));
        return cmd.ExecuteScalar() is string json ? JsonNode.Parse(json, null, _readOptions) : null;
    }

    /// <summary>
    /// Applies <paramref name="change"/> to the player's node and commits it; streams hear of it after the commit.
    /// An exception from <paramref name="change"/> rolls everything back.
    /// </summary>
    public async Task<T> MutateAsync<T>(string uid, Func<JsonNode?, (JsonNode? doc, T result)> change)
    {
        var outcome = await db.WriteAsync((c, tx) =>
        {
            var before = Load(c, tx, uid);
            var beforeJson = before?.ToJsonString();
            var (after, result) = change(before);
            var afterJson = after?.ToJsonString();
            if (afterJson == "null") { after = null; afterJson = null; }
            if (afterJson == beforeJson) return (changed: false, doc: after, result);
            if (afterJson is null)
            {
                using var del = CloudDatabase.Command(c, tx, "DELETE FROM nodes WHERE uid=$u", ("$u", uid));
                del.ExecuteNonQuery();
            }
            else
            {
                if (Encoding.UTF8.GetByteCount(afterJson) > o.MaxNodeBytes)
                    throw new ApiException(413, "NODE_TOO_LARGE", $"the player's data would exceed {o.MaxNodeBytes} bytes");
                using var up = CloudDatabase.Command(c, tx,
                    "INSERT INTO nodes(uid,json,updated) VALUES($u,$j,$t) ON CONFLICT(uid) DO UPDATE SET json=excluded.json, updated=excluded.updated",
                    ("$u", uid), ("$j", afterJson), ("$t", o.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
                up.ExecuteNonQuery();
            }
            return (changed: true, doc: after, result);
        }, r => { if (r.changed) hub.Publish(uid, r.doc); });
        return outcome.result;
    }

    /// <summary>Takes the current node and registers the stream as one step, so no change falls between them.</summary>
    public Task SubscribeAsync(Subscription s, CancellationToken ct) =>
        db.ExclusiveAsync(c =>
        {
            s.Offer(Load(c, null, s.Uid));
            hub.Add(s);
            return 0;
        }, ct);

    public void Unsubscribe(Subscription s) => hub.Remove(s);
}

/*
 * Checks that player records survive storage unchanged, under concurrent writes with a restart and
 * when an older database file is opened. The first test drives a running service over HTTP and
 * compares the text read before and after a restart. The second builds an old single-table SQLite
 * file by hand and opens it twice through the storage classes, with no server involved. Both
 * compare serialized text, so a change in member order fails them as well as a changed value.
 */
using System.Text.Json.Nodes;
using Bulwark.Cloud.Storage;
using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Tests;

/// <summary>Nodes stored in parts and saved through shared commits come back exactly as written.</summary>
public class StorageTests
{
    // 0: no room, idle nodes leave memory and are read back from their parts
    public static IEnumerable<object[]> CacheSizesAndBackends =>
        from b in TestPostgres.Backends from size in new[] { 256L * 1024 * 1024, 0L } select new[] { size, b[0] };

    /// <summary>
    /// Runs with two cache sizes per backend, so two cases on SQLite alone and four with
    /// PostgreSQL.
    /// </summary>
    [Theory, MemberData(nameof(CacheSizesAndBackends))]
    public async Task ManyPlayersWritingAtOnceAreAllStoredAndReloadExactly(long cacheBytes, Backend backend)
    {
        // the bare tree, so a member may change its kind
        await using var cloud = await TestCloud.StartAsync(o => { o.NodeRules = Rules.NodeRules.Open; o.NodeCacheBytes = cacheBytes; }, backend);
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => cloud.PlayerAsync(Nodes.Player)));
        // Players write side by side, which lets their saves meet in shared commits, while one
        // player's own requests run in sequence. That order is needed: the counter must reach 0 +
        // 15 = 15, and the later writes to tutorials depend on each other.
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            for (var i = 0; i < 15; i++)
                Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, $"/api/increment/userdata/{p.Uid}/numberKill", p.Token, "{\"delta\":1}")).status);
            // writes that reshape members: a new map entry, a removed one, a whole record, a member turned from object to number and back
            Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Patch, $"/api/db/userdata/{p.Uid}", p.Token,
                "{\"missions/K_1\":{\"id\":1,\"mainStar\":2},\"playerInventory/weapons/K_2\":null,\"numberHeadShot\":4}")).status);
            Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{p.Uid}/tutorials", p.Token, "7")).status);
            // Writing below the number 7 must replace it with an object holding just K_1, which is
            // what the last assertion expects.
            Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{p.Uid}/tutorials/K_1", p.Token, "{\"id\":1,\"status\":1}")).status);
        })));
        var before = await Task.WhenAll(players.Select(p => cloud.GetJsonAsync(p)));

        // The restart keeps the port and options, so the addresses and cache size stay the same,
        // and the tokens issued earlier must still be accepted.
        await cloud.RestartAsync();
        for (var i = 0; i < players.Length; i++)
        {
            var after = await cloud.GetJsonAsync(players[i]);
            Assert.Equal(before[i], after); // same text: members keep their order
            var node = JsonNode.Parse(after)!;
            Assert.Equal(15, (int)node["numberKill"]!);
            // The indexer gives null for an absent member, which is how the null in the PATCH
            // should have left K_2.
            Assert.Null(node["playerInventory"]!["weapons"]!["K_2"]);
            Assert.Equal("{\"K_1\":{\"id\":1,\"status\":1}}", node["tutorials"]!.ToJsonString());
        }
    }

    [Fact]
    public void ANodeStoredWholeByAnEarlierVersionIsSplitIntoPartsOnStart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "old.db");
        try
        {
            // Without pooling, disposing the connection really closes the file before
            // CloudDatabase opens it.
            using (var c = new SqliteConnection($"Data Source={file};Pooling=false"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE nodes (uid TEXT PRIMARY KEY, json TEXT NOT NULL, updated INTEGER NOT NULL);" +
                                  "INSERT INTO nodes VALUES ('old-player', $j, 0);";
                cmd.Parameters.AddWithValue("$j", Nodes.Player);
                cmd.ExecuteNonQuery();
            }
            var options = new CloudOptions { DatabaseFile = file };
            using (var db = new CloudDatabase(file))
            {
                var storage = new SqliteNodeStorage(db, options);
                Assert.Equal(Nodes.Canon(Nodes.Player), storage.Load("old-player").doc!.ToJsonString());
            }
            using (var db = new CloudDatabase(file)) // the split happens once; the old table is gone
            {
                var storage = new SqliteNodeStorage(db, options);
                Assert.Equal(Nodes.Canon(Nodes.Player), storage.Load("old-player").doc!.ToJsonString());
                // SQLite returns count(*) as a 64-bit integer, hence the long cast and 0L.
                Assert.Equal(0L, db.Read(c =>
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name='nodes'";
                    return (long)cmd.ExecuteScalar()!;
                }));
            }
        }
        finally
        {
            // Pooled connections keep the file open, which can block deleting the folder. A failed
            // delete is ignored so that it does not hide the test's own result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

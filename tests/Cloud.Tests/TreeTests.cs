/*
 * Checks the cloud's JSON tree over real HTTP, through CloudDatabaseClient and through raw
 * requests that a typed client would not send. The methods are theories over
 * TestPostgres.Backends, so the same asserts must hold whichever database stores the nodes. Each
 * test starts a server of its own; those that touch data work beneath userdata plus the id of a
 * user created for that test, seeded with Nodes.Player. Expected numbers such as 500 cash or 200
 * gold come from that seed, so changing it means changing the asserts here.
 */
using System.Text.Json.Nodes;
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

public class TreeTests
{
    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task WritesByPathChangeOnlyWhatTheyName(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        using var db = new CloudDatabaseClient(cloud.BaseUrl, auth);
        var node = db.Child("userdata").Child(user.Uid);

        // A node nobody has written reads as C# null, not as an error.
        Assert.Null(await node.GetAsync());
        await node.SetRawJsonAsync(Nodes.Player);
        await node.Child("playerInventory/cash").SetValueAsync(750);
        await node.Child("playerInfo/slot_2").SetValueAsync("K_4");
        await node.Child("playerInventory/weapons/K_5").SetRawJsonAsync("{\"idGun\":5,\"level\":1}");
        await node.Child("missions/K_1").SetRawJsonAsync("{\"id\":1,\"mainQuests\":{},\"extraQuests\":null}");
        // Keys of an update may themselves be paths: "weapons/K_1/level" reaches a single leaf, so
        // K_1 keeps its idGun while its level becomes 3, and siblings such as gold stay.
        await node.Child("playerInventory").UpdateAsync("{\"grenade\":7,\"weapons/K_1/level\":3}");
        await node.Child("playerInventory/heal").DeleteAsync();

        var doc = JsonNode.Parse((await node.GetAsync())!)!;
        Assert.Equal(750, (int)doc["playerInventory"]!["cash"]!);
        Assert.Equal(200, (int)doc["playerInventory"]!["gold"]!);
        Assert.Equal(7, (int)doc["playerInventory"]!["grenade"]!);
        Assert.Null(doc["playerInventory"]!["heal"]);
        // Comparing the serialised text also catches lost fields, extra weapons and a changed key
        // order.
        Assert.Equal("{\"K_1\":{\"idGun\":1,\"level\":3},\"K_2\":{\"idGun\":2,\"level\":1},\"K_5\":{\"idGun\":5,\"level\":1}}",
            doc["playerInventory"]!["weapons"]!.ToJsonString());
        Assert.Equal(("K_1", "K_4"), ((string)doc["playerInfo"]!["slot_1"]!, (string)doc["playerInfo"]!["slot_2"]!));
        // An empty object and an explicit null inside a written value must both survive storage.
        Assert.Equal("{\"id\":1,\"mainQuests\":{},\"extraQuests\":null}", doc["missions"]!["K_1"]!.ToJsonString());
        // GetAsync returns JSON text, so a string comes back with its quotes.
        Assert.Equal("\"2026-01-01 10:00:00\"", await node.Child("playerInfo/loginTime/0").GetAsync());
        Assert.Null(await node.Child("missions/K_9").GetAsync());
        // Child drops leading and trailing slashes, so both spellings name the same node.
        Assert.Equal(db.BaseUrl + "/userdata/" + user.Uid + "/playerInventory", node.Child("/playerInventory/").ToString());

        await node.DeleteAsync();
        Assert.Null(await node.GetAsync());
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ConcurrentIncrementsAllCount(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        using var db = new CloudDatabaseClient(cloud.BaseUrl, auth);
        var cash = $"userdata/{user.Uid}/playerInventory/cash";
        await db.SetRawJsonAsync($"userdata/{user.Uid}", Nodes.Player);

        // All forty calls are started before any is awaited, so they overlap on one number and a
        // read followed by a separate write would lose some.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => db.IncrementAsync(cash, 7)));

        Assert.Equal(500 + 40 * 7, long.Parse((await db.GetAsync(cash))!));
        // each increment saw its own intermediate sum: none was applied to a stale amount
        Assert.Equal(Enumerable.Range(1, 40).Select(i => 500L + 7 * i), results.Order());
        // A negative amount subtracts: 780 - 300 = 480.
        Assert.Equal(480, await db.IncrementAsync(cash, -300));
        Assert.Equal(5, await db.IncrementAsync($"userdata/{user.Uid}/numberHeadShot", 5)); // missing counts as 0
        // playerInfo holds an object, so there is nothing to add to and the call is refused with
        // 409.
        var notNumber = await Assert.ThrowsAsync<CloudException>(() => db.IncrementAsync($"userdata/{user.Uid}/playerInfo", 1));
        Assert.Equal((409, "NOT_A_NUMBER"), (notNumber.StatusCode, notNumber.Code));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task BadRequestsGetClearErrorsAndChangeNothing(Backend backend)
    {
        // the tree's own checks, without the player record's rules
        await using var cloud = await TestCloud.StartAsync(o => { o.MaxBodyBytes = 4096; o.MaxNodeBytes = 2500; o.NodeRules = Rules.NodeRules.Open; }, backend: backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        var me = $"/api/db/userdata/{a.Uid}";
        var deep = string.Join("/", Enumerable.Repeat("a", 20));

        // Each row must fail for the reason it names. The patch with "ok" beside a bad key shows
        // that one bad path refuses the whole patch, and the forty nested arrays are balanced, so
        // only their depth makes them invalid.
        var cases = new (HttpMethod method, string path, string? body, int status, string code)[]
        {
            (HttpMethod.Put, me + "/x", "{\"a\":", 400, "INVALID_JSON"),
            (HttpMethod.Put, me + "/x", "{\"a\":{\"b\":1,\"b\":2}}", 400, "INVALID_JSON"),
            (HttpMethod.Put, me + "/x", "", 400, "INVALID_JSON"),
            (HttpMethod.Put, me + "/x", "\"" + new string('z', 5000) + "\"", 413, "BODY_TOO_LARGE"),
            (HttpMethod.Put, me + "/x.y", "1", 400, "BAD_KEY"),
            (HttpMethod.Put, me + "/a%20b", "1", 400, "BAD_KEY"),
            (HttpMethod.Put, me + "//x", "1", 400, "BAD_PATH"),
            (HttpMethod.Put, me + "/" + deep, "1", 400, "PATH_TOO_DEEP"),
            (HttpMethod.Put, me + "/" + new string('k', 200), "1", 400, "KEY_TOO_LONG"),
            (HttpMethod.Put, me + "/x", "{\"bad key\":1}", 400, "BAD_KEY"),
            (HttpMethod.Put, me + "/x", new string('[', 40) + new string(']', 40), 400, "INVALID_JSON"),
            (HttpMethod.Patch, me, "[1,2]", 400, "NOT_AN_OBJECT"),
            (HttpMethod.Patch, me, "{\"ok\":1,\"a/../b\":2}", 400, "BAD_KEY"),
            (HttpMethod.Post, "/api/increment/userdata/" + a.Uid + "/numberKill", "\"ten\"", 400, "NOT_A_NUMBER"),
            (HttpMethod.Post, "/api/auth/signin", "not json", 400, "INVALID_JSON"),
            (HttpMethod.Get, "/api/nothing-here", null, 404, "NOT_FOUND"),
        };
        foreach (var (method, path, body, status, code) in cases)
        {
            // Sign-in is sent without a token; the other rows carry a valid one, so their errors
            // can't come from missing credentials.
            var (s, text) = await cloud.SendAsync(method, path, path.StartsWith("/api/auth") ? null : a.Token, body);
            Assert.True((status, code) == (s, TestCloud.ErrorCode(text)), $"{method} {path}: got {s} {text}");
        }
        // No refused row may leave a trace, not even the valid "ok" member of the mixed patch.
        Assert.Equal(Nodes.Canon(Nodes.Player), await cloud.GetJsonAsync(a));

        // each body fits, but the node may not outgrow its limit
        var chunk = "\"" + new string('z', 1500) + "\"";
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, me + "/x", a.Token, chunk)).status);
        // The second chunk would bring the two strings alone to about 3000 bytes, over the 2500
        // allowed.
        var (tooBig, why) = await cloud.SendAsync(HttpMethod.Put, me + "/y", a.Token, chunk);
        Assert.Equal((413, "NODE_TOO_LARGE"), (tooBig, TestCloud.ErrorCode(why)));
        // The raw endpoint shows a missing node as the text null, which proves the refused write
        // stored nothing.
        Assert.Equal("null", await cloud.GetJsonAsync(a, "y"));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task HealthAnswersAndTheProbeTellsUpFromDown(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var (status, body) = await cloud.SendAsync(HttpMethod.Get, "/health", null);
        Assert.Equal((200, "ok"), (status, body));
        // A HEAD answer has no body, so the backend in use is read from a header; Single also
        // fails if that header is repeated.
        using (var head = await cloud.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, cloud.BaseUrl + "/health")))
        {
            Assert.Equal(200, (int)head.StatusCode);
            Assert.Equal(backend == Backend.Postgres ? "postgresql" : "sqlite", head.Headers.GetValues("X-Database").Single());
        }
        Assert.True(await ConnectivityProbe.CheckAsync(cloud.BaseUrl + "/health"));
        // The server does answer here, but with 404, which the probe must not count as up.
        Assert.False(await ConnectivityProbe.CheckAsync(cloud.BaseUrl + "/api/nothing-here"));
        // Text that is no address gives false instead of an exception.
        Assert.False(await ConnectivityProbe.CheckAsync("not a url"));
        var url = cloud.BaseUrl + "/health";
        await cloud.Server.StopAsync();
        // With the server stopped nothing answers the address that worked a moment ago; the
        // explicit two seconds bound the wait.
        Assert.False(await ConnectivityProbe.CheckAsync(url, TimeSpan.FromSeconds(2)));
    }
}

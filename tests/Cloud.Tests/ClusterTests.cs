using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

/// <summary>Two service nodes on one PostgreSQL: every guarantee of one node holds across them.</summary>
public class ClusterTests
{
    private static readonly string Tutorial = "{\"id\":1,\"status\":1}";

    [PostgresFact]
    public async Task TwoPlayersWriteThroughDifferentNodesAndListenersOnTheOtherNodeHearEveryChangeInOrder()
    {
        await using var cloud = await TestCloud.StartAsync(backend: Backend.Postgres);
        var other = await cloud.StartAnotherNodeAsync();
        string[] urls = [cloud.BaseUrl, other.BaseUrl];
        const int writes = 40;

        var players = await Task.WhenAll(Enumerable.Range(0, 2).Select(async i =>
        {
            var auth = new CloudAuthClient(urls[i]);
            var user = await auth.SignInAnonymouslyAsync();
            var writer = new CloudDatabaseClient(urls[i], auth);
            // the token of one node is good on the other
            var listener = new CloudDatabaseClient(urls[1 - i], auth);
            var me = "userdata/" + user.Uid;
            await writer.SetRawJsonAsync(me, Nodes.Player);
            return (auth, writer, listener, me, added: new Inbox<string>(), kills: new Inbox<string?>());
        }));
        var listens = players.SelectMany(p => new[]
        {
            p.listener.ListenChildAdded(p.me + "/tutorials", null, (k, _) => p.added.Add(k)),
            p.listener.ListenValue(p.me + "/numberKill", (_, j) => p.kills.Add(j)),
        }).ToList();
        try
        {
            foreach (var p in players) Assert.Equal("0", p.kills.Next());
            await Task.WhenAll(players.Select(p => Task.Run(async () =>
            {
                for (var i = 1; i <= writes; i++)
                {
                    await p.writer.SetRawJsonAsync($"{p.me}/tutorials/K_{i}", Tutorial);
                    await p.writer.IncrementAsync(p.me + "/numberKill", 1);
                }
            })));
            foreach (var p in players)
            {
                // every child, in the order written; the counter only ever goes up and ends at the last write
                Assert.Equal(Enumerable.Range(1, writes).Select(i => "K_" + i), Enumerable.Range(0, writes).Select(_ => p.added.Next()));
                var last = 0;
                while (last < writes)
                {
                    var seen = int.Parse(p.kills.Next()!);
                    Assert.True(seen > last, $"the counter went from {last} to {seen}");
                    last = seen;
                }
                Assert.True(p.added.StaysEmpty(200));
                // what one node wrote the other reads at once
                Assert.Equal(await p.writer.GetAsync(p.me), await p.listener.GetAsync(p.me));
            }
        }
        finally
        {
            foreach (var l in listens) l.Dispose();
            foreach (var p in players) { p.listener.Dispose(); p.writer.Dispose(); p.auth.Dispose(); }
        }
    }

    [PostgresFact]
    public async Task ANodeReplayingAnotherNodesWritesEndsWithTheSameTreeAsTheWriter()
    {
        // the bare tree, so members may change their kind
        await using var cloud = await TestCloud.StartAsync(o => o.NodeRules = Rules.NodeRules.Open, Backend.Postgres);
        var other = await cloud.StartAnotherNodeAsync();
        var a = await cloud.PlayerAsync(Nodes.Player);
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        await auth.SignInWithEmailAsync(a.Email, TestCloud.Password);
        using var listener = new CloudDatabaseClient(other.BaseUrl, auth);
        var seen = new Inbox<string?>();
        // the other node holds the whole node for this stream and replays each write into it
        using var l = listener.ListenValue("userdata/" + a.Uid, (_, j) => seen.Add(j));
        Assert.Equal(Nodes.Canon(Nodes.Player), seen.Next());
        var me = "/api/db/userdata/" + a.Uid;
        var writes = new (HttpMethod method, string path, string body)[]
        {
            (HttpMethod.Patch, me, "{\"missions/K_1\":{\"id\":1,\"mainStar\":2},\"playerInventory/weapons/K_2\":null,\"numberHeadShot\":4}"),
            (HttpMethod.Put, me + "/tutorials", "7"),
            (HttpMethod.Put, me + "/tutorials/K_1", "{\"id\":1,\"status\":1}"),
            (HttpMethod.Put, me + "/playerInventory", "{\"gold\":3,\"cash\":9}"),
            (HttpMethod.Put, me + "/playerInventory/weapons", "{\"K_9\":{\"idGun\":9,\"level\":2}}"),
            (HttpMethod.Delete, me + "/playerInfo", ""),
            (HttpMethod.Put, me + "/aaa", "[1,2,{\"b\":null}]"),
            (HttpMethod.Put, me, "{\"z\":1,\"a\":{\"y\":2,\"x\":3}}"),
            (HttpMethod.Put, me + "/a/w", "4"),
        };
        string? last = null;
        foreach (var (method, path, body) in writes)
        {
            Assert.Equal(200, (await cloud.SendAsync(method, path, a.Token, body.Length == 0 ? null : body)).status);
            var expected = await cloud.GetJsonAsync(a);
            while (last != expected) last = seen.Next(); // the replayed node reaches the writer's, text for text
            Assert.Equal(expected, (await cloud.SendToAsync(other.BaseUrl, HttpMethod.Get, me, a.Token)).body);
        }
    }

    [PostgresFact]
    public async Task AHundredConcurrentBuysThroughBothNodesChargeOnceAndFlooredIncrementsHold()
    {
        await using var cloud = await TestCloud.StartAsync(backend: Backend.Postgres);
        var other = await cloud.StartAnotherNodeAsync();
        string[] urls = [cloud.BaseUrl, other.BaseUrl];
        var player = await cloud.PlayerAsync(Nodes.Player.Replace("\"cash\":500", "\"cash\":150"));

        using var gate = new ManualResetEventSlim();
        var buys = Enumerable.Range(0, 100).Select(i => Task.Run(async () =>
        {
            gate.Wait();
            return await cloud.SendToAsync(urls[i % 2], HttpMethod.Post, "/api/data/buygun", player.Token, "{\"idGun\":3,\"level\":1}", req =>
            {
                req.Headers.TryAddWithoutValidation("uuid", player.Uid);
                req.Headers.TryAddWithoutValidation("path", "/playerInventory/weapons/K_3");
            });
        })).ToList();
        gate.Set();
        var results = await Task.WhenAll(buys);
        Assert.Single(results, r => r.status == 200);
        Assert.All(results.Where(r => r.status != 200), r => Assert.Equal((409, "ALREADY_OWNED"), (r.status, TestCloud.ErrorCode(r.body))));
        foreach (var url in urls)
            Assert.Equal("50", (await cloud.SendToAsync(url, HttpMethod.Get, $"/api/db/userdata/{player.Uid}/playerInventory/cash", player.Token)).body);

        // 100 charges of 30 against 1,000 with a floor of 0: exactly 33 go through, whichever node takes them
        Assert.Equal(200, (await cloud.SendToAsync(urls[1], HttpMethod.Put, $"/api/db/userdata/{player.Uid}/playerInventory/cash", player.Token, "1000")).status);
        var charges = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => cloud.SendToAsync(urls[i % 2], HttpMethod.Post,
            $"/api/increment/userdata/{player.Uid}/playerInventory/cash", player.Token, "{\"delta\":-30,\"floor\":0}")));
        Assert.Equal(33, charges.Count(r => r.status == 200));
        Assert.All(charges.Where(r => r.status != 200), r => Assert.Equal((409, "BELOW_FLOOR"), (r.status, TestCloud.ErrorCode(r.body))));
        Assert.Equal("10", (await cloud.SendToAsync(urls[0], HttpMethod.Get, $"/api/db/userdata/{player.Uid}/playerInventory/cash", player.Token)).body);

        // the rules hold on every node
        var (status, body) = await cloud.SendToAsync(urls[1], HttpMethod.Put, $"/api/db/userdata/{player.Uid}/playerInfo/level", player.Token, "99");
        Assert.Equal((400, "INVALID_VALUE"), (status, TestCloud.ErrorCode(body)));
    }

    [PostgresFact]
    public async Task SignOutAndSignInLimitsAreSharedByTheNodes()
    {
        await using var cloud = await TestCloud.StartAsync(o => o.SignInFreeFailuresPerAccount = 3, Backend.Postgres);
        var other = await cloud.StartAnotherNodeAsync();
        string[] urls = [cloud.BaseUrl, other.BaseUrl];
        var a = await cloud.SignUpAsync();
        // the other node knows the token (and keeps it in memory from now on)
        Assert.Equal(200, (await cloud.SendToAsync(urls[1], HttpMethod.Get, "/api/auth/me", a.Token)).status);
        Assert.Equal(200, (await cloud.SendToAsync(urls[0], HttpMethod.Post, "/api/auth/signout", a.Token, "{\"refreshToken\":\"" + a.RefreshToken + "\"}")).status);
        var refused = 0;
        for (var i = 0; i < 50 && refused != 401; i++)
        {
            refused = (await cloud.SendToAsync(urls[1], HttpMethod.Get, "/api/auth/me", a.Token)).status;
            if (refused != 401) await Task.Delay(50);
        }
        Assert.Equal(401, refused);

        // wrong passwords spread over both nodes count together: three free ones, a fourth that earns the first wait
        var wrong = "{\"email\":\"" + a.Email + "\",\"password\":\"not-the-password\"}";
        for (var i = 0; i < 4; i++)
            Assert.Equal(401, (await cloud.SendToAsync(urls[i % 2], HttpMethod.Post, "/api/auth/signin", null, wrong)).status);
        foreach (var url in urls)
        {
            var (status, body) = await cloud.SendToAsync(url, HttpMethod.Post, "/api/auth/signin", null, wrong);
            Assert.Equal((429, "TOO_MANY_ATTEMPTS"), (status, TestCloud.ErrorCode(body)));
        }
    }

    [PostgresFact]
    public async Task AListenerWhoseNodeRestartsMissesNothingWrittenThroughTheOtherMeanwhile()
    {
        await using var cloud = await TestCloud.StartAsync(backend: Backend.Postgres);
        var other = await cloud.StartAnotherNodeAsync();
        using var auth = new CloudAuthClient(other.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        using var writer = new CloudDatabaseClient(other.BaseUrl, auth);
        using var listener = new CloudDatabaseClient(cloud.BaseUrl, auth) { ReconnectDelayMin = TimeSpan.FromMilliseconds(50), ReconnectDelayMax = TimeSpan.FromMilliseconds(200) };
        var me = "userdata/" + user.Uid;
        await writer.SetRawJsonAsync(me, Nodes.Player);
        var kills = new Inbox<string?>();
        var added = new Inbox<string>();
        using var l1 = listener.ListenValue(me + "/numberKill", (_, j) => kills.Add(j));
        using var l2 = listener.ListenChildAdded(me + "/tutorials", null, (k, _) => added.Add(k));
        Assert.Equal("0", kills.Next());
        await writer.SetRawJsonAsync(me + "/tutorials/K_1", Tutorial);
        Assert.Equal("K_1", added.Next());

        await cloud.RestartAsync(async () =>
        {
            await writer.SetValueAsync(me + "/numberKill", 5);
            await writer.SetRawJsonAsync(me + "/tutorials/K_2", Tutorial);
        });
        Assert.Equal("5", kills.Next());
        Assert.Equal("K_2", added.Next());
        await writer.SetRawJsonAsync(me + "/tutorials/K_3", Tutorial);
        Assert.Equal("K_3", added.Next());
        Assert.True(added.StaysEmpty(300)); // K_1 is not reported again
    }

    [PostgresFact]
    public async Task KillingOneNodeDuringWritesLosesNoAcknowledgedWriteAndTheOtherKeepsServing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = await TestPostgres.CreateDatabaseAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var doomed = await CloudProcess.StartAsync(db, dir);
            using var survivor = await CloudProcess.StartAsync(db, dir);
            var signUp = await http.PostAsync(doomed.BaseUrl + "/api/auth/signup",
                Json("{\"email\":\"cluster@players.test\",\"password\":\"" + TestCloud.Password + "\"}"));
            var session = JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!;
            var uid = (string)session["uid"]!;
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)session["idToken"]!);
            Assert.True((await http.PutAsync($"{doomed.BaseUrl}/api/db/userdata/{uid}", Json(Nodes.Player))).IsSuccessStatusCode);

            // eight counters, the first four written through the node that is killed, the rest through the other
            string[] counters = ["numberKill", "numberHeadShot", "playerInventory/grenade", "playerInventory/heal",
                "playerInfo/exp", "currentChapter", "currentTutorial", "playerInventory/gold"];
            var acknowledged = new int[counters.Length];
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, counters.Length).Select(w => Task.Run(async () =>
            {
                var url = w < 4 ? doomed.BaseUrl : survivor.BaseUrl;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var r = await http.PostAsync($"{url}/api/increment/userdata/{uid}/{counters[w]}", Json("{\"delta\":1}"));
                        if (r.IsSuccessStatusCode) acknowledged[w]++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        if (w < 4) return; // its node is gone
                    }
                }
            })).ToArray();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (acknowledged.Sum() < 400 && !limit.IsCancellationRequested) await Task.Delay(10);
            doomed.Kill();
            var atKill = acknowledged[4..].Sum();
            while (acknowledged[4..].Sum() < atKill + 200 && !limit.IsCancellationRequested) await Task.Delay(10);
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            Assert.True(acknowledged[4..].Sum() >= atKill + 200, "the surviving node stopped serving writes");

            var node = JsonNode.Parse(await http.GetStringAsync($"{survivor.BaseUrl}/api/db/userdata/{uid}"))!;
            var start = JsonNode.Parse(Nodes.Player)!;
            for (var w = 0; w < counters.Length; w++)
            {
                var path = counters[w].Split('/');
                int At(JsonNode root) => path.Aggregate<string, JsonNode?>(root, (n, k) => n?[k]) is { } v ? (int)v : 0;
                // every acknowledged increment is there; at most the one in flight at the kill may have landed unacknowledged
                Assert.InRange(At(node) - At(start), acknowledged[w], acknowledged[w] + (w < 4 ? 1 : 0));
            }
        }
        finally
        {
            await TestPostgres.DropDatabaseAsync(db);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");
}

public class DatabaseSettingTests
{
    [Theory]
    [InlineData("cloud.db", false, null)]
    [InlineData("/var/lib/bulwark/cloud.db", false, null)]
    [InlineData("Host=db.internal;Database=bulwark;Username=svc", true, "postgresql svc@db.internal:5432/bulwark")]
    [InlineData("server=10.0.0.5; port=6432; database=b; username=u; password=secret", true, "postgresql u@10.0.0.5:6432/b")]
    [InlineData("postgres://svc:s%40cret@db.internal:6432/bulwark?Pooling=true", true, "postgresql svc@db.internal:6432/bulwark")]
    [InlineData("postgresql://db.internal/bulwark", true, "postgresql @db.internal:5432/bulwark")]
    public void DbNamesAFileOrAConnectionStringAndDescribingItNeverShowsThePassword(string value, bool postgres, string? described)
    {
        var o = new CloudOptions();
        o.UseDatabase(value);
        Assert.Equal(postgres, o.PostgresConnection is not null);
        if (!postgres)
        {
            Assert.Equal(value, o.DatabaseFile);
            return;
        }
        Assert.Equal(described, Storage.DatabaseSetting.Describe(value));
        Assert.DoesNotContain("cret", Storage.DatabaseSetting.Describe(value));
        if (value.Contains("s%40cret")) Assert.Contains("Password=s@cret", Storage.DatabaseSetting.ToNpgsql(value));
    }

    [PostgresFact]
    public async Task HealthReportsADatabaseThatStoppedAnswering()
    {
        await using var cloud = await TestCloud.StartAsync(backend: Backend.Postgres);
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Get, "/health", null)).status);
        await TestPostgres.DropDatabaseAsync(cloud.Options.PostgresConnection!);
        var (status, body) = await cloud.SendAsync(HttpMethod.Get, "/health", null);
        Assert.Equal(503, status);
        Assert.StartsWith("database postgresql unavailable", body);
    }
}

/*
 * Covers buying a gun through the buygun endpoint: what a purchase charges and stores, why one is
 * refused, and what happens when many arrive together or no server answers. Successful and
 * concurrent buys go through CloudFunctionsClient, while refusals use the raw Buy helper, which
 * can combine token, uuid, path and body freely. Results are checked twice, in the answer and in
 * the player's node read back afterwards, since a refusal must also leave money and weapons
 * untouched.
 */
using System.Text.Json.Nodes;
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

public class BuyGunTests
{
    /// <summary>
    /// The uuid and path travel as headers and the weapon record as the body. They are added
    /// without validation, so HttpClient does not check their format before sending.
    /// </summary>
    private static Task<(int status, string body)> Buy(TestCloud cloud, string? token, string uuid, string path, string body) =>
        cloud.SendAsync(HttpMethod.Post, "/api/data/buygun", token, body, req =>
        {
            req.Headers.TryAddWithoutValidation("uuid", uuid);
            req.Headers.TryAddWithoutValidation("path", path);
        });

    /// <summary>
    /// Expects a saved node: the JSON text null, which stands for no data, parses to a null
    /// reference and makes the indexer throw.
    /// </summary>
    private static JsonNode Inventory(string nodeJson) => JsonNode.Parse(nodeJson)!["playerInventory"]!;

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ABuyChargesThePriceAndAddsTheGunAndTheListenersHearOfBoth(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        using var db = new CloudDatabaseClient(cloud.BaseUrl, auth);
        using var functions = new CloudFunctionsClient(cloud.BaseUrl, auth);
        var me = "userdata/" + user.Uid;
        await db.SetRawJsonAsync(me, Nodes.Player);
        var weapon = new Inbox<string?>();
        var inventory = new Inbox<string?>();
        using var l1 = db.ListenValue(me + "/playerInventory/weapons/K_3", (_, j) => weapon.Add(j));
        using var l2 = db.ListenValue(me + "/playerInventory", (_, j) => inventory.Add(j));
        // A new listener first reports the current value. K_3 is not owned yet, so that is null;
        // the first inventory report is dropped too, so the next ones read come from the purchase.
        Assert.Null(weapon.Next());
        inventory.Next();

        var (status, text) = await functions.PostBuyGunAsync(user.Uid, "/playerInventory/weapons/K_3", "{\"idGun\":3,\"level\":1}");
        Assert.Equal(200, status);
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.Equal("{\"idGun\":3,\"level\":1}", weapon.Next());
        var inv = JsonNode.Parse(inventory.Next()!)!;
        // Gun 3 costs 100 cash: 500 becomes 400 and the 200 gold stays.
        Assert.Equal((400, 200), ((int)inv["cash"]!, (int)inv["gold"]!));

        // gun 4 has no cash price: it is paid in gold
        (status, _) = await functions.PostBuyGunAsync(user.Uid, "/playerInventory/weapons/K_4", "{\"idGun\":4,\"level\":1}");
        Assert.Equal(200, status);
        inv = Inventory((await db.GetAsync(me))!);
        // Gun 4 costs 50 gold: 200 becomes 150, while cash stays at 400 from the first purchase.
        Assert.Equal((400, 150), ((int)inv["cash"]!, (int)inv["gold"]!));
        Assert.Equal("{\"idGun\":4,\"level\":1}", inv["weapons"]!["K_4"]!.ToJsonString());
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task RefusedBuysSayWhyAndChangeNothing(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        // Leaves the player one short of each price, 99 cash against 100 and 49 gold against 50,
        // which tests the exact limit.
        var poor = Nodes.Player.Replace("\"cash\":500", "\"cash\":99").Replace("\"gold\":200", "\"gold\":49");
        var a = await cloud.PlayerAsync(poor);
        var b = await cloud.PlayerAsync(Nodes.Player);
        var noNode = await cloud.SignUpAsync();
        const string k3 = "/playerInventory/weapons/K_3", gun3 = "{\"idGun\":3,\"level\":1}";

        // Several rows try gun 3 with A's 99 cash and still expect a path, weapon or JSON error,
        // so those checks must come before the money check. In the row with B's uuid, B could
        // afford the gun, which leaves the foreign token as the reason for refusal.
        var cases = new (string what, Account who, string? token, string uuid, string path, string body, int status, string code)[]
        {
            ("too poor in cash", a, a.Token, a.Uid, k3, gun3, 402, "NOT_ENOUGH_CASH"),
            ("too poor in gold", a, a.Token, a.Uid, "/playerInventory/weapons/K_4", "{\"idGun\":4,\"level\":1}", 402, "NOT_ENOUGH_GOLD"),
            ("already owned", a, a.Token, a.Uid, "/playerInventory/weapons/K_1", "{\"idGun\":1,\"level\":1}", 409, "ALREADY_OWNED"),
            ("path names another gun", a, a.Token, a.Uid, "/playerInventory/weapons/K_4", gun3, 400, "PATH_MISMATCH"),
            ("path outside the weapons", a, a.Token, a.Uid, "/playerInventory/cash", gun3, 400, "PATH_MISMATCH"),
            ("uuid of another player", b, a.Token, b.Uid, k3, gun3, 403, "PERMISSION_DENIED"),
            ("unknown gun", a, a.Token, a.Uid, "/playerInventory/weapons/K_77", "{\"idGun\":77,\"level\":1}", 404, "UNKNOWN_GUN"),
            ("bought above level 1", a, a.Token, a.Uid, k3, "{\"idGun\":3,\"level\":5}", 400, "BAD_WEAPON"),
            ("not a weapon record", a, a.Token, a.Uid, k3, "[3]", 400, "BAD_WEAPON"),
            ("malformed body", a, a.Token, a.Uid, k3, "{idGun:3", 400, "INVALID_JSON"),
            ("no token", a, null, a.Uid, k3, gun3, 401, "MISSING_TOKEN"),
            ("no saved data", noNode, noNode.Token, noNode.Uid, k3, gun3, 404, "NO_PLAYER_DATA"),
        };
        foreach (var (what, _, token, uuid, path, body, status, code) in cases)
        {
            var (s, text) = await Buy(cloud, token, uuid, path, body);
            Assert.True((status, code) == (s, TestCloud.ErrorCode(text)), $"{what}: got {s} {text}");
        }
        Assert.Equal(Nodes.Canon(poor), await cloud.GetJsonAsync(a));
        Assert.Equal(Nodes.Canon(Nodes.Player), await cloud.GetJsonAsync(b));
        // The refused purchase must not have created a node for a player who had none.
        Assert.Equal("null", await cloud.GetJsonAsync(noNode));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task FiftyConcurrentBuysWithMoneyForOneGunBuyItOnce(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        // 150 cash pays for one gun at 100 but not for two, so a double charge would show in the
        // balance.
        var player = await cloud.PlayerAsync(Nodes.Player.Replace("\"cash\":500", "\"cash\":150"));

        using var auth = new CloudAuthClient(cloud.BaseUrl);
        await auth.SignInWithEmailAsync(player.Email, TestCloud.Password);
        using var functions = new CloudFunctionsClient(cloud.BaseUrl, auth);
        using var gate = new ManualResetEventSlim();
        // ToList starts the tasks now, because Select is lazy; otherwise they would first be
        // created inside WhenAll, after the gate had opened. The gate holds the running ones back
        // so that the requests overlap.
        var buys = Enumerable.Range(0, 50).Select(_ => Task.Run(async () =>
        {
            gate.Wait();
            return await functions.PostBuyGunAsync(player.Uid, "/playerInventory/weapons/K_3", "{\"idGun\":3,\"level\":1}");
        })).ToList();
        gate.Set();
        var results = await Task.WhenAll(buys);

        Assert.Single(results, r => r.StatusCode == 200);
        // The losers have 50 cash left, too little for the gun, yet must get 409 and not 402:
        // ownership is checked before money.
        Assert.All(results.Where(r => r.StatusCode != 200), r => Assert.Equal(409, r.StatusCode));
        var inv = Inventory(await cloud.GetJsonAsync(player));
        Assert.Equal(50, (int)inv["cash"]!);
        // Two weapons from the starting node plus one K_3.
        Assert.Equal(3, inv["weapons"]!.AsObject().Count);
    }

    [Fact]
    public async Task ABuyWithNoAnswerReportsStatusZero()
    {
        await using var cloud = await TestCloud.StartAsync();
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        // The sign-in has to happen while the server is still up, since the purchase below needs a
        // user whose token is already held.
        var user = await auth.SignInAnonymouslyAsync();
        var port = new Uri(cloud.BaseUrl).Port;
        await cloud.Server.StopAsync();
        using var functions = new CloudFunctionsClient($"http://127.0.0.1:{port}", auth);
        var (status, _) = await functions.PostBuyGunAsync(user.Uid, "/playerInventory/weapons/K_3", "{\"idGun\":3,\"level\":1}");
        // A missing answer comes back as status 0 here, where the auth client throws a
        // CloudException, so callers must check the status instead of catching.
        Assert.Equal(0, status);
    }
}

using System.Text.Json.Nodes;
using Bulwark.Cloud.Client;
using Bulwark.Game;

namespace Bulwark.Cloud.Tests;

/// <summary>A player may write only what the player record allows, with the game's own tables.</summary>
public class RulesTests
{
    /// <summary>
    /// The callback runs after TestCloud has set its defaults and before the server starts, so the
    /// game's gun table replaces FixtureGuns, which has other prices and fewer guns.
    /// </summary>
    private static Task<TestCloud> GameCloudAsync(Backend backend) => TestCloud.StartAsync(o =>
    {
        o.GameCatalog = ConfigGameCatalog.Load(ConfigGameCatalog.DefaultFolder);
        o.GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile);
    }, backend);

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task OutOfShapeWritesUpdatesAndIncrementsAreRefusedAndChangeNothing(Backend backend)
    {
        await using var cloud = await GameCloudAsync(backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        var db = $"/api/db/userdata/{a.Uid}";
        var inc = $"/api/increment/userdata/{a.Uid}";

        var cases = new (HttpMethod method, string path, string body, int status, string code)[]
        {
            (HttpMethod.Put, db + "/playerInventory/cash", "2147483648", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/cash", "-1", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/cash", "1.5", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/cash", "\"lots\"", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/weapons/K_1/level", "10", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/weapons/K_1", "{\"idGun\":1,\"level\":0}", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInventory/weapons/K_99", "{\"idGun\":99,\"level\":1}", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/playerInventory/weapons/K_1", "{\"idGun\":99,\"level\":1}", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/playerInventory/weapons/K_1/damage", "9999", 400, "UNKNOWN_FIELD"),
            (HttpMethod.Put, db + "/playerInfo/level", "99", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInfo/level", "0", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/playerInfo/idCurrentHead", "999", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/playerInfo/idCurrentColorSkin", "0", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/playerInfo/slot_1", "\"K_99\"", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/playerInfo/loginTime", "[\"2026-01-01 10:00:00\",7]", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/currentMission", "999", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/missions/K_999", "{\"id\":999}", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/achievements/K_99", "{\"id\":99,\"status\":1}", 400, "UNKNOWN_ID"),
            (HttpMethod.Put, db + "/achievements/K_1/status", "7", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/statusAllTutorial", "2", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db + "/stash", "{\"anything\":1}", 400, "UNKNOWN_FIELD"),
            (HttpMethod.Put, db + "/playerInventory/cash/extra", "1", 400, "UNKNOWN_FIELD"),
            (HttpMethod.Put, db, "{\"playerInventory\":{\"gold\":-4000001}}", 400, "INVALID_VALUE"),
            (HttpMethod.Put, db, "{\"junk\":1}", 400, "UNKNOWN_FIELD"),
            (HttpMethod.Patch, db, "{\"playerInventory/cash\":100,\"playerInfo/level\":51}", 400, "INVALID_VALUE"),
            (HttpMethod.Patch, db + "/playerInventory", "{\"weapons/K_5\":{\"idGun\":5,\"level\":6}}", 400, "INVALID_VALUE"),
            (HttpMethod.Post, inc + "/playerInventory/gold", "{\"delta\":-4000001}", 409, "BELOW_FLOOR"),
            (HttpMethod.Post, inc + "/playerInventory/cash", "{\"delta\":-501}", 409, "BELOW_FLOOR"),
            (HttpMethod.Post, inc + "/playerInventory/gold", "{\"delta\":-150,\"floor\":100}", 409, "BELOW_FLOOR"),
            (HttpMethod.Post, inc + "/playerInventory/gold", "{\"delta\":-250,\"floor\":-1000}", 409, "BELOW_FLOOR"), // the rule's floor still holds
            (HttpMethod.Post, inc + "/playerInventory/cash", "{\"delta\":2147483647}", 400, "INVALID_VALUE"),
            (HttpMethod.Post, inc + "/playerInfo/level", "{\"delta\":50}", 400, "INVALID_VALUE"),
            (HttpMethod.Post, inc + "/playerInventory/gold", "{\"delta\":1,\"floor\":\"x\"}", 400, "NOT_A_NUMBER"),
            (HttpMethod.Post, inc + "/stash", "{\"delta\":1}", 400, "UNKNOWN_FIELD"),
            // several numbers in one step: a price the balance cannot cover takes none of them
            (HttpMethod.Post, inc, "{\"deltas\":{\"playerInventory/heal\":1,\"playerInventory/gold\":-201}}", 409, "BELOW_FLOOR"),
            (HttpMethod.Post, inc, "{\"deltas\":{\"playerInventory/heal\":1,\"stash\":1}}", 400, "UNKNOWN_FIELD"),
            (HttpMethod.Post, inc, "{\"deltas\":{\"playerInventory/heal\":\"1\"}}", 400, "NOT_A_NUMBER"),
            (HttpMethod.Post, inc, "{\"deltas\":{}}", 400, "NOT_AN_OBJECT"),
            // a lone surrogate escape names no character: 400, not a crash
            (HttpMethod.Put, db + "/playerInfo/username", "\"\\ud800\"", 400, "INVALID_JSON"),
            (HttpMethod.Put, db + "/playerInfo", "{\"username\":\"a\\udc00b\"}", 400, "INVALID_JSON"),
            (HttpMethod.Post, "/api/auth/signin", "{\"email\":\"\\ud800@x.test\",\"password\":\"secret-1\"}", 400, "INVALID_JSON"),
        };
        foreach (var (method, path, body, status, code) in cases)
        {
            var (s, text) = await cloud.SendAsync(method, path, path.StartsWith("/api/auth") ? null : a.Token, body);
            Assert.True((status, code) == (s, TestCloud.ErrorCode(text)), $"{method} {path} {body}: got {s} {text}");
        }
        Assert.Equal(Nodes.Canon(Nodes.Player), await cloud.GetJsonAsync(a));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task TheGamesOwnRecordsAndMovesAreAccepted(Backend backend)
    {
        await using var cloud = await GameCloudAsync(backend);
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        using var db = new CloudDatabaseClient(cloud.BaseUrl, auth);
        var me = "userdata/" + user.Uid;

        // the record a new player starts with, as the game writes it (absent values as null)
        await db.SetRawJsonAsync(me, PlayerDataJson.Serialize(DataUtilities.NewPlayerData("Soldier", "d@players.test", DateTime.Now)));
        await db.SetRawJsonAsync(me + "/playerInventory/weapons/K_1", "{\"idGun\":1,\"level\":5}");
        await db.SetValueAsync(me + "/playerInfo/level", 50);
        await db.UpdateAsync(me, "{\"achievements/K_2\":{\"id\":2,\"status\":1},\"missions/K_22\":{\"id\":22,\"mainStar\":3}}");
        await db.SetRawJsonAsync(me + "/playerInfo/email", "null"); // null removes, anywhere
        await db.DeleteAsync(me + "/stash"); // even what these rules would not let in

        // a guarded charge: exactly the balance goes, one more is refused with its own code
        Assert.Equal(0, await db.IncrementAsync(me + "/playerInventory/gold", -200, floor: 0));
        var refused = await Assert.ThrowsAsync<CloudException>(() => db.IncrementAsync(me + "/playerInventory/gold", -1, floor: 0));
        Assert.Equal((409, CloudException.BelowFloor), (refused.StatusCode, refused.Code));
        Assert.Equal("0", await db.GetAsync(me + "/playerInventory/gold"));

        // a price and the goods it buys, settled together
        await db.SetValueAsync(me + "/playerInventory/gold", 60);
        var values = await db.IncrementAsync(me, new Dictionary<string, long> { ["playerInventory/gold"] = -50, ["playerInventory/heal"] = 1 });
        Assert.Equal(new Dictionary<string, long> { ["playerInventory/gold"] = 10, ["playerInventory/heal"] = 3 }, values);
        await Assert.ThrowsAsync<CloudException>(() => db.IncrementAsync(me, new Dictionary<string, long> { ["playerInventory/gold"] = -50, ["playerInventory/heal"] = 1 }));
        Assert.Equal("3", await db.GetAsync(me + "/playerInventory/heal"));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task BuyingAGunNeedsItsUnlockLevelAndAchievementsMustBeInTheTable(Backend backend)
    {
        await using var cloud = await GameCloudAsync(backend);
        // Replace works on the exact text of the constant; if that is reworded, nothing is
        // replaced and the balance checks fail. The raise is needed because gun 3 costs 1500 here,
        // more than the usual 500.
        var rich = Nodes.Player.Replace("\"cash\":500", "\"cash\":5000");
        var a = await cloud.PlayerAsync(rich);
        // The gun record goes in the body, while the player and the target path travel in headers.
        // Both use the same gun number, so they agree: K_3 goes with idGun 3.
        Task<(int, string)> Buy(int gun) => cloud.SendAsync(HttpMethod.Post, "/api/data/buygun", a.Token, $"{{\"idGun\":{gun},\"level\":1}}", req =>
        {
            req.Headers.TryAddWithoutValidation("uuid", a.Uid);
            req.Headers.TryAddWithoutValidation("path", "/playerInventory/weapons/K_" + gun);
        });

        // gun 3 unlocks at level 3; the player is level 1
        var (status, body) = await Buy(3);
        Assert.Equal((409, "GUN_LOCKED"), (status, TestCloud.ErrorCode(body)));
        // A refused purchase must take no payment.
        Assert.Equal("5000", await cloud.GetJsonAsync(a, "playerInventory/cash"));
        // Level 3 is the exact unlock level, so the next purchase shows that the bound is
        // inclusive.
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{a.Uid}/playerInfo/level", a.Token, "3")).status);
        Assert.Equal(200, (await Buy(3)).Item1);
        // 5000 - 1500 = 3500; the price in FixtureGuns, 100, would have left 4900.
        Assert.Equal("3500", await cloud.GetJsonAsync(a, "playerInventory/cash"));

        // The two calls differ only in the achievement name, so the 404 comes from the name and
        // not from the token or body.
        var known = await cloud.SendAsync(HttpMethod.Post, "/api/achievements/achievement_kill_10_enemies", a.Token, "{\"progress\":100}");
        Assert.Equal(200, known.status);
        var unknown = await cloud.SendAsync(HttpMethod.Post, "/api/achievements/achievement_made_up", a.Token, "{\"progress\":100}");
        Assert.Equal((404, "UNKNOWN_ACHIEVEMENT"), (unknown.status, TestCloud.ErrorCode(unknown.body)));
    }
}

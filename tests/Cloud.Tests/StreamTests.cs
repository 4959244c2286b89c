/*
 * Checks what live listeners deliver: the current state first, then later changes, without repeats
 * across restarts or token expiry. PlayerAsync signs in a client and stores the standard record,
 * and the tests then write through that client while callbacks fill an Inbox from other threads.
 * Next waits up to ten seconds for a delivery, and StaysEmpty waits a short while to show that
 * nothing more comes. Since an Inbox keeps arrival order, an unwanted event shows up as a wrong
 * value at the next read.
 */
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

public class StreamTests
{
    /// <summary>
    /// The caller owns both clients and must dispose them. The stored record gives the starting
    /// values the tests rely on: cash 500, guns K_1 and K_2, and numberKill 0.
    /// </summary>
    private static async Task<(CloudAuthClient auth, CloudDatabaseClient db, string me)> PlayerAsync(TestCloud cloud)
    {
        var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        // Short reconnect delays let a dropped stream come back well within the ten seconds that
        // Next allows.
        var db = new CloudDatabaseClient(cloud.BaseUrl, auth) { ReconnectDelayMin = TimeSpan.FromMilliseconds(50), ReconnectDelayMax = TimeSpan.FromMilliseconds(200) };
        var me = "userdata/" + user.Uid;
        await db.SetRawJsonAsync(me, Nodes.Player);
        return (auth, db, me);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ValueListenerGetsTheCurrentValueThenEachChangeAndNullOnRemoval(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var (auth, db, me) = await PlayerAsync(cloud);
        using var _a = auth;
        // Locals are disposed in reverse order, so the database client goes before auth, and both
        // before the server stops.
        using var _d = db;
        var got = new Inbox<(string location, string? json)>();
        using (db.ListenValue(me + "/playerInventory/cash", (l, j) => got.Add((l, j))))
        {
            // The first delivery is the stored value, sent without any write, and its location is
            // the full address that Child builds for the same path.
            Assert.Equal((db.Child(me + "/playerInventory/cash").ToString(), (string?)"500"), got.Next());

            // Reading the event before the next write ties each delivery to its cause: 500 - 100 =
            // 400.
            await db.IncrementAsync(me + "/playerInventory/cash", -100);
            Assert.Equal("400", got.Next().json);
            await db.SetRawJsonAsync(me + "/playerInventory", "{\"cash\":450,\"gold\":1}"); // parent write
            Assert.Equal("450", got.Next().json);
            // If this write raised an event, the null check after the delete would find 450
            // instead.
            await db.SetValueAsync(me + "/playerInventory/gold", 2); // sibling: no event
            await db.DeleteAsync(me + "/playerInventory");
            Assert.Null(got.Next().json);
            // Writing below the removed inventory creates it again with cash as its only member,
            // the state the second listener starts from.
            await db.SetValueAsync(me + "/playerInventory/cash", 7);
            Assert.Equal("7", got.Next().json);
            Assert.True(got.StaysEmpty(300));
        }

        // a record-valued listener sees changes below it
        var inv = new Inbox<string?>();
        using var __ = db.ListenValue(me + "/playerInventory", (_, j) => inv.Add(j));
        Assert.Equal("{\"cash\":7}", inv.Next());
        await db.SetRawJsonAsync(me + "/playerInventory/weapons/K_3", "{\"idGun\":3,\"level\":1}");
        // The listener gets the whole record at its path, not just the part that changed.
        Assert.Equal("{\"cash\":7,\"weapons\":{\"K_3\":{\"idGun\":3,\"level\":1}}}", inv.Next());
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ChildAddedDeliversExistingChildrenThenNewOnesAndHonoursTheKeyFilter(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var (auth, db, me) = await PlayerAsync(cloud);
        using var _a = auth;
        using var _d = db;
        var all = new Inbox<string>();
        var onlyK4 = new Inbox<string>();
        using var l1 = db.ListenChildAdded(me + "/playerInventory/weapons", null, (k, j) => all.Add(k + "=" + j));
        using var l2 = db.ListenChildAdded(me + "/playerInventory/weapons", "K_4", (k, j) => onlyK4.Add(k + "=" + j));

        // The two existing children are sorted before the comparison, so the test does not depend
        // on their delivery order.
        Assert.Equal(new[] { "K_1={\"idGun\":1,\"level\":1}", "K_2={\"idGun\":2,\"level\":1}" }, new[] { all.Next(), all.Next() }.Order());
        await db.SetRawJsonAsync(me + "/playerInventory/weapons/K_3", "{\"idGun\":3,\"level\":1}");
        Assert.Equal("K_3={\"idGun\":3,\"level\":1}", all.Next());
        // Had this been reported, the next item in the unfiltered inbox would be K_3 again and not
        // K_4.
        await db.SetValueAsync(me + "/playerInventory/weapons/K_3/level", 2); // a change, not an addition
        await db.SetRawJsonAsync(me + "/playerInventory/weapons/K_4", "{\"idGun\":4,\"level\":1}");
        Assert.Equal("K_4={\"idGun\":4,\"level\":1}", all.Next());
        // K_4 being the first item here shows that K_1, K_2 and K_3 were filtered out.
        Assert.Equal("K_4={\"idGun\":4,\"level\":1}", onlyK4.Next());
        Assert.True(onlyK4.StaysEmpty(300));
        // A shorter wait is enough, as this inbox was already collecting during the 300 ms above.
        Assert.True(all.StaysEmpty(100));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ListenersResubscribeAfterTheServiceRestarts(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var (auth, db, me) = await PlayerAsync(cloud);
        using var _a = auth;
        using var _d = db;
        var cash = new Inbox<string?>();
        var weapons = new Inbox<string>();
        using var l1 = db.ListenValue(me + "/playerInventory/cash", (_, j) => cash.Add(j));
        using var l2 = db.ListenChildAdded(me + "/playerInventory/weapons", null, (k, _) => weapons.Add(k));
        Assert.Equal("500", cash.Next());
        // Takes out K_1 and K_2, so that whatever arrives after the restart is read on its own.
        weapons.Next();
        weapons.Next();

        await cloud.RestartAsync();
        // These writes may land before or after the streams reconnect. In both cases the listeners
        // must report the new state once, with no second 500.
        await db.SetValueAsync(me + "/playerInventory/cash", 321);
        await db.SetRawJsonAsync(me + "/playerInventory/weapons/K_9", "{\"idGun\":9,\"level\":1}");

        Assert.Equal("321", cash.Next());
        Assert.Equal("K_9", weapons.Next()); // K_1 and K_2 are not reported again
        Assert.True(cash.StaysEmpty(300));
        Assert.True(weapons.StaysEmpty(100));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task AStreamEndsWhenItsTokenExpiresAndTheClientCarriesOnWithAFreshOne(Backend backend)
    {
        var clock = new ManualClock();
        await using var cloud = await TestCloud.StartAsync(o =>
        {
            // The service takes its time from this clock, so a token can expire without a real
            // wait; the keep-alive and the delay below run in real time.
            o.Clock = clock;
            o.AccessTokenLifetime = TimeSpan.FromMinutes(10);
            o.StreamKeepAlive = TimeSpan.FromMilliseconds(100);
        }, backend: backend);
        var (auth, db, me) = await PlayerAsync(cloud);
        using var _a = auth;
        using var _d = db;
        var got = new Inbox<string?>();
        using var l = db.ListenValue(me + "/numberKill", (_, j) => got.Add(j));
        Assert.Equal("0", got.Next());

        // Tokens last 10 minutes, so 11 puts the one in use past its end.
        clock.Advance(TimeSpan.FromMinutes(11));
        await Task.Delay(500); // the stream notices at its next keep-alive, the client refreshes and reopens
        await db.SetValueAsync(me + "/numberKill", 8);
        Assert.Equal("8", got.Next());
        Assert.True(got.StaysEmpty(300)); // the reopened stream's first value was already delivered
    }

    /// <summary>
    /// Runs on SQLite only, the default backend of StartAsync.
    /// </summary>
    [Fact]
    public async Task DisposedListenersStopAndTheirStreamsClose()
    {
        await using var cloud = await TestCloud.StartAsync();
        var (auth, db, me) = await PlayerAsync(cloud);
        using var _a = auth;
        using var _d = db;
        var got = new Inbox<string?>();
        var l = db.ListenValue(me + "/numberKill", (_, j) => got.Add(j));
        Assert.Equal("0", got.Next());
        // Disposed by hand in mid-test, so that the write that follows has no listener left to
        // reach.
        l.Dispose();
        await db.SetValueAsync(me + "/numberKill", 1);
        Assert.True(got.StaysEmpty());
        // The server may notice the closed stream a little later, so this polls for up to 50 × 100
        // ms = 5 seconds and stops early once the count is zero.
        for (var i = 0; i < 50 && cloud.Server.OpenStreams > 0; i++) await Task.Delay(100);
        Assert.Equal(0, cloud.Server.OpenStreams);
    }

    [Fact]
    public async Task ARefusedListenerReportsTheErrorAndStops()
    {
        await using var cloud = await TestCloud.StartAsync();
        var (auth, db, _) = await PlayerAsync(cloud);
        using var _a = auth;
        using var _d = db;
        // A second account whose record the signed-in client may not read.
        var other = await cloud.SignUpAsync();
        var errors = new Inbox<string>();
        var values = new Inbox<string?>();
        using var l = db.ListenValue("userdata/" + other.Uid, (_, j) => values.Add(j), e => errors.Add(e.Code));
        Assert.Equal("PERMISSION_DENIED", errors.Next());
        Assert.True(values.StaysEmpty(200));
        // The longest reconnect delay is 200 ms, so a client that kept retrying would have
        // reported a second error within this wait.
        Assert.True(errors.StaysEmpty(500)); // no retry loop
    }
}

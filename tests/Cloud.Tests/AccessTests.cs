/*
 * Starts a cloud for each test and checks which parts of the userdata tree a signed-in player can
 * reach, once per backend that TestPostgres supplies. One test sends a table of raw HTTP requests
 * and compares status and error code. The other listens for new children under userdata through
 * the database client and watches what its callback receives. Both place a second player's node
 * beside the first, so a leak would have something to show.
 */
using Bulwark.Cloud.Client;

namespace Bulwark.Cloud.Tests;

public class AccessTests
{
    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task APlayerCanNeitherReadNorWriteAnotherPlayersNodeNorTheSharedLevels(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        var b = await cloud.PlayerAsync(Nodes.Player);

        // The 403 rows carry A's valid token against B's node, a parent level or config. The last
        // three aim at A's own node, so the missing or unknown token alone explains the 401.
        var cases = new (HttpMethod method, string path, string? token, string? body, int status, string code)[]
        {
            (HttpMethod.Get, $"/api/db/userdata/{b.Uid}", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, $"/api/db/userdata/{b.Uid}/playerInventory/cash", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Put, $"/api/db/userdata/{b.Uid}/playerInventory/cash", a.Token, "999999", 403, "PERMISSION_DENIED"),
            (HttpMethod.Patch, $"/api/db/userdata/{b.Uid}", a.Token, "{\"numberKill\":1}", 403, "PERMISSION_DENIED"),
            (HttpMethod.Delete, $"/api/db/userdata/{b.Uid}", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Post, $"/api/increment/userdata/{b.Uid}/playerInventory/gold", a.Token, "{\"delta\":5}", 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, "/api/db/userdata", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, "/api/db", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Put, "/api/db/config", a.Token, "1", 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, $"/api/stream/value/userdata/{b.Uid}", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, "/api/stream/child-added/userdata", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, $"/api/stream/child-added/userdata?key={b.Uid}", a.Token, null, 403, "PERMISSION_DENIED"),
            (HttpMethod.Get, $"/api/db/userdata/{a.Uid}", null, null, 401, "MISSING_TOKEN"),
            (HttpMethod.Get, $"/api/db/userdata/{a.Uid}", "made-up", null, 401, "INVALID_TOKEN"),
            (HttpMethod.Get, $"/api/stream/value/userdata/{a.Uid}", null, null, 401, "MISSING_TOKEN"),
        };
        foreach (var (method, path, token, body, status, code) in cases)
        {
            var (s, text) = await cloud.SendAsync(method, path, token, body);
            Assert.True((status, code) == (s, TestCloud.ErrorCode(text)), $"{method} {path}: got {s} {text}");
        }
        // A refusal status does not prove that nothing was written, so B's node is read back after
        // the PUT, PATCH, DELETE and increment and must still match the starting JSON.
        Assert.Equal(Nodes.Canon(Nodes.Player), await cloud.GetJsonAsync(b));
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ChildAddedOnUserdataDeliversOnlyTheOwnNodeWhenItAppears(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        using var authA = new CloudAuthClient(cloud.BaseUrl);
        var a = await authA.SignInAnonymouslyAsync();
        using var dbA = new CloudDatabaseClient(cloud.BaseUrl, authA);
        var other = await cloud.PlayerAsync(Nodes.Player); // exists before A listens

        var got = new Inbox<(string key, string json)>();
        // The uid narrows the stream to A's own key; the table above shows the child-added stream
        // refused both without a key and with B's.
        using var _ = dbA.ListenChildAdded("userdata", a.Uid, (k, j) => got.Add((k, j)));
        Assert.True(got.StaysEmpty(), "A has no node yet, and B's must not arrive");

        // B writes after A listens: still nothing for A
        await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{other.Uid}/numberKill", other.Token, "5");
        // A's first write makes the key appear. Had B's write just before been delivered, it would
        // be first in the inbox and the comparison below would fail.
        await dbA.SetRawJsonAsync($"userdata/{a.Uid}", "{\"numberKill\":1}");
        var (key, json) = got.Next();
        Assert.Equal((a.Uid, "{\"numberKill\":1}"), (key, json));

        // later changes of the contents are not new appearances
        await dbA.SetValueAsync($"userdata/{a.Uid}/numberKill", 2);
        Assert.True(got.StaysEmpty());
    }
}

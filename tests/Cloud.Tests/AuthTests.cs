/*
 * Exercises sign-up, sign-in, token refresh and sign-out through CloudAuthClient, with raw
 * requests where the client would hide the service's answer. Each test starts its own cloud; the
 * expiry test also swaps in a manual clock, so lifetimes run out without waiting. The database
 * client takes the auth client as its token source, which is how an expired token gets renewed in
 * the middle of a read. The last test stops the server and then searches the captured log and the
 * files on disk for passwords and tokens.
 */
using System.Text;
using System.Text.Json;
using Bulwark.Cloud.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Bulwark.Cloud.Tests;

public class AuthTests
{
    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task SignUpThenSignInReachTheSameUserAndNode(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var email = "device-1234@players.test";

        using var first = new CloudAuthClient(cloud.BaseUrl);
        var created = await first.CreateUserWithEmailAsync(email, TestCloud.Password);
        using var db1 = new CloudDatabaseClient(cloud.BaseUrl, first);
        await db1.SetRawJsonAsync($"userdata/{created.Uid}", Nodes.Player);

        using var second = new CloudAuthClient(cloud.BaseUrl); // a second start on the same device
        // The address is sent in upper case although it was registered in lower case, so the
        // lookup has to ignore case to find the same user.
        var signedIn = await second.SignInWithEmailAsync(email.ToUpperInvariant(), TestCloud.Password);
        using var db2 = new CloudDatabaseClient(cloud.BaseUrl, second);

        Assert.Equal(created.Uid, signedIn.Uid);
        Assert.Equal(Nodes.Canon(Nodes.Player), await db2.GetAsync($"userdata/{signedIn.Uid}"));
        Assert.False(signedIn.IsAnonymous);
        // Printing a user must not show its tokens; the check rejects the word in any casing, so a
        // printed property name that contains it fails as well.
        Assert.DoesNotContain("Token", signedIn.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task StateChangedReportsTheCurrentStateOnSubscribeAndEveryChange()
    {
        await using var cloud = await TestCloud.StartAsync();
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var seen = new Inbox<string>();
        // Subscribing calls the handler at once. Nobody is signed in yet, so it gets null, which
        // is queued as "none" to keep it apart from an empty inbox.
        auth.StateChanged += u => seen.Add(u?.Uid ?? "none");
        Assert.Equal("none", seen.Next());

        var user = await auth.SignInAnonymouslyAsync();
        Assert.True(user.IsAnonymous);
        Assert.Equal(user.Uid, seen.Next());

        // a late subscriber hears the current user at once
        var late = new Inbox<string>();
        auth.StateChanged += u => late.Add(u?.Uid ?? "none");
        Assert.Equal(user.Uid, late.Next());

        auth.SignOut();
        Assert.Equal("none", seen.Next());
        Assert.Equal("none", late.Next());
        Assert.Null(auth.CurrentUser);
    }

    [Fact]
    public async Task RefusedSignInsCarryCodesAndAnUnreachableServiceIsANetworkError()
    {
        await using var cloud = await TestCloud.StartAsync();
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        await auth.CreateUserWithEmailAsync("taken@players.test", TestCloud.Password);

        // A wrong password and an unknown address share one code and status, so the answer does
        // not tell which addresses are registered.
        var cases = new (Func<Task> call, string code, int status)[]
        {
            (() => auth.SignInWithEmailAsync("taken@players.test", "wrong-password"), "INVALID_CREDENTIALS", 401),
            (() => auth.SignInWithEmailAsync("nobody@players.test", TestCloud.Password), "INVALID_CREDENTIALS", 401),
            (() => auth.CreateUserWithEmailAsync("taken@players.test", TestCloud.Password), "EMAIL_EXISTS", 409),
            (() => auth.CreateUserWithEmailAsync("new@players.test", "123"), "WEAK_PASSWORD", 400),
            (() => auth.CreateUserWithEmailAsync("not-an-address", TestCloud.Password), "INVALID_EMAIL", 400),
        };
        foreach (var (call, code, status) in cases)
        {
            var e = await Assert.ThrowsAsync<CloudException>(call);
            // The service did answer in these cases, so the exception carries its status and must
            // not be marked as a network error.
            Assert.Equal((code, status, false), (e.Code, e.StatusCode, e.IsNetworkError));
        }

        // The port is read while the server runs and used after it has stopped, so the sign-in
        // meets a closed port. No HTTP answer exists then, which the exception shows as status 0.
        var port = new Uri(cloud.BaseUrl).Port;
        await cloud.Server.StopAsync();
        using var offline = new CloudAuthClient($"http://127.0.0.1:{port}");
        var down = await Assert.ThrowsAsync<CloudException>(() => offline.SignInWithEmailAsync("taken@players.test", TestCloud.Password));
        Assert.True(down.IsNetworkError);
        Assert.Equal(0, down.StatusCode);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ExpiredTokensAreRefusedAndTheClientRefreshesThem(Backend backend)
    {
        var clock = new ManualClock();
        // Access tokens last 5 minutes on the manual clock, so advancing it by 6 expires them at
        // once.
        await using var cloud = await TestCloud.StartAsync(o => { o.Clock = clock; o.AccessTokenLifetime = TimeSpan.FromMinutes(5); }, backend: backend);
        // The account is signed up raw to keep its tokens at hand, then the client signs in to the
        // same user and holds a token pair of its own. Using up the raw refresh token below
        // therefore leaves the client's session alone.
        var raw = await cloud.SignUpAsync();
        using var auth = new CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInWithEmailAsync(raw.Email, TestCloud.Password);
        using var db = new CloudDatabaseClient(cloud.BaseUrl, auth);
        await db.SetValueAsync($"userdata/{user.Uid}/numberKill", 3);

        clock.Advance(TimeSpan.FromMinutes(6));
        // A raw request does not refresh, so the service's own refusal becomes visible here.
        var (status, body) = await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{raw.Uid}", raw.Token);
        Assert.Equal((401, "TOKEN_EXPIRED"), (status, TestCloud.ErrorCode(body)));

        // the client's token is stale on the service's clock: it refreshes and retries by itself
        Assert.Equal("3", await db.GetAsync($"userdata/{user.Uid}/numberKill"));

        // a refresh token works once; the pair it returned replaces it
        var refresh = JsonSerializer.Serialize(new { refreshToken = raw.RefreshToken });
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, refresh)).status);
        var again = await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, refresh);
        Assert.Equal((401, "INVALID_REFRESH_TOKEN"), (again.status, TestCloud.ErrorCode(again.body)));

        // After 31 days the refresh token is dead as well as the access token. The read tries to
        // refresh, fails, and the exception carries the refresh error rather than TOKEN_EXPIRED.
        clock.Advance(TimeSpan.FromDays(31));
        var tooOld = await Assert.ThrowsAsync<CloudException>(() => db.GetAsync($"userdata/{user.Uid}"));
        Assert.Equal("INVALID_REFRESH_TOKEN", tooOld.Code);
        Assert.Null(auth.CurrentUser); // a dead refresh token signs the user out
    }

    [Fact]
    public async Task PasswordsAndTokensAreNeitherStoredNorLoggedInTheClear()
    {
        var log = new CapturingLogger();
        await using var cloud = await TestCloud.StartAsync(o =>
        {
            // Takes the count from fresh options, so the check on pw_iterations at the end
            // measures the library's default, whatever the test setup uses.
            o.PasswordIterations = new CloudOptions().PasswordIterations;
            o.LogRequests = true;
            // Trace level together with request logging makes the log as talkative as it can be,
            // which gives a leaked secret the best chance to show.
            o.ConfigureLogging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Trace);
        });
        var a = await cloud.SignUpAsync();
        var (_, signIn) = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, JsonSerializer.Serialize(new { email = a.Email, password = TestCloud.Password }));
        var secondToken = JsonDocument.Parse(signIn).RootElement.GetProperty("idToken").GetString()!;
        await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{a.Uid}/x", a.Token, "1");
        // The refused token and the wrong password below contain the real ones, so logging a
        // rejected value would also be caught by the search.
        await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{a.Uid}/x", "not-a-token-" + a.Token);
        await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, JsonSerializer.Serialize(new { email = a.Email, password = "wrong-" + TestCloud.Password }));
        await cloud.Server.StopAsync(); // flush the WAL into the main file too

        var secrets = new[] { TestCloud.Password, a.Token, a.RefreshToken, secondToken };
        // With an empty log the loops below would pass without checking anything.
        Assert.NotEmpty(log.Lines);
        foreach (var line in log.Lines)
            foreach (var s in secrets) Assert.DoesNotContain(s, line);

        // Reads every file in the directory as raw bytes, so side files of the database are
        // searched along with the main one.
        var files = Directory.GetFiles(cloud.Dir).Select(File.ReadAllBytes).ToList();
        foreach (var s in secrets)
            Assert.DoesNotContain(files, f => Contains(f, Encoding.UTF8.GetBytes(s)));

        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open in the pool.
        await using var c = new SqliteConnection($"Data Source={cloud.Options.DatabaseFile};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT pw_iterations, length(pw_salt) FROM users";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.True(r.GetInt32(0) >= 210_000);
        Assert.True(r.GetInt32(1) >= 16);
    }

    /// <summary>
    /// Compares bytes, so binary database pages need no decoding. IndexOf gives -1 for no match and
    /// 0 for a match at the very start, hence the &gt;=.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}

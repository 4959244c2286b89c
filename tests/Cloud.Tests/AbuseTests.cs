/*
 * Starts the cloud service in each test and drives it over HTTP, raw sockets and its own client,
 * to check its answers to malformed bodies, password guessing, sign-up floods, replayed tokens and
 * too many streams or connections. Where a test needs a limit, it sets a low one in the options so
 * that a few requests reach it. Sign-in waits and the sign-up hour run on a ManualClock that the
 * test moves forward, while stream and connection tests wait in real time. RawStream reads an
 * event stream as plain text: open it, read up to a marker, then dispose it.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bulwark.Cloud.Tests;

/// <summary>One player, or one address, trying to guess, farm, flood or outstay the service.</summary>
public class AbuseTests
{
    private static string Credentials(string email, string password) => JsonSerializer.Serialize(new { email, password });

    /// <summary>
    /// Gives the status, the error code (empty on success, when there is no error to parse) and the
    /// Retry-After header, or null without one. Single also fails the test if the header holds more
    /// than one value.
    /// </summary>
    private static async Task<(int status, string code, string? retryAfter)> SignInAsync(TestCloud cloud, string email, string password)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, cloud.BaseUrl + "/api/auth/signin")
        {
            Content = new StringContent(Credentials(email, password), Encoding.UTF8, "application/json"),
        };
        using var resp = await cloud.Http.SendAsync(req);
        var body = await resp.Content.ReadAsStringAsync();
        return ((int)resp.StatusCode, resp.IsSuccessStatusCode ? "" : TestCloud.ErrorCode(body),
            resp.Headers.TryGetValues("Retry-After", out var v) ? v.Single() : null);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task EveryMalformedBodyIsAnsweredWithA400(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        // Covers wrong types, cut-off JSON, escapes holding half of a surrogate pair, and 1e400,
        // which is valid JSON but above the largest double of about 1.8e308.
        var cases = new (string path, string body, string code)[]
        {
            ("/api/auth/signup", "{\"email\":5,\"password\":\"x\"}", "MISSING_EMAIL"),
            ("/api/auth/signin", "[1]", "NOT_AN_OBJECT"),
            ("/api/auth/refresh", "{\"refreshToken\":", "INVALID_JSON"),
            ("/api/auth/refresh", "{\"refreshToken\":\"\\udfff\"}", "INVALID_JSON"),
            ("/api/auth/signout", "\"text\"", "NOT_AN_OBJECT"),
            ($"/api/increment/userdata/{a.Uid}/numberKill", "{\"delta\":\"\\ud83d\"}", "INVALID_JSON"),
            ($"/api/increment/userdata/{a.Uid}/numberKill", "{\"delta\":1e400}", "NOT_A_NUMBER"),
            ("/api/achievements/achievement_kill_10_enemies", "{\"progress\":1e400}", "BAD_PROGRESS"),
            ("/api/data/buygun", "[]", "BAD_WEAPON"),
        };
        foreach (var (path, body, code) in cases)
        {
            // The sign-in paths are called without a token; the others carry the player's, so that
            // the body is what gets refused and not the caller.
            var (s, text) = await cloud.SendAsync(HttpMethod.Post, path, path.StartsWith("/api/auth") ? null : a.Token, body, req =>
            {
                req.Headers.TryAddWithoutValidation("uuid", a.Uid);
                req.Headers.TryAddWithoutValidation("path", "/playerInventory/weapons/K_3");
            });
            // All cases run in one loop, so the message has to say which path and body failed.
            Assert.True((400, code) == (s, TestCloud.ErrorCode(text)), $"{path} {body}: got {s} {text}");
        }
        // The player's data still equals what it started with, so no refused request wrote part of
        // its change.
        Assert.Equal(Nodes.Canon(Nodes.Player), await cloud.GetJsonAsync(a));
    }

    [Fact]
    public async Task AnUnknownEmailAndAWrongPasswordGetTheSameAnswerAfterTheSameWork()
    {
        // Takes the default iteration count of CloudOptions, so each hash costs what it does in a
        // service with default options.
        await using var cloud = await TestCloud.StartAsync(o => o.PasswordIterations = new CloudOptions().PasswordIterations);
        var a = await cloud.SignUpAsync();
        var wrong = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, Credentials(a.Email, "wrong-password"));
        var unknown = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, Credentials("nobody-" + a.Email, "wrong-password"));
        // Compares the complete body, as any difference in it would tell which e-mails have an
        // account.
        Assert.Equal((401, wrong.body), (unknown.status, unknown.body));
        Assert.Equal("INVALID_CREDENTIALS", TestCloud.ErrorCode(wrong.body));

        // both hash the password, so an unknown e-mail is not answered in a fraction of the time (counted,
        // not timed: a timing under a loaded test run says nothing)
        long before = cloud.Server.PasswordHashes;
        await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, Credentials(a.Email, "wrong-password"));
        long afterWrong = cloud.Server.PasswordHashes;
        await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, Credentials("absent@players.test", "wrong-password"));
        // PasswordHashes is a running count, so the difference around one request is the number of
        // hashes that request made.
        Assert.Equal(1, afterWrong - before);
        Assert.Equal(1, cloud.Server.PasswordHashes - afterWrong);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task FailedSignInsEarnGrowingWaitsPerAccountAndPerAddress(Backend backend)
    {
        var clock = new ManualClock();
        await using var cloud = await TestCloud.StartAsync(o =>
        {
            o.Clock = clock;
            // Failures one to three are free and the fourth starts the first wait, which is why
            // the loop below can expect four plain 401 answers.
            o.SignInFreeFailuresPerAccount = 3;
            o.SignInFreeFailuresPerAddress = 8;
            o.SignInWaitFirst = TimeSpan.FromSeconds(10);
        }, backend: backend);
        var a = await cloud.SignUpAsync();

        for (var i = 0; i < 4; i++) Assert.Equal(401, (await SignInAsync(cloud, a.Email, "guess-" + i)).status);
        // the fourth failure started a 10 s wait; during it even the right password waits
        Assert.Equal((429, "TOO_MANY_ATTEMPTS", "10"), await SignInAsync(cloud, a.Email, "guess-x"));
        Assert.Equal(429, (await SignInAsync(cloud, a.Email, TestCloud.Password)).status);
        // One second past the 10 s wait. The next wrong guess is judged again, gets a 401 and
        // starts a wait of 20 s.
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(401, (await SignInAsync(cloud, a.Email, "guess-5")).status);
        Assert.Equal((429, "TOO_MANY_ATTEMPTS", "20"), await SignInAsync(cloud, a.Email, TestCloud.Password)); // the wait doubled
        clock.Advance(TimeSpan.FromSeconds(21));
        Assert.Equal(200, (await SignInAsync(cloud, a.Email, TestCloud.Password)).status);
        Assert.Equal(401, (await SignInAsync(cloud, a.Email, "guess-6")).status); // a success starts the account afresh

        // guesses spread over many accounts are held back by their address
        var results = new List<int>();
        // Six guesses from this address have been answered with 401 so far, and six more exceed
        // its 8 free failures. Each e-mail is tried only once, so no account's own limit of 3 can
        // be the cause.
        for (var i = 0; i < 6; i++) results.Add((await SignInAsync(cloud, $"spread-{i}@players.test", "guess")).status);
        Assert.Contains(429, results);
        // The var pattern always matches and only names the answer, so that status and code can be
        // compared without the waiting time.
        Assert.Equal((429, "TOO_MANY_ATTEMPTS"), (await SignInAsync(cloud, "fresh@players.test", "guess")) is var r ? (r.status, r.code) : default);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task PasswordHashingIsBoundedAndSignUpsPerAddressAreLimited(Backend backend)
    {
        var clock = new ManualClock();
        await using var cloud = await TestCloud.StartAsync(o =>
        {
            o.Clock = clock;
            // Slow hashes, a single slot and a queue time of 1 ms make simultaneous sign-ins
            // collide, which the burst below relies on.
            o.PasswordIterations = 400_000;
            o.MaxConcurrentPasswordHashes = 1;
            o.PasswordHashQueueTimeout = TimeSpan.FromMilliseconds(1);
            // Kept far above the eight guesses of the burst, so that none of them is answered with
            // a 429 for its address.
            o.SignInFreeFailuresPerAddress = 100;
            o.SignUpsPerAddressPerHour = 3;
        }, backend: backend);
        var a = await cloud.SignUpAsync();
        var burst = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => SignInAsync(cloud, $"burst-{i}@players.test", "guess")));
        // How many are turned away depends on timing, so one BUSY answer is enough; the rest must
        // be ordinary refusals of a wrong password.
        Assert.Contains(burst, b => (b.status, b.code) == (503, "BUSY"));
        Assert.All(burst, b => Assert.Contains(b.status, new[] { 401, 503 }));

        // two more accounts from this address this hour, then no more, of either kind
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, "/api/auth/anonymous", null)).status);
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, "/api/auth/anonymous", null)).status);
        // The sign-up at the start was the first of the three allowed this hour and the two
        // anonymous accounts the others, so this would be the fourth.
        var anon = await cloud.SendAsync(HttpMethod.Post, "/api/auth/anonymous", null);
        Assert.Equal((429, "TOO_MANY_SIGNUPS"), (anon.status, TestCloud.ErrorCode(anon.body)));
        var mail = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signup", null, Credentials("late@players.test", TestCloud.Password));
        Assert.Equal((429, "TOO_MANY_SIGNUPS"), (mail.status, TestCloud.ErrorCode(mail.body)));
        // nor may it ask whether an e-mail has an account
        var probe = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signup", null, Credentials(a.Email, TestCloud.Password));
        Assert.Equal((429, "TOO_MANY_SIGNUPS"), (probe.status, TestCloud.ErrorCode(probe.body)));
        // After a full hour the address may create accounts again.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, "/api/auth/anonymous", null)).status);
        Assert.Equal(200, (await SignInAsync(cloud, a.Email, TestCloud.Password)).status);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task SignOutEndsBothTokensAndTheStreamsOfThatSignInOnly(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        // Signs in to the same account a second time, which gives a separate pair of tokens that
        // must outlive the sign-out of the first.
        var (_, other) = await cloud.SendAsync(HttpMethod.Post, "/api/auth/signin", null, Credentials(a.Email, TestCloud.Password));
        var otherToken = (string)JsonNode.Parse(other)!["idToken"]!;

        await using var stream = await RawStream.OpenAsync(cloud, $"/api/stream/value/userdata/{a.Uid}/numberKill", a.Token);
        // The stream has to be running before the sign-out, or its closing would prove nothing.
        Assert.Contains("event: ready", await stream.ReadUntilAsync("event: ready"));
        // The refresh token in the body alone names the sign-in to end; no access token is sent.
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Post, "/api/auth/signout", null, JsonSerializer.Serialize(new { refreshToken = a.RefreshToken }))).status);

        Assert.Contains("SIGNED_OUT", await stream.ReadUntilAsync("SIGNED_OUT"));
        Assert.True(await stream.EndedAsync());
        // The access token is refused at once, without waiting for it to expire.
        var read = await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{a.Uid}", a.Token);
        Assert.Equal((401, "INVALID_TOKEN"), (read.status, TestCloud.ErrorCode(read.body)));
        var refresh = await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, JsonSerializer.Serialize(new { refreshToken = a.RefreshToken }));
        Assert.Equal((401, "INVALID_REFRESH_TOKEN"), (refresh.status, TestCloud.ErrorCode(refresh.body)));
        // the account's other sign-in goes on
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{a.Uid}", otherToken)).status);
    }

    [Theory, MemberData(nameof(TestPostgres.Backends), MemberType = typeof(TestPostgres))]
    public async Task ReusingASpentRefreshTokenRevokesEveryTokenIssuedFromIt(Backend backend)
    {
        await using var cloud = await TestCloud.StartAsync(backend: backend);
        var a = await cloud.PlayerAsync(Nodes.Player);
        string Body(string t) => JsonSerializer.Serialize(new { refreshToken = t });

        // Builds a chain of three sign-in states: the first refresh spends the original token and
        // the second spends refresh1, which leaves access2 as the newest access token.
        var (_, first) = await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, Body(a.RefreshToken));
        var (access1, refresh1) = ((string)JsonNode.Parse(first)!["idToken"]!, (string)JsonNode.Parse(first)!["refreshToken"]!);
        var (_, second) = await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, Body(refresh1));
        var access2 = (string)JsonNode.Parse(second)!["idToken"]!;
        // Opened with the newest token, so the revocation has to reach a stream whose own token
        // was not replayed.
        await using var stream = await RawStream.OpenAsync(cloud, $"/api/stream/value/userdata/{a.Uid}", access2);
        await stream.ReadUntilAsync("event: ready");
        // Shows that access2 worked just before the replay, so its later 401 is due to the replay.
        Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{a.Uid}", access2)).status);

        // someone replays the first refresh token: the whole chain dies
        var replay = await cloud.SendAsync(HttpMethod.Post, "/api/auth/refresh", null, Body(a.RefreshToken));
        Assert.Equal((401, "INVALID_REFRESH_TOKEN"), (replay.status, TestCloud.ErrorCode(replay.body)));
        // Covers the access token of every step in the chain, the newest included.
        foreach (var token in new[] { a.Token, access1, access2 })
            Assert.Equal(401, (await cloud.SendAsync(HttpMethod.Get, $"/api/db/userdata/{a.Uid}", token)).status);
        Assert.Contains("TOKEN_REUSED", await stream.ReadUntilAsync("TOKEN_REUSED"));
    }

    [Fact]
    public async Task StreamsAreLimitedPerPlayerAndInTotal()
    {
        // The first player fills their own limit with 3 streams, and the second player's 2 fill
        // the total of 5.
        await using var cloud = await TestCloud.StartAsync(o => { o.MaxStreamsPerUser = 3; o.MaxStreams = 5; });
        var a = await cloud.PlayerAsync(Nodes.Player);
        var b = await cloud.PlayerAsync(Nodes.Player);
        var open = new List<RawStream>();
        try
        {
            for (var i = 0; i < 3; i++) open.Add(await RawStream.OpenAsync(cloud, $"/api/stream/value/userdata/{a.Uid}/numberKill", a.Token));
            var fourth = await cloud.SendAsync(HttpMethod.Get, $"/api/stream/value/userdata/{a.Uid}", a.Token);
            Assert.Equal((429, "TOO_MANY_STREAMS"), (fourth.status, TestCloud.ErrorCode(fourth.body)));
            for (var i = 0; i < 2; i++) open.Add(await RawStream.OpenAsync(cloud, $"/api/stream/child-added/userdata/{b.Uid}/missions", b.Token));
            // This player holds only 2 of 3 streams, so the refusal comes from the total. The code
            // is the same as for the player's limit, but the status is 503 instead of 429.
            var full = await cloud.SendAsync(HttpMethod.Get, $"/api/stream/value/userdata/{b.Uid}", b.Token);
            Assert.Equal((503, "TOO_MANY_STREAMS"), (full.status, TestCloud.ErrorCode(full.body)));

            // a closed stream gives its place back
            await open[0].DisposeAsync();
            // Taken off the list so that the cleanup disposes only the streams still in use.
            open.RemoveAt(0);
            // The service notices a closed connection some time after the client drops it, so the
            // count is polled; opening at once could still be refused.
            await WaitForAsync(() => cloud.Server.OpenStreams == 4);
            open.Add(await RawStream.OpenAsync(cloud, $"/api/stream/value/userdata/{a.Uid}", a.Token));
        }
        finally
        {
            foreach (var s in open) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task AListenerOverTheStreamLimitTriesAgainUntilAPlaceIsFree()
    {
        await using var cloud = await TestCloud.StartAsync(o => o.MaxStreamsPerUser = 1);
        using var auth = new Client.CloudAuthClient(cloud.BaseUrl);
        var user = await auth.SignInAnonymouslyAsync();
        // Short delays let the refused listener try again several times within the test.
        using var db = new Client.CloudDatabaseClient(cloud.BaseUrl, auth) { ReconnectDelayMin = TimeSpan.FromMilliseconds(50), ReconnectDelayMax = TimeSpan.FromMilliseconds(200) };
        var me = "userdata/" + user.Uid;
        await db.SetRawJsonAsync(me, Nodes.Player);
        var first = new Inbox<string?>();
        var second = new Inbox<string?>();
        var errors = new Inbox<string>();
        var holder = db.ListenValue(me + "/numberKill", (_, j) => first.Add(j));
        // Receiving the first value proves that the holder has the only place before the second
        // listener asks for one.
        Assert.Equal("0", first.Next());
        using var waiting = db.ListenValue(me + "/playerInventory/cash", (_, j) => second.Add(j), e => errors.Add(e.Code));
        // 400 ms is twice the longest retry delay, so the silence also covers attempts that were
        // refused.
        Assert.True(second.StaysEmpty(400));
        holder.Dispose();
        // The value arrives without a new call to ListenValue: the waiting listener got the freed
        // place by itself.
        Assert.Equal("500", second.Next());
        // Being refused for lack of a place is not reported to the listener's error handler.
        Assert.True(errors.StaysEmpty(50));
    }

    [Fact]
    public async Task AStreamThatDoesNotReadIsSentOnlyTheLatestValueWhenItDoes()
    {
        await using var cloud = await TestCloud.StartAsync();
        var a = await cloud.PlayerAsync(Nodes.Player);
        await using var stream = await RawStream.OpenAsync(cloud, $"/api/stream/value/userdata/{a.Uid}/playerInfo", a.Token);
        await stream.ReadUntilAsync("event: ready");

        // ~100 KB values, 200 of them, while the reader sleeps: far more than the connection buffers hold
        var big = string.Join("\",\"", Enumerable.Repeat(new string('n', 60), 1600));
        // Each piece is 60 letters and 3 characters of separator, so 1600 of them make about 100
        // KB. The number at the end makes each value different.
        for (var i = 0; i < 200; i++)
            Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{a.Uid}/playerInfo/loginTime", a.Token, $"[\"{big}\",\"{i}\"]")).status);
        // Only the last value ends in this text, so reading goes on until the newest value has
        // arrived.
        var text = await stream.ReadUntilAsync("\"199\"]");
        // Splitting gives one piece more than there are events.
        var values = text.Split("event: value").Length - 1;
        // The exact count depends on how much the connection buffers hold; fewer than half shows
        // that older values were skipped.
        Assert.True(values < 100, $"{values} of 200 values were sent to a reader that fell behind");
    }

    [Fact]
    public async Task AChildStreamThatFallsTooFarBehindIsClosedSoItsClientResyncs()
    {
        // The 150 entries come to about 15 MB, which the node limit of 64 MB leaves room for,
        // while a queue of 256 KB holds only two of them.
        await using var cloud = await TestCloud.StartAsync(o => { o.NodeRules = Rules.NodeRules.Open; o.StreamQueueBytes = 256 * 1024; o.MaxNodeBytes = 64 * 1024 * 1024; });
        var a = await cloud.PlayerAsync(Nodes.Player);
        await using var stream = await RawStream.OpenAsync(cloud, $"/api/stream/child-added/userdata/{a.Uid}/log", a.Token);
        await stream.ReadUntilAsync("event: ready");

        // every new child is an event of its own; 150 of ~100 KB wait while the reader sleeps
        var entry = "\"" + new string('e', 100_000) + "\"";
        for (var i = 0; i < 150; i++)
            Assert.Equal(200, (await cloud.SendAsync(HttpMethod.Put, $"/api/db/userdata/{a.Uid}/log/c{i}", a.Token, entry)).status);
        // EndedAsync first reads away what was already sent, then sees the end of the stream.
        Assert.True(await stream.EndedAsync(), "the service closes the stream instead of queueing without end");
        Assert.Equal(0, cloud.Server.OpenStreams);
    }

    [Fact]
    public async Task ConnectionsPerAddressAreCappedAndIdleOnesClosedSoon()
    {
        // Keep-alive is cut to one second of real time, so the idle phase below can be waited out.
        await using var cloud = await TestCloud.StartAsync(o => { o.MaxConnectionsPerAddress = 3; o.KeepAliveTimeout = TimeSpan.FromSeconds(1); });
        var uri = new Uri(cloud.BaseUrl);
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                // Uses raw sockets because each one is exactly one connection, whereas an
                // HttpClient pools and reuses its own.
                var c = new TcpClient();
                await c.ConnectAsync(uri.Host, uri.Port);
                held.Add(c);
                // An answer on each connection shows that the service accepted it and counts it as
                // one of the three.
                Assert.StartsWith("HTTP/1.1 200", await HealthAsync(c));
            }
            using (var fourth = new TcpClient())
            {
                await fourth.ConnectAsync(uri.Host, uri.Port);
                Assert.Equal("", await HealthAsync(fourth)); // closed without an answer
            }
            // idle keep-alive connections are dropped after the short timeout, which frees the address's places
            await Task.Delay(3000);
            var buffer = new byte[64];
            // A read of 0 bytes means that the other side closed the connection; the time limit
            // keeps a connection left open from hanging the test.
            Assert.Equal(0, await held[0].GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5)));
            using var after = new TcpClient();
            await after.ConnectAsync(uri.Host, uri.Port);
            Assert.StartsWith("HTTP/1.1 200", await HealthAsync(after));
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// Sends one request by hand and returns the start of the answer, or an empty text when the
    /// connection was closed, whether that shows as a read of 0 bytes or as an IOException. No
    /// answer within 5 seconds throws and fails the test.
    /// </summary>
    private static async Task<string> HealthAsync(TcpClient c)
    {
        var s = c.GetStream();
        try
        {
            // HTTP/1.1 keeps a connection open unless told otherwise, so it goes on occupying its
            // place after the answer.
            await s.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
            var buffer = new byte[1024];
            var n = await s.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            return Encoding.ASCII.GetString(buffer, 0, n);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Polls the condition about every 20 ms for up to 10 seconds, then asserts it once more, so
    /// running out of time fails the test.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.True(condition());
    }
}

/// <summary>A change stream read by hand, as raw text.</summary>
internal sealed class RawStream : IAsyncDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Stream _body;
    /// <summary>
    /// Everything ReadUntilAsync has read since the stream was opened; it is never cleared, so a
    /// later call also finds markers that came earlier.
    /// </summary>
    private readonly StringBuilder _seen = new();
    private readonly CancellationTokenSource _stop = new();

    private RawStream(HttpResponseMessage response, Stream body)
    {
        _response = response;
        _body = body;
    }

    public static async Task<RawStream> OpenAsync(TestCloud cloud, string path, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, cloud.BaseUrl + path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returns as soon as the headers are in. The default would wait for the end of the body,
        // which an open stream does not reach.
        var resp = await cloud.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        // Only an accepted stream can be wrapped; tests that expect a refusal send a plain request
        // instead.
        Assert.Equal(200, (int)resp.StatusCode);
        return new RawStream(resp, await resp.Content.ReadAsStreamAsync());
    }

    /// <summary>Reads until <paramref name="marker"/> has arrived; returns everything read so far.</summary>
    public async Task<string> ReadUntilAsync(string marker, int timeoutMs = 10_000)
    {
        // The read stops on the time limit or on DisposeAsync. Either way it throws, so a marker
        // that never comes on an open stream fails the test.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(timeoutMs);
        var buffer = new byte[64 * 1024];
        var tail = _seen.Length > 0 ? _seen.ToString() : "";
        while (!tail.Contains(marker, StringComparison.Ordinal))
        {
            var n = await _body.ReadAsync(buffer, timeout.Token);
            // The service ended the stream. The text is returned even without the marker, so a
            // caller that depends on the marker has to check for it.
            if (n == 0) break;
            var chunk = Encoding.UTF8.GetString(buffer, 0, n);
            _seen.Append(chunk);
            // Keeps just enough old text to find a marker split between two reads, such as "SIGN"
            // and then "ED_OUT", without searching everything again.
            tail = (tail.Length > marker.Length ? tail[^marker.Length..] : tail) + chunk;
        }
        return _seen.ToString();
    }

    /// <summary>True when the service closed the stream.</summary>
    public async Task<bool> EndedAsync()
    {
        // The 5 seconds cover the whole draining, not each read. What is read here is thrown away
        // and does not reach _seen.
        using var timeout = new CancellationTokenSource(5000);
        var buffer = new byte[4096];
        try
        {
            while (await _body.ReadAsync(buffer, timeout.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancels a read still waiting in ReadUntilAsync before the body and the response under it
        // are released.
        await _stop.CancelAsync();
        await _body.DisposeAsync();
        _response.Dispose();
    }
}

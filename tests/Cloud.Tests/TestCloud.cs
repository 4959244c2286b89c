using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Bulwark.Cloud.Tests;

/// <summary>A real service on a loopback port with its own database file.</summary>
internal sealed class TestCloud : IAsyncDisposable
{
    public const string Password = "correct-horse-42";

    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };

    private TestCloud(CloudServer server, CloudOptions options, string dir)
    {
        Server = server;
        Options = options;
        Dir = dir;
    }

    public CloudServer Server { get; private set; }
    public CloudOptions Options { get; }
    public string Dir { get; }
    public string BaseUrl => Server.BaseUrl;
    public HttpClient Http => SharedHttp;

    public static async Task<TestCloud> StartAsync(Action<CloudOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bulwark-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new CloudOptions
        {
            DatabaseFile = Path.Combine(dir, "cloud.db"),
            GunCatalog = new FixtureGuns(),
            PasswordIterations = 1_000, // keeps sign-ups fast; the default is checked on its own
            LogRequests = false,
            SignUpsPerAddressPerHour = 100_000, // every test player signs up from loopback; the limit is checked on its own
        };
        configure?.Invoke(options);
        return new TestCloud(await CloudServer.StartAsync(options), options, dir);
    }

    /// <summary>Stops and starts the service on the same port and file, as a restart would.</summary>
    public async Task RestartAsync()
    {
        var port = new Uri(BaseUrl).Port;
        await Server.StopAsync();
        Options.Port = port;
        Server = await CloudServer.StartAsync(Options);
    }

    public async Task<Account> SignUpAsync(string? email = null)
    {
        email ??= Guid.NewGuid().ToString("N") + "@test.bulwark";
        var (status, body) = await SendAsync(HttpMethod.Post, "/api/auth/signup", null, JsonSerializer.Serialize(new { email, password = Password }));
        Assert.Equal(200, status);
        var o = JsonNode.Parse(body)!;
        return new Account((string)o["uid"]!, email, (string)o["idToken"]!, (string)o["refreshToken"]!);
    }

    /// <summary>A signed-up player whose node holds <paramref name="nodeJson"/>.</summary>
    public async Task<Account> PlayerAsync(string nodeJson)
    {
        var a = await SignUpAsync();
        var (status, _) = await SendAsync(HttpMethod.Put, "/api/db/userdata/" + a.Uid, a.Token, nodeJson);
        Assert.Equal(200, status);
        return a;
    }

    public async Task<(int status, string body)> SendAsync(HttpMethod method, string path, string? token, string? body = null,
        Action<HttpRequestMessage>? tweak = null)
    {
        using var req = new HttpRequestMessage(method, BaseUrl + path);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        tweak?.Invoke(req);
        using var resp = await Http.SendAsync(req);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public async Task<string> GetJsonAsync(Account a, string relPath = "")
    {
        var (status, body) = await SendAsync(HttpMethod.Get, "/api/db/userdata/" + a.Uid + (relPath.Length > 0 ? "/" + relPath : ""), a.Token);
        Assert.Equal(200, status);
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string ErrorCode(string body) =>
        JsonNode.Parse(body) is JsonObject o && o["error"] is JsonValue v ? (string)v! : "(no error code in " + body + ")";
}

internal sealed record Account(string Uid, string Email, string Token, string RefreshToken);

/// <summary>Gun 3 costs 100 cash, gun 4 costs 50 gold (its cash price is 0), gun 6 is free.</summary>
internal sealed class FixtureGuns : IGunCatalog
{
    public bool TryGetPrice(int gunId, out int cash, out int gold)
    {
        (cash, gold) = gunId switch { 1 => (0, 0), 2 => (0, 0), 3 => (100, 0), 4 => (0, 50), 6 => (0, 0), _ => (-1, -1) };
        return cash >= 0;
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Collects callback deliveries from other threads and waits for them.</summary>
internal sealed class Inbox<T>
{
    private readonly BlockingCollection<T> _items = new();

    public void Add(T item) => _items.Add(item);

    public T Next(int timeoutMs = 10_000) =>
        _items.TryTake(out var item, timeoutMs) ? item : throw new TimeoutException("nothing arrived in time");

    /// <summary>True when nothing arrives within the wait.</summary>
    public bool StaysEmpty(int waitMs = 500) => !_items.TryTake(out _, waitMs);
}

/// <summary>Keeps every log line the service writes.</summary>
internal sealed class CapturingLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    public void Dispose() { }
}

internal static class Nodes
{
    /// <summary>A player with 500 cash, 200 gold and guns 1 and 2.</summary>
    public const string Player = """
        {"playerInfo":{"username":"p","level":1,"slot_1":"K_1","slot_2":"K_2","loginTime":["2026-01-01 10:00:00"]},
         "playerInventory":{"cash":500,"gold":200,"weapons":{"K_1":{"idGun":1,"level":1},"K_2":{"idGun":2,"level":1}},"grenade":2,"heal":2},
         "numberKill":0}
        """;

    public static string Canon(string json) => JsonNode.Parse(json)!.ToJsonString();
}

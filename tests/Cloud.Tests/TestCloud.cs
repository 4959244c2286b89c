using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Bulwark.Cloud.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A real service on a loopback port with its own database: a SQLite file, or a fresh PostgreSQL database.</summary>
internal sealed class TestCloud : IAsyncDisposable
{
    private readonly List<CloudServer> _others = [];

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

    public static async Task<TestCloud> StartAsync(Action<CloudOptions>? configure = null, Backend backend = Backend.Sqlite)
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
        if (backend == Backend.Postgres) options.PostgresConnection = await TestPostgres.CreateDatabaseAsync();
        configure?.Invoke(options);
        try { return new TestCloud(await CloudServer.StartAsync(options), options, dir); }
        catch
        {
            if (options.PostgresConnection is { } pg) await TestPostgres.DropDatabaseAsync(pg);
            throw;
        }
    }

    /// <summary>Another service node on the same database (PostgreSQL), on a port of its own.</summary>
    public async Task<CloudServer> StartAnotherNodeAsync()
    {
        var port = Options.Port;
        Options.Port = 0;
        try
        {
            var node = await CloudServer.StartAsync(Options);
            _others.Add(node);
            return node;
        }
        finally { Options.Port = port; }
    }

    /// <summary>Stops and starts the service on the same port and file, as a restart would.</summary>
    public async Task RestartAsync(Func<Task>? whileDown = null)
    {
        var port = new Uri(BaseUrl).Port;
        await Server.StopAsync();
        if (whileDown is not null) await whileDown();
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

    public Task<(int status, string body)> SendAsync(HttpMethod method, string path, string? token, string? body = null,
        Action<HttpRequestMessage>? tweak = null) => SendToAsync(BaseUrl, method, path, token, body, tweak);

    /// <summary>The same through the service node at <paramref name="baseUrl"/>.</summary>
    public async Task<(int status, string body)> SendToAsync(string baseUrl, HttpMethod method, string path, string? token, string? body = null,
        Action<HttpRequestMessage>? tweak = null)
    {
        using var req = new HttpRequestMessage(method, baseUrl + path);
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
        foreach (var other in _others) await other.StopAsync();
        await Server.StopAsync();
        if (Options.PostgresConnection is { } pg) await TestPostgres.DropDatabaseAsync(pg);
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

/// <summary>
/// The PostgreSQL server the tests may use: BULWARK_TEST_POSTGRES holds a connection string of a user who may
/// create databases (.ci/run starts a throwaway server and sets it). Without it the PostgreSQL cases are
/// skipped, saying why; with BULWARK_REQUIRE_POSTGRES=1 (as on CI) they run and fail instead.
/// </summary>
public static class TestPostgres
{
    public const string SkipReason = "needs a PostgreSQL server: set BULWARK_TEST_POSTGRES to a connection string of a user who may create databases (.ci/run starts one)";

    public static string? Admin => Environment.GetEnvironmentVariable("BULWARK_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
    public static bool Required => Environment.GetEnvironmentVariable("BULWARK_REQUIRE_POSTGRES") == "1";
    public static bool Available => Admin is not null || Required;

    /// <summary>The backends a test runs on: SQLite always, PostgreSQL when there is a server.</summary>
    public static IEnumerable<object[]> Backends =>
        Available ? [[Backend.Sqlite], [Backend.Postgres]] : [[Backend.Sqlite]];

    /// <summary>A new empty database; the service migrates it at start.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = Admin ?? throw new InvalidOperationException("BULWARK_REQUIRE_POSTGRES=1 but BULWARK_TEST_POSTGRES is not set: " + SkipReason);
        var name = "bulwark_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // test services run side by side: each node keeps to a small pool so the server's connections suffice
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 16 }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var name = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database!;
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A test of several service nodes on one PostgreSQL: skipped, saying why, when there is no server.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Available) Skip = TestPostgres.SkipReason;
    }
}

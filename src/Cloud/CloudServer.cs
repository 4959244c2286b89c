/*
 * Builds, starts and stops the web service. StartAsync checks the options, sets up logging and
 * Kestrel, picks PostgreSQL or SQLite storage, registers the services, maps the endpoints and
 * returns an instance only once the app is listening. The instance owns the app, the database and
 * the node storage, and StopAsync takes them down in that order. A start that fails after the
 * storage is chosen releases storage and database before rethrowing.
 */
using Bulwark.Cloud.Accounts;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Rules;
using Bulwark.Cloud.Storage;
using Bulwark.Cloud.Streams;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Bulwark.Cloud;

/// <summary>
/// The cloud service: accounts, the player tree with change streams, the buy-gun function, achievement progress
/// and the health probe. Embedded by the launcher on a free loopback port, or run on its own by Program.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IDatabase _db;
    private readonly INodeStorage _storage;
    /// <summary>
    /// Set before the first await in StopAsync, so a second call returns at once, even while the
    /// first is still shutting down.
    /// </summary>
    private bool _stopped;

    private CloudServer(WebApplication app, IDatabase db, INodeStorage storage, string baseUrl)
    {
        _app = app;
        _db = db;
        _storage = storage;
        BaseUrl = baseUrl;
    }

    /// <summary>Address of the first listener without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Resolved from the app's services, so it can be read only until StopAsync disposes them.
    /// </summary>
    internal int OpenStreams => _app.Services.GetRequiredService<ChangeHub>().Count;
    internal long PasswordHashes => _app.Services.GetRequiredService<SignInGuard>().Hashes;

    public static async Task<CloudServer> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CloudServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // Runs after ClearProviders, which would otherwise remove the providers the caller adds
        // here.
        options.ConfigureLogging?.Invoke(builder.Logging);
        // The embedding program owns Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        // Requests still open at shutdown, such as change streams, hold it up for five seconds at
        // most.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // a little above the API limit so an oversized body gets our JSON error rather than a bare 413
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            // Kestrel counts upgraded connections apart from ordinary ones, so they need their own
            // limit.
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            // Created once, outside the endpoint callback, so that all listeners count an address
            // together; one per listener would multiply the limit.
            var perAddress = new ConnectionsPerAddress(options.MaxConnectionsPerAddress);
            k.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Middleware));
        });
        var urls = options.Urls.Count > 0 ? options.Urls.ToArray() : [$"http://127.0.0.1:{options.Port}"];
        builder.WebHost.UseUrls(urls);

        // Both branches below must set all three, as the registrations and the cleanup after them
        // rely on it.
        IDatabase db;
        INodeStorage storage;
        IThrottleStore throttle;
        if (options.PostgresConnection is { } pg)
        {
            var postgres = new PostgresDatabase(pg); // migrates before the service answers
            // a request waits on the database with its thread: have threads for the players writing at once
            ThreadPool.GetMinThreads(out var workers, out var io);
            // Only ever raises the minimum: 8 becomes 256, 400 stays 400. The setting holds for
            // the whole process, including an embedding program.
            ThreadPool.SetMinThreads(Math.Max(workers, 256), io);
            db = postgres;
            var nodeStorage = new PostgresNodeStorage(postgres, options);
            nodeStorage.Start();
            storage = nodeStorage;
            throttle = new PostgresThrottleStore(postgres);
            builder.Services.AddSingleton(postgres);
            builder.Services.AddSingleton(nodeStorage);
            builder.Services.AddSingleton<ClusterFollower>();
            // Resolves the singleton above, so the follower the host starts is the same object
            // whose Listening is awaited below.
            builder.Services.AddHostedService(s => s.GetRequiredService<ClusterFollower>());
        }
        else
        {
            var sqlite = new CloudDatabase(options.DatabaseFile, options.MaxCommitBatch);
            db = sqlite;
            // The database is already open here, so a failing storage constructor must close it
            // before the error goes on.
            try { storage = new SqliteNodeStorage(sqlite, options); }
            catch
            {
                db.Dispose();
                throw;
            }
            // A SQLite service counts sign-ins in memory, so those counts start from zero after a
            // restart.
            throttle = new MemoryThrottleStore();
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton(throttle);
        builder.Services.AddSingleton(options.NodeRules ?? new PlayerNodeRules(options.GameCatalog));
        builder.Services.AddSingleton<ChangeHub>();
        builder.Services.AddSingleton<NodeStore>();
        builder.Services.AddSingleton<SignInGuard>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<Endpoints>();

        WebApplication app;
        try
        {
            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Bulwark.Cloud");
            // Added as middleware, so it wraps the mapped endpoints and the fallback alike.
            app.Use((ctx, next) => RequestPipeline.Handle(ctx, next, log, options.LogRequests));
            app.Services.GetRequiredService<Endpoints>().Map(app);
            app.MapFallback(ctx => ApiException.WriteAsync(ctx, 404, "NOT_FOUND", "no such endpoint"));
            // Starts the hosted services too, ClusterFollower among them, so its Listening can be
            // awaited only after this. Under SQLite no follower is registered and GetService
            // returns null, which skips the wait; under PostgreSQL, 30 seconds without listening
            // fail the start.
            await app.StartAsync(ct);
            // a node of a cluster answers once it hears the others' writes
            if (app.Services.GetService<ClusterFollower>() is { } follower)
                await follower.Listening.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        }
        catch
        {
            // Reached when building, mapping, binding a port or waiting for the follower fails.
            // Storage stops before the database it writes to is disposed.
            await storage.StopAsync();
            db.Dispose();
            throw;
        }
        // Read after the start, when the feature holds the addresses really bound: with Port 0 it
        // shows the port that was picked.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new CloudServer(app, db, storage, addresses.First().TrimEnd('/'));
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        // The finally block releases everything even when stopping throws or is cancelled.
        try { await _app.StopAsync(ct); }
        finally
        {
            // The app goes first, so that no request reaches storage that has stopped. The
            // container does not dispose instances registered ready-made, hence the explicit calls
            // for storage and database.
            await _app.DisposeAsync();
            await _storage.StopAsync(); // the saves already taken are committed or refused first
            _db.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Takes the place of the default console lifetime, because the last registration of a service
    /// wins. Both methods finish at once, so the host neither waits nor hooks any signal.
    /// </summary>
    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

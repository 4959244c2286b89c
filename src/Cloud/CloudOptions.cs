using Microsoft.Extensions.Logging;

namespace Bulwark.Cloud;

/// <summary>Prices of the guns that the buy-gun endpoint sells.</summary>
public interface IGunCatalog
{
    /// <summary>False when no gun has this id. A gun costs <paramref name="cash"/> when that is above 0, else <paramref name="gold"/>.</summary>
    bool TryGetPrice(int gunId, out int cash, out int gold);
}

/// <summary>Everything the service can be told; nothing secret is built in.</summary>
public sealed class CloudOptions
{
    /// <summary>SQLite database file; created when missing. Used when <see cref="PostgresConnection"/> is not set.</summary>
    public string DatabaseFile { get; set; } = "bulwark-cloud.db";

    /// <summary>
    /// PostgreSQL connection string (key=value pairs or a postgres:// URL): accounts, tokens, sign-in counts,
    /// achievements and players' nodes live there, shared by every service node that names the same database.
    /// </summary>
    public string? PostgresConnection { get; set; }

    /// <summary>Sets the database from one text as --db and settings.json give it: a PostgreSQL connection string or a SQLite file.</summary>
    public void UseDatabase(string value)
    {
        if (Storage.DatabaseSetting.IsPostgres(value)) PostgresConnection = value;
        else
        {
            DatabaseFile = value;
            PostgresConnection = null;
        }
    }

    /// <summary>Addresses to listen on (e.g. "http://127.0.0.1:5080"). Empty: 127.0.0.1 on <see cref="Port"/>.</summary>
    public IList<string> Urls { get; set; } = new List<string>();

    /// <summary>Loopback port used when <see cref="Urls"/> is empty; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Sells the guns; without one every buy is refused as an unknown gun.</summary>
    public IGunCatalog? GunCatalog { get; set; }

    /// <summary>
    /// The ids of the game's tables (guns and their unlock levels, heads and skins, missions, achievements) that
    /// the rules of a player's node accept; without one only types and ranges are checked.
    /// </summary>
    public IGameCatalog? GameCatalog { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored per account so it can be raised later.</summary>
    public int PasswordIterations { get; set; } = 210_000;
    public int MinPasswordLength { get; set; } = 6;
    public int MaxPasswordLength { get; set; } = 256;

    public int MaxBodyBytes { get; set; } = 256 * 1024;
    /// <summary>Largest stored JSON text of one player's node.</summary>
    public int MaxNodeBytes { get; set; } = 1024 * 1024;
    public int MaxPathDepth { get; set; } = 16;
    public int MaxSegmentLength { get; set; } = 128;
    public int MaxJsonDepth { get; set; } = 32;

    /// <summary>Comment line sent on idle change streams so dead connections are noticed.</summary>
    public TimeSpan StreamKeepAlive { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Bytes of child-added events queued for one slow stream before it is closed (the client reconnects and
    /// resyncs). A value stream keeps only its latest unsent value, whatever its reader's speed.
    /// </summary>
    public long StreamQueueBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Change streams one player may hold open at once (the game opens one per watched path).</summary>
    public int MaxStreamsPerUser { get; set; } = 64;
    /// <summary>
    /// Bytes per second that all of one player's streams may send together; past it their values wait (and
    /// only the latest is sent), so a player watching a large node from many streams slows only themselves.
    /// </summary>
    public long StreamBytesPerSecondPerUser { get; set; } = 8 * 1024 * 1024;
    /// <summary>Change streams open on the whole service at once.</summary>
    public int MaxStreams { get; set; } = 20_000;

    /// <summary>Players' nodes kept in memory between requests; the least recently used idle ones are dropped past this.</summary>
    public long NodeCacheBytes { get; set; } = 256L * 1024 * 1024;
    /// <summary>Most writes committed together in one transaction (one disk sync).</summary>
    public int MaxCommitBatch { get; set; } = 256;

    /// <summary>Connections open at once, in total and from one address; more are closed at once.</summary>
    public int MaxConnections { get; set; } = 20_000;
    public int MaxConnectionsPerAddress { get; set; } = 1_024;
    /// <summary>An idle kept-alive connection is closed after this.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Time a client has to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Failed sign-ins for one account (and from one address) before each further try must wait.</summary>
    public int SignInFreeFailuresPerAccount { get; set; } = 5;
    public int SignInFreeFailuresPerAddress { get; set; } = 20;
    /// <summary>The first wait after the free failures; it doubles with every further failure up to the maximum.</summary>
    public TimeSpan SignInWaitFirst { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan SignInWaitMax { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>Password hashes computed at once; further sign-ins queue, and are refused (503) after the queue timeout.</summary>
    public int MaxConcurrentPasswordHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    public TimeSpan PasswordHashQueueTimeout { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>New accounts (anonymous or e-mail) one address may create per hour.</summary>
    public int SignUpsPerAddressPerHour { get; set; } = 30;

    /// <summary>One log line per request: method, path, status, time. Never headers, bodies or query strings.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Log providers; none when unset, so an embedding program stays quiet.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Rules of a player's node in place of the game's; tests of the bare tree use <see cref="Rules.NodeRules.Open"/>.</summary>
    internal Rules.NodeRules? NodeRules { get; set; }

    /// <summary>Clock for token expiry; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DatabaseFile) && string.IsNullOrWhiteSpace(PostgresConnection)) throw new ArgumentException("DatabaseFile or PostgresConnection is required");
        if (AccessTokenLifetime <= TimeSpan.Zero || RefreshTokenLifetime <= TimeSpan.Zero)
            throw new ArgumentException("token lifetimes must be positive");
        if (PasswordIterations < 1) throw new ArgumentException("PasswordIterations must be positive");
        if (MaxBodyBytes < 64 || MaxNodeBytes < 64 || MaxPathDepth < 2 || MaxSegmentLength < 8 || MaxJsonDepth < 2)
            throw new ArgumentException("limits are too small");
        if (Port is < 0 or > 65535) throw new ArgumentException("Port out of range");
        if (StreamQueueBytes < 1024 || StreamBytesPerSecondPerUser < 1024 || MaxStreamsPerUser < 1 || MaxStreams < 1 || NodeCacheBytes < 0 || MaxCommitBatch < 1)
            throw new ArgumentException("stream and storage limits are too small");
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1 || KeepAliveTimeout <= TimeSpan.Zero || RequestHeadersTimeout <= TimeSpan.Zero)
            throw new ArgumentException("connection limits must be positive");
        if (SignInFreeFailuresPerAccount < 1 || SignInFreeFailuresPerAddress < 1 || SignInWaitFirst <= TimeSpan.Zero || SignInWaitMax < SignInWaitFirst
            || MaxConcurrentPasswordHashes < 1 || PasswordHashQueueTimeout <= TimeSpan.Zero || SignUpsPerAddressPerHour < 1)
            throw new ArgumentException("sign-in limits must be positive");
    }
}

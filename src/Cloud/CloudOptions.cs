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
    /// <summary>SQLite database file; created when missing.</summary>
    public string DatabaseFile { get; set; } = "bulwark-cloud.db";

    /// <summary>Addresses to listen on (e.g. "http://127.0.0.1:5080"). Empty: 127.0.0.1 on <see cref="Port"/>.</summary>
    public IList<string> Urls { get; set; } = new List<string>();

    /// <summary>Loopback port used when <see cref="Urls"/> is empty; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Sells the guns; without one every buy is refused as an unknown gun.</summary>
    public IGunCatalog? GunCatalog { get; set; }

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
    /// <summary>Events queued for one slow stream before it is closed (the client reconnects and resyncs).</summary>
    public int StreamQueueLimit { get; set; } = 1024;

    /// <summary>One log line per request: method, path, status, time. Never headers, bodies or query strings.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Log providers; none when unset, so an embedding program stays quiet.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Clock for token expiry; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DatabaseFile)) throw new ArgumentException("DatabaseFile is required");
        if (AccessTokenLifetime <= TimeSpan.Zero || RefreshTokenLifetime <= TimeSpan.Zero)
            throw new ArgumentException("token lifetimes must be positive");
        if (PasswordIterations < 1) throw new ArgumentException("PasswordIterations must be positive");
        if (MaxBodyBytes < 64 || MaxNodeBytes < 64 || MaxPathDepth < 2 || MaxSegmentLength < 8 || MaxJsonDepth < 2)
            throw new ArgumentException("limits are too small");
        if (Port is < 0 or > 65535) throw new ArgumentException("Port out of range");
    }
}

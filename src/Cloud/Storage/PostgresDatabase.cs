using System.Data;
using System.Data.Common;
using Npgsql;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// PostgreSQL, shared by any number of service nodes. Each write is its own transaction on a pooled
/// connection; PostgreSQL commits concurrent transactions with one WAL flush, so writes of many players share
/// disk syncs as the SQLite group commit does. Migrations run at start, one node at a time.
/// </summary>
internal sealed class PostgresDatabase : IDatabase
{
    private const long MigrationLock = 0x42756c7761726b; // "Bulwark"
    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(DatabaseSetting.ToNpgsql(connectionString));
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "bulwark-cloud";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
        try { Migrate(); }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    public string Kind => "postgresql";
    public bool Shared => true;
    public NpgsqlDataSource Source => _source;

    public T Read<T>(Func<DbConnection, T> work)
    {
        using var c = _source.OpenConnection();
        return work(c);
    }

    /// <summary>Reads in one snapshot (several statements that must agree with each other).</summary>
    public T ReadSnapshot<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(c, tx);
        tx.Commit();
        return result;
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync();
            await using var tx = await c.BeginTransactionAsync();
            try
            {
                var result = work(c, tx);
                await tx.CommitAsync();
                return result;
            }
            // two transactions that locked the same rows in turn: PostgreSQL undid one of them, which may run again
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
            }
        }
    }

    public void Notify(DbConnection c, DbTransaction tx, string channel, string payload) =>
        Sql.Exec(c, tx, "SELECT pg_notify(@c, @p)", ("@c", channel), ("@p", payload));

    /// <summary>
    /// Sends a notice soon, outside any write: PostgreSQL commits transactions that notify one at a time, each
    /// with its own disk sync, so frequent notices go out in batches after their writes commit instead. A
    /// notice lost with a killed node is made up by the followers' periodic check.
    /// </summary>
    public void NotifySoon(string channel, string payload)
    {
        _notices.Writer.TryWrite((channel, payload));
        if (Interlocked.Exchange(ref _notifying, 1) == 0) _ = Task.Run(SendNoticesAsync);
    }

    private readonly System.Threading.Channels.Channel<(string channel, string payload)> _notices =
        System.Threading.Channels.Channel.CreateUnbounded<(string, string)>();
    private int _notifying;

    private async Task SendNoticesAsync()
    {
        var channels = new List<string>();
        var payloads = new List<string>();
        while (true)
        {
            channels.Clear();
            payloads.Clear();
            while (payloads.Count < 500 && _notices.Reader.TryRead(out var n))
            {
                channels.Add(n.channel);
                payloads.Add(n.payload);
            }
            if (payloads.Count == 0)
            {
                Volatile.Write(ref _notifying, 0);
                // a notice queued after the last read but before the flag was cleared
                if (!_notices.Reader.TryPeek(out _) || Interlocked.Exchange(ref _notifying, 1) == 1) return;
                continue;
            }
            try
            {
                await using var c = await _source.OpenConnectionAsync();
                await using var cmd = new NpgsqlCommand("SELECT pg_notify(c, p) FROM unnest(@c, @p) AS n(c, p)", c);
                cmd.Parameters.AddWithValue("c", channels.ToArray());
                cmd.Parameters.AddWithValue("p", payloads.ToArray());
                await cmd.ExecuteNonQueryAsync();
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or ObjectDisposedException)
            {
                // the followers' periodic check finds these writes
            }
        }
    }

    public bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public async Task<string?> CheckAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var cmd = new NpgsqlCommand("SELECT 1", c);
            await cmd.ExecuteScalarAsync(ct);
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            return e is OperationCanceledException ? "the database did not answer in time" : e.Message;
        }
    }

    private void Migrate()
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // service nodes starting together: one migrates, the others wait and find it done
        Sql.Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", MigrationLock));
        Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS bulwark_schema (version integer NOT NULL)");
        int current;
        using (var cmd = Sql.Command(c, tx, "SELECT coalesce(max(version), 0) FROM bulwark_schema")) current = Convert.ToInt32(cmd.ExecuteScalar());
        if (current > Migrations.Length)
            throw new InvalidOperationException($"the database has schema version {current}; this service knows up to {Migrations.Length}: update the service");
        for (var v = current; v < Migrations.Length; v++)
        {
            Sql.Exec(c, tx, Migrations[v]);
            Sql.Exec(c, tx, "INSERT INTO bulwark_schema(version) VALUES(@v)", ("@v", v + 1));
        }
        tx.Commit();
    }

    /// <summary>The schema, one step per version; a step is never changed once released, only followed by another.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users (
            uid text PRIMARY KEY,
            email text UNIQUE,
            pw_hash bytea, pw_salt bytea, pw_iterations integer,
            anonymous bigint NOT NULL,
            created bigint NOT NULL);
        CREATE TABLE tokens (
            hash bytea PRIMARY KEY,
            uid text NOT NULL,
            kind integer NOT NULL,
            expires bigint NOT NULL,
            family text NOT NULL,
            spent bigint NOT NULL DEFAULT 0);
        CREATE INDEX tokens_expires ON tokens(expires);
        CREATE INDEX tokens_family ON tokens(family);
        CREATE TABLE achievements (
            uid text NOT NULL,
            id text NOT NULL,
            progress double precision NOT NULL,
            updated bigint NOT NULL,
            PRIMARY KEY (uid, id));
        CREATE TABLE node_heads (
            uid text PRIMARY KEY,
            version bigint NOT NULL);
        CREATE TABLE node_parts (
            uid text NOT NULL,
            member text NOT NULL,
            child text NOT NULL,
            pos integer NOT NULL,
            json text NOT NULL,
            seq bigint GENERATED ALWAYS AS IDENTITY,
            PRIMARY KEY (uid, member, child));
        CREATE TABLE node_changes (
            uid text NOT NULL,
            version bigint NOT NULL,
            changes text NOT NULL,
            at bigint NOT NULL,
            PRIMARY KEY (uid, version));
        CREATE INDEX node_changes_at ON node_changes(at);
        CREATE TABLE signin_attempts (
            key text PRIMARY KEY,
            failures integer NOT NULL,
            blocked_until bigint NOT NULL,
            last bigint NOT NULL);
        CREATE TABLE signups (
            address text NOT NULL,
            at bigint NOT NULL);
        CREATE INDEX signups_address ON signups(address, at);
        """,
    ];

    public void Dispose() => _source.Dispose();
}

/// <summary>What --db and settings.json's "db" name: a SQLite file, or a PostgreSQL connection string.</summary>
internal static class DatabaseSetting
{
    /// <summary>"postgres://…", "postgresql://…" or key=value pairs naming a Host.</summary>
    public static bool IsPostgres(string value)
    {
        var v = value.Trim();
        return v.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || v.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            || (v.Contains('=') && v.Split(';').Any(p => p.Trim().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
                                                         || p.Trim().StartsWith("Server=", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>The key=value form Npgsql reads; a URL (postgres://user:password@host:port/database?k=v) is turned into it.</summary>
    public static string ToNpgsql(string value)
    {
        var v = value.Trim();
        if (!v.Contains("://", StringComparison.Ordinal)) return v;
        var uri = new Uri(v);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) b.Port = uri.Port;
        if (uri.AbsolutePath.Trim('/') is { Length: > 0 } db) b.Database = Uri.UnescapeDataString(db);
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0) b[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return b.ConnectionString;
    }

    /// <summary>The connection string without its password, for logs and errors.</summary>
    public static string Describe(string value)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(ToNpgsql(value));
            return $"postgresql {b.Username}@{b.Host}:{b.Port}/{b.Database}";
        }
        catch (ArgumentException) { return "postgresql (connection string not readable)"; }
    }
}

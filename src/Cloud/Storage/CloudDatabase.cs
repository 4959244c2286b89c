using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// The SQLite file. WAL with synchronous=FULL: a commit has reached the disk when Commit returns, so a write
/// acknowledged after it survives kill -9 and power loss. All writes go through one connection, one at a time,
/// each in its own transaction; reads use pooled connections and never wait for writers.
/// </summary>
internal sealed class CloudDatabase : IDisposable
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public CloudDatabase(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        Exec(_writer, "PRAGMA journal_mode=WAL;");
        Exec(_writer, """
            CREATE TABLE IF NOT EXISTS users (
                uid TEXT PRIMARY KEY,
                email TEXT UNIQUE,
                pw_hash BLOB, pw_salt BLOB, pw_iterations INTEGER,
                anonymous INTEGER NOT NULL,
                created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                hash BLOB PRIMARY KEY,
                uid TEXT NOT NULL,
                kind INTEGER NOT NULL,
                expires INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS tokens_expires ON tokens(expires);
            CREATE TABLE IF NOT EXISTS nodes (
                uid TEXT PRIMARY KEY,
                json TEXT NOT NULL,
                updated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS achievements (
                uid TEXT NOT NULL,
                id TEXT NOT NULL,
                progress REAL NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (uid, id));
            """);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; returns only after the commit.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = work(_writer, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> while no write can happen, then <paramref name="afterCommit"/> still inside the lock,
    /// so change notices leave in commit order.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T> afterCommit, CancellationToken ct = default)
    {
        await _writeLock.WaitAsync(ct);
        try
        {
            T result;
            using (var tx = _writer.BeginTransaction(deferred: false))
            {
                result = work(_writer, tx);
                tx.Commit();
            }
            afterCommit(result);
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Reads while writes are held off (used to take a snapshot and subscribe as one step).</summary>
    public async Task<T> ExclusiveAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct = default)
    {
        await _writeLock.WaitAsync(ct);
        try { return work(_writer); }
        finally { _writeLock.Release(); }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var c = Open();
        return work(c);
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writeLock.Dispose();
    }
}

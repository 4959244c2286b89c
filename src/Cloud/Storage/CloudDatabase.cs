using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// The SQLite file. WAL with synchronous=FULL: a commit has reached the disk when Commit returns. Writes are
/// group-committed: one thread takes every write waiting at that moment, runs each in its own savepoint inside
/// one transaction, commits once, and only then answers them all. One disk sync thus serves many writes, and
/// no write is acknowledged before its commit. Reads use pooled connections and never wait for writers.
/// </summary>
internal sealed class CloudDatabase : IDatabase
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly BlockingCollection<IWork> _queue = new();
    private readonly Thread _committer;
    private readonly int _maxBatch;

    public CloudDatabase(string file, int maxBatch = 256)
    {
        _maxBatch = Math.Max(1, maxBatch);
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
            CREATE TABLE IF NOT EXISTS achievements (
                uid TEXT NOT NULL,
                id TEXT NOT NULL,
                progress REAL NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (uid, id));
            """);
        // sessions: every token of one sign-in shares a family; a spent refresh token stays until it expires
        if (!HasColumn(_writer, "tokens", "family"))
        {
            Exec(_writer, "ALTER TABLE tokens ADD COLUMN family TEXT; ALTER TABLE tokens ADD COLUMN spent INTEGER NOT NULL DEFAULT 0;");
            Exec(_writer, "UPDATE tokens SET family = hex(hash) WHERE family IS NULL;");
        }
        Exec(_writer, "CREATE INDEX IF NOT EXISTS tokens_family ON tokens(family);");
        _committer = new Thread(CommitLoop) { IsBackground = true, Name = "cloud-commit" };
        _committer.Start();
    }

    public string Kind => "sqlite";
    public bool Shared => false;

    public void Notify(DbConnection c, DbTransaction tx, string channel, string payload) { }

    public bool IsUniqueViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    public Task<string?> CheckAsync(CancellationToken ct)
    {
        try { return Task.FromResult(Read(c => { using var cmd = c.CreateCommand(); cmd.CommandText = "SELECT 1"; cmd.ExecuteScalar(); return (string?)null; })); }
        catch (SqliteException e) { return Task.FromResult<string?>(e.Message); }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the next group commit; completes only after that commit reached the
    /// disk. An exception from <paramref name="work"/> undoes its own changes only and is rethrown here.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var item = new Work<T>(work);
        try { _queue.Add(item); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(CloudDatabase)); }
        return item.Done.Task;
    }

    /// <summary>Runs on the writer connection before the committer starts taking work (schema upgrades).</summary>
    public void Migrate(Action<SqliteConnection, SqliteTransaction> work)
    {
        using var tx = _writer.BeginTransaction(deferred: false);
        work(_writer, tx);
        tx.Commit();
    }

    private void CommitLoop()
    {
        var batch = new List<IWork>(_maxBatch);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < _maxBatch && _queue.TryTake(out var more)) batch.Add(more);
            try
            {
                using (var tx = _writer.BeginTransaction(deferred: false))
                {
                    // a write alone needs no savepoint: if it fails, nothing else is in the transaction
                    if (batch.Count == 1) batch[0].RunAlone(_writer, tx);
                    else for (var i = 0; i < batch.Count; i++) batch[i].Run(_writer, tx, i);
                    tx.Commit();
                }
                foreach (var w in batch) w.Complete();
            }
            catch (Exception e)
            {
                // the commit itself failed (disk full, I/O error): nothing of the batch is stored
                foreach (var w in batch) w.Fail(e);
            }
            batch.Clear();
        }
    }

    public T Read<T>(Func<DbConnection, T> work)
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

    public static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool HasColumn(SqliteConnection c, string table, string column)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name=$n";
        cmd.Parameters.AddWithValue("$n", column);
        return cmd.ExecuteScalar() is not null;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _committer.Join(TimeSpan.FromSeconds(10));
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _queue.Dispose();
    }

    private interface IWork
    {
        void Run(SqliteConnection c, SqliteTransaction tx, int index);
        void RunAlone(SqliteConnection c, SqliteTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Work<T>(Func<DbConnection, DbTransaction, T> work) : IWork
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;

        public void Run(SqliteConnection c, SqliteTransaction tx, int index)
        {
            var name = "w" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Exec(c, "SAVEPOINT " + name, tx);
            try
            {
                _result = work(c, tx);
                Exec(c, "RELEASE " + name, tx);
            }
            catch (Exception e)
            {
                Exec(c, "ROLLBACK TO " + name + "; RELEASE " + name, tx);
                _error = e;
            }
        }

        public void RunAlone(SqliteConnection c, SqliteTransaction tx)
        {
            try { _result = work(c, tx); }
            catch (Exception e) { _error = e; throw; }
        }

        public void Complete()
        {
            if (_error is null) Done.TrySetResult(_result);
            else Done.TrySetException(_error);
        }

        public void Fail(Exception e) => Done.TrySetException(_error ?? e);
    }
}

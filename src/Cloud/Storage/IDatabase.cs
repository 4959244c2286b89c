using System.Data.Common;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// The service's database: the embedded SQLite file (one service node) or PostgreSQL (any number of nodes
/// sharing it). SQL written for both uses "@name" parameters and the statements both understand.
/// </summary>
internal interface IDatabase : IDisposable
{
    /// <summary>"sqlite" or "postgresql", as /health reports it.</summary>
    string Kind { get; }

    /// <summary>True when other service nodes may write the same database.</summary>
    bool Shared { get; }

    T Read<T>(Func<DbConnection, T> work);

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction; completes once it is committed durably. An exception
    /// from <paramref name="work"/> undoes its changes and is rethrown.
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>Tells the other service nodes, once the transaction commits (nothing on a database of one node).</summary>
    void Notify(DbConnection c, DbTransaction tx, string channel, string payload);

    bool IsUniqueViolation(Exception e);

    /// <summary>A short round trip for /health; the error's text when the database does not answer.</summary>
    Task<string?> CheckAsync(CancellationToken ct);
}

internal static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }
}

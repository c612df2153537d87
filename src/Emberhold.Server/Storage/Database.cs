using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Emberhold.Server.Storage;

/// <summary>The database the server runs on, SQLite or PostgreSQL, and the few places where they differ.
/// Things to be aware of:
/// - Every statement is parameterised (@name); no text from a request ever becomes part of SQL.
/// - SQLite takes one writer at a time: write transactions queue on a lock in this process (the file is
///   this process's alone) and begin IMMEDIATE, so two writers never deadlock on an upgrade.</summary>
public sealed class Database : IDisposable
{
    public readonly bool isPostgres;
    private readonly string connectionString;
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);
    private readonly NpgsqlDataSource? pg;

    /// <summary>Where the data lives, for messages: the file, or the PostgreSQL host and database (never the password).</summary>
    public readonly string where;

    private Database(bool isPostgres, string connectionString, string where, NpgsqlDataSource? pg)
    {
        this.isPostgres = isPostgres;
        this.connectionString = connectionString;
        this.where = where;
        this.pg = pg;
    }

    public const string FileName = "leaderboard.db";

    public static Database Sqlite(string dataDir)
    {
        string path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(false, cs, path, null);
    }

    public static Database Postgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxPoolSize < 50) b.MaxPoolSize = 50;
        // The same few statements run all day: prepared once per connection, they skip planning.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        var ds = new NpgsqlDataSourceBuilder(b.ConnectionString).Build();
        return new Database(true, b.ConnectionString, $"PostgreSQL database \"{b.Database}\" on {b.Host}:{b.Port}", ds);
    }

    // ---- dialect --------------------------------------------------------------------------------------

    public string IdColumn => isPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
    public string BlobType => isPostgres ? "BYTEA" : "BLOB";
    public string RealType => isPostgres ? "DOUBLE PRECISION" : "REAL";

    /// <summary>Locks the selected rows until the transaction ends (SQLite's one writer needs no row locks).</summary>
    public string ForUpdate => isPostgres ? " FOR UPDATE" : "";

    /// <summary>True when the exception is a unique-key clash.</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    // ---- connections ----------------------------------------------------------------------------------

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (pg is not null) return await pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits when the work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        // PostgreSQL may pick this transaction as a deadlock's victim; it is all or nothing, so run it again.
        for (int attempt = 1; ; attempt++)
        {
            try { return await WriteOnceAsync(work, ct); }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await Task.Delay(Random.Shared.Next(5, 30) * attempt, ct);
            }
        }
    }

    private async Task<T> WriteOnceAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (!isPostgres) await sqliteWriter.WaitAsync(ct);
        try
        {
            await using DbConnection c = await OpenAsync(ct);
            await using DbTransaction tx = c is SqliteConnection s
                ? s.BeginTransaction(deferred: false)
                : await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            T result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (!isPostgres) sqliteWriter.Release();
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using DbConnection c = await OpenAsync(ct);
        return await work(c);
    }

    public void Dispose()
    {
        pg?.Dispose();
        if (isPostgres) return;
        // Closes this file's pooled connections, so nothing holds it once the server is done.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}

/// <summary>Small helpers for parameterised commands.</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string name, object? value)[] args)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach ((string name, object? value) in args)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        await using DbCommand cmd = c.Command(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<long?> ScalarLongAsync(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        await using DbCommand cmd = c.Command(sql, tx, args);
        object? v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static double Double(this DbDataReader r, int i) => Convert.ToDouble(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static string? Text(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

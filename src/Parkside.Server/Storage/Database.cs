using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Parkside.Server.Storage;

/// <summary>
/// The server's database: one SQLite connection behind a lock (the embedded default), or a pool of
/// PostgreSQL connections shared by several servers. Every statement is parameterised; the stores
/// reach the database only through <see cref="Read"/> and <see cref="InTransaction"/>.
/// </summary>
public sealed class Database : IDisposable
{
    private const int MaxAttempts = 20;
    private readonly SqliteConnection? _sqlite;
    private readonly PostgresPool? _postgres;
    private readonly Lock _gate = new();

    private Database(SqliteConnection sqlite)
    {
        _sqlite = sqlite;
        Dialect = SqlDialect.Sqlite;
    }

    private Database(PostgresPool postgres)
    {
        _postgres = postgres;
        Dialect = SqlDialect.Postgres;
    }

    public SqlDialect Dialect { get; }

    public static Database OpenFile(string path) =>
        OpenSqlite(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());

    public static Database OpenInMemory() => OpenSqlite("Data Source=:memory:");

    public static Database OpenPostgres(string connectionString)
    {
        var db = new Database(new PostgresPool(connectionString));
        try
        {
            db.Migrate();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static Database OpenSqlite(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        var db = new Database(connection);
        db.Read(c => c.Exec(null, "PRAGMA foreign_keys = ON"));
        db.Migrate();
        return db;
    }

    public T Read<T>(Func<DbConnection, T> work)
    {
        if (_sqlite is not null)
        {
            lock (_gate)
            {
                return work(_sqlite);
            }
        }
        using var connection = _postgres!.Open();
        return work(connection);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction; it commits only when work returns. On PostgreSQL
    /// a transaction that lost a race with another server's is run again from the start, so work must
    /// touch nothing but the database.
    /// </summary>
    public T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Read(c =>
                {
                    using var tx = c.BeginTransaction(Dialect.Isolation);
                    var result = work(c, tx);
                    tx.Commit();
                    return result;
                });
            }
            catch (DbException e) when (attempt < MaxAttempts && Dialect.IsRetryable(e))
            {
                Thread.Sleep(Random.Shared.Next(1, 2 + (attempt * 4)));
            }
        }
    }

    // Tables arrive as named migrations, so features added side by side never fight over one number.
    private void Migrate() => Read(c =>
    {
        c.Exec(null, Dialect.Schema("CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_ms INTEGER NOT NULL)"));
        foreach (var (name, sql) in Migrations.All)
        {
            // Read-committed on PostgreSQL, so the check after the lock sees what another server just applied.
            using var tx = c.BeginTransaction();
            if (Dialect.MigrationLock is { } lockSql)
            {
                c.Exec(tx, lockSql);
            }
            if (c.ScalarLong(tx, "SELECT 1 FROM schema_migrations WHERE name = @n", ("@n", name)) is null)
            {
                c.Exec(tx, Dialect.Schema(sql));
                c.Exec(tx, "INSERT INTO schema_migrations(name, applied_ms) VALUES (@n, @t)",
                    ("@n", name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            }
            tx.Commit();
        }
        return 0;
    });

    public void Dispose()
    {
        if (_sqlite is not null)
        {
            lock (_gate)
            {
                _sqlite.Dispose();
            }
        }
        _postgres?.Dispose();
    }
}

internal static class SqlExtensions
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            // PostgreSQL reads "$n" as a position: a "$name" statement would pass on SQLite and fail there.
            if (!name.StartsWith('@'))
            {
                throw new ArgumentException($"parameter '{name}' must be named '@{name.TrimStart('$', ':')}', the form both databases read", nameof(args));
            }
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static long? ScalarLong(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}

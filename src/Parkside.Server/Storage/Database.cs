using Microsoft.Data.Sqlite;

namespace Parkside.Server.Storage;

/// <summary>
/// The one SQLite connection of the server. Every statement is parameterised; callers hold
/// <see cref="Gate"/> only through the helpers here, so statements never interleave.
/// </summary>
public sealed class Database : IDisposable
{
    private const int SchemaVersion = 1;
    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();

    private Database(SqliteConnection connection)
    {
        _connection = connection;
    }

    public static Database OpenFile(string path) =>
        Open(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());

    public static Database OpenInMemory() => Open("Data Source=:memory:");

    private static Database Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        var db = new Database(connection);
        db.Migrate();
        return db;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        lock (_gate)
        {
            return work(_connection);
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; it commits only when work returns.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var result = work(_connection, tx);
            tx.Commit();
            return result;
        }
    }

    private void Migrate()
    {
        Exec("PRAGMA foreign_keys = ON;");
        var version = Convert.ToInt32(Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version < 1)
        {
            Exec("""
                CREATE TABLE IF NOT EXISTS accounts (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    email TEXT UNIQUE COLLATE NOCASE,
                    password_hash TEXT,
                    email_verified INTEGER NOT NULL DEFAULT 0,
                    wallet_address TEXT UNIQUE,
                    created_ms INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS devices (
                    device_id TEXT PRIMARY KEY,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    platform TEXT);
                CREATE TABLE IF NOT EXISTS profiles (
                    account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                    display_name TEXT,
                    sex INTEGER NOT NULL DEFAULT 0,
                    elo INTEGER NOT NULL DEFAULT 1000,
                    ref_code TEXT UNIQUE,
                    ref_owner INTEGER NOT NULL DEFAULT 0);
                CREATE UNIQUE INDEX IF NOT EXISTS profiles_name ON profiles(display_name COLLATE NOCASE);
                CREATE TABLE IF NOT EXISTS characters (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    nft INTEGER NOT NULL DEFAULT 0,
                    class_type INTEGER NOT NULL,
                    stats TEXT NOT NULL,
                    avatar TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS characters_account ON characters(account_id);
                CREATE TABLE IF NOT EXISTS items_owned (
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    part_type INTEGER NOT NULL,
                    item_id INTEGER NOT NULL,
                    PRIMARY KEY (account_id, part_type, item_id));
                CREATE TABLE IF NOT EXISTS currencies (
                    account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                    qrx INTEGER NOT NULL DEFAULT 0,
                    zpt INTEGER NOT NULL DEFAULT 0,
                    chain_qrx INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS token_ledger (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    kind TEXT NOT NULL,
                    token TEXT NOT NULL,
                    amount INTEGER NOT NULL,
                    address TEXT,
                    ts_ms INTEGER NOT NULL);
                """);
        }
        Exec($"PRAGMA user_version = {SchemaVersion};");
        ApplyNamedMigrations();
    }

    // Later tables arrive as named migrations, so features added side by side never fight over one number.
    private void ApplyNamedMigrations()
    {
        Exec("CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_ms INTEGER NOT NULL);");
        foreach (var (name, sql) in Migrations.All)
        {
            using var check = _connection.Command("SELECT 1 FROM schema_migrations WHERE name = $n", null, ("$n", name));
            if (check.ExecuteScalar() is not null)
            {
                continue;
            }
            using var tx = _connection.BeginTransaction();
            _connection.Exec(tx, sql);
            _connection.Exec(tx, "INSERT INTO schema_migrations(name, applied_ms) VALUES ($n, $t)",
                ("$n", name), ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }
}

internal static class SqlExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return cmd;
    }

    public static int Exec(this SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static long? ScalarLong(this SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}

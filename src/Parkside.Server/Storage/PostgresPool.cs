using System.Data.Common;
using Npgsql;

namespace Parkside.Server.Storage;

/// <summary>
/// The PostgreSQL connection pool. Npgsql is named only here and in <see cref="SqlDialect"/>'s
/// PostgreSQL half, so a server on SQLite (the client's embedded one) never loads it.
/// </summary>
internal sealed class PostgresPool(string connectionString) : IDisposable
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public DbConnection Open() => _source.OpenConnection();

    public void Dispose() => _source.Dispose();
}

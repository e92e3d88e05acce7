using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization.Serializers;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Storage;

/// <summary>The name of the grain storage our grains persist their state in.</summary>
public static class ClusterStorage
{
    public const string Name = "parkside";
}

/// <summary>
/// Cluster membership and grain state in our own database and schema (named migrations), through
/// Orleans' membership-table and grain-storage extension points.
/// </summary>
public static class ClusterStorageExtensions
{
    /// <summary>Membership in the given PostgreSQL database (table created by our migrations).</summary>
    public static ISiloBuilder UsePostgresClustering(this ISiloBuilder silo, Func<IServiceProvider, Database> database)
    {
        ArgumentNullException.ThrowIfNull(database);
        silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(
            database(sp), sp.GetRequiredService<IOptions<ClusterOptions>>(), sp.GetRequiredService<ILogger<PostgresMembershipTable>>()));
        return silo;
    }

    /// <summary>Grain state in our Database (SQLite or PostgreSQL), registered under <paramref name="name"/>.</summary>
    public static ISiloBuilder AddDatabaseGrainStorage(this ISiloBuilder silo, string name, Func<IServiceProvider, Database> database)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(database);
        silo.Services.AddGrainStorage(name, (sp, n) => new DatabaseGrainStorage(n, database(sp), sp.GetRequiredService<IActivatorProvider>()));
        return silo;
    }
}

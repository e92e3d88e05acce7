using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Parkside.Server.Cluster.Storage;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests.Cluster;

public interface ITallyGrain : IGrainWithStringKey
{
    Task<int> Add(int amount);

    Task<int> Total();

    Task<string> Silo();
}

public sealed class TallyState
{
    public int Total { get; set; }
}

[Orleans.Placement.PreferLocalPlacement]
public sealed class TallyGrain([PersistentState("tally", ClusterStorage.Name)] IPersistentState<TallyState> tally, ILocalSiloDetails silo)
    : Grain, ITallyGrain
{
    public async Task<int> Add(int amount)
    {
        tally.State.Total += amount;
        await tally.WriteStateAsync();
        return tally.State.Total;
    }

    public Task<int> Total() => Task.FromResult(tally.State.Total);

    public Task<string> Silo() => Task.FromResult(silo.SiloAddress.ToParsableString());
}

/// <summary>
/// Real silos on loopback ports forming one cluster through the PostgreSQL membership table, with
/// grain state in the same database: when the silo holding a grain dies without a word, another
/// declares it dead and the grain comes back there with what it had saved.
/// </summary>
public sealed class SiloFailoverTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string _connectionString = PostgresCluster.Instance.NewSchema();
    private readonly string _clusterId = $"test-{Guid.NewGuid():N}";
    private readonly List<(IHost Host, Database Db)> _silos = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var (host, db) in _silos)
        {
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await host.StopAsync(quick.Token);
            }
            catch (ObjectDisposedException)
            {
                // The silo the test stopped itself.
            }
            host.Dispose();
            db.Dispose();
        }
    }

    private async Task<IHost> StartSilo()
    {
        var db = Database.OpenPostgres(_connectionString);
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (_clusterId, "parkside"));
            silo.ConfigureEndpoints(IPAddress.Loopback, FreePort(), 0);
            silo.UsePostgresClustering(_ => db);
            silo.AddDatabaseGrainStorage(ClusterStorage.Name, _ => db);
            // Find a silo gone in seconds rather than minutes: probe each second, one missed probe
            // suspects, one vote declares dead; read the table each second.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 1;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(1);
                o.EnableIndirectProbes = false;
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        var host = builder.Build();
        _silos.Add((host, db));
        using var start = new CancellationTokenSource(Patience);
        await host.StartAsync(start.Token);
        return host;
    }

    private static async Task WaitForMembership(IHost host, Func<ClusterMembershipSnapshot, bool> until)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var membership = host.Services.GetRequiredService<IClusterMembershipService>();
        await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(timeout.Token))
        {
            if (until(snapshot))
            {
                return;
            }
        }
    }

    private static SiloAddress Address(IHost host) => host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

    private static ITallyGrain Tally(IHost host) => host.Services.GetRequiredService<IGrainFactory>().GetGrain<ITallyGrain>("match-1");

    [Fact]
    public async Task A_grain_on_a_silo_killed_without_shutdown_comes_back_on_the_survivor_with_its_state()
    {
        var first = await StartSilo();
        var second = await StartSilo();
        await WaitForMembership(first, s => s.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2);
        await WaitForMembership(second, s => s.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2);
        // The cluster met through our table: both silos are rows there.
        using (var db = Database.OpenPostgres(_connectionString))
        {
            var rows = db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM cluster_members WHERE cluster_id = @c AND status = 'Active'", ("@c", _clusterId)));
            Assert.Equal(2, rows);
        }

        // Activated on the first silo, called from both.
        Assert.Equal(5, await Tally(first).Add(5));
        Assert.Equal(12, await Tally(second).Add(7));
        var doomed = Address(first);
        Assert.Equal(doomed.ToParsableString(), await Tally(second).Silo());

        // Stopped without grace (a cancelled stop: no deactivation, no hand-over), then disposed.
        // A true crash, where the silo cannot even mark itself dead, is left to the survivor's
        // probes and votes; in one process the dying silo keeps answering probes for its whole
        // shutdown, which takes minutes, so the table's vote path is tested on its own.
        await first.StopAsync(new CancellationToken(canceled: true));
        first.Dispose();
        await WaitForMembership(second, s => s.GetSiloStatus(doomed) == SiloStatus.Dead);
        using (var db = Database.OpenPostgres(_connectionString))
        {
            var status = db.Read(c => c.Command("SELECT status FROM cluster_members WHERE cluster_id = @c AND port = @p AND generation = @g",
                null, ("@c", _clusterId), ("@p", (long)doomed.Endpoint.Port), ("@g", (long)doomed.Generation)).ExecuteScalar());
            Assert.Equal("Dead", status);
        }

        Assert.Equal(12, await Tally(second).Total());
        Assert.Equal(Address(second).ToParsableString(), await Tally(second).Silo());
        Assert.Equal(15, await Tally(second).Add(3));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

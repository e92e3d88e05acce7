using System.Collections.Concurrent;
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
/// grain state in the same database: when the silo holding a grain goes, the grain comes back on
/// the survivor with what it had saved.
/// </summary>
public sealed class SiloFailoverTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string _connectionString = PostgresCluster.Instance.NewSchema();
    private readonly string _clusterId = $"test-{Guid.NewGuid():N}";
    private readonly List<Silo> _silos = [];

    private sealed record Silo(IHost Host, Database Db, Relay Relay)
    {
        public SiloAddress Address => Host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

        public ITallyGrain Tally => Host.Services.GetRequiredService<IGrainFactory>().GetGrain<ITallyGrain>("match-1");

        public bool Crashed { get; set; }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var silo in _silos)
        {
            silo.Relay.Cut();
            if (silo.Crashed)
            {
                // Cut off from its peers and its database it would spend minutes failing to say
                // goodbye; nothing waits for it.
                _ = Task.Run(silo.Host.Dispose);
                continue;
            }
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await silo.Host.StopAsync(quick.Token);
            }
            catch (ObjectDisposedException)
            {
                // The silo the test stopped itself.
            }
            silo.Host.Dispose();
            silo.Db.Dispose();
        }
    }

    private async Task<Silo> StartSilo()
    {
        var db = Database.OpenPostgres(_connectionString);
        var listen = FreePort();
        var relay = new Relay(listen);
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (_clusterId, "parkside"));
            // Peers reach the silo only through its relay, so the test can take it off the network.
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = IPAddress.Loopback;
                o.SiloPort = relay.Port;
                o.SiloListeningEndpoint = new IPEndPoint(IPAddress.Loopback, listen);
                o.GatewayPort = 0;
            });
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
        var started = new Silo(host, db, relay);
        _silos.Add(started);
        using var start = new CancellationTokenSource(Patience);
        await host.StartAsync(start.Token);
        return started;
    }

    private static async Task WaitForMembership(Silo silo, Func<ClusterMembershipSnapshot, bool> until)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var membership = silo.Host.Services.GetRequiredService<IClusterMembershipService>();
        await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(timeout.Token))
        {
            if (until(snapshot))
            {
                return;
            }
        }
    }

    private (string Status, string Votes) Row(SiloAddress silo)
    {
        using var db = Database.OpenPostgres(_connectionString);
        return db.Read(c =>
        {
            using var cmd = c.Command("SELECT status, suspect_times FROM cluster_members WHERE cluster_id = @c AND port = @p AND generation = @g",
                null, ("@c", _clusterId), ("@p", (long)silo.Endpoint.Port), ("@g", (long)silo.Generation));
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read(), $"no row for {silo}");
            return (r.GetString(0), r.GetString(1));
        });
    }

    /// <summary>Two silos in one cluster, the grain active on the first with a total of 12 saved.</summary>
    private async Task<(Silo First, Silo Second)> ClusterWithGrainOnFirst()
    {
        var first = await StartSilo();
        var second = await StartSilo();
        await WaitForMembership(first, s => s.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2);
        await WaitForMembership(second, s => s.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2);
        Assert.Equal("Active", Row(first.Address).Status);
        Assert.Equal("Active", Row(second.Address).Status);

        // Activated on the first silo, called from both.
        Assert.Equal(5, await first.Tally.Add(5));
        Assert.Equal(12, await second.Tally.Add(7));
        Assert.Equal(first.Address.ToParsableString(), await second.Tally.Silo());
        return (first, second);
    }

    private static async Task GrainResumesOn(Silo survivor)
    {
        Assert.Equal(12, await survivor.Tally.Total());
        Assert.Equal(survivor.Address.ToParsableString(), await survivor.Tally.Silo());
        Assert.Equal(15, await survivor.Tally.Add(3));
    }

    [Fact]
    public async Task A_silo_that_crashes_is_voted_dead_by_the_survivor_which_resumes_its_grain()
    {
        var (first, second) = await ClusterWithGrainOnFirst();
        var doomed = first.Address;

        // A crash: the silo loses its database and its network at once, so it can neither mark itself
        // dead nor answer a probe. Only the survivor's probes and its vote in the table can end it.
        first.Crashed = true;
        first.Db.Dispose();
        first.Relay.Cut();
        second.Relay.Cut();
        await WaitForMembership(second, s => s.GetSiloStatus(doomed) == SiloStatus.Dead);

        var (status, votes) = Row(doomed);
        Assert.Equal("Dead", status);
        Assert.StartsWith(second.Address.ToParsableString() + "=", votes, StringComparison.Ordinal);
        await GrainResumesOn(second);
    }

    [Fact]
    public async Task A_silo_stopped_without_grace_leaves_its_grain_to_the_survivor()
    {
        var (first, second) = await ClusterWithGrainOnFirst();
        var doomed = first.Address;

        // A cancelled stop: no deactivation and no hand-over, only its own "dead" in the table.
        await first.Host.StopAsync(new CancellationToken(canceled: true));
        first.Host.Dispose();
        await WaitForMembership(second, s => s.GetSiloStatus(doomed) == SiloStatus.Dead);

        Assert.Equal("Dead", Row(doomed).Status);
        await GrainResumesOn(second);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A TCP relay in front of a silo's port. Cutting it refuses new connections and resets the open
    /// ones, which is what peers see of a machine that has died.
    /// </summary>
    private sealed class Relay
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _cut = new();
        private readonly ConcurrentBag<TcpClient> _open = [];
        private readonly int _target;

        public Relay(int target)
        {
            _target = target;
            _listener.Start();
            _ = Task.Run(Accept);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Cut()
        {
            if (_cut.IsCancellationRequested)
            {
                return;
            }
            _cut.Cancel();
            _listener.Stop();
            foreach (var client in _open)
            {
                // Closed already where a pump saw its other end go.
                if (client.Client is { Connected: true } socket)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                client.Dispose();
            }
        }

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    var inbound = await _listener.AcceptTcpClientAsync(_cut.Token);
                    var outbound = new TcpClient();
                    _open.Add(inbound);
                    _open.Add(outbound);
                    await outbound.ConnectAsync(IPAddress.Loopback, _target, _cut.Token);
                    _ = Pump(inbound, outbound);
                    _ = Pump(outbound, inbound);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cut.
            }
        }

        private async Task Pump(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream(), _cut.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            finally
            {
                from.Dispose();
                to.Dispose();
            }
        }
    }
}

/*
 * Builds and runs the Orleans silo inside a game server. StartAsync puts the server's own objects
 * into a separate host, has Configure set clustering, endpoints and failure detection from the
 * settings, starts the host and only then returns an instance holding it and its ClusterNode. That
 * instance owns the host: StopAsync, which DisposeAsync also calls, ends it gracefully, while
 * KillAsync cuts the shutdown short. Both stop the node's timers before they stop the silo.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Parkside.Server.Cluster.Storage;
using Parkside.Server.Core;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;
using Parkside.Server.Storage;
using ClusterSettings = Parkside.Server.Hosting.ClusterOptions;

namespace Parkside.Server.Cluster;

/// <summary>
/// The silo of one server, run as its own host beside the web host: started before the endpoint
/// opens (a client's first message may need a grain) and stopped after it closes.
/// </summary>
public sealed class ClusterHosting : IAsyncDisposable
{
    private readonly IHost _host;

    private ClusterHosting(IHost host, ClusterNode node)
    {
        _host = host;
        Node = node;
    }

    public ClusterNode Node { get; }

    public static async Task<ClusterHosting> StartAsync(ServerOptions options, Database db, IClusterGame game, PlayerOutbox local, IClock clock,
        ILoggerFactory logs, CancellationToken cancel = default)
    {
        var settings = options.Cluster;
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        // These four are registered as ready-made instances, so disposing the host's container
        // leaves them alone and they stay the caller's to dispose.
        builder.Services.AddSingleton(logs);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(game);
        builder.Services.AddSingleton(clock);
        // Grains made on this node reach players and this node's door through it.
        builder.Services.AddSingleton(sp => new ClusterNode(sp.GetRequiredService<IGrainFactory>(), sp.GetRequiredService<ILocalSiloDetails>(),
            game, local, clock, logs, TimeSpan.FromSeconds(Math.Max(1, settings.PresenceRefreshSeconds))));
        // Resolves to the outbox of the one ClusterNode, so grains and the game share the same
        // per-account send order.
        builder.Services.AddSingleton<IPlayerOutbox>(sp => sp.GetRequiredService<ClusterNode>().Outbox);
        // The wardrobe is passed as a delegate, read when it is called and not now; a game that is
        // not a GameServer gives null.
        builder.Services.AddSingleton(sp => new Matches.MatchGrainContext(options, db, sp.GetRequiredService<IPlayerOutbox>(), clock, settings.Matches,
            game is Game.GameServer g ? () => g.DefaultWardrobe : null));
        builder.UseOrleans(silo => Configure(silo, settings, options, db));
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel).ConfigureAwait(false);
            // The node is built when first asked for, here at the latest. Its constructor needs
            // the silo's address and grain factory, and starts the presence and move timers.
            return new ClusterHosting(host, host.Services.GetRequiredService<ClusterNode>());
        }
        catch
        {
            // No instance reaches the caller on failure or cancellation, so the host has to be
            // released here.
            host.Dispose();
            throw;
        }
    }

    private static void Configure(ISiloBuilder silo, ClusterSettings settings, ServerOptions options, Database db)
    {
        var mode = settings.Mode.ToLowerInvariant();
        // Null when the setting is blank; each mode below then fills in its own default, so the
        // address is set by the time the endpoints are configured.
        var advertised = ParseAddress(settings.AdvertisedAddress, "Cluster:AdvertisedAddress");
        switch (mode)
        {
            case ClusterSettings.Localhost:
            {
                // With no primary given, null makes this silo its own primary; further local nodes
                // name the first one's endpoint to join it.
                var primary = string.IsNullOrWhiteSpace(settings.PrimarySilo) ? null
                    : IPEndPoint.TryParse(settings.PrimarySilo, out var ep) ? ep
                    : throw new InvalidOperationException($"Cluster:PrimarySilo must be address:port, not '{settings.PrimarySilo}'");
                silo.UseLocalhostClustering(SiloPort(settings), 0, primary, settings.ServiceId, settings.ClusterId);
                advertised ??= IPAddress.Loopback;
                break;
            }
            case ClusterSettings.Postgres:
                if (!options.Storage.Provider.Equals(StorageOptions.Postgres, StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException("Cluster:Mode postgres needs Storage:Provider postgres: the nodes find each other in the shared database");
                }
                silo.UsePostgresClustering(_ => db);
                silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ServiceId;
                });
                advertised ??= FirstAddress();
                break;
            default:
                throw new InvalidOperationException($"Cluster:Mode must be none, localhost or postgres, not '{settings.Mode}'");
        }
        // Registered after the clustering choice, because options actions run in order and these
        // values must win over the endpoints that localhost clustering sets.
        silo.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = advertised;
            o.SiloPort = SiloPort(settings);
            o.GatewayPort = 0; // no outside clients: the game servers are the silos
            o.SiloListeningEndpoint = new IPEndPoint(advertised.Equals(IPAddress.Loopback) ? IPAddress.Loopback : IPAddress.Any, SiloPort(settings));
        });
        // Grains that must outlive their node keep their state next to the game's data.
        silo.AddDatabaseGrainStorage(ClusterStorage.Name, _ => db);
        // At least 2 seconds. A setting of 12 gives probes of 4 seconds, and three missed ones
        // make up the 12.
        var dead = TimeSpan.FromSeconds(Math.Max(2, settings.DeadNodeSeconds));
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // A node is declared dead after about this long without answering probes.
            o.ProbeTimeout = dead / 3;
            o.NumMissedProbesLimit = 3;
            o.IAmAliveTablePublishTimeout = dead;
        });
    }


    /// <summary>
    /// A setting of 0 means any free port. The pick is written back to the settings, so the
    /// repeated calls in Configure all get the same number.
    /// </summary>
    private static int SiloPort(ClusterSettings settings)
    {
        if (settings.SiloPort != 0)
        {
            return settings.SiloPort;
        }
        // Orleans needs the port before it binds; a free one is taken now.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        settings.SiloPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        return settings.SiloPort;
    }

    private static IPAddress? ParseAddress(string text, string setting) =>
        string.IsNullOrWhiteSpace(text) ? null
        : IPAddress.TryParse(text, out var address) ? address
        : throw new InvalidOperationException($"{setting} must be an IP address, not '{text}'");

    /// <summary>
    /// Takes the first IPv4 address of an interface that is up and not loopback; with none, it
    /// falls back to loopback, which also narrows listening to this machine.
    /// </summary>
    private static IPAddress FirstAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? IPAddress.Loopback;

    /// <summary>Leaves the cluster in order: grains here are handed on or deactivated.</summary>
    public async Task StopAsync()
    {
        // Timers go first, so no new presence refresh or move batch starts while the silo is
        // shutting down.
        Node.Dispose();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _host.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            // Runs even when stopping fails or passes the ten seconds; the exception still reaches
            // the caller.
            _host.Dispose();
        }
    }

    /// <summary>Drops out of the cluster without a word, as a crashed node would (tests).</summary>
    internal async Task KillAsync()
    {
        Node.Dispose();
        using var now = new CancellationTokenSource();
        // Cancelled before the stop begins, so the host is given no time for a graceful shutdown;
        // the cancellation this may raise is expected and swallowed below.
        await now.CancelAsync().ConfigureAwait(false);
        try
        {
            await _host.StopAsync(now.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        _host.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

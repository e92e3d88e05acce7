using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Hosting;
using Parkside.Server.Tests.Transport;

namespace Parkside.Server.Tests.Cluster;

/// <summary>
/// Real servers on loopback forming one cluster over one PostgreSQL database: the first node is the
/// one the others join (localhost clustering), each with its own web, datagram and silo ports.
/// </summary>
internal sealed class ClusterNodes : IAsyncDisposable
{
    private readonly List<ServerHost?> _nodes = [];

    private readonly string _membership;

    private ClusterNodes(StorageOptions storage, string deviceKey, string membership)
    {
        _membership = membership;
        Storage = storage;
        DeviceKey = deviceKey;
    }

    public StorageOptions Storage { get; }
    public string DeviceKey { get; }
    public ServerHost this[int i] => _nodes[i] ?? throw new InvalidOperationException($"node {i} is down");
    public int Count => _nodes.Count;

    /// <summary>
    /// <paramref name="membership"/> "postgres" lets any node die; "localhost" keeps the membership
    /// on the first node, which then must stay up.
    /// </summary>
    public static async Task<ClusterNodes> StartAsync(int count, string membership = ClusterOptions.Postgres, Action<ServerOptions>? tune = null)
    {
        var storage = new StorageOptions { Provider = StorageOptions.Postgres, ConnectionString = PostgresCluster.Instance.NewSchema() };
        var nodes = new ClusterNodes(storage, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)), membership);
        try
        {
            for (var i = 0; i < count; i++)
            {
                await nodes.AddAsync(tune);
            }
            return nodes;
        }
        catch
        {
            await nodes.DisposeAsync();
            throw;
        }
    }

    public ServerOptions Options(Action<ServerOptions>? tune = null)
    {
        var primary = _nodes.Count > 0 ? _nodes[0] : null;
        var o = new ServerOptions
        {
            HttpPort = 0,
            UdpPort = 0,
            Storage = Storage,
            Accounts = new AccountOptions { DeviceIdKey = DeviceKey },
            Cluster = new ClusterOptions
            {
                Mode = _membership,
                SiloPort = 0,
                PrimarySilo = primary is null || _membership != ClusterOptions.Localhost ? "" : $"127.0.0.1:{primary.Game.Options.Cluster.SiloPort}",
                ClusterId = "test",
                AdvertisedAddress = "127.0.0.1",
                DeadNodeSeconds = 3,
                PresenceRefreshSeconds = 2,
                SessionSaveSeconds = 1,
            },
        };
        tune?.Invoke(o);
        return o;
    }

    public async Task<ServerHost> AddAsync(Action<ServerOptions>? tune = null)
    {
        var host = await ServerHost.StartAsync(Options(tune), logging: b => b.SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans", LogLevel.Error));
        _nodes.Add(host);
        return host;
    }

    /// <summary>Ends a node the way a crash would: no goodbye to the cluster, nothing saved on the way out.</summary>
    public async Task KillAsync(int i)
    {
        var host = this[i];
        _nodes[i] = null;
        await host.KillAsync();
    }

    /// <summary>A real peer on node <paramref name="i"/>, signed in by device (with a name and a character when named); returns it and its account id.</summary>
    public async Task<(RawPeer Peer, long AccountId)> SignInAsync(int i, string device, string? name = null)
    {
        var peer = await RawPeer.OpenAsync(this[i].HttpPort);
        await peer.InitAsync();
        Assert.True((await peer.RequestAsync(new CSDeviceAuth(device))).success);
        if (name is not null)
        {
            Assert.True((await peer.RequestAsync(new CSCreateName(name, 1))).success);
            await peer.SendAsync(new CSGetFree()); // a character, which rooms and matches need
            await peer.WaitForAsync<SCBuyBox>(b => b.s == 1);
        }
        await peer.SendAsync(new CSUserData(0));
        var id = (await peer.WaitForAsync<SCUserData>()).userData!.accountId;
        await this[i].Cluster!.Settled();
        return (peer, id);
    }

    public async ValueTask DisposeAsync()
    {
        // Later nodes first: the first one holds the membership the others report to.
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            if (_nodes[i] is { } host)
            {
                await host.StopAsync();
            }
        }
    }
}

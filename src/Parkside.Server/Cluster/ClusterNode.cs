using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Parkside.Server.Core;
using Parkside.Server.Matches;

namespace Parkside.Server.Cluster;

/// <summary>
/// One server's side of the cluster: its delivery door, the presence of the players it holds, and
/// the outbox that reaches players on other nodes. Grains on this node find it as a service.
/// </summary>
public sealed class ClusterNode : IClusterGateway, IDisposable
{
    private readonly IClusterGame _game;
    private readonly KeyedChain<long> _presenceCalls;
    private readonly ILogger _log;
    private readonly NodeDelivery _door; // observer objects are held weakly by the runtime
    private readonly Timer _refresh;

    internal ClusterNode(IGrainFactory grains, ILocalSiloDetails silo, IClusterGame game, PlayerOutbox local, IClock clock,
        ILoggerFactory logs, TimeSpan refreshEvery)
    {
        Grains = grains;
        _game = game;
        _log = logs.CreateLogger("Parkside.Server.Cluster");
        NodeId = silo.SiloAddress.ToParsableString();
        _door = new NodeDelivery(game);
        Door = grains.CreateObjectReference<INodeDelivery>(_door);
        _presenceCalls = new KeyedChain<long>(_log);
        ClusterOutbox = new ClusterOutbox(local, grains, clock, new KeyedChain<long>(_log));
        _refresh = new Timer(_ => RefreshPresence(), null, refreshEvery, refreshEvery);
    }

    public IGrainFactory Grains { get; }

    public string NodeId { get; }

    /// <summary>This node's delivery door, as other nodes and grains call it.</summary>
    public INodeDelivery Door { get; }

    public ClusterOutbox ClusterOutbox { get; }

    public IPlayerOutbox Outbox => ClusterOutbox;

    public void AccountChanged(string sessionId, long? old, long? now)
    {
        if (old is { } o && o > 0)
        {
            _presenceCalls.Run(o, () => Grains.GetGrain<IPresenceGrain>(o).SignedOut(sessionId));
        }
        if (now is { } n && n > 0)
        {
            var entry = new PresenceEntry(NodeId, sessionId, Door);
            _presenceCalls.Run(n, () => Grains.GetGrain<IPresenceGrain>(n).SignedIn(entry));
        }
    }

    public async Task<bool> IsOnline(long accountId) =>
        accountId > 0 && await Grains.GetGrain<IPresenceGrain>(accountId).Find().ConfigureAwait(false) is not null;

    /// <summary>Completes once the presence changes and messages sent so far have been handed over.</summary>
    public Task Settled() => Task.WhenAll(_presenceCalls.Drain(), ClusterOutbox.Flushed());

    private void RefreshPresence()
    {
        try
        {
            foreach (var (account, session) in _game.SignedIn())
            {
                var entry = new PresenceEntry(NodeId, session, Door);
                _presenceCalls.Run(account, () => Grains.GetGrain<IPresenceGrain>(account).Refresh(entry));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning(e, "Presence refresh failed");
        }
    }

    public void Dispose() => _refresh.Dispose();
}

using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Cluster;

namespace Parkside.Server.Game;

/// <summary>The game's side of its node in a cluster: what other nodes hand to the players held here.</summary>
public sealed partial class GameServer : IClusterGame
{
    private IClusterGateway? _cluster;

    /// <summary>This node's cluster side, or null for a server on its own.</summary>
    public IClusterGateway? Cluster => _cluster;

    internal Matches.PlayerOutbox LocalOutbox => _outbox;

    /// <summary>Joins the game to its node; done once, before the endpoint opens.</summary>
    public void AttachCluster(IClusterGateway cluster)
    {
        lock (_gate)
        {
            _cluster = cluster;
            _sessions.AccountChanged = (s, old, now) => cluster.AccountChanged(s.SessionId, old, now);
        }
    }

    // Like the local outbox: the session's own lock, not the game's, so a node's door never waits on the game.
    bool IClusterGame.DeliverLocal(string sessionId, long accountId, Delivery delivery)
    {
        if (_sessions.Find(sessionId) is not { Closed: false } session || session.AccountId != accountId)
        {
            return false;
        }
        if (delivery.ImportantId is { } id)
        {
            session.DeliverImportant(id, delivery.Event ?? "", delivery.Frame);
        }
        else
        {
            session.Deliver(delivery.Frame);
        }
        return true;
    }

    void IClusterGame.SignedInElsewhere(string sessionId, long accountId)
    {
        lock (_gate)
        {
            if (_sessions.Find(sessionId) is not { } session || session.AccountId != accountId)
            {
                return;
            }
            LeaveWorld(session);
            session.AccountId = null;
            Send(session, new SCRequireAuth());
            _log.LogInformation("Account {Account} signed in on another node; session {Session} told to sign in again", accountId, ShortId(sessionId));
        }
    }

    IReadOnlyList<(long AccountId, string SessionId)> IClusterGame.SignedIn()
    {
        lock (_gate)
        {
            return [.. _sessions.All.Where(s => !s.Closed && s.AccountId is > 0).Select(s => (s.AccountId!.Value, s.SessionId))];
        }
    }
}

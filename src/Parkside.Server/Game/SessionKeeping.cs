using System.Net;
using Microsoft.Extensions.Logging;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;
using Parkside.Server.World;

namespace Parkside.Server.Game;

/// <summary>
/// Sessions over a restart: saved when the server stops, put back when it starts, so a client
/// that reconnects within the retention time continues its session as after a network drop.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>
    /// The sessions a client may still continue, as they stand now. Called once the connections
    /// are closed; a session still connected counts as dropped now.
    /// </summary>
    public List<KeptSession> KeptSessions()
    {
        lock (_gate)
        {
            var now = _clock.NowMs;
            var kept = new List<KeptSession>();
            foreach (var s in _sessions.All)
            {
                if (s.Closed)
                {
                    continue;
                }
                var p = s.Position;
                var state = new KeptState(
                    [.. s.Pending.Select(x => new KeptFrame(x.Id, x.Event, x.Frame))],
                    s.Undelivered,
                    [.. s.Replays.Entries().Select(e => new KeptReplay(e.Event, e.Tc, e.SeenMs, e.Answer?.Success, e.Answer?.Message))]);
                kept.Add(new KeptSession(s.SessionId, s.AccountId, s.EverSignedIn, s.Connected ? now : s.DisconnectedAtMs, s.AddressKey,
                    s.Room?.Id, p.X, p.Y, p.DX, p.DY, p.F, s.DatagramEndPoint?.ToString(), state));
            }
            return kept;
        }
    }

    /// <summary>Puts back sessions saved by an earlier run; those past the retention time are left out. Returns how many.</summary>
    public int RestoreSessions(IEnumerable<KeptSession> kept)
    {
        lock (_gate)
        {
            var now = _clock.NowMs;
            var retention = _options.SessionRetentionSeconds * 1000L;
            var restored = 0;
            foreach (var k in kept)
            {
                if (!SessionTable.IsValidId(k.SessionId) || now - k.DisconnectedMs >= retention)
                {
                    continue;
                }
                var s = new ServerSession(k.SessionId);
                if (!_sessions.Restore(s, k.AddressKey, k.DisconnectedMs))
                {
                    continue;
                }
                s.EverSignedIn = k.EverSignedIn;
                s.AccountId = k.AccountId;
                s.Position = new PlayerPosition(k.X, k.Y, k.DX, k.DY, k.F);
                if (k.DatagramEndPoint is { } udp && IPEndPoint.TryParse(udp, out var endPoint))
                {
                    s.DatagramEndPoint = endPoint;
                }
                foreach (var r in k.State.Replays ?? [])
                {
                    s.Replays.Restore(r.Event, r.Tc, r.SeenMs, r.Success is { } ok ? new ReplayAnswer(ok, r.Message ?? "") : null);
                }
                foreach (var f in k.State.Pending ?? [])
                {
                    s.AddPending(f.Id, f.Event, f.Frame);
                }
                foreach (var frame in k.State.Undelivered ?? [])
                {
                    s.Deliver(frame);
                }
                if (k.RoomId is { } room && s.AccountId is not null)
                {
                    if (_cluster is { } cluster)
                    {
                        RejoinInCluster(cluster, s, room);
                    }
                    else
                    {
                        _world.Restore(s, room);
                    }
                }
                restored++;
            }
            if (restored > 0)
            {
                _log.LogInformation("{Count} sessions kept over the restart", restored);
            }
            return restored;
        }
    }

    // ---- fail-over in a cluster ----

    private HashSet<string> _savedForFailover = [];

    /// <summary>
    /// Saves every signed-in session to the shared database as it stands now, and forgets those saved
    /// before that have ended since, so that if this node dies another can continue them. Called every
    /// few seconds in a cluster; what changed since the last save is lost with the node.
    /// </summary>
    public int SaveForFailover(SessionStore store)
    {
        var kept = KeptSessions().Where(k => k.EverSignedIn).ToList();
        store.SaveAll(kept);
        var now = kept.Select(k => k.SessionId).ToHashSet();
        var ended = _savedForFailover.Where(id => !now.Contains(id)).ToList();
        lock (_gate)
        {
            // A session ended here may have moved to another node, which saves it now: only ids gone from this node count.
            ended.RemoveAll(id => _sessions.Find(id) is not null);
        }
        if (ended.Count > 0)
        {
            store.Delete(ended);
        }
        _savedForFailover = now;
        return kept.Count;
    }

    /// <summary>A session id this node does not hold may be one another node saved before it died: it continues here.</summary>
    private void TakeOverSession(string sessionId)
    {
        KeptSession? kept;
        try
        {
            kept = new SessionStore(_store.Database).Take(sessionId);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            _log.LogWarning(e, "Saved session could not be read; it starts afresh");
            return;
        }
        if (kept is not null && RestoreSessions([kept]) > 0)
        {
            _log.LogInformation("Session {Session} taken over from another node", ShortId(sessionId));
        }
    }
}

using System.Collections.Concurrent;

namespace Parkside.Server.Sessions;

/// <summary>
/// Sessions keyed by the client's own session id. A session outlives its connection for the
/// retention time after its last disconnect; within it, a reconnect continues the session.
/// </summary>
public sealed class SessionTable(long retentionMs)
{
    // Changed only under the game lock; concurrent so the datagram path can look sessions up without it.
    private readonly ConcurrentDictionary<string, ServerSession> _sessions = new(StringComparer.Ordinal);

    public const int MaxSessionIdLength = 64;

    public int Count => _sessions.Count;

    public IEnumerable<ServerSession> All => _sessions.Values;

    public static bool IsValidId(string? id) =>
        !string.IsNullOrWhiteSpace(id) && id.Length <= MaxSessionIdLength && id.All(c => c > ' ' && c < 127);

    /// <summary>
    /// Binds a connection to the id. Continued when the id is known, not closed and not past retention;
    /// otherwise a fresh session replaces it (the stale one is returned so its leave can be announced).
    /// </summary>
    public (ServerSession Session, bool Continued, ServerSession? Replaced, IClientLink? Displaced) Attach(string sessionId, IClientLink link, long nowMs)
    {
        ServerSession? replaced = null;
        if (_sessions.TryGetValue(sessionId, out var existing))
        {
            if (!existing.Closed && (existing.Connected || nowMs - existing.DisconnectedAtMs < retentionMs))
            {
                var displaced = existing.Link != link ? existing.Link : null;
                existing.Link = link;
                existing.ConnectedSinceMs = nowMs;
                return (existing, true, null, displaced);
            }
            replaced = existing;
            _sessions.TryRemove(sessionId, out _);
        }
        var fresh = new ServerSession(sessionId) { Link = link, ConnectedSinceMs = nowMs };
        _sessions[sessionId] = fresh;
        return (fresh, false, replaced, null);
    }

    /// <summary>The connection went away; the session waits for a continuation.</summary>
    public bool Detach(ServerSession session, IClientLink link, long nowMs)
    {
        if (session.Link != link)
        {
            return false;
        }
        session.Link = null;
        session.DisconnectedAtMs = nowMs;
        return true;
    }

    /// <summary>Removes and returns the sessions whose retention ran out.</summary>
    public List<ServerSession> Expire(long nowMs)
    {
        var gone = _sessions.Values.Where(s => !s.Connected && nowMs - s.DisconnectedAtMs >= retentionMs).ToList();
        foreach (var s in gone)
        {
            _sessions.TryRemove(s.SessionId, out _);
        }
        return gone;
    }

    public ServerSession? Find(string sessionId) => _sessions.GetValueOrDefault(sessionId);

    public IEnumerable<ServerSession> OfAccount(long accountId) => _sessions.Values.Where(s => s.AccountId == accountId);

    public bool Remove(ServerSession session) => _sessions.TryRemove(session.SessionId, out _);
}

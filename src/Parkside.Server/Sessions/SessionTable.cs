using System.Collections.Concurrent;

namespace Parkside.Server.Sessions;

/// <summary>
/// Sessions keyed by the client's own session id. A session outlives its connection for the
/// retention time after its last disconnect; within it, a reconnect continues the session.
/// </summary>
public sealed class SessionTable(long retentionMs, long unsignedRetentionMs = -1)
{
    // Changed only under the game lock; concurrent so the datagram path can look sessions up without it.
    private readonly ConcurrentDictionary<string, ServerSession> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<long, List<ServerSession>> _byAccount = [];
    private readonly Dictionary<string, HashSet<ServerSession>> _byAddress = new(StringComparer.Ordinal);
    private readonly Lock _index = new();
    private readonly long _unsignedRetentionMs = unsignedRetentionMs < 0 ? retentionMs : Math.Min(retentionMs, unsignedRetentionMs);

    public const int MaxSessionIdLength = 64;

    /// <summary>Clients make 36-character ids; short ones would be cheap to guess or to mint in bulk.</summary>
    public const int MinSessionIdLength = 16;

    public int Count => _sessions.Count;

    public IEnumerable<ServerSession> All => _sessions.Values;

    public static bool IsValidId(string? id) =>
        !string.IsNullOrWhiteSpace(id) && id.Length is >= MinSessionIdLength and <= MaxSessionIdLength && id.All(c => c > ' ' && c < 127);

    /// <summary>
    /// Binds a connection to the id. Continued when the id is known, not closed and not past retention;
    /// otherwise a fresh session replaces it (the stale one is returned so its leave can be announced).
    /// </summary>
    public (ServerSession Session, bool Continued, ServerSession? Replaced, IClientLink? Displaced) Attach(string sessionId, IClientLink link, long nowMs)
    {
        ServerSession? replaced = null;
        var address = AddressKey.Of(link.RemoteAddress);
        if (_sessions.TryGetValue(sessionId, out var existing))
        {
            if (!existing.Closed && (existing.Connected || nowMs - existing.DisconnectedAtMs < RetentionOf(existing)))
            {
                var displaced = existing.Link != link ? existing.Link : null;
                existing.Link = link;
                existing.ConnectedSinceMs = nowMs;
                Track(existing, address);
                return (existing, true, null, displaced);
            }
            replaced = existing;
            _sessions.TryRemove(sessionId, out _);
            Untrack(existing);
        }
        var fresh = new ServerSession(sessionId) { Link = link, Table = this, ConnectedSinceMs = nowMs };
        _sessions[sessionId] = fresh;
        Track(fresh, address);
        return (fresh, false, replaced, null);
    }

    /// <summary>
    /// Puts back a session saved before a restart, waiting for its client as after a drop at
    /// <paramref name="disconnectedAtMs"/>. False when the id is taken already.
    /// </summary>
    public bool Restore(ServerSession session, string addressKey, long disconnectedAtMs)
    {
        session.Table = this;
        session.Link = null;
        session.DisconnectedAtMs = disconnectedAtMs;
        if (!_sessions.TryAdd(session.SessionId, session))
        {
            return false;
        }
        Track(session, addressKey);
        return true;
    }

    /// <summary>Whether presenting this id would continue a kept session rather than start one.</summary>
    public bool WouldContinue(string sessionId, long nowMs) =>
        _sessions.TryGetValue(sessionId, out var s) && !s.Closed && (s.Connected || nowMs - s.DisconnectedAtMs < RetentionOf(s));

    /// <summary>Sessions kept for the address, live or waiting.</summary>
    public int CountFrom(string addressKey)
    {
        lock (_index)
        {
            return _byAddress.TryGetValue(addressKey, out var set) ? set.Count : 0;
        }
    }

    /// <summary>
    /// Removes up to <paramref name="count"/> sessions of the address that never signed in and have no
    /// connection, oldest first, to make room for a new one; returns them so their end can be handled.
    /// </summary>
    public List<ServerSession> EvictUnsignedFrom(string addressKey, int count)
    {
        List<ServerSession> idle;
        lock (_index)
        {
            idle = _byAddress.TryGetValue(addressKey, out var set)
                ? [.. set.Where(s => !s.EverSignedIn && !s.Connected).OrderBy(s => s.DisconnectedAtMs).Take(count)]
                : [];
        }
        foreach (var s in idle)
        {
            Remove(s);
        }
        return idle;
    }

    private long RetentionOf(ServerSession s) => s.EverSignedIn ? retentionMs : _unsignedRetentionMs;

    private void Track(ServerSession s, string address)
    {
        lock (_index)
        {
            if (s.AddressKey == address && _byAddress.TryGetValue(address, out var current) && current.Contains(s))
            {
                return;
            }
            RemoveAddress(s);
            s.AddressKey = address;
            if (!_byAddress.TryGetValue(address, out var set))
            {
                _byAddress[address] = set = [];
            }
            set.Add(s);
        }
    }

    private void Untrack(ServerSession s)
    {
        lock (_index)
        {
            RemoveAddress(s);
            if (s.AccountId is { } account)
            {
                RemoveAccount(s, account);
            }
        }
    }

    private void RemoveAddress(ServerSession s)
    {
        if (_byAddress.TryGetValue(s.AddressKey, out var set) && set.Remove(s) && set.Count == 0)
        {
            _byAddress.Remove(s.AddressKey);
        }
    }

    private void RemoveAccount(ServerSession s, long account)
    {
        if (_byAccount.TryGetValue(account, out var list) && list.Remove(s) && list.Count == 0)
        {
            _byAccount.Remove(account);
        }
    }

    /// <summary>Called after a session's sign-in changed: the account it left (if any), the one it has now (if still in the table).</summary>
    public Action<ServerSession, long?, long?>? AccountChanged { get; set; }

    /// <summary>Keeps the account index in step; called by the session when its account changes.</summary>
    internal void Reindex(ServerSession s, long? old, long? now)
    {
        var indexed = false;
        lock (_index)
        {
            if (old is { } o)
            {
                RemoveAccount(s, o);
            }
            // A session already gone from the table is not indexed again.
            if (now is { } n && _sessions.TryGetValue(s.SessionId, out var kept) && kept == s)
            {
                if (!_byAccount.TryGetValue(n, out var list))
                {
                    _byAccount[n] = list = [];
                }
                if (!list.Contains(s))
                {
                    list.Add(s);
                }
                indexed = true;
            }
        }
        if (old != now)
        {
            AccountChanged?.Invoke(s, old, indexed ? now : null);
        }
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
        var gone = _sessions.Values.Where(s => !s.Connected && nowMs - s.DisconnectedAtMs >= RetentionOf(s)).ToList();
        foreach (var s in gone)
        {
            Remove(s);
        }
        return gone;
    }

    public ServerSession? Find(string sessionId) => _sessions.GetValueOrDefault(sessionId);

    /// <summary>The account's sessions, from the index (a copy, safe to change the table while walking it).</summary>
    public IReadOnlyList<ServerSession> OfAccount(long accountId)
    {
        lock (_index)
        {
            return _byAccount.TryGetValue(accountId, out var list) ? [.. list] : [];
        }
    }

    /// <summary>Signed-in accounts with a live connection, counted from the index rather than every kept session.</summary>
    public int ConnectedAccounts()
    {
        lock (_index)
        {
            return _byAccount.Values.Count(list => list.Exists(s => s.Connected));
        }
    }

    public bool Remove(ServerSession session)
    {
        if (!_sessions.TryRemove(new KeyValuePair<string, ServerSession>(session.SessionId, session)))
        {
            return false;
        }
        Untrack(session);
        return true;
    }
}

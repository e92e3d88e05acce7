using System.Collections.Concurrent;
using Parkside.Protocol.Net;
using Parkside.Server.Core;
using Parkside.Server.Sessions;

namespace Parkside.Server.Matches;

/// <summary>
/// Reaches a player by account on the session they are signed in on now. Safe from any thread and
/// takes no game lock (only the session's own), so matches can send from their own tick.
/// </summary>
public sealed class PlayerOutbox(SessionTable sessions, IClock clock) : IPlayerOutbox
{
    // Found by a scan once, then checked on every use: a session that signed out or ended is looked up again.
    private readonly ConcurrentDictionary<long, ServerSession> _byAccount = new();

    public void Send(long accountId, SCMessage message)
    {
        if (SessionOf(accountId) is { } session)
        {
            session.Deliver(Encode(message));
        }
    }

    public void SendImportant(long accountId, SCMessage message)
    {
        if (SessionOf(accountId) is not { } session)
        {
            return;
        }
        message._id = Guid.NewGuid().ToString("D");
        message.r = 2;
        session.DeliverImportant(message._id, message.GetEvent(), Encode(message));
    }

    /// <summary>The session the account is signed in on, or null (server bots have none).</summary>
    public ServerSession? SessionOf(long accountId)
    {
        if (accountId <= 0)
        {
            return null;
        }
        if (_byAccount.TryGetValue(accountId, out var known) && !known.Closed && known.AccountId == accountId
            && sessions.Find(known.SessionId) == known)
        {
            return known;
        }
        var found = sessions.OfAccount(accountId).FirstOrDefault(s => !s.Closed);
        if (found is null)
        {
            _byAccount.TryRemove(accountId, out _);
            return null;
        }
        _byAccount[accountId] = found;
        return found;
    }

    private byte[] Encode(SCMessage message)
    {
        message.ts = clock.NowMs;
        return MessageCodec.EncodeEventFrame(message) ?? throw new InvalidOperationException("unencodable " + message.GetEvent());
    }
}

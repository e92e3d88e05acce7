using System.Net;
using Parkside.Server.Accounts;
using Parkside.Server.World;

namespace Parkside.Server.Sessions;

/// <summary>What the server keeps for one client session id across reconnections.</summary>
public sealed class ServerSession(string sessionId)
{
    private readonly List<(string Id, string Event, byte[] Frame)> _pending = [];

    public string SessionId { get; } = sessionId;

    /// <summary>The signed-in account; the session table indexes sessions by it.</summary>
    public long? AccountId
    {
        get => _accountId;
        set
        {
            var old = _accountId;
            _accountId = value;
            if (value is not null)
            {
                EverSignedIn = true;
            }
            Table?.Reindex(this, old, value);
        }
    }

    private long? _accountId;

    /// <summary>Set by the first sign-in; a session that never signed in is kept only briefly.</summary>
    public bool EverSignedIn { get; internal set; }

    /// <summary>Where the session last connected from, as limits per address count it.</summary>
    public string AddressKey { get; internal set; } = Sessions.AddressKey.Unknown;

    internal SessionTable? Table { get; set; }

    /// <summary>Per-event message rates of this session.</summary>
    public EventRates Rates { get; } = new();

    /// <summary>Code mails this session caused; made on first use.</summary>
    public SlidingWindow? CodeMails { get; set; }
    public IClientLink? Link { get; set; }
    public long DisconnectedAtMs { get; set; }
    /// <summary>When the live connection presented the session.</summary>
    public long ConnectedSinceMs { get; set; }
    /// <summary>The client messages handled so far, so a replay of one is not handled again.</summary>
    public ReplayMemory Replays { get; } = new();
    /// <summary>Stamp of the newest movement report taken over the connection; older ones are stale.</summary>
    public long LastMoveTc { get; set; }
    public bool Closed { get; set; }

    private readonly Lock _own = new();
    private PlayerPosition _position;

    /// <summary>
    /// Room and account as one reference, read by the datagram path without the game lock; the
    /// rooms set it on entering and clear it on leaving.
    /// </summary>
    public WorldPresence? Presence { get => Volatile.Read(ref _presence); set => Volatile.Write(ref _presence, value); }

    public WorldRoom? Room => Presence?.Room;

    private WorldPresence? _presence;

    /// <summary>Last reported place; written by datagram threads, read under the game lock.</summary>
    public PlayerPosition Position
    {
        get
        {
            lock (_own)
            {
                return _position;
            }
        }
        set
        {
            lock (_own)
            {
                _position = value;
            }
        }
    }

    /// <summary>
    /// Whether this move may be relayed. Stops count against the rate like walks; only the stop that
    /// ends a relayed walk passes over it, once: it carries the final position the others settle on.
    /// </summary>
    public bool TryTakeMove(long nowMs, int perSecond, bool isStop = false)
    {
        lock (_own)
        {
            bool take = Moves.TryTake(nowMs, perSecond) || (isStop && _walking);
            if (take) _walking = !isStop;
            return take;
        }
    }

    private bool _walking;
    public IPEndPoint? DatagramEndPoint
    {
        get => _datagramEndPoint;
        set
        {
            _datagramEndPoint = value;
            DatagramAddress = value?.Serialize();
        }
    }

    /// <summary>The datagram end point in the form the socket sends to without allocating.</summary>
    public SocketAddress? DatagramAddress { get; private set; }

    private IPEndPoint? _datagramEndPoint;
    public ChatLimiter Chat { get; } = new();
    /// <summary>Each move fans out to the whole room, so a flood of them is cut here.</summary>
    public ChatLimiter Moves { get; } = new();
    /// <summary>Password hashing is costly; a few checks a second per session.</summary>
    public ChatLimiter PasswordTries { get; } = new();
    /// <summary>Room invitations reach other players; a few a second per session.</summary>
    public ChatLimiter Invites { get; } = new();

    public PendingRegistration? Registration { get; set; }
    public PendingRecovery? Recovery { get; set; }
    public WalletChallenge? Wallet { get; set; }

    /// <summary>Unacknowledged important messages and answers kept while away; at most this many of each.</summary>
    public const int MaxKept = 256;

    // Matches send from their own threads, so what is kept for the session has its own lock.
    private readonly Lock _out = new();
    private readonly Queue<byte[]> _undelivered = new();

    /// <summary>Important server messages (r = 2) not yet acknowledged, oldest first (a snapshot).</summary>
    public IReadOnlyList<(string Id, string Event, byte[] Frame)> Pending
    {
        get
        {
            lock (_out)
            {
                return [.. _pending];
            }
        }
    }

    public void AddPending(string id, string evt, byte[] frame)
    {
        lock (_out)
        {
            _pending.Add((id, evt, frame));
            if (_pending.Count > MaxKept)
            {
                _pending.RemoveAt(0);
            }
        }
    }

    public bool Acknowledge(string? id)
    {
        lock (_out)
        {
            return id is not null && _pending.RemoveAll(p => p.Id == id) > 0;
        }
    }

    /// <summary>Sends now when connected, else keeps the frame for the continuation (unless the session is over).</summary>
    public void Deliver(byte[] frame)
    {
        if (Link is { } link)
        {
            link.SendFrame(frame);
            return;
        }
        if (Closed)
        {
            return;
        }
        lock (_out)
        {
            _undelivered.Enqueue(frame);
            while (_undelivered.Count > MaxKept)
            {
                _undelivered.Dequeue();
            }
        }
    }

    /// <summary>Keeps an important frame until acknowledged and sends it when connected.</summary>
    public void DeliverImportant(string id, string evt, byte[] frame)
    {
        AddPending(id, evt, frame);
        Link?.SendFrame(frame);
    }

    /// <summary>The answers kept while away, oldest first, left in place (for saving the session).</summary>
    public List<byte[]> Undelivered
    {
        get
        {
            lock (_out)
            {
                return [.. _undelivered];
            }
        }
    }

    /// <summary>Takes the answers kept while away, oldest first.</summary>
    public List<byte[]> TakeUndelivered()
    {
        lock (_out)
        {
            var all = _undelivered.ToList();
            _undelivered.Clear();
            return all;
        }
    }

    public bool Connected => Link is not null;
}

public sealed record WorldPresence(WorldRoom Room, long? AccountId);

public sealed record PendingRegistration(string Email, string PasswordHash, OneTimeCode Code);

public sealed class PendingRecovery(long accountId, OneTimeCode code)
{
    public long AccountId { get; } = accountId;
    public OneTimeCode Code { get; } = code;
    /// <summary>Set once a code was verified on this session; only then may the password change.</summary>
    public bool Verified { get; set; }
}

public sealed record WalletChallenge(string Address, string Message, long IssuedMs);

using Parkside.Protocol;
using Parkside.Server.Matches;
using Parkside.Server.Matchmaking;

namespace Parkside.Server.Rooms;

/// <summary>Why a join was refused; each has the text the player's client is answered with.</summary>
public enum RoomRefusal
{
    None,
    EmptyId,
    NotFound,
    Full,
    Running,
    OtherGame,
}

/// <summary>
/// One private room of two: its owner, a guest, who is ready, and whether its match has started.
/// One object with its own lock; the directory reaches it by id.
/// </summary>
public sealed class GameRoom(string id, MiniGameName mode, QueuedPlayer owner)
{
    public const int Capacity = 2;

    private readonly Lock _gate = new();
    private readonly List<QueuedPlayer> _members = [owner];
    private readonly HashSet<long> _ready = [];

    public string Id { get; } = id;
    public MiniGameName Mode { get; } = mode;
    public long OwnerId { get; } = owner.AccountId;

    /// <summary>The room's match has been handed to the mode; the room only answers "running" now.</summary>
    public bool Started { get; private set; }

    public bool Closed { get; private set; }

    public IReadOnlyList<QueuedPlayer> Members
    {
        get
        {
            lock (_gate)
            {
                return [.. _members];
            }
        }
    }

    public RoomData Data()
    {
        lock (_gate)
        {
            return new RoomData { roomId = Id, limit = Capacity, users = [.. _members.Select(m => m.Profile)] };
        }
    }

    public RoomRefusal TryJoin(QueuedPlayer guest, MiniGameName mode)
    {
        lock (_gate)
        {
            if (Closed)
            {
                return RoomRefusal.NotFound;
            }
            if (Started)
            {
                return RoomRefusal.Running;
            }
            if (mode != Mode)
            {
                return RoomRefusal.OtherGame;
            }
            if (_members.Any(m => m.AccountId == guest.AccountId))
            {
                return RoomRefusal.None;
            }
            if (_members.Count >= Capacity)
            {
                return RoomRefusal.Full;
            }
            _members.Add(guest);
            return RoomRefusal.None;
        }
    }

    /// <summary>Takes the member out; the owner leaving closes the room. The ones still inside are returned.</summary>
    public List<QueuedPlayer> Leave(long accountId)
    {
        lock (_gate)
        {
            if (_members.RemoveAll(m => m.AccountId == accountId) == 0)
            {
                return [];
            }
            _ready.Remove(accountId);
            var rest = _members.ToList();
            if (accountId == OwnerId || _members.Count == 0)
            {
                Closed = true;
                _members.Clear();
            }
            return rest;
        }
    }

    /// <summary>
    /// Records a member's ready state. When the room is full and both are ready, the seats are returned
    /// once and the room counts as started.
    /// </summary>
    public (MatchSeat First, MatchSeat Second)? SetReady(long accountId, bool ready)
    {
        lock (_gate)
        {
            if (Closed || Started || _members.All(m => m.AccountId != accountId))
            {
                return null;
            }
            if (ready)
            {
                _ready.Add(accountId);
            }
            else
            {
                _ready.Remove(accountId);
            }
            if (_members.Count < Capacity || _members.Any(m => !_ready.Contains(m.AccountId)))
            {
                return null;
            }
            Started = true;
            MatchSeat Seat(QueuedPlayer p)
            {
                p.Profile.elo = p.Elo;
                return new MatchSeat(p.AccountId, p.Profile);
            }
            return (Seat(_members[0]), Seat(_members[1]));
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            Closed = true;
            _members.Clear();
            _ready.Clear();
        }
    }
}

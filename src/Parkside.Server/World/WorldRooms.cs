using System.Globalization;
using Parkside.Server.Sessions;

namespace Parkside.Server.World;

/// <summary>Last reported place of a player in the shared scene.</summary>
public readonly record struct PlayerPosition(double X, double Y, double DX, double DY, int F);

/// <summary>A member of a room held on another node of the cluster: its public profile and last place.</summary>
public sealed class RemoteMember(long accountId, string nodeId, Parkside.Protocol.UserData profile, PlayerPosition position)
{
    private readonly Lock _own = new();
    private PlayerPosition _position = position;

    public long AccountId { get; } = accountId;
    public string NodeId { get; } = nodeId;
    public Parkside.Protocol.UserData Profile { get; } = profile;

    /// <summary>Written by the node's door as moves arrive, read when room lists are built.</summary>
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
}

public sealed class WorldRoom(string id, int capacity)
{
    public string Id { get; } = id;
    public int Capacity { get; } = capacity;
    public List<ServerSession> Members { get; } = [];

    /// <summary>Members held on other nodes (cluster only), by account; changed under the game lock.</summary>
    public Dictionary<long, RemoteMember> Remote { get; } = [];

    public bool IsFull => Members.Count + Remote.Count >= Capacity;

    /// <summary>A copy of <see cref="Remote"/> renewed on every change, for lists built outside the game lock.</summary>
    public RemoteMember[] RemoteSnapshot { get => Volatile.Read(ref _remoteSnapshot); private set => Volatile.Write(ref _remoteSnapshot, value); }

    private RemoteMember[] _remoteSnapshot = [];

    /// <summary>A copy of the members renewed on every change, for relays that run outside the game lock.</summary>
    public ServerSession[] Snapshot { get => Volatile.Read(ref _snapshot); private set => Volatile.Write(ref _snapshot, value); }

    private ServerSession[] _snapshot = [];

    /// <summary>Grows with every change of the members, so a list built outside the lock can tell it is still current.</summary>
    public long Version { get; private set; }

    internal void Renew()
    {
        Snapshot = [.. Members];
        RemoteSnapshot = [.. Remote.Values];
        Version++;
    }
}

/// <summary>The shared world: rooms of a fixed capacity, a further one opened when all are full.</summary>
public sealed class WorldRooms(int capacity)
{
    private readonly List<WorldRoom> _rooms = [];
    private int _opened;

    public IReadOnlyList<WorldRoom> Rooms => _rooms;

    public int Online => _rooms.Sum(r => r.Members.Count + r.Remote.Count);

    public WorldRoom? Find(string roomId) => _rooms.FirstOrDefault(r => r.Id == roomId);

    /// <summary>Puts the session into the room the cluster placed it in (opened here if this node holds none of it yet).</summary>
    public WorldRoom Join(ServerSession session, string roomId, IEnumerable<RemoteMember> remote)
    {
        var room = Find(roomId);
        if (room is null)
        {
            room = new WorldRoom(roomId, capacity);
            _rooms.Add(room);
        }
        // What the cluster answered is the newest word on the other nodes' members.
        room.Remote.Clear();
        foreach (var r in remote)
        {
            room.Remote[r.AccountId] = r;
        }
        room.Members.Add(session);
        room.Renew();
        session.Presence = new WorldPresence(room, session.AccountId);
        return room;
    }

    /// <summary>A member on another node joined or left, or its list changed: the room's copies are renewed.</summary>
    public static void RemoteChanged(WorldRoom room) => room.Renew();

    /// <summary>Puts the session into a room with space (its current one if it is in one already).</summary>
    public (WorldRoom Room, bool Joined) Enter(ServerSession session)
    {
        if (session.Room is { } current)
        {
            return (current, false);
        }
        var room = _rooms.FirstOrDefault(r => !r.IsFull);
        if (room is null)
        {
            _opened++;
            room = new WorldRoom(string.Create(CultureInfo.InvariantCulture, $"world-{_opened}"), capacity);
            _rooms.Add(room);
        }
        room.Members.Add(session);
        room.Renew();
        session.Presence = new WorldPresence(room, session.AccountId);
        return (room, true);
    }

    /// <summary>
    /// Puts a session saved before a restart back into the room it was in (opened again under its
    /// id), or into any room with space when that one is full now.
    /// </summary>
    public WorldRoom Restore(ServerSession session, string roomId)
    {
        var room = _rooms.FirstOrDefault(r => r.Id == roomId);
        if (room is null)
        {
            room = new WorldRoom(roomId, capacity);
            _rooms.Add(room);
            // Rooms opened later must not take an id in use.
            if (roomId.StartsWith("world-", StringComparison.Ordinal)
                && int.TryParse(roomId.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                _opened = Math.Max(_opened, n);
            }
        }
        if (room.IsFull)
        {
            return Enter(session).Room;
        }
        room.Members.Add(session);
        room.Renew();
        session.Presence = new WorldPresence(room, session.AccountId);
        return room;
    }

    /// <summary>Takes the session out of its room; returns the room it left, if any. Empty extra rooms close.</summary>
    public WorldRoom? Leave(ServerSession session)
    {
        var room = session.Room;
        if (room is null)
        {
            return null;
        }
        // Cleared first, so the datagram path stops relaying to the room before it is left.
        session.Presence = null;
        room.Members.Remove(session);
        room.Renew();
        if (room.Members.Count == 0 && (_rooms.Count > 1 || room.Remote.Count > 0))
        {
            // Nobody here to show the other nodes' members to; a later join brings them again.
            _rooms.Remove(room);
        }
        return room;
    }
}

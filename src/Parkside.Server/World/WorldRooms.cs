using System.Globalization;
using Parkside.Server.Sessions;

namespace Parkside.Server.World;

/// <summary>Last reported place of a player in the shared scene.</summary>
public readonly record struct PlayerPosition(double X, double Y, double DX, double DY, int F);

public sealed class WorldRoom(string id, int capacity)
{
    public string Id { get; } = id;
    public int Capacity { get; } = capacity;
    public List<ServerSession> Members { get; } = [];
    public bool IsFull => Members.Count >= Capacity;

    /// <summary>A copy of the members renewed on every change, for relays that run outside the game lock.</summary>
    public ServerSession[] Snapshot { get => Volatile.Read(ref _snapshot); private set => Volatile.Write(ref _snapshot, value); }

    private ServerSession[] _snapshot = [];

    /// <summary>Grows with every change of the members, so a list built outside the lock can tell it is still current.</summary>
    public long Version { get; private set; }

    internal void Renew()
    {
        Snapshot = [.. Members];
        Version++;
    }
}

/// <summary>The shared world: rooms of a fixed capacity, a further one opened when all are full.</summary>
public sealed class WorldRooms(int capacity)
{
    private readonly List<WorldRoom> _rooms = [];
    private int _opened;

    public IReadOnlyList<WorldRoom> Rooms => _rooms;

    public int Online => _rooms.Sum(r => r.Members.Count);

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
        if (room.Members.Count == 0 && _rooms.Count > 1)
        {
            _rooms.Remove(room);
        }
        return room;
    }
}

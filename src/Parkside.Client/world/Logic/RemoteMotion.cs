using Microsoft.Xna.Framework;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>Where a remote avatar is, where it was last reported, and how it catches up.</summary>
public sealed class RemoteMotion
{
    public Vector2 position;
    public Vector2 pos;
    public Vector2 dir;
    public int instanceMoveId;
    public Vector2 smoothingRange = WorldMath.DefaultSmoothingRange;
    public float speedMovement;

    public RemoteMotion(Vector2 start, float speedMovement)
    {
        position = start;
        pos = start;
        this.speedMovement = speedMovement;
    }

    /// <summary>Takes a report unless it is older than the last one; false when dropped.</summary>
    public bool UpdateMovementState(int step, Position? p)
    {
        if (p is null || !WorldMath.AcceptsStep(step, instanceMoveId))
            return false;
        pos = new Vector2((float)p.x, (float)p.y);
        dir = new Vector2((float)p.dX, (float)p.dY);
        instanceMoveId = step;
        return true;
    }

    /// <summary>Moves one frame towards the report; returns the new place.</summary>
    public Vector2 Step(float dt, bool catchingUp)
    {
        position = WorldMath.GlideStep(position, pos, dir, speedMovement, dt, catchingUp, smoothingRange);
        return position;
    }
}

/// <summary>Another player as a headless client knows them.</summary>
public sealed class RoomGuest(UserData user, RemoteMotion motion)
{
    public UserData User { get; } = user;
    public RemoteMotion Motion { get; } = motion;
    public string Bubble { get; set; } = "";
    public string Name => User.displayName ?? "";
}

/// <summary>
/// The shared room as the world scene keeps it, without objects: who is here, where they walk,
/// what they said. The world scene's registry and the headless bot both follow these rules.
/// </summary>
public sealed class WorldRoom(long ownAccountId, float speedMovement)
{
    public long OwnAccountId { get; set; } = ownAccountId;
    public float SpeedMovement { get; } = speedMovement;
    public Dictionary<long, RoomGuest> dicGuest { get; } = [];
    public ChatLog Chat { get; } = new();
    public string OwnBubble { get; private set; } = "";

    public void OnRoomData(RoomData? room)
    {
        foreach (var user in room?.users ?? [])
        {
            if (user.accountId == OwnAccountId || dicGuest.ContainsKey(user.accountId))
                continue;
            var at = user.position is { } p ? new Vector2((float)p.x, (float)p.y) : Vector2.Zero;
            dicGuest[user.accountId] = new RoomGuest(user, new RemoteMotion(at, SpeedMovement));
        }
    }

    public void OnJoin(UserData? user, Vector2 spawn)
    {
        if (user is null || user.accountId == OwnAccountId || dicGuest.ContainsKey(user.accountId))
            return;
        dicGuest[user.accountId] = new RoomGuest(user, new RemoteMotion(spawn, SpeedMovement));
    }

    public void OnLeft(long accountId) => dicGuest.Remove(accountId);

    public void OnMove(SCMovement? move)
    {
        if (move is not null && dicGuest.TryGetValue(move.a, out var guest))
            guest.Motion.UpdateMovementState(move.s, move.p);
    }

    public void OnChat(SCChat? chat)
    {
        if (chat is null)
            return;
        var text = chat.t ?? "";
        if (chat.a == OwnAccountId)
            OwnBubble = text;
        else if (dicGuest.TryGetValue(chat.a, out var guest))
            guest.Bubble = text;
        var line = ChatLog.Format(chat.a, OwnAccountId, text, id => dicGuest.TryGetValue(id, out var g) ? g.Name : null, out var isYou);
        if (line is null)
            return;
        Chat.Add(line, isYou, 0);
        Chat.SendTextToInputField(line);
    }

    public void Step(float dt)
    {
        foreach (var guest in dicGuest.Values)
            guest.Motion.Step(dt, false);
    }
}

using Parkside.Server.Matches;

namespace Parkside.Server.Cluster;

/// <summary>
/// What the game tells its node's cluster side, and asks of it. Free of Orleans types, so a server
/// without a cluster (the client's embedded one) never loads Orleans.
/// </summary>
public interface IClusterGateway
{
    /// <summary>This node's name in the cluster (its silo address).</summary>
    string NodeId { get; }

    /// <summary>Reaches a player on whichever node they are signed in.</summary>
    IPlayerOutbox Outbox { get; }

    /// <summary>A session's sign-in changed (called after the change, maybe under the game lock; must not wait).</summary>
    void AccountChanged(string sessionId, long? old, long? now);

    /// <summary>Whether the account is signed in on any node.</summary>
    Task<bool> IsOnline(long accountId);

    /// <summary>Joins the member to the world room unless it is full (null then); returns the members held on other nodes.</summary>
    Task<RoomMember[]?> JoinRoom(string roomId, RoomMember member, int capacity);

    /// <summary>The rest of these queue the call and return at once; calls about one room leave in order.</summary>
    void LeaveRoom(string roomId, long accountId);

    /// <summary>A frame (a chat line) for the room's members on the other nodes.</summary>
    void RoomFrame(string roomId, byte[] frame);

    /// <summary>A move of a member held here, for the given nodes (those holding members of the room), with the next batch.</summary>
    void RoomMoved(string roomId, RoomMove move, IReadOnlyList<string> nodes);

    /// <summary>A private room was opened here: players on other nodes reach it by id.</summary>
    void LobbyRoomOpened(string roomId);

    /// <summary>Runs a lobby request on the node that holds the room; null when no node holds it.</summary>
    Task<LobbyAnswer?> ForwardLobby(string roomId, long accountId, Parkside.Protocol.Net.HMessage message);

    /// <summary>Hands an encoded frame to the account wherever it is signed in.</summary>
    void SendFrame(long accountId, byte[] frame);

    /// <summary>Learns how to reach a member's node (its door travels with it).</summary>
    void NodeSeen(RoomMember member);
}

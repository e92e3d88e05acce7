using Orleans;

namespace Parkside.Server.Cluster;

/// <summary>The answer of a lobby request run on the node that holds the room.</summary>
[GenerateSerializer, Immutable, Alias("parkside.lobby-answer")]
public sealed record LobbyAnswer([property: Id(0)] bool Success, [property: Id(1)] string Message);

/// <summary>
/// Where a private room (keyed by its id) lives: rooms stay on their owner's node, and a player on
/// another node reaches one by id through this.
/// </summary>
[Alias("parkside.lobby-room")]
public interface ILobbyRoomGrain : IGrainWithStringKey
{
    [Alias("opened")]
    Task Opened(string nodeId, INodeDelivery door);

    /// <summary>The door of the room's node, or null when no node said it holds the room.</summary>
    [Alias("owner")]
    Task<INodeDelivery?> Owner();
}

/// <summary>Kept in memory: a room is short-lived and ends with its node.</summary>
internal sealed class LobbyRoomGrain : Grain, ILobbyRoomGrain
{
    private INodeDelivery? _door;

    public Task Opened(string nodeId, INodeDelivery door)
    {
        _door = door;
        return Task.CompletedTask;
    }

    public Task<INodeDelivery?> Owner() => Task.FromResult(_door);
}

using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Concurrency;

namespace Parkside.Server.Cluster;

/// <summary>A member of a world room as the other nodes see it: where it is held, its public profile (protocol JSON) and place.</summary>
[GenerateSerializer, Immutable, Alias("parkside.room-member")]
public sealed record RoomMember(
    [property: Id(0)] long AccountId,
    [property: Id(1)] string NodeId,
    [property: Id(2)] string ProfileJson,
    [property: Id(3)] double X,
    [property: Id(4)] double Y,
    [property: Id(5)] double DX,
    [property: Id(6)] double DY,
    [property: Id(7)] int F,
    [property: Id(8)] INodeDelivery? Door = null);

/// <summary>One relayed move; <see cref="ByDatagram"/> when it came by datagram (and goes on that way where it can).</summary>
[GenerateSerializer, Immutable, Alias("parkside.room-move")]
public readonly record struct RoomMove(
    [property: Id(0)] long AccountId,
    [property: Id(1)] int Step,
    [property: Id(2)] double X,
    [property: Id(3)] double Y,
    [property: Id(4)] double DX,
    [property: Id(5)] double DY,
    [property: Id(6)] int F,
    [property: Id(7)] long Ts,
    [property: Id(8)] bool ByDatagram);

/// <summary>The moves of one room in a node-to-node batch.</summary>
[GenerateSerializer, Immutable, Alias("parkside.room-moves")]
public sealed record RoomMoves([property: Id(0)] string RoomId, [property: Id(1)] RoomMove[] Moves);

/// <summary>A world room (keyed by room id) across the cluster: its members on every node, and the fan-out between nodes.</summary>
[Alias("parkside.world-room")]
public interface IWorldRoomGrain : IGrainWithStringKey
{
    /// <summary>Adds the member unless the room is full (null then); returns the members held on other nodes.</summary>
    [Alias("join")]
    Task<RoomMember[]?> Join(RoomMember member, INodeDelivery door, int capacity);

    /// <summary>The member left on the node; ignored when it has joined from another node since.</summary>
    [Alias("leave")]
    Task Leave(long accountId, string nodeId);

    /// <summary>An encoded frame (a chat line) for the members on every other node.</summary>
    [Alias("frame")]
    Task Frame(string fromNode, byte[] frame);

    /// <summary>
    /// Where members held on <paramref name="fromNode"/> stand now, for the lists of later joiners. The
    /// moves themselves go from node to node, not through the grain.
    /// </summary>
    [Alias("positions"), OneWay]
    Task Positions(string fromNode, RoomMove[] latest);

    /// <summary>
    /// A node saying again which members it holds (after this grain moved, or a call to it failed);
    /// returns the members on the other nodes, so the node can mend what it missed.
    /// </summary>
    [Alias("refresh")]
    Task<RoomMember[]> Refresh(string node, INodeDelivery door, RoomMember[] members);

    [Alias("members")]
    Task<RoomMember[]> Members();
}

/// <summary>
/// Kept in memory: the nodes say again what they hold every few seconds, so a room whose node died is
/// whole again within that time. Not reentrant: joins, leaves and moves reach each node in order.
/// A node that fails a call, or is slow past <see cref="CallTimeout"/>, loses its members here until it refreshes.
/// </summary>
internal sealed class WorldRoomGrain(ILogger<WorldRoomGrain> log) : Grain, IWorldRoomGrain
{
    internal static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    private sealed class Node(INodeDelivery door)
    {
        public INodeDelivery Door { get; set; } = door;
        public Dictionary<long, RoomMember> Members { get; } = [];
    }

    private readonly Dictionary<string, Node> _nodes = [];
    private readonly Dictionary<long, string> _nodeOf = [];

    private string RoomId => this.GetPrimaryKeyString();

    public async Task<RoomMember[]?> Join(RoomMember member, INodeDelivery door, int capacity)
    {
        if (_nodeOf.TryGetValue(member.AccountId, out var was))
        {
            await RemoveAsync(member.AccountId, was).ConfigureAwait(true);
        }
        if (_nodeOf.Count >= capacity)
        {
            return null;
        }
        if (!_nodes.TryGetValue(member.NodeId, out var node))
        {
            _nodes[member.NodeId] = node = new Node(door);
        }
        node.Door = door;
        member = member with { Door = door };
        node.Members[member.AccountId] = member;
        _nodeOf[member.AccountId] = member.NodeId;
        await ToOthers(member.NodeId, d => d.RoomJoined(RoomId, member)).ConfigureAwait(true);
        return [.. _nodes.Where(n => n.Key != member.NodeId).SelectMany(n => n.Value.Members.Values)];
    }

    public async Task Leave(long accountId, string nodeId)
    {
        if (_nodeOf.TryGetValue(accountId, out var node) && node == nodeId)
        {
            await RemoveAsync(accountId, node).ConfigureAwait(true);
        }
    }

    private async Task RemoveAsync(long accountId, string nodeId)
    {
        _nodeOf.Remove(accountId);
        if (_nodes.TryGetValue(nodeId, out var node))
        {
            node.Members.Remove(accountId);
        }
        await ToOthers(nodeId, d => d.RoomLeft(RoomId, accountId)).ConfigureAwait(true);
    }

    public Task Frame(string fromNode, byte[] frame) => ToOthers(fromNode, d => d.RoomFrame(RoomId, frame));

    public Task Positions(string fromNode, RoomMove[] moves)
    {
        if (_nodes.TryGetValue(fromNode, out var node))
        {
            foreach (var m in moves)
            {
                if (node.Members.TryGetValue(m.AccountId, out var member))
                {
                    node.Members[m.AccountId] = member with { X = m.X, Y = m.Y, DX = m.DX, DY = m.DY, F = m.F };
                }
            }
        }
        return Task.CompletedTask;
    }

    public async Task<RoomMember[]> Refresh(string nodeId, INodeDelivery door, RoomMember[] members)
    {
        if (!_nodes.TryGetValue(nodeId, out var node))
        {
            _nodes[nodeId] = node = new Node(door);
        }
        node.Door = door;
        members = [.. members.Select(m => m with { Door = door })];
        var now = members.ToDictionary(m => m.AccountId);
        foreach (var gone in node.Members.Keys.Where(a => !now.ContainsKey(a)).ToList())
        {
            await RemoveAsync(gone, nodeId).ConfigureAwait(true);
        }
        foreach (var m in members)
        {
            var known = node.Members.ContainsKey(m.AccountId);
            if (!known && _nodeOf.TryGetValue(m.AccountId, out var other) && other != nodeId)
            {
                await RemoveAsync(m.AccountId, other).ConfigureAwait(true); // it moved nodes
            }
            node.Members[m.AccountId] = m;
            _nodeOf[m.AccountId] = nodeId;
            if (!known)
            {
                // Dropped earlier (a failed call) or this grain is new: the others may not know it.
                await ToOthers(nodeId, d => d.RoomJoined(RoomId, m)).ConfigureAwait(true);
            }
        }
        if (node.Members.Count == 0)
        {
            _nodes.Remove(nodeId);
        }
        return [.. _nodes.Where(n => n.Key != nodeId).SelectMany(n => n.Value.Members.Values)];
    }

    public Task<RoomMember[]> Members() => Task.FromResult<RoomMember[]>([.. _nodes.Values.SelectMany(n => n.Members.Values)]);

    /// <summary>Calls every node but <paramref name="except"/> at once; one that fails or hangs is dropped with its members.</summary>
    private async Task ToOthers(string except, Func<INodeDelivery, Task> call)
    {
        var targets = _nodes.Where(n => n.Key != except && n.Value.Members.Count > 0).ToList();
        if (targets.Count == 0)
        {
            return;
        }
        var calls = targets.Select(async n =>
        {
            try
            {
                await call(n.Value.Door).WaitAsync(CallTimeout).ConfigureAwait(true);
                return null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogInformation("Node {Node} did not answer room {Room}; its members there are dropped: {Error}", n.Key, RoomId, e.Message);
                return n.Key;
            }
        });
        var failed = (await Task.WhenAll(calls).ConfigureAwait(true)).OfType<string>().ToList();
        foreach (var nodeId in failed)
        {
            if (_nodes.Remove(nodeId, out var node))
            {
                foreach (var account in node.Members.Keys)
                {
                    _nodeOf.Remove(account);
                }
                foreach (var account in node.Members.Keys)
                {
                    await ToOthers(nodeId, d => d.RoomLeft(RoomId, account)).ConfigureAwait(true);
                }
            }
        }
        if (_nodeOf.Count == 0)
        {
            DeactivateOnIdle();
        }
    }
}

using Orleans;

namespace Parkside.Server.Cluster;

/// <summary>One encoded server message for a player; <see cref="ImportantId"/> set when it is kept until acknowledged (r = 2).</summary>
[GenerateSerializer, Immutable, Alias("parkside.delivery")]
public sealed record Delivery([property: Id(0)] byte[] Frame, [property: Id(1)] string? ImportantId = null, [property: Id(2)] string? Event = null);

/// <summary>
/// A node's door for what the cluster hands to the players it holds. An observer, not a grain keyed
/// by node: it lives in the node's own process and dies with it, so a call to a dead node fails
/// instead of activating a stand-in somewhere else that would take messages for sockets it does not have.
/// </summary>
[Alias("parkside.node")]
public interface INodeDelivery : IGrainObserver
{
    /// <summary>Hands the message to the session if it still holds the account; false when it does not.</summary>
    [Alias("deliver")]
    Task<bool> Deliver(string sessionId, long accountId, Delivery delivery);

    /// <summary>The account signed in on another node: the session here must sign in again.</summary>
    [Alias("elsewhere")]
    Task SignedInElsewhere(string sessionId, long accountId);
}

/// <summary>What a node's cluster side needs from the game it serves (kept free of Orleans so one server never loads it).</summary>
public interface IClusterGame
{
    bool DeliverLocal(string sessionId, long accountId, Delivery delivery);

    void SignedInElsewhere(string sessionId, long accountId);

    /// <summary>Accounts and session ids signed in on this node now.</summary>
    IReadOnlyList<(long AccountId, string SessionId)> SignedIn();
}

/// <summary>The observer object behind a node's <see cref="INodeDelivery"/> reference.</summary>
internal sealed class NodeDelivery(IClusterGame game) : INodeDelivery
{
    public Task<bool> Deliver(string sessionId, long accountId, Delivery delivery) =>
        Task.FromResult(game.DeliverLocal(sessionId, accountId, delivery));

    public Task SignedInElsewhere(string sessionId, long accountId)
    {
        game.SignedInElsewhere(sessionId, accountId);
        return Task.CompletedTask;
    }
}

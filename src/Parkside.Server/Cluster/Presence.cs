using Microsoft.Extensions.Logging;
using Orleans;

namespace Parkside.Server.Cluster;

/// <summary>Where an account is signed in: the node, its session there and the node's delivery door.</summary>
[GenerateSerializer, Immutable, Alias("parkside.presence-entry")]
public sealed record PresenceEntry([property: Id(0)] string NodeId, [property: Id(1)] string SessionId, [property: Id(2)] INodeDelivery Target);

/// <summary>The presence of one account (keyed by account id) across the cluster.</summary>
[Alias("parkside.presence")]
public interface IPresenceGrain : IGrainWithIntegerKey
{
    /// <summary>A sign-in on a session: any other session of the account, on any node, is told to sign in again.</summary>
    [Alias("signed-in")]
    Task SignedIn(PresenceEntry entry);

    /// <summary>A node saying again what it holds (after this grain may have moved); nobody is signed out by it.</summary>
    [Alias("refresh")]
    Task Refresh(PresenceEntry entry);

    /// <summary>The session on the node signed out or ended; ignored when the account is signed in elsewhere since.</summary>
    [Alias("signed-out")]
    Task SignedOut(string nodeId, string sessionId);

    [Alias("find")]
    Task<PresenceEntry?> Find();

    /// <summary>Hands the message to the account's session wherever it is; false when the account is nowhere.</summary>
    [Alias("deliver")]
    Task<bool> Deliver(Delivery delivery);
}

/// <summary>
/// Kept in memory only: every node tells it again what it holds every few seconds, so after the
/// grain moves (its node died) it is whole again within that time, without a write per sign-in.
/// Not reentrant, so deliveries to one account leave in the order they came.
/// </summary>
internal sealed class PresenceGrain(ILogger<PresenceGrain> log) : Grain, IPresenceGrain
{
    /// <summary>A node that does not answer within this long is taken for dead (its silo may not be declared so yet).</summary>
    internal static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private PresenceEntry? _entry;

    public async Task SignedIn(PresenceEntry entry)
    {
        var previous = _entry;
        _entry = entry;
        if (previous is not null && (previous.SessionId != entry.SessionId || previous.NodeId != entry.NodeId))
        {
            try
            {
                // The same session id on another node: its client moved there (its node died, say), so the old copy goes.
                await previous.Target.SignedInElsewhere(previous.SessionId, this.GetPrimaryKeyLong(), previous.SessionId == entry.SessionId)
                    .WaitAsync(CallTimeout).ConfigureAwait(true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Its node is gone; so is the session there.
                log.LogDebug(e, "Earlier session of account {Account} could not be told", this.GetPrimaryKeyLong());
            }
        }
    }

    public Task Refresh(PresenceEntry entry)
    {
        // A newer sign-in elsewhere wins over a node repeating an older one.
        if (_entry is null || (_entry.SessionId == entry.SessionId && _entry.NodeId == entry.NodeId))
        {
            _entry = entry;
        }
        return Task.CompletedTask;
    }

    public Task SignedOut(string nodeId, string sessionId)
    {
        if (_entry?.SessionId == sessionId && _entry.NodeId == nodeId)
        {
            _entry = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<PresenceEntry?> Find() => Task.FromResult(_entry);

    public async Task<bool> Deliver(Delivery delivery)
    {
        if (_entry is not { } entry)
        {
            return false;
        }
        try
        {
            if (await entry.Target.Deliver(entry.SessionId, this.GetPrimaryKeyLong(), delivery).WaitAsync(CallTimeout).ConfigureAwait(true))
            {
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug(e, "Node {Node} of account {Account} did not take a message", entry.NodeId, this.GetPrimaryKeyLong());
        }
        // The node is gone or no longer holds the session: forget it unless a sign-in came meanwhile.
        if (_entry == entry)
        {
            _entry = null;
        }
        return false;
    }
}

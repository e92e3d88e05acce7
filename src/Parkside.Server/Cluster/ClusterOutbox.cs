using Orleans;
using Parkside.Protocol.Net;
using Parkside.Server.Core;
using Parkside.Server.Matches;

namespace Parkside.Server.Cluster;

/// <summary>
/// Reaches a player wherever they are connected: on this node straight to the session, else through
/// the account's presence grain to the node that holds it. Calls never wait; messages to one account
/// leave this node in the order they were sent. A player signed in nowhere gets nothing, as on one server.
/// </summary>
public sealed class ClusterOutbox : IPlayerOutbox
{
    private readonly PlayerOutbox _local;
    private readonly IGrainFactory _grains;
    private readonly IClock _clock;
    private readonly KeyedChain<long> _chain;

    internal ClusterOutbox(PlayerOutbox local, IGrainFactory grains, IClock clock, KeyedChain<long> chain)
    {
        _local = local;
        _grains = grains;
        _clock = clock;
        _chain = chain;
    }

    public void Send(long accountId, SCMessage message)
    {
        if (_local.SessionOf(accountId) is not null)
        {
            _local.Send(accountId, message);
            return;
        }
        if (accountId > 0)
        {
            var frame = Encode(message);
            Forward(accountId, new Delivery(frame));
        }
    }

    public void SendImportant(long accountId, SCMessage message)
    {
        if (_local.SessionOf(accountId) is not null)
        {
            _local.SendImportant(accountId, message);
            return;
        }
        if (accountId > 0)
        {
            message._id = Guid.NewGuid().ToString("D");
            message.r = 2;
            Forward(accountId, new Delivery(Encode(message), message._id, message.GetEvent()));
        }
    }

    /// <summary>An encoded frame, sent like <see cref="Send"/>.</summary>
    public void SendFrame(long accountId, byte[] frame)
    {
        if (_local.SessionOf(accountId) is { } session)
        {
            session.Deliver(frame);
        }
        else if (accountId > 0)
        {
            Forward(accountId, new Delivery(frame));
        }
    }

    /// <summary>Completes once what was sent so far has been handed over (or found nobody).</summary>
    public Task Flushed() => _chain.Drain();

    private void Forward(long accountId, Delivery delivery) =>
        _chain.Run(accountId, () => _grains.GetGrain<IPresenceGrain>(accountId).Deliver(delivery));

    private byte[] Encode(SCMessage message)
    {
        message.ts = _clock.NowMs;
        return MessageCodec.EncodeEventFrame(message) ?? throw new InvalidOperationException("unencodable " + message.GetEvent());
    }
}

/*
 * Gives client messages their send calls, which go to the shared SocketClient except for UDP,
 * where the route depends on whether an outbox is set.
 */
namespace Parkside.Protocol.Net;

public abstract partial class CSMessage
{
    public void Send() => SocketClient.Instance.Send(this);

    public void Send(bool important) => SocketClient.Instance.Send(this, important);

    public HFuture Send(HFuture future, int timeOut) => SocketClient.Instance.Send(this, future, timeOut);

    public HFuture Send(HFuture future) => SocketClient.Instance.Send(this, future);

    public void Send(TransportType transportType)
    {
        // An outbox, when present, takes the UDP message with a null second argument;
        // UDPNetworkManager is reached only without one.
        if (transportType != TransportType.UDP)
            Send();
        else if (SocketClient.Instance.Outbox is { } outbox)
            outbox(this, null);
        else
            UDPNetworkManager.Instance.Send(this);
    }

    /// <summary>Same as <see cref="Send()"/>: the server decides the audience, the room id is not sent.</summary>
    public void Broadcast(string roomId) => Send();

    public void Broadcast(string roomId, TransportType transportType) => Send(transportType);
}

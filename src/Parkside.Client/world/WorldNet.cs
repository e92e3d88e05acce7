using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Protocol.Net;

namespace Parkside.Client.World;

/// <summary>How the world sends: on the session (through <see cref="ClientSend"/>) and by datagram; tests catch both in the outbox.</summary>
public static class WorldNet
{
    public static void Send(CSMessage message, bool important = false) => ClientSend.Send(message, important);

    public static void Request(CSMessage message, int timeOutSeconds, Action<CSSCResponse> onResponse) =>
        ClientSend.Request(message, timeOutSeconds, onResponse);

    /// <summary>A movement report: one datagram to the room.</summary>
    public static void SendDatagram(CSMessage message)
    {
        if (ClientSend.Outbox is { } outbox)
        {
            outbox(message, null);
            return;
        }
        try
        {
            message.Send(CSMessage.TransportType.UDP);
        }
        catch (NoActiveSessionException)
        {
            ClientLog.Warn("Not connected; " + message.GetEvent() + " datagram dropped");
        }
    }
}

using Parkside.Client.Services;
using Parkside.Protocol.Net;

namespace Parkside.Client.World;

/// <summary>The world's names for the one send path (<see cref="ClientSend"/>).</summary>
public static class WorldNet
{
    public static void Send(CSMessage message, bool important = false) => ClientSend.Send(message, important);

    public static void Request(CSMessage message, int timeOutSeconds, Action<CSSCResponse> onResponse) =>
        ClientSend.Request(message, timeOutSeconds, onResponse);

    /// <summary>A movement report: one datagram to the room.</summary>
    public static void SendDatagram(CSMessage message) => ClientSend.SendDatagram(message);
}

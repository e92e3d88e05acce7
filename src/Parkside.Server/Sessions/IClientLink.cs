using System.Net;

namespace Parkside.Server.Sessions;

/// <summary>One live Socket.IO connection as the game logic sees it: queue a frame, or end it.</summary>
public interface IClientLink
{
    /// <summary>Queues one whole WebSocket text frame (an encoded event) for this connection's writer; never blocks.</summary>
    void SendFrame(byte[] frame);

    /// <summary>Sends the server-side disconnect and closes; the client does not reconnect.</summary>
    void Kick();

    /// <summary>Closes without a disconnect packet (the client will reconnect).</summary>
    void Drop();

    /// <summary>Closes with a WebSocket close code and reason (a limit was hit); the client may reconnect.</summary>
    void Close(int code, string reason) => Drop();

    IPAddress? RemoteAddress { get; }

    /// <summary>The session this connection presented, once it did.</summary>
    ServerSession? Session { get; set; }
}

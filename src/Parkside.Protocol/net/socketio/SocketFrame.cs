namespace Parkside.Protocol.Net.SocketIO;

/// <summary>What one received WebSocket text frame means to a peer.</summary>
public enum FrameKind
{
    /// <summary>Not a valid packet, or an event that did not decode; the connection goes on.</summary>
    Dropped,
    Open,
    Close,
    Ping,
    Pong,
    Noop,
    /// <summary>Socket.IO connect of a namespace.</summary>
    Connect,
    /// <summary>Socket.IO disconnect of the root namespace.</summary>
    Disconnect,
    ConnectError,
    /// <summary>An event decoded into a message.</summary>
    Message,
    /// <summary>Anything valid this protocol does not use (acks, other namespaces, upgrades).</summary>
    Ignored,
}

/// <summary>The whole receive step for one frame, shared by the client reader and the server endpoint.</summary>
public static class SocketFrame
{
    /// <summary>The Socket.IO connect of the root namespace, without a payload.</summary>
    public static ReadOnlySpan<byte> RootConnect => "40"u8;

    /// <summary>
    /// Classifies a frame and, for an event of the root namespace, decodes it with the registry.
    /// Never throws; <paramref name="dropReason"/> says why a frame was dropped.
    /// </summary>
    public static FrameKind Read(ReadOnlySpan<byte> frame, MessageRegistry registry, out HMessage? message, out string? dropReason)
    {
        message = null;
        dropReason = null;
        if (!EnginePacket.TryParse(frame, out var type))
        {
            dropReason = "bad engine packet";
            return FrameKind.Dropped;
        }
        switch (type)
        {
            case EnginePacketType.Open: return FrameKind.Open;
            case EnginePacketType.Close: return FrameKind.Close;
            case EnginePacketType.Ping: return FrameKind.Ping;
            case EnginePacketType.Pong: return FrameKind.Pong;
            case EnginePacketType.Noop: return FrameKind.Noop;
            case EnginePacketType.Message: break;
            default: return FrameKind.Ignored;
        }
        var data = frame[1..];
        if (!SocketPacket.TryParse(data, out var p))
        {
            dropReason = "bad socket packet";
            return FrameKind.Dropped;
        }
        if (p.Namespace != SocketPacket.RootNamespace)
            return FrameKind.Ignored;
        switch (p.Type)
        {
            case SocketPacketType.Connect: return FrameKind.Connect;
            case SocketPacketType.Disconnect: return FrameKind.Disconnect;
            case SocketPacketType.ConnectError: return FrameKind.ConnectError;
            case SocketPacketType.Event: break;
            default: return FrameKind.Ignored;
        }
        var status = MessageCodec.TryDecodeEvent(p.PayloadOf(data), registry, out message, out var entry);
        if (status == DecodeStatus.Decoded)
            return FrameKind.Message;
        dropReason = entry is null ? status.ToString() : $"{status} {entry.Event}";
        return FrameKind.Dropped;
    }
}

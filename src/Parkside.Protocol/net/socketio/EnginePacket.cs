using System.Buffers;
using System.Text;

namespace Parkside.Protocol.Net.SocketIO;

/// <summary>Engine.IO packet types; the digit that starts every text frame.</summary>
public enum EnginePacketType : byte
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>
/// Engine.IO framing over WebSocket text frames: one frame = one packet = type digit + data.
/// Text framing is the same in EIO 3 and 4; binary frames are not used by this protocol.
/// </summary>
public static class EnginePacket
{
    /// <summary>Reads the type of a frame; the data is <c>frame[1..]</c>. False on an empty frame or an unknown type.</summary>
    public static bool TryParse(ReadOnlySpan<byte> frame, out EnginePacketType type)
    {
        type = default;
        return !frame.IsEmpty && TryType(frame[0], out type);
    }

    public static bool TryParse(string frame, out EnginePacketType type, out string data)
    {
        type = default;
        data = "";
        if (string.IsNullOrEmpty(frame) || !TryType(frame[0], out type))
            return false;
        data = frame[1..];
        return true;
    }

    private static bool TryType(int first, out EnginePacketType type)
    {
        var digit = first - '0';
        var known = (uint)digit <= (uint)EnginePacketType.Noop;
        type = known ? (EnginePacketType)digit : default;
        return known;
    }

    private static char Digit(EnginePacketType type) => (char)('0' + (int)type);

    public static string Format(EnginePacketType type, string? data = null) =>
        data is null ? Digit(type).ToString() : string.Concat(Digit(type).ToString(), data);

    public static byte[] FormatBytes(EnginePacketType type, string? data = null)
    {
        var count = data is null ? 0 : Encoding.UTF8.GetByteCount(data);
        var bytes = new byte[1 + count];
        bytes[0] = (byte)Digit(type);
        if (data is not null)
            Encoding.UTF8.GetBytes(data, bytes.AsSpan(1));
        return bytes;
    }

    public static void Write(IBufferWriter<byte> output, EnginePacketType type, ReadOnlySpan<byte> data = default)
    {
        var span = output.GetSpan(1 + data.Length);
        span[0] = (byte)Digit(type);
        data.CopyTo(span[1..]);
        output.Advance(1 + data.Length);
    }
}

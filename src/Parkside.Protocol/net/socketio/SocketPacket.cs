using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace Parkside.Protocol.Net.SocketIO;

/// <summary>Socket.IO packet types (protocol revisions 4 and 5 share them).</summary>
public enum SocketPacketType : byte
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO packet as carried inside an Engine.IO message: <c>type[nsp,][ackId][json]</c>.
/// Parsing keeps offsets into the caller's buffer so the JSON is never copied.
/// </summary>
public readonly struct SocketPacket
{
    public const string RootNamespace = "/";
    private const int MaxNamespaceBytes = 256;
    private const int MaxAckIdDigits = 18;

    public SocketPacketType Type { get; init; }
    public string Namespace { get; init; }
    /// <summary>The acknowledgement id, or -1 when the packet has none.</summary>
    public long AckId { get; init; }
    public int PayloadStart { get; init; }
    public int PayloadLength { get; init; }

    public bool HasPayload => PayloadLength > 0;

    public ReadOnlySpan<byte> PayloadOf(ReadOnlySpan<byte> data) => data.Slice(PayloadStart, PayloadLength);

    /// <summary>
    /// Parses the data of an Engine.IO message packet (the bytes after the '4').
    /// False for anything that is not a well-formed text packet; never throws.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out SocketPacket packet)
    {
        packet = default;
        if (data.IsEmpty)
            return false;
        var typeDigit = data[0] - (byte)'0';
        if ((uint)typeDigit > (uint)SocketPacketType.ConnectError)
            return false; // binary packets are not part of this protocol
        var i = 1;

        var nsp = RootNamespace;
        if (i < data.Length && data[i] == (byte)'/')
        {
            var comma = data[i..].IndexOf((byte)',');
            var end = comma < 0 ? data.Length : i + comma;
            if (end - i > MaxNamespaceBytes)
                return false;
            var raw = data[i..end];
            nsp = raw.Length == 1 ? RootNamespace : DecodeNamespace(raw);
            if (nsp.Length == 0)
                return false;
            i = comma < 0 ? end : end + 1;
        }

        long ackId = -1;
        var digits = 0;
        while (i + digits < data.Length && (uint)(data[i + digits] - '0') <= 9)
            digits++;
        if (digits > 0)
        {
            if (digits > MaxAckIdDigits || !Utf8Parser.TryParse(data.Slice(i, digits), out ackId, out _))
                return false;
            i += digits;
        }

        packet = new SocketPacket
        {
            Type = (SocketPacketType)typeDigit,
            Namespace = nsp,
            AckId = ackId,
            PayloadStart = i,
            PayloadLength = data.Length - i,
        };
        return true;
    }

    public static bool TryParse(string data, out SocketPacket packet, out string payload)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        payload = "";
        if (!TryParse(bytes, out packet))
            return false;
        payload = Encoding.UTF8.GetString(packet.PayloadOf(bytes));
        return true;
    }

    private static string DecodeNamespace(ReadOnlySpan<byte> raw)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(raw);
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Writes the packet header (type, namespace unless root, ack id) and the payload.</summary>
    public static void Write(IBufferWriter<byte> output, SocketPacketType type, string? nsp = null, long ackId = -1, ReadOnlySpan<byte> payload = default)
    {
        WriteHeader(output, type, nsp, ackId);
        if (!payload.IsEmpty)
            output.Write(payload);
    }

    public static void WriteHeader(IBufferWriter<byte> output, SocketPacketType type, string? nsp = null, long ackId = -1)
    {
        var span = output.GetSpan(1);
        span[0] = (byte)('0' + (int)type);
        output.Advance(1);
        if (nsp is not null && nsp != RootNamespace)
        {
            var n = Encoding.UTF8.GetByteCount(nsp);
            var s = output.GetSpan(n + 1);
            Encoding.UTF8.GetBytes(nsp, s);
            s[n] = (byte)',';
            output.Advance(n + 1);
        }
        if (ackId >= 0)
        {
            var s = output.GetSpan(20);
            Utf8Formatter.TryFormat(ackId, s, out var written);
            output.Advance(written);
        }
    }

    /// <summary>The packet as text (what follows the Engine.IO '4').</summary>
    public static string Format(SocketPacketType type, string? nsp = null, long ackId = -1, string? payload = null)
    {
        var sb = new StringBuilder();
        sb.Append((char)('0' + (int)type));
        if (nsp is not null && nsp != RootNamespace)
            sb.Append(nsp).Append(',');
        if (ackId >= 0)
            sb.Append(ackId);
        if (payload is not null)
            sb.Append(payload);
        return sb.ToString();
    }
}

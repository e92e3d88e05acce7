using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Net;

/// <summary>Outcome of decoding one event packet.</summary>
public enum DecodeStatus
{
    Decoded,
    /// <summary>Not a JSON array with a string name first.</summary>
    BadPacket,
    /// <summary>No class registered for the event name.</summary>
    UnknownEvent,
    /// <summary>The event carries no argument.</summary>
    NoArgument,
    /// <summary>The argument is not an object of the class's shape (a member of the wrong type, say).</summary>
    BadMessage,
}

/// <summary>
/// The JSON form of messages: one object of every public field under its own name. Shared by the
/// client channel, the datagram channel and the server endpoint. Never throws on bad input.
/// </summary>
public static class MessageCodec
{
    /// <summary>Fields only (public properties are not part of the wire), exact names, strict numbers.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    // Parks the cached writer between frames without keeping the caller's buffer alive.
    private static readonly ArrayBufferWriter<byte> DetachedOutput = new(1);

    [ThreadStatic] private static Utf8JsonWriter? cachedWriter;
    [ThreadStatic] private static ArrayBufferWriter<byte>? cachedBuffer;

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo)
                info.Properties.RemoveAt(i);
        }
    }

    // What the serializer throws for a value or an object that does not fit the message class.
    private static bool IsSerializerFault(Exception e) =>
        e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException;

    // ---- encoding ----

    /// <summary>The message as one JSON object.</summary>
    public static string Encode(HMessage message) =>
        JsonSerializer.Serialize(message, Options.GetTypeInfo(message.GetType()));

    /// <summary>Like <see cref="Encode"/> but reports a value JSON cannot carry (NaN, say) instead of throwing.</summary>
    public static bool TryEncode(HMessage message, out string json)
    {
        try
        {
            json = Encode(message);
            return true;
        }
        catch (Exception e) when (IsSerializerFault(e))
        {
            LogUtil.Diag($"encode {message.GetType().Name} failed: {e.Message}");
            json = "";
            return false;
        }
    }

    public static byte[] EncodeUtf8(HMessage message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, Options.GetTypeInfo(message.GetType()));

    public static void Encode(Utf8JsonWriter writer, HMessage message) =>
        JsonSerializer.Serialize(writer, message, Options.GetTypeInfo(message.GetType()));

    /// <summary>
    /// Writes a whole WebSocket frame for an event: <c>42[nsp,][ackId]["event",{…}]</c>.
    /// Returns false (and writes nothing usable) when the message cannot be encoded.
    /// </summary>
    public static bool TryWriteEventFrame(IBufferWriter<byte> output, HMessage message, string? nsp = null, long ackId = -1)
    {
        var evt = message.GetEvent();
        if (SocketEvent.IsReserved(evt))
        {
            LogUtil.Diag($"event name {evt} is reserved; not sent");
            return false;
        }
        EnginePacket.Write(output, EnginePacketType.Message);
        SocketPacket.WriteHeader(output, SocketPacketType.Event, nsp, ackId);
        var writer = cachedWriter;
        if (writer is null)
            cachedWriter = writer = new Utf8JsonWriter(output, new JsonWriterOptions { SkipValidation = true });
        else
            writer.Reset(output);
        try
        {
            writer.WriteStartArray();
            writer.WriteStringValue(evt);
            JsonSerializer.Serialize(writer, message, Options.GetTypeInfo(message.GetType()));
            writer.WriteEndArray();
            writer.Flush();
            return true;
        }
        catch (Exception e) when (IsSerializerFault(e))
        {
            LogUtil.Diag($"encode {message.GetType().Name} failed: {e.Message}");
            cachedWriter = null;
            return false;
        }
        finally
        {
            writer.Reset(DetachedOutput);
        }
    }

    /// <summary>The event frame as a fresh array (null when it cannot be encoded).</summary>
    public static byte[]? EncodeEventFrame(HMessage message, string? nsp = null, long ackId = -1)
    {
        var buffer = cachedBuffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        return TryWriteEventFrame(buffer, message, nsp, ackId) ? buffer.WrittenSpan.ToArray() : null;
    }

    /// <summary>The datagram text: event ":" [session id ":"] JSON, as ASCII (the JSON writer escapes everything else).</summary>
    public static byte[]? EncodeDatagram(HMessage message, string? sessionId)
    {
        if (!TryEncode(message, out var json))
            return null;
        var text = sessionId is null ? string.Concat(message.GetEvent(), ":", json) : string.Concat(message.GetEvent(), ":", sessionId, ":", json);
        return Encoding.ASCII.GetBytes(text);
    }

    // ---- decoding ----

    /// <summary>Decodes a server message (client side). Null when the event is unknown or the object does not fit.</summary>
    public static SCMessage? DecodeServer(string evt, ReadOnlySpan<byte> json) =>
        Decode(HClientManager.Instance.Server, evt, json) as SCMessage;

    public static SCMessage? DecodeServer(string evt, string json) => DecodeServer(evt, Encoding.UTF8.GetBytes(json));

    public static SCMessage? DecodeServer(string evt, JsonElement element) => DecodeServer(evt, ElementBytes(element));

    /// <summary>Decodes a client message (server side). Returns <see cref="HMessage"/> because the acknowledgement class is an <see cref="SCMessage"/>.</summary>
    public static HMessage? DecodeClient(string evt, ReadOnlySpan<byte> json) =>
        Decode(HClientManager.Instance.Client, evt, json);

    public static HMessage? DecodeClient(string evt, string json) => DecodeClient(evt, Encoding.UTF8.GetBytes(json));

    public static HMessage? DecodeClient(string evt, JsonElement element) => DecodeClient(evt, ElementBytes(element));

    public static HMessage? Decode(MessageRegistry registry, string evt, ReadOnlySpan<byte> json) =>
        registry.TryGet(evt, out var entry) ? DecodeAs(entry, json) : null;

    /// <summary>Decodes one object into a new instance of the entry's class; null when it does not fit.</summary>
    public static HMessage? DecodeAs(MessageRegistry.Entry entry, ReadOnlySpan<byte> json)
    {
        try
        {
            using (TimeNow.Decoding())
                return JsonSerializer.Deserialize(json, entry.TypeInfo) as HMessage;
        }
        catch (Exception e) when (IsSerializerFault(e))
        {
            LogUtil.Diag($"decode {entry.Event} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes the JSON array of an event packet (<c>["event", arg, …]</c>) with a registry: the first
    /// argument becomes the message, any further ones are ignored.
    /// </summary>
    public static DecodeStatus TryDecodeEvent(ReadOnlySpan<byte> eventJson, MessageRegistry registry, out HMessage? message, out MessageRegistry.Entry? entry)
    {
        message = null;
        entry = null;
        if (TryFastEvent(eventJson, registry, out message, out entry))
            return DecodeStatus.Decoded;
        message = null;
        entry = null;
        var reader = new Utf8JsonReader(eventJson, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                return DecodeStatus.BadPacket;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                return DecodeStatus.BadPacket;
            Span<char> name = stackalloc char[SocketEvent.MaxNameLength];
            var length = SocketEvent.CopyName(ref reader, name);
            if (length < 0)
                return DecodeStatus.BadPacket;
            if (!registry.TryGet(name[..length], out var found))
                return DecodeStatus.UnknownEvent;
            entry = found;
            if (!reader.Read())
                return DecodeStatus.BadPacket;
            if (reader.TokenType == JsonTokenType.EndArray)
                return AtEnd(ref reader) ? DecodeStatus.NoArgument : DecodeStatus.BadPacket;
        }
        catch (JsonException)
        {
            return DecodeStatus.BadPacket;
        }

        HMessage? decoded;
        try
        {
            using (TimeNow.Decoding())
                decoded = JsonSerializer.Deserialize(ref reader, entry.TypeInfo) as HMessage;
        }
        catch (Exception e) when (IsSerializerFault(e))
        {
            LogUtil.Diag($"decode {entry.Event} failed: {e.Message}");
            return DecodeStatus.BadMessage;
        }

        try
        {
            // Further arguments are ignored but must still be well-formed.
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == 0)
                {
                    if (!AtEnd(ref reader))
                        return DecodeStatus.BadPacket;
                    message = decoded;
                    return decoded is null ? DecodeStatus.BadMessage : DecodeStatus.Decoded;
                }
                reader.Skip();
            }
            return DecodeStatus.BadPacket;
        }
        catch (JsonException)
        {
            return DecodeStatus.BadPacket;
        }
    }

    // The usual frame, ["plain_ascii_name",{…}], read without a JSON reader: the name is scanned by
    // hand and the argument, which must then span from the comma to the closing bracket, is
    // validated by the serializer as exactly one value. Anything else takes the exact path.
    private static bool TryFastEvent(ReadOnlySpan<byte> json, MessageRegistry registry, out HMessage? message, out MessageRegistry.Entry? entry)
    {
        message = null;
        entry = null;
        var i = 0;
        while (i < json.Length && IsSpace(json[i]))
            i++;
        if (i + 1 >= json.Length || json[i] != (byte)'[')
            return false;
        i++;
        while (i < json.Length && IsSpace(json[i]))
            i++;
        if (i >= json.Length || json[i] != (byte)'"')
            return false;
        var nameStart = ++i;
        while (i < json.Length && json[i] != (byte)'"')
        {
            var b = json[i];
            if (b == (byte)'\\' || b >= 0x80 || b < 0x20)
                return false;
            i++;
        }
        var nameLength = i - nameStart;
        if (i >= json.Length || nameLength > SocketEvent.MaxNameLength)
            return false;
        Span<char> name = stackalloc char[nameLength];
        for (var k = 0; k < nameLength; k++)
            name[k] = (char)json[nameStart + k];
        if (!registry.TryGet(name, out var found) || !TrySingleArgument(json, i + 1, out var start, out var end))
            return false;
        try
        {
            using (TimeNow.Decoding())
                message = JsonSerializer.Deserialize(json[start..end], found.TypeInfo) as HMessage;
        }
        catch (Exception e) when (IsSerializerFault(e))
        {
            return false;
        }
        entry = found;
        return message is not null;
    }

    private static bool TrySingleArgument(ReadOnlySpan<byte> json, int afterName, out int start, out int end)
    {
        start = afterName;
        end = json.Length;
        while (start < end && IsSpace(json[start]))
            start++;
        if (start >= end || json[start] != (byte)',')
            return false;
        start++;
        while (end > start && IsSpace(json[end - 1]))
            end--;
        if (end <= start || json[end - 1] != (byte)']')
            return false;
        end--;
        return end > start;
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    private static bool AtEnd(ref Utf8JsonReader reader)
    {
        try
        {
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Splits a datagram at its first ':' (event name, rest).</summary>
    public static bool TrySplitDatagram(ReadOnlySpan<byte> datagram, out ReadOnlySpan<byte> evt, out ReadOnlySpan<byte> rest)
    {
        var colon = datagram.IndexOf((byte)':');
        if (colon <= 0)
        {
            evt = rest = default;
            return false;
        }
        evt = datagram[..colon];
        rest = datagram[(colon + 1)..];
        return true;
    }

    /// <summary>Decodes a server datagram: event ":" JSON.</summary>
    public static SCMessage? DecodeServerDatagram(ReadOnlySpan<byte> datagram)
    {
        if (!TrySplitDatagram(datagram, out var evtBytes, out var json) || evtBytes.Length > SocketEvent.MaxNameLength)
            return null;
        Span<char> name = stackalloc char[SocketEvent.MaxNameLength];
        for (var i = 0; i < evtBytes.Length; i++)
        {
            if (evtBytes[i] >= 0x80)
                return null;
            name[i] = (char)evtBytes[i];
        }
        if (!HClientManager.Instance.Server.TryGet(name[..evtBytes.Length], out var entry))
            return null;
        return DecodeAs(entry, json) as SCMessage;
    }

    /// <summary>Decodes a client datagram (server side): event ":" session id ":" JSON.</summary>
    public static DecodeStatus TryDecodeClientDatagram(ReadOnlySpan<byte> datagram, out string sessionId, out HMessage? message)
    {
        sessionId = "";
        message = null;
        if (!TrySplitDatagram(datagram, out var evtBytes, out var rest) || evtBytes.Length > SocketEvent.MaxNameLength)
            return DecodeStatus.BadPacket;
        var colon = rest.IndexOf((byte)':');
        if (colon < 0 || !Ascii.IsValid(evtBytes) || !Ascii.IsValid(rest[..colon]))
            return DecodeStatus.BadPacket;
        Span<char> name = stackalloc char[SocketEvent.MaxNameLength];
        Ascii.ToUtf16(evtBytes, name, out var n);
        if (!HClientManager.Instance.Client.TryGet(name[..n], out var entry))
            return DecodeStatus.UnknownEvent;
        sessionId = Encoding.ASCII.GetString(rest[..colon]);
        message = DecodeAs(entry, rest[(colon + 1)..]);
        return message is null ? DecodeStatus.BadMessage : DecodeStatus.Decoded;
    }

    private static byte[] ElementBytes(JsonElement element) =>
        element.ValueKind == JsonValueKind.Undefined ? [] : JsonSerializer.SerializeToUtf8Bytes(element);
}

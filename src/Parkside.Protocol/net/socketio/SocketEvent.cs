using System.Text;
using System.Text.Json;

namespace Parkside.Protocol.Net.SocketIO;

/// <summary>
/// The JSON array of an event or ack packet: <c>["name", arg1, ...]</c>. Parsing validates the whole
/// array and records where the first argument lies, so a decoder can read it in place.
/// </summary>
public readonly struct SocketEvent
{
    public const int MaxNameLength = 256;

    private static readonly HashSet<string> Reserved =
        ["connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener"];

    /// <summary>Characters of the event name written into the caller's buffer.</summary>
    public int NameLength { get; init; }
    /// <summary>Offset of the first argument after the name, or -1 when there is none.</summary>
    public int FirstArgStart { get; init; }
    public int FirstArgLength { get; init; }
    /// <summary>Arguments after the name.</summary>
    public int ArgCount { get; init; }

    public bool HasArg => FirstArgStart >= 0;

    public ReadOnlySpan<byte> FirstArgOf(ReadOnlySpan<byte> json) =>
        FirstArgStart < 0 ? default : json.Slice(FirstArgStart, FirstArgLength);

    /// <summary>
    /// Parses an event array; the (unescaped) name goes into <paramref name="nameBuffer"/>.
    /// False when the text is not a JSON array whose first element is a string that fits the buffer.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> json, Span<char> nameBuffer, out SocketEvent ev)
    {
        ev = default;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                return false;
            var nameLength = CopyName(ref reader, nameBuffer);
            if (nameLength < 0)
                return false;

            int argStart = -1, argLength = 0, count = 0;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    if (reader.CurrentDepth != 0 || reader.Read())
                        return false;
                    ev = new SocketEvent { NameLength = nameLength, FirstArgStart = argStart, FirstArgLength = argLength, ArgCount = count };
                    return true;
                }
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (count == 0)
                {
                    argStart = start;
                    argLength = (int)reader.BytesConsumed - start;
                }
                count++;
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false; // name longer than the buffer
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Convenience form that returns the name as a string.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out string name, out SocketEvent ev)
    {
        Span<char> buffer = stackalloc char[MaxNameLength];
        name = "";
        if (!TryParse(json, buffer, out ev))
            return false;
        name = new string(buffer[..ev.NameLength]);
        return true;
    }

    /// <summary>Copies the current string token into the buffer; -1 when it does not fit.</summary>
    public static int CopyName(ref Utf8JsonReader reader, scoped Span<char> nameBuffer)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
            return CopyPlain(reader.ValueSpan, nameBuffer);
        try
        {
            return reader.CopyString(nameBuffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return -1; // too long, or a lone surrogate in the escapes
        }
    }

    private static int CopyPlain(ReadOnlySpan<byte> utf8, Span<char> dest)
    {
        if (utf8.Length > dest.Length)
            return -1;
        // Names are almost always ASCII; fall back to the decoder otherwise.
        for (var i = 0; i < utf8.Length; i++)
        {
            var b = utf8[i];
            if (b >= 0x80)
                return Encoding.UTF8.TryGetChars(utf8, dest, out var written) ? written : -1;
            dest[i] = (char)b;
        }
        return utf8.Length;
    }

    /// <summary>Names that the Socket.IO peers keep for themselves and that must never be emitted.</summary>
    public static bool IsReserved(string name) => Reserved.Contains(name);

    /// <summary>Writes <c>["name",</c> the argument JSON <c>]</c>.</summary>
    public static void WriteArray(Utf8JsonWriter writer, string name, ReadOnlySpan<byte> argJson)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(name);
        if (!argJson.IsEmpty)
            writer.WriteRawValue(argJson, skipInputValidation: true);
        writer.WriteEndArray();
    }
}

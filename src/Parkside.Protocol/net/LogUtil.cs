using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Parkside.Protocol.Net;

/// <summary>
/// The message log line and the framework's diagnostics. Both are compiled out of release builds;
/// secrets (passwords, one-time codes) never reach the text.
/// </summary>
public static class LogUtil
{
    public const string ServerColour = "<color=#779933>";
    public const string ClientColour = "<color=#0092cc>";
    public const string Masked = "***";

    /// <summary>Where lines go (the host points this at its logger). Null: nowhere.</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>Logs one sent or received message (pings and pongs are left out).</summary>
    [Conditional("DEBUG")]
    public static void debug(HMessage message)
    {
        var sink = Sink;
        if (sink is null || message is HPing or HPong)
            return;
        sink(FormatLine(message, DateTime.Now));
    }

    [Conditional("DEBUG")]
    public static void debug(string text) => Sink?.Invoke(text);

    [Conditional("DEBUG")]
    internal static void Diag(string text) => Sink?.Invoke(text);

    /// <summary>The coloured line for a message, secrets masked.</summary>
    public static string FormatLine(HMessage message, DateTime localTime)
    {
        var sb = new StringBuilder(128);
        sb.Append(message is SCMessage ? ServerColour : ClientColour)
          .Append(localTime.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
          .Append(" -- ")
          .Append(message.GetType().Name)
          .Append(": ")
          .Append(MaskedJson(message))
          .Append("</color>");
        return sb.ToString();
    }

    /// <summary>A member holds a secret when it is a password of any kind or a one-time code.</summary>
    public static bool IsSecret(string member) =>
        member.Equals("code", StringComparison.OrdinalIgnoreCase)
        || member.Contains("password", StringComparison.OrdinalIgnoreCase)
        || member.Equals("otp", StringComparison.OrdinalIgnoreCase);

    /// <summary>The message's JSON with every secret member's value replaced by "***", at any depth.</summary>
    public static string MaskedJson(HMessage message)
    {
        if (!MessageCodec.TryEncode(message, out var json))
            return "(unencodable)";
        using var doc = JsonDocument.Parse(json);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
            WriteMasked(writer, doc.RootElement);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static void WriteMasked(Utf8JsonWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var p in element.EnumerateObject())
                {
                    writer.WritePropertyName(p.Name);
                    if (IsSecret(p.Name) && p.Value.ValueKind != JsonValueKind.Null)
                        writer.WriteStringValue(Masked);
                    else
                        WriteMasked(writer, p.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray())
                    WriteMasked(writer, item);
                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }
}

/*
 * Carries the Engine.IO open data both ways. ToJson serializes through the source-generated
 * HandshakeJson context, while TryParse walks a JsonDocument and checks each required field by
 * hand. SocketIOManager parses the first frame with it, then takes the session id and heartbeat
 * timing from the result.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Parkside.Protocol.Net.SocketIO;

/// <summary>The data of the Engine.IO open packet that the server sends first.</summary>
public sealed class EngineHandshake
{
    [JsonPropertyName("sid")] public string Sid { get; set; } = "";
    [JsonPropertyName("upgrades")] public string[] Upgrades { get; set; } = [];
    [JsonPropertyName("pingInterval")] public int PingInterval { get; set; } = 25000;
    [JsonPropertyName("pingTimeout")] public int PingTimeout { get; set; } = 20000;
    [JsonPropertyName("maxPayload")] public int MaxPayload { get; set; } = 1000000;

    public string ToJson() => JsonSerializer.Serialize(this, HandshakeJson.Default.EngineHandshake);

    /// <summary>Parses the open data; false on garbage or when a heartbeat value is missing or not positive.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out EngineHandshake handshake)
    {
        // Assigned before any check, so a false result leaves the caller an instance holding only
        // defaults.
        handshake = new EngineHandshake();
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return false;
            if (!root.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String)
                return false;
            // Both heartbeat values must be positive whole numbers within int range. The client
            // adds them: 25000 + 20000 ends a connection after 45000 ms of silence.
            if (!root.TryGetProperty("pingInterval", out var pi) || !pi.TryGetInt32(out var interval) || interval <= 0)
                return false;
            if (!root.TryGetProperty("pingTimeout", out var pt) || !pt.TryGetInt32(out var timeout) || timeout <= 0)
                return false;
            // Copied only once the required fields have passed; upgrades is not read and stays
            // empty.
            handshake.Sid = sid.GetString()!;
            handshake.PingInterval = interval;
            handshake.PingTimeout = timeout;
            // Optional: when absent or not an int, the default 1000000 stays.
            if (root.TryGetProperty("maxPayload", out var mp) && mp.TryGetInt32(out var max))
                handshake.MaxPayload = max;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

[JsonSerializable(typeof(EngineHandshake))]
internal sealed partial class HandshakeJson : JsonSerializerContext;

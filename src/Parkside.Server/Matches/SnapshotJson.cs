using System.Text.Json;
using System.Text.Json.Serialization;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Matches;

/// <summary>
/// JSON of saved match state: our own classes by their properties, the protocol's records (which
/// carry fields only) as they travel on the wire.
/// </summary>
public static class SnapshotJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Null when the text is not a <typeparamref name="T"/>.</summary>
    public static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions { Converters = { new Wire<UserData>() } };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class Wire<T> : JsonConverter<T>
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            JsonSerializer.Deserialize<T>(ref reader, MessageCodec.Options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, MessageCodec.Options);
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Moravel.Server.Api;

/// <summary>
/// A JSON value kept as finished UTF-8 and written into a reply as it stands: a reading shared by many callers is
/// serialised once, not walked again for every reply.
/// </summary>
public static class RawJson
{
    private static readonly JsonTypeInfo<Utf8Value> TypeInfo =
        JsonMetadataServices.CreateValueInfo<Utf8Value>(JsonSerializerOptions.Default, new Utf8ValueConverter());

    /// <summary>Serialises a node once into its finished form.</summary>
    public static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node);

    /// <summary>A node that writes <paramref name="utf8"/> (one complete, valid JSON value) unchanged.</summary>
    public static JsonNode Node(byte[] utf8) => JsonValue.Create(new Utf8Value(utf8), TypeInfo)!;

    /// <summary>A string node whose text is given as UTF-8 (valid, unescaped); it is escaped as it is written, exactly as
    /// the same text held as a .NET string would be, and never becomes one.</summary>
    public static JsonNode Text(byte[] utf8) => JsonValue.Create(new Utf8Text(utf8), TextInfo)!;

    private static readonly JsonTypeInfo<Utf8Text> TextInfo =
        JsonMetadataServices.CreateValueInfo<Utf8Text>(JsonSerializerOptions.Default, new Utf8TextConverter());

    private sealed record Utf8Value(byte[] Utf8);

    private sealed record Utf8Text(byte[] Utf8);

    private sealed class Utf8TextConverter : JsonConverter<Utf8Text>
    {
        public override Utf8Text Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Text nodes are only written.");

        public override void Write(Utf8JsonWriter writer, Utf8Text value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Utf8);
    }

    private sealed class Utf8ValueConverter : JsonConverter<Utf8Value>
    {
        public override Utf8Value Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Finished JSON is only written.");

        // The bytes were written by the serialiser itself, so they need no second check.
        public override void Write(Utf8JsonWriter writer, Utf8Value value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value.Utf8, skipInputValidation: true);
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moravel.Game.Core.Masking;

/// <summary>Reads and writes a <see cref="SafeInt"/> as a plain JSON integer.</summary>
/// <remarks>
/// Reading follows the general conversion to a 32-bit integer: null counts as 0, integers are range-checked,
/// a number with a fraction is rounded to the nearest (ties to even), a text holding a decimal integer is
/// parsed and a flag gives 1 or 0; anything else fails with a <see cref="JsonException"/>.
/// </remarks>
public sealed class SafeIntConverter : JsonConverter<SafeInt>
{
    public override SafeInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        new(checked((int)MaskedJson.ReadInteger(ref reader, int.MinValue, int.MaxValue)));

    public override void Write(Utf8JsonWriter writer, SafeInt value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.GetValue());
}

/// <summary>Reads and writes a <see cref="SafeLong"/> as a plain JSON integer (read as <see cref="SafeIntConverter"/> does, in 64 bits).</summary>
public sealed class SafeLongConverter : JsonConverter<SafeLong>
{
    public override SafeLong Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        new(MaskedJson.ReadInteger(ref reader, long.MinValue, long.MaxValue));

    public override void Write(Utf8JsonWriter writer, SafeLong value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.GetValue());
}

/// <summary>Reads and writes a <see cref="SafeFloat"/> as a plain JSON number; null reads as 0.</summary>
public sealed class SafeFloatConverter : JsonConverter<SafeFloat>
{
    public override SafeFloat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return new SafeFloat(0f);
            case JsonTokenType.Number:
                return new SafeFloat(reader.GetSingle());
            case JsonTokenType.String when float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed):
                return new SafeFloat(parsed);
            default:
                throw new JsonException($"Expected a number for a masked float, found {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, SafeFloat value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value.GetValue());
}

/// <summary>Reads and writes a <see cref="SafeString"/> as a plain JSON string; null reads as the empty text.</summary>
public sealed class SafeStringConverter : JsonConverter<SafeString>
{
    public override SafeString Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => new SafeString(string.Empty),
            JsonTokenType.String => new SafeString(reader.GetString()!),
            _ => throw new JsonException($"Expected a string for a masked text, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, SafeString value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.GetValue());
}

/// <summary>The general conversion of a JSON token to a whole number, shared by the masked integer kinds.</summary>
internal static class MaskedJson
{
    public static long ReadInteger(ref Utf8JsonReader reader, long min, long max)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.True:
                return 1;
            case JsonTokenType.False:
                return 0;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long whole)) return InRange(whole, min, max);
                if (reader.TryGetDecimal(out decimal number)) return InRange(Math.Round(number, MidpointRounding.ToEven), min, max);
                throw OutOfRange(min, max);
            case JsonTokenType.String:
                if (long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
                    return InRange(parsed, min, max);
                throw new JsonException("The text does not hold a whole number.");
            default:
                throw new JsonException($"Expected a whole number, found {reader.TokenType}.");
        }
    }

    private static long InRange(long value, long min, long max) =>
        value < min || value > max ? throw OutOfRange(min, max) : value;

    private static long InRange(decimal value, long min, long max) =>
        value < min || value > max ? throw OutOfRange(min, max) : (long)value;

    private static JsonException OutOfRange(long min, long max) =>
        new($"The number lies outside {min}..{max}.");
}

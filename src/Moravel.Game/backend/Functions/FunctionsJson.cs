using System.Text.Json;
using System.Text.Json.Serialization;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Backend.Functions;

/// <summary>The outcome of reading one function reply: the record, whether the reply said <c>success</c> itself, or why it could not be read.</summary>
public sealed record FunctionReply(DefaultResponse? Response, bool SuccessGiven, string? Problem)
{
    /// <summary>Earliest server time taken as real (2001-09-09); anything below is a broken or empty reply.</summary>
    public const long MinSaneTs = 1_000_000_000;

    /// <summary>Latest server time taken as real (2100-01-01).</summary>
    public const long MaxSaneTs = 4_102_444_800;

    /// <summary>Whether <paramref name="ts"/> can be a server time.</summary>
    public static bool IsSaneTs(long ts) => ts is >= MinSaneTs and < MaxSaneTs;

    /// <summary>
    /// Whether the reply may be treated as a success by a caller that needs <paramref name="needed"/>. A reply that
    /// says <c>success</c> is taken at its word (false is never good); one that says nothing counts only when it
    /// carries every needed document with its content and a sane server time, so an empty or cut-off reply is a failure.
    /// </summary>
    public bool IsGood(params CosmosItemType[] needed)
    {
        if (Response == null) return false;
        if (SuccessGiven) return Response.success;
        if (!IsSaneTs(Response.ts)) return false;
        foreach (var type in needed)
        {
            if (Response.GetItem(type) is not { } item || !item.HasContent()) return false;
        }
        return true;
    }
}

/// <summary>Reads and prints the second backend's records with the game's compiled JSON contracts.</summary>
public static class FunctionsJson
{
    private static readonly JsonSerializerOptions PrintOptions = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = GameJsonContext.Default,
    };

    /// <summary>The record as JSON with nulls and defaults included.</summary>
    public static string Print<T>(T value) => JsonSerializer.Serialize(value, PrintOptions.GetTypeInfo(typeof(T)));

    /// <summary>Reads a reply in plain JSON or, when <paramref name="compressed"/>, in the compressed-text form. Never throws.</summary>
    public static FunctionReply ReadDefaultResponse(string? text, bool compressed)
    {
        if (string.IsNullOrWhiteSpace(text)) return new FunctionReply(null, false, "The reply is empty.");
        string json;
        try
        {
            json = compressed ? CompressUtil.DecompressString(text) : text;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IOException)
        {
            return new FunctionReply(null, false, "The reply is not in the compressed form: " + e.Message);
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return new FunctionReply(null, false, "The reply is not a JSON object.");
            var given = document.RootElement.TryGetProperty("success", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False;
            var response = document.RootElement.Deserialize(GameJson.TypeInfo<DefaultResponse>());
            return response == null ? new FunctionReply(null, false, "The reply is null.") : new FunctionReply(response, given, null);
        }
        catch (JsonException e)
        {
            return new FunctionReply(null, false, "The reply is not valid JSON: " + e.Message);
        }
    }

    /// <summary>Reads a pushed message after trimming white space; null when it cannot be read.</summary>
    public static PubSubResponse? ReadPubSubResponse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize(text.Trim(), GameJson.TypeInfo<PubSubResponse>());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

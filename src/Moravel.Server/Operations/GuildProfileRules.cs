using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Server.Api;

namespace Moravel.Server.Operations;

/// <summary>
/// What a guild's "profile" data object may hold: name and description (trimmed, capped, no control characters),
/// "locked" as 0/1 or false/true, and badge indices within the emblem and colour tables. Missing keys take their
/// defaults; anything else is refused.
/// </summary>
public static class GuildProfileRules
{
    public const int MaxNameLength = 32;
    public const int MaxDescriptionLength = 200;

    /// <summary>Emblems of a badge (indices 0 to 19).</summary>
    public const int BadgePictures = 20;

    /// <summary>Colours of a badge (indices 0 to 29).</summary>
    public const int BadgeColors = 30;

    /// <summary>The profile every new guild starts with.</summary>
    public static JsonObject Default(string name) => new()
    {
        ["name"] = name, ["description"] = "", ["locked"] = 0, ["badgeIdx"] = 0, ["badgeFgIdx"] = 0, ["badgeBgIdx"] = 0,
    };

    /// <summary>A guild name is usable when, trimmed, it holds a letter or digit and no control characters.</summary>
    public static string CheckName(string raw, string field)
    {
        var name = raw.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl) || !name.Any(char.IsLetterOrDigit))
        {
            throw ApiException.InvalidField(field, $"The name must be 1 to {MaxNameLength} characters with a letter or digit and no control characters.");
        }
        return name;
    }

    /// <summary>The profile as it is stored, or a refusal naming the first key that breaks the rules.</summary>
    public static JsonObject Normalize(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw ApiException.InvalidField("DataObject", "The profile must be an object.");
        }
        var body = new RequestBody(data);
        var name = body.OptionalString("name", 4 * MaxNameLength);
        var description = (body.OptionalString("description", 4 * MaxDescriptionLength) ?? "").Trim();
        if (description.Length > MaxDescriptionLength || description.Any(char.IsControl))
        {
            throw ApiException.InvalidField("description", $"The description may be at most {MaxDescriptionLength} characters without control characters.");
        }
        JsonNode locked = 0;
        if (data.TryGetProperty("locked", out var l))
        {
            locked = l.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number when l.TryGetInt32(out var n) && n is 0 or 1 => n,
                _ => throw ApiException.InvalidField("locked", "locked must be 0, 1, false or true."),
            };
        }
        return new JsonObject
        {
            ["name"] = name is null ? "" : CheckName(name, "name"),
            ["description"] = description,
            ["locked"] = locked,
            ["badgeIdx"] = Index(data, "badgeIdx", BadgePictures),
            ["badgeFgIdx"] = Index(data, "badgeFgIdx", BadgeColors),
            ["badgeBgIdx"] = Index(data, "badgeBgIdx", BadgeColors),
        };
    }

    /// <summary>Whether a stored profile marks its guild as private (0/1 and false/true read alike).</summary>
    public static bool IsLocked(string? profileJson)
    {
        if (profileJson is null) return false;
        try
        {
            using var doc = JsonDocument.Parse(profileJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("locked", out var l)) return false;
            return l.ValueKind == JsonValueKind.True || (l.ValueKind == JsonValueKind.Number && l.TryGetDouble(out var d) && d != 0);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static int Index(JsonElement data, string key, int count)
    {
        if (!data.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0 || i >= count)
        {
            throw ApiException.InvalidField(key, $"{key} must be a whole number from 0 to {count - 1}.");
        }
        return i;
    }
}

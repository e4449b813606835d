using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravel.Game.Social;

/// <summary>
/// A guild's "profile" data object: name, description, private flag and badge. Every key is optional when read:
/// a missing text is empty, a missing index 0, a missing lock false; the lock reads alike as 0/1 or false/true,
/// since a new guild stores it as a number and an edited one as a boolean.
/// </summary>
public sealed class GuildProfile
{
    public string name = "";
    public string description = "";
    public bool locked;
    public int badgeIdx, badgeFgIdx, badgeBgIdx;

    /// <summary>Reads a profile object; keys of the wrong kind read as missing.</summary>
    public static GuildProfile Read(JsonElement data) => new()
    {
        name = GuildJson.Text(data, "name"),
        description = GuildJson.Text(data, "description"),
        locked = GuildJson.Bool(data, "locked"),
        badgeIdx = GuildJson.Int(data, "badgeIdx"),
        badgeFgIdx = GuildJson.Int(data, "badgeFgIdx"),
        badgeBgIdx = GuildJson.Int(data, "badgeBgIdx"),
    };

    /// <summary>The object to store: "locked" as 0/1 for a new guild, as a boolean for an edit.</summary>
    public JsonObject ToJson(bool lockedAsBoolean) => new()
    {
        ["name"] = name,
        ["description"] = description,
        ["locked"] = lockedAsBoolean ? JsonValue.Create(locked) : JsonValue.Create(locked ? 1 : 0),
        ["badgeIdx"] = badgeIdx,
        ["badgeFgIdx"] = badgeFgIdx,
        ["badgeBgIdx"] = badgeBgIdx,
    };
}

/// <summary>The argument of "guildInfoChanged": the guild's listing as the client sees it (the server recounts members and capacity).</summary>
public sealed record GuildListingRecord(string guildId, string guildName, int members, int locked, int badgeId, int badgeFgId, int badgeBgId, int membersCap)
{
    public static GuildListingRecord Of(string guildId, GuildProfile profile, int members, int membersCap) =>
        new(guildId, profile.name, members, profile.locked ? 1 : 0, profile.badgeIdx, profile.badgeFgIdx, profile.badgeBgIdx, membersCap);

    public JsonObject ToJson() => new()
    {
        ["guildId"] = guildId,
        ["guildName"] = guildName,
        ["members"] = members,
        ["locked"] = locked,
        ["badgeId"] = badgeId,
        ["badgeFgId"] = badgeFgId,
        ["badgeBgId"] = badgeBgId,
        ["membersCap"] = membersCap,
    };
}

/// <summary>One guild as a listing row (lobby, guild info, rankings).</summary>
public sealed class GuildInfo
{
    public string id = "";
    public int members;
    public int activity;
    public string name = "";
    /// <summary>1 for a private guild (joining by application), 0 for an open one.</summary>
    public int locked;
    public int badgeIdx, badgeFgIdx, badgeBgIdx;
    /// <summary>1 while the player has an open application to the guild.</summary>
    public int pendingApproval;
    public double score;
    public int rank;
    public int membersCap;

    /// <summary>The capacity of a row that does not say: 15, or the member count once it is above that.</summary>
    public static int DefaultCapacity(int members) => members < 16 ? GuildController.MaxGuildMembers : members;

    /// <summary>
    /// Reads the "guilds" array of a listing reply (one-letter keys); elements that are not objects and rows without
    /// id or name are left out. A result without such an array lists nothing.
    /// </summary>
    public static List<GuildInfo> ReadListing(JsonElement result)
    {
        var list = new List<GuildInfo>();
        if (result.ValueKind != JsonValueKind.Object || !result.TryGetProperty("guilds", out var guilds) || guilds.ValueKind != JsonValueKind.Array) return list;
        foreach (var row in guilds.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object) continue;
            var info = new GuildInfo
            {
                id = GuildJson.Text(row, "i"),
                name = GuildJson.Text(row, "n"),
                members = GuildJson.Int(row, "m"),
                activity = GuildJson.Int(row, "a"),
                locked = GuildJson.Int(row, "l"),
                badgeIdx = GuildJson.Int(row, "b"),
                badgeFgIdx = GuildJson.Int(row, "f"),
                badgeBgIdx = GuildJson.Int(row, "g"),
            };
            info.membersCap = GuildJson.IntOrNull(row, "c") ?? DefaultCapacity(info.members);
            if (info.id.Length > 0 && info.name.Length > 0) list.Add(info);
        }
        return list;
    }
}

/// <summary>General conversions of the guild replies: numbers from JSON numbers or numeric texts, booleans from 0/1 or false/true.</summary>
public static class GuildJson
{
    /// <summary>A text member; anything that is not text reads as the empty text.</summary>
    public static string Text(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>A whole-number member, 0 when missing or unreadable.</summary>
    public static int Int(JsonElement o, string key) => IntOrNull(o, key) ?? 0;

    /// <summary>A whole-number member (a number, possibly with a fraction, or a numeric text), or null when missing, null or unreadable.</summary>
    public static int? IntOrNull(JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return null;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetInt32(out var i): return i;
            case JsonValueKind.Number when v.TryGetDouble(out var d) && double.IsFinite(d): return (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
            case JsonValueKind.String when double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && double.IsFinite(t):
                return (int)Math.Clamp(Math.Round(t), int.MinValue, int.MaxValue);
            case JsonValueKind.True: return 1;
            case JsonValueKind.False: return 0;
            default: return null;
        }
    }

    /// <summary>A boolean member: true/false, a non-zero number, or the texts "true"/"1"; false otherwise.</summary>
    public static bool Bool(JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => v.TryGetDouble(out var d) && d != 0,
            JsonValueKind.String => v.GetString() is { } s && (s.Equals("true", StringComparison.OrdinalIgnoreCase) || (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n != 0)),
            _ => false,
        };
    }

    /// <summary>The member count of a "getGuildMembers" result: the lengths of the role blocks' member arrays summed; null when it is not such a result.</summary>
    public static int? MemberCount(JsonElement result)
    {
        if (result.ValueKind != JsonValueKind.Object || !result.TryGetProperty("Members", out var roles) || roles.ValueKind != JsonValueKind.Array) return null;
        if (roles.GetArrayLength() == 0) return null;
        var count = 0;
        foreach (var role in roles.EnumerateArray())
            if (role.ValueKind == JsonValueKind.Object && role.TryGetProperty("Members", out var members) && members.ValueKind == JsonValueKind.Array)
                count += members.GetArrayLength();
        return count;
    }
}

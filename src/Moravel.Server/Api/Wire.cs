using System.Globalization;
using System.Text.Json.Nodes;

namespace Moravel.Server.Api;

/// <summary>Small helpers for the wire forms shared by many replies: times and entity keys.</summary>
public static class Wire
{
    /// <summary>Entity type of a player's title account.</summary>
    public const string PlayerEntityType = "title_player_account";

    /// <summary>Entity type of a group (guild).</summary>
    public const string GroupEntityType = "group";

    /// <summary>A time as ISO-8601 UTC text with milliseconds, as the service writes times.</summary>
    public static string Time(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>An entity key object {Id, Type}.</summary>
    public static JsonObject EntityKey(string id, string type) => new() { ["Id"] = id, ["Type"] = type };
}

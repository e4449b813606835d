using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>What the social functions read from a player's cloud save ("savegame" user data, plain or compressed JSON):
/// the level, the soldier roster and the Diamonds balance.</summary>
public sealed record SavedGame(int Level, JsonObject? Soldiers, int Diamonds = 0)
{
    /// <summary>The wallet's id of the Diamonds.</summary>
    public const int DiamondsCurrency = 1;

    /// <summary>Largest save text read.</summary>
    public const int MaxSaveBytes = 8 * 1024 * 1024;

    /// <summary>The save of an account, or null when it has none or it cannot be read.</summary>
    public static SavedGame? Read(SqliteConnection c, long accountId) =>
        Parse(Sql.Scalar(c, null, "SELECT value FROM user_data WHERE account_id = $a AND key = 'savegame';", ("$a", accountId)) as string);

    /// <summary>Reads a stored save text; null when it is missing or damaged.</summary>
    public static SavedGame? Parse(string? stored)
    {
        if (string.IsNullOrWhiteSpace(stored))
        {
            return null;
        }
        try
        {
            var json = stored.TrimStart().StartsWith('{') ? stored : ReplyEnvelope.Decompress(stored.Trim(), MaxSaveBytes);
            if (JsonNode.Parse(json) is not JsonObject save)
            {
                return null;
            }
            var level = save["progressController"] is JsonObject progress && progress["level"] is JsonValue l && l.TryGetValue<int>(out var n) ? n : 0;
            var diamonds = (save["walletController"] as JsonObject)?["currencies"] is JsonArray currencies
                ? currencies.OfType<JsonObject>()
                    .Where(cur => cur["id"] is JsonValue id && id.TryGetValue<int>(out var i) && i == DiamondsCurrency)
                    .Select(cur => cur["balance"] is JsonValue b && b.TryGetValue<int>(out var n) ? Math.Max(0, n) : 0).FirstOrDefault()
                : 0;
            return new SavedGame(level, save["soldiersController"] as JsonObject, diamonds);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            return null;
        }
    }
}

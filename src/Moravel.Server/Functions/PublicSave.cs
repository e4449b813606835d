using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravel.Server.Functions;

/// <summary>
/// The part of a player's saved game that other players may see: the document's version, the player level and three
/// statistics (time played, battles, kills). Everything else of the save (contact address, tokens, wallet, roster) stays private.
/// </summary>
public static class PublicSave
{
    /// <summary>The statistics shown to others, by their number in the save: time played, battles completed, total kills.</summary>
    public static readonly int[] PublicStats = [0, 1, 2];

    /// <summary>The projection of a stored save text (plain or compressed JSON); null when it is missing or unreadable.</summary>
    public static JsonObject? Project(string? stored)
    {
        if (string.IsNullOrWhiteSpace(stored))
        {
            return null;
        }
        JsonObject save;
        try
        {
            var json = stored.TrimStart().StartsWith('{') ? stored : ReplyEnvelope.Decompress(stored.Trim(), SavedGame.MaxSaveBytes);
            if (JsonNode.Parse(json) is not JsonObject parsed)
            {
                return null;
            }
            save = parsed;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            return null;
        }
        var projection = new JsonObject
        {
            ["gameController"] = new JsonObject { ["gameStateVersion"] = Int(save["gameController"], "gameStateVersion") },
        };
        if (save["progressController"] is JsonObject progress)
        {
            projection["progressController"] = new JsonObject { ["level"] = Int(progress, "level") };
        }
        var stats = new JsonArray();
        var seen = new HashSet<int>();
        if (save["statsController"] is JsonObject statsRecord && statsRecord["stats"] is JsonArray entries)
        {
            foreach (var entry in entries.OfType<JsonObject>())
            {
                var id = Int(entry, "id");
                if (PublicStats.Contains(id) && seen.Add(id))
                {
                    stats.Add(new JsonObject { ["id"] = id, ["amount"] = Int(entry, "amount"), ["floatAmount"] = Float(entry, "floatAmount") });
                }
            }
        }
        projection["statsController"] = new JsonObject { ["stats"] = stats };
        return projection;
    }

    private static int Int(JsonNode? record, string name) =>
        record is JsonObject o && o[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
            ? (int)Math.Clamp(d, int.MinValue, int.MaxValue)
            : 0;

    private static float Float(JsonNode? record, string name) =>
        record is JsonObject o && o[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : 0f;
}

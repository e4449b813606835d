using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// Raider squads for the map: up to four soldiers of other players, taken from their cloud saves; when too few players
/// have one, the service's own sample squads fill up the list, so a fresh installation gets raiders too.
/// </summary>
public static class SquadFunctions
{
    /// <summary>Squads a reply carries at least.</summary>
    public const int MinSquads = 6;

    /// <summary>Players' squads a reply carries at most.</summary>
    public const int MaxSquads = 12;

    /// <summary>Soldiers in one squad.</summary>
    public const int SquadSize = 4;

    private static readonly string[] SampleLeaders = ["Rook", "Vesna", "Tarrow", "Mikkel", "Odessa", "Brann"];

    private static readonly string[] SampleNames =
    [
        "Hale", "Juno", "Marek", "Petra", "Silas", "Wren", "Dario", "Ilse", "Kasimir", "Lotte", "Nadia", "Oskar",
        "Quinn", "Rhea", "Tobias", "Uma", "Viggo", "Yara", "Zeno", "Ada", "Bruno", "Cleo", "Emil", "Frida",
    ];

    internal static ValueTask<JsonObject> RetrieveRandomSoldierSquads(FunctionCall call)
    {
        var accountId = call.Caller.Id;
        var items = call.Db.Read(c =>
        {
            var candidates = RandomSaves(c, accountId, MaxSquads * 2);
            var list = new List<JsonObject>();
            foreach (var candidate in candidates)
            {
                if (list.Count >= MaxSquads)
                {
                    break;
                }
                if (SavedGame.Parse(candidate.Save) is { Soldiers: { } roster } save && Squad(roster) is { } squad)
                {
                    list.Add(SquadItem(candidate.PlayerId, FunctionCall.NameOf(candidate.Name, candidate.PlayerId), save.Level, squad));
                }
            }
            return list;
        });
        for (var i = 0; items.Count < MinSquads; i++)
        {
            items.Add(SquadItem("sample-" + (i + 1), SampleLeaders[i % SampleLeaders.Length], 3 + 2 * i, SampleSquad(i)));
        }
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, [.. items]));
    }

    /// <summary>
    /// Up to <paramref name="count"/> saves of other players, not banned, each the first save at or after a random account
    /// number (from the start again past the last one): a few short seeks on the key, however many players there are.
    /// </summary>
    private static List<(string PlayerId, string? Name, string Save)> RandomSaves(SqliteConnection c, long callerId, int count)
    {
        var found = new Dictionary<long, (string PlayerId, string? Name, string Save)>();
        if (Sql.Scalar(c, null, "SELECT MAX(id) FROM accounts;") is not long last) return [];
        for (var draw = 0; draw < count; draw++)
        {
            var from = Random.Shared.NextInt64(1, last + 1);
            var row = SaveFrom(c, from, callerId) ?? (from > 1 ? SaveFrom(c, 1, callerId) : null);
            if (row is null) break;
            found.TryAdd(row.Value.Id, (row.Value.PlayerId, row.Value.Name, row.Value.Save));
        }
        return [.. found.Values];
    }

    private static (long Id, string PlayerId, string? Name, string Save)? SaveFrom(SqliteConnection c, long from, long callerId)
    {
        var rows = Sql.Query(c, null,
            "SELECT a.id, a.player_id, a.display_name, u.value FROM user_data u JOIN accounts a ON a.id = u.account_id " +
            "WHERE u.account_id >= $from AND u.key = 'savegame' AND u.account_id <> $a AND a.banned = 0 ORDER BY u.account_id LIMIT 1;",
            r => (r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3)),
            ("$from", from), ("$a", callerId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>The strongest living soldiers of a stored roster (by level), or null when it has none.</summary>
    public static JsonObject? Squad(JsonObject roster)
    {
        if (roster["soldiers"] is not JsonArray soldiers)
        {
            return null;
        }
        var alive = soldiers.OfType<JsonObject>()
            .Where(s => s["deathTS"] is not JsonValue d || !d.TryGetValue<long>(out var died) || died == 0)
            .OrderByDescending(s => s["level"] is JsonValue l && l.TryGetValue<int>(out var n) ? n : 0)
            .Take(SquadSize)
            .Select(s => s.DeepClone())
            .ToArray();
        return alive.Length == 0 ? null : new JsonObject { ["nextUniqueSoldierId"] = 0, ["soldiers"] = new JsonArray(alive) };
    }

    /// <summary>The <paramref name="index"/>th sample squad: four soldiers whose levels grow with the index.</summary>
    public static JsonObject SampleSquad(int index)
    {
        var soldiers = new JsonArray();
        for (var s = 0; s < SquadSize; s++)
        {
            var n = index * SquadSize + s;
            var level = 2 + index * 3 + s;
            var attributes = new JsonArray();
            for (var a = 0; a < 9; a++)
            {
                // Attributes on the game's own scale: about 0.6 to 1.1, a little higher for the later squads.
                attributes.Add(new JsonObject { ["type"] = a, ["value"] = MathF.Round(0.6f + (n * 7 + a * 3) % 6 * 0.07f + index * 0.03f, 2) });
            }
            soldiers.Add(new JsonObject
            {
                ["uniqueSoldierId"] = n + 1,
                ["name"] = SampleNames[n % SampleNames.Length],
                ["male"] = n % 3 != 1,
                ["photoSetIdx"] = n % 8,
                ["weaponId"] = (n * 5 + index) % 7,
                ["rarity"] = Math.Min(4, index / 2 + s % 2),
                ["level"] = level,
                ["xp"] = 0f,
                ["age"] = 22 + (n * 11) % 30,
                ["squadIdx"] = 0,
                ["health"] = 100,
                ["morale"] = 100,
                ["attributes"] = attributes,
                // The active skill first (the game reads it as the soldier's skill), then one passive one.
                ["skills"] = new JsonArray(
                    new JsonObject { ["type"] = (n * 3 + index) % 10, ["level"] = 1 + index / 2, ["cooldownStartTime"] = 0 },
                    new JsonObject { ["type"] = 10 + (n + index) % 10, ["level"] = 1, ["cooldownStartTime"] = 0 }),
                ["stats"] = new JsonArray(),
            });
        }
        return new JsonObject { ["nextUniqueSoldierId"] = SquadSize + 1, ["soldiers"] = soldiers };
    }

    private static JsonObject SquadItem(string id, string name, int level, JsonObject soldiers) =>
        ReplyEnvelope.Item(ItemType.Player, "player", new JsonObject { ["name"] = name, ["level"] = level, ["soldiersInfo"] = soldiers }, id);
}

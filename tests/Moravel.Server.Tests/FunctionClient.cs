using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Tests;

/// <summary>Calls the second backend's functions as the game does and reads their reply envelopes (plain or compressed).</summary>
public static class FunctionClient
{
    /// <summary>The function's reply envelope, decoded from its compressed form when <paramref name="compressed"/>.</summary>
    public static async Task<JsonElement> CallAsync(this ServiceFixture service, Player player, string name, object? arguments = null, bool compressed = true)
    {
        var reply = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = new { Id = player.EntityId, Type = "title_player_account" }, FunctionName = name, FunctionParameter = arguments ?? new { }, GeneratePlayStreamEvent = false },
            player.Ticket);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        var text = reply.Data.GetProperty("FunctionResult").GetString()!;
        using var document = JsonDocument.Parse(compressed ? Decompress(text) : text);
        return document.RootElement.Clone();
    }

    /// <summary>Reads the compressed-text form: Base64 of a 4-byte little-endian length and a gzip stream.</summary>
    public static string Decompress(string text)
    {
        var bytes = Convert.FromBase64String(text);
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        using var gzip = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        Assert.Equal(length, (int)output.Length);
        return Encoding.UTF8.GetString(output.ToArray());
    }

    public static bool Success(this JsonElement reply) => reply.GetProperty("success").GetBoolean();

    public static int ErrorType(this JsonElement reply) => reply.GetProperty("errorType").GetInt32();

    public static JsonElement First(this JsonElement reply, string member) => reply.GetProperty("items")[0].GetProperty(member);

    /// <summary>Creates a guild led by <paramref name="leader"/> with the others as members of the given roles.</summary>
    public static async Task<string> GuildAsync(this ServiceFixture service, Player leader, string name, params (Player Player, string Role)[] members)
    {
        var created = await service.PostAsync("/Group/CreateGroup", new { GroupName = name }, leader.Ticket);
        var id = created.Data.GetProperty("Group").GetProperty("Id").GetString()!;
        foreach (var (player, role) in members)
        {
            Execute(service,
                "INSERT INTO group_members (group_id, account_id, role_id, joined_ms) SELECT $g, id, $r, 0 FROM accounts WHERE player_id = $p;",
                ("$g", id), ("$r", role), ("$p", player.PlayFabId));
        }
        return id;
    }

    /// <summary>Sends an endless battle's score as if the battle had started long enough ago to allow it.</summary>
    public static Task<JsonElement> ScoreAsync(this ServiceFixture service, Player player, int amount)
    {
        Execute(service, "INSERT OR REPLACE INTO endless_battles (account_id, started_ms) SELECT id, 0 FROM accounts WHERE player_id = $p;",
            ("$p", player.PlayFabId));
        return service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = amount });
    }

    /// <summary>Uploads a cloud save whose wallet holds <paramref name="diamonds"/> Diamonds.</summary>
    public static Task SaveDiamondsAsync(this ServiceFixture service, Player player, int diamonds) =>
        service.PostAsync("/Client/UpdateUserData", new Dictionary<string, object>
        {
            ["Data"] = new Dictionary<string, string> { ["savegame"] = """{"walletController":{"currencies":[{"id":1,"balance":""" + diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}]}}" },
        }, player.Ticket);

    public static Task SetNameAsync(this ServiceFixture service, Player player, string name) =>
        service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, player.Ticket);

    /// <summary>Runs a statement on the service's database file beside the running service.</summary>
    public static void Execute(ServiceFixture service, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout=10000; " + sql;
        foreach (var (n, v) in parameters)
        {
            command.Parameters.AddWithValue(n, v);
        }
        command.ExecuteNonQuery();
    }
}

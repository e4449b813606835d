using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Tests;

/// <summary>
/// The statements a player's calls run, read through SQLite's query planner over a database of 100,000 accounts with
/// scores and chat: none walks the tables that grow with the players (accounts, scores, messages, sessions, saves).
/// </summary>
public sealed partial class QueryPlanTests
{
    private const int Accounts = 100_000;

    private static readonly HashSet<string> BigTables =
    [
        "accounts", "leaderboard_scores", "leaderboard_buckets", "chat_messages", "chat_hides", "sessions", "user_data", "login_links",
        "friends", "group_members", "pending_gifts", "store_purchases", "push_messages", "guild_contributions", "email_logins",
    ];

    [GeneratedRegex(@"^SCAN (\w+)")]
    private static partial Regex Scan();

    /// <summary>The table a plan step walks whole, its alias resolved through the statement (null for other steps).</summary>
    private static string? ScannedTable(string detail, string statement)
    {
        var scan = Scan().Match(detail);
        if (!scan.Success) return null;
        var name = scan.Groups[1].Value;
        var aliased = Regex.Match(statement, $@"\b(?:FROM|JOIN)\s+(\w+)\s+(?:AS\s+)?{Regex.Escape(name)}\b", RegexOptions.IgnoreCase);
        return aliased.Success ? aliased.Groups[1].Value : name;
    }

    [Fact]
    public async Task No_statement_of_a_players_calls_scans_a_table_that_grows_with_the_players()
    {
        await using var service = await ServiceFixture.StartAsync();
        var path = Path.Combine(service.DataDir, "moravel-server.db");
        Seed(path);
        var statements = new ConcurrentDictionary<string, (string Name, object? Value)[]>();
        var player = await service.LoginAsync("first");
        var friend = await service.LoginAsync("second");
        await service.SetNameAsync(friend, "Second Player");
        Sql.Observer = (connection, text, parameters) =>
        {
            if (connection.DataSource == path) statements.TryAdd(text, parameters);
        };
        try
        {
            await PlayAsync(service, player, friend);
        }
        finally
        {
            Sql.Observer = null;
        }

        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        connection.CreateFunction("casefold", (string? text) => text?.ToUpperInvariant(), isDeterministic: true);
        var scans = new List<string>();
        foreach (var (text, parameters) in statements)
        {
            if (!IsPlannable(text)) continue;
            using var explain = connection.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN " + text;
            foreach (var (name, value) in parameters) explain.Parameters.AddWithValue(name, value ?? DBNull.Value);
            using var reader = explain.ExecuteReader();
            while (reader.Read())
            {
                var detail = reader.GetString(3);
                // The partial index of banned accounts holds only those few.
                if (detail.Contains("USING COVERING INDEX accounts_banned", StringComparison.Ordinal)) continue;
                if (ScannedTable(detail, text) is { } table && BigTables.Contains(table)) scans.Add($"{detail}  <-  {text}");
            }
        }

        Assert.True(statements.Count > 40, $"only {statements.Count} statements were seen");
        Assert.Empty(scans);
    }

    /// <summary>The calls of a player's session: the load's round, and the social, guild and account screens.</summary>
    private static async Task PlayAsync(ServiceFixture service, Player player, Player friend)
    {
        await service.LoginAsync("first");
        await service.PostAsync("/Client/GetPlayerProfile", new { ProfileConstraints = new { ShowDisplayName = true, ShowLastLogin = true } }, player.Ticket);
        await service.PostAsync("/Client/GetAccountInfo", new { }, player.Ticket);
        await service.SetNameAsync(player, "First Player");
        await service.RunScriptAsync(player, "syncUpdate");
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "save" } }, player.Ticket);
        await service.PostAsync("/Client/GetUserData", new { Keys = new[] { "savegame" } }, player.Ticket);
        await service.PostAsync("/Client/GetUserData", new { PlayFabId = friend.PlayFabId }, player.Ticket);
        await service.PostAsync("/Client/GetTitleData", new { }, player.Ticket);
        await service.CallAsync(player, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "hi" });
        await service.CallAsync(player, "GetGlobalChatData", new { ChannelId = "global_chat_general" });
        await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 5000 });
        foreach (var frame in new[] { "Daily", "Weekly", "Monthly", "Alltime" })
        {
            await service.CallAsync(player, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = frame });
        }
        await service.CallAsync(player, "GetPubSubToken", compressed: false);
        await service.CallAsync(player, "GetPlayerProfile", compressed: false);
        await service.CallAsync(player, "AddFriend", new { FriendPlayerId = friend.PlayFabId }, compressed: false);
        await service.CallAsync(friend, "AcceptFriend", new { FriendPlayerId = player.PlayFabId }, compressed: false);
        await service.CallAsync(player, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        await service.PostAsync("/Client/GetFriendsList", new { }, player.Ticket);
        await service.CallAsync(player, "SearchPlayers", new { Name = "Second" }, compressed: false);
        await service.RunScriptAsync(player, "getPlayerNames", new { userIds = new[] { friend.PlayFabId } });
        await service.RunScriptAsync(player, "getUserProfile", new { uid = friend.PlayFabId });
        await service.RunScriptAsync(player, "getJoinableGuilds");
        var guild = await service.GuildAsync(player, "Plan Wolves");
        await service.RunScriptAsync(friend, "getJoinableGuilds", new { search = "wolves" });
        await service.RunScriptAsync(friend, "joinGuild", new { GroupId = guild });
        await service.CallAsync(player, "AddChatMessage", new { GuildId = guild, Message = "hello" });
        await service.CallAsync(player, "GetGuildChatData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildGeneralData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildChallengesData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildRankings", new { GuildId = guild });
        await service.RunScriptAsync(player, "getGuildMembers", new { GroupId = guild });
        await service.CallAsync(player, "RetrieveRandomSoldierSquads");
        await service.PostAsync("/Store/ListUnconfirmedPurchases", new { }, player.Ticket);
        await service.PostAsync("/Client/TakePushMessages", new { DeviceToken = "token" }, player.Ticket);
    }

    private static bool IsPlannable(string text)
    {
        var head = text.TrimStart();
        return !(head.StartsWith("SAVEPOINT", StringComparison.OrdinalIgnoreCase) || head.StartsWith("RELEASE", StringComparison.OrdinalIgnoreCase)
            || head.StartsWith("ROLLBACK", StringComparison.OrdinalIgnoreCase) || head.StartsWith("BEGIN", StringComparison.OrdinalIgnoreCase)
            || head.StartsWith("COMMIT", StringComparison.OrdinalIgnoreCase) || head.StartsWith("PRAGMA", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>100,000 accounts with weekly and all-time scores, device links and a busy chat channel, written straight into the file.</summary>
    private static void Seed(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var seed = connection.CreateCommand();
        seed.CommandText = $"""
            PRAGMA busy_timeout=30000;
            BEGIN;
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Accounts})
            INSERT INTO accounts (player_id, entity_id, display_name, created_ms, last_login_ms)
                SELECT printf('SEED%012d', i), printf('SEEDE%011d', i), 'Seed ' || i, 0, 1780000000000 FROM n;
            INSERT INTO login_links (kind, key, account_id) SELECT 'custom', 'seed-' || id, id FROM accounts WHERE player_id LIKE 'SEED%';
            INSERT INTO leaderboard_scores (board_id, period, account_id, score)
                SELECT 'Endless', p.period, a.id, (a.id * 7919) % 100000 FROM accounts a, (SELECT 'all' AS period UNION ALL SELECT 'w2026-22') p
                WHERE a.player_id LIKE 'SEED%';
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000)
            INSERT INTO chat_messages (channel, sender_player_id, sender_name, message, ts)
                SELECT 'global_chat_general', printf('SEED%012d', i), 'Seed ' || i, 'message ' || i, 1780000000 FROM n;
            COMMIT;
            """;
        seed.ExecuteNonQuery();
    }
}

/*
 * Records the SQL a running service executes while two players go through a scripted session, then
 * judges each statement against a heavily filled database. The fixture starts the service, seeds
 * its file, logs the players in, records through Sql.Observer during PlayAsync, and stops the
 * service before a test reads anything. Both tests open the file read-only: one looks for
 * whole-table scans in the query plans, the other reruns the reads and counts the steps they take.
 * A new call is covered only once PlayAsync makes it.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Tests;

/// <summary>
/// The statements a player's calls run, read through SQLite's query planner over a database of 100,000 accounts with
/// scores and chat: none walks the tables that grow with the players (accounts, scores, messages, sessions, saves).
/// </summary>
public sealed partial class QueryPlanTests : IClassFixture<QueryPlanTests.PlayedDatabase>
{
    private const int Accounts = 100_000;

    /// <summary>
    /// Only scans of these tables fail the test, so a new table that grows with the players must be
    /// added here to be guarded. Names are compared case-sensitively with those in the statement
    /// text.
    /// </summary>
    private static readonly HashSet<string> BigTables =
    [
        "accounts", "leaderboard_scores", "leaderboard_buckets", "chat_messages", "chat_hides", "sessions", "user_data", "login_links",
        "friends", "group_members", "pending_gifts", "store_purchases", "push_messages", "guild_contributions", "email_logins",
        "groups", "guild_totals", "guild_scores",
    ];

    /// <summary>
    /// Plan steps that look rows up begin with SEARCH and do not match. A step such as "SCAN
    /// accounts USING INDEX ..." does match, so walking a whole index counts as walking its table.
    /// </summary>
    [GeneratedRegex(@"^SCAN (\w+)")]
    private static partial Regex Scan();

    /// <summary>The table a plan step walks whole, its alias resolved through the statement (null for other steps).</summary>
    private static string? ScannedTable(string detail, string statement)
    {
        var scan = Scan().Match(detail);
        if (!scan.Success) return null;
        var name = scan.Groups[1].Value;
        // The plan names a table by its alias. For "SCAN a" and a statement with "FROM accounts
        // a", this finds "accounts"; for "SCAN accounts" with no alias nothing matches and the
        // name is returned as it stands.
        var aliased = Regex.Match(statement, $@"\b(?:FROM|JOIN)\s+(\w+)\s+(?:AS\s+)?{Regex.Escape(name)}\b", RegexOptions.IgnoreCase);
        return aliased.Success ? aliased.Groups[1].Value : name;
    }

    /// <summary>The statements of a player's calls over the seeded database, each with the parameters of every run of it.</summary>
    public sealed class PlayedDatabase : IAsyncLifetime
    {
        /// <summary>
        /// A concurrent queue, because the service may run statements on several threads at once.
        /// Repeated statements are kept; each test removes the duplicates by its own key.
        /// </summary>
        private readonly ConcurrentQueue<(string Text, (string Name, object? Value)[] Parameters)> _runs = new();
        private ServiceFixture? _service;

        /// <summary>
        /// Inside this class the name hides System.IO.Path, which is why InitializeAsync spells
        /// that one out in full.
        /// </summary>
        public string Path { get; private set; } = "";

        public IReadOnlyCollection<(string Text, (string Name, object? Value)[] Parameters)> Runs => _runs;

        public async Task InitializeAsync()
        {
            _service = await ServiceFixture.StartAsync();
            Path = System.IO.Path.Combine(_service.DataDir, "moravel-server.db");
            // Seeding comes before the logins so that the seeded accounts take the low ids, on
            // which the guild numbering in Seed relies.
            Seed(Path);
            var player = await _service.LoginAsync("first");
            var friend = await _service.LoginAsync("second");
            await _service.SetNameAsync(friend, "Second Player");
            // The observer is static and sees the statements of every service in the process, so
            // those on other database files are filtered out by path. It is set after the seeding,
            // the first logins and the friend's naming, which are therefore not recorded.
            Sql.Observer = (connection, text, parameters) =>
            {
                if (connection.DataSource == Path) _runs.Enqueue((text, parameters));
            };
            try
            {
                await PlayAsync(_service, player, friend);
            }
            finally
            {
                // Cleared even when a call fails, or the observer would go on filling this queue
                // from later tests.
                Sql.Observer = null;
            }
            // The service stops so that the checks read the database alone.
            await _service.StopKeepingDataAsync();
        }

        public async Task DisposeAsync()
        {
            if (_service is not null) await _service.DisposeAsync();
        }

        public SqliteConnection OpenReadOnly()
        {
            // Read-only mode keeps the checks from changing the data they share. Without pooling,
            // disposing the connection really closes the file, so no handle is left when the data
            // folder is removed.
            var connection = new SqliteConnection($"Data Source={Path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            // SQL functions defined in code belong to one connection. Statements that use casefold
            // could not even be prepared here without it, and it must fold names by the same
            // AccountStore.Folded as the server.
            connection.CreateFunction("casefold", (string? text) => text is null ? null : AccountStore.Folded(text), isDeterministic: true);
            return connection;
        }
    }

    /// <summary>
    /// xUnit builds one fixture for the class and a new test object for each test, so the costly
    /// seeding and play happen once.
    /// </summary>
    private readonly PlayedDatabase _played;

    public QueryPlanTests(PlayedDatabase played) => _played = played;

    [Fact]
    public void No_statement_of_a_players_calls_scans_a_table_that_grows_with_the_players()
    {
        using var connection = _played.OpenReadOnly();
        // The first run of each text stands for all of them here, since this test looks at the
        // shape of the plan and not at its cost.
        var statements = _played.Runs.DistinctBy(run => run.Text).ToList();
        var scans = new List<string>();
        foreach (var (text, parameters) in statements)
        {
            // The lobby's listing reads every guild once for all callers of a few seconds, not on each call.
            if (!IsPlannable(text) || text == Moravel.Server.Scripts.GuildListing.EveryGuildSql) continue;
            using var explain = connection.CreateCommand();
            // Explaining plans a statement without running it, so recorded inserts and updates
            // pass through the read-only connection too.
            explain.CommandText = "EXPLAIN QUERY PLAN " + text;
            // AddWithValue needs DBNull for an SQL null; a plain null counts as a value that was
            // never set and makes the command throw.
            foreach (var (name, value) in parameters) explain.Parameters.AddWithValue(name, value ?? DBNull.Value);
            using var reader = explain.ExecuteReader();
            while (reader.Read())
            {
                // The columns are id, parent, an unused one and the readable detail, so the text
                // is at index 3.
                var detail = reader.GetString(3);
                // The partial index of banned accounts holds only those few.
                if (detail.Contains("USING COVERING INDEX accounts_banned", StringComparison.Ordinal)) continue;
                if (ScannedTable(detail, text) is { } table && BigTables.Contains(table)) scans.Add($"{detail}  <-  {text}");
            }
        }

        // Guards against passing on nothing: if the observer recorded little or no SQL, the list
        // of scans would be empty as well.
        Assert.True(statements.Count > 40, $"only {statements.Count} statements were seen");
        Assert.True(scans.Count == 0, string.Join("\n", scans));
    }

    /// <summary>Steps of SQLite's machine one read may take: a page of rows and their lookups, far below a walk over the accounts.</summary>
    private const int MostStepsPerRead = 300_000;

    /// <summary>
    /// An index can be walked as surely as a table: every read the calls made, run again with its own parameters, takes no
    /// more steps than a page of rows needs (a short name held by nobody, the rankings of 5,000 guilds).
    /// </summary>
    [Fact]
    public void No_read_of_a_players_calls_walks_the_rows_that_grow_with_the_players()
    {
        using var connection = _played.OpenReadOnly();
        var costly = new List<string>();
        // Parameters are part of the key because one text can be cheap for one value and costly
        // for another. Describe gives only the length of a byte array, so runs that differ only in
        // blobs of equal length count as one.
        foreach (var (text, parameters) in _played.Runs.DistinctBy(run => run.Text + string.Join(",", run.Parameters.Select(p => p.Name + "=" + Describe(p.Value)))))
        {
            if (!text.TrimStart().StartsWith("SELECT", StringComparison.OrdinalIgnoreCase) || text == Moravel.Server.Scripts.GuildListing.EveryGuildSql) continue;
            var steps = Steps(connection, text, parameters);
            if (steps > MostStepsPerRead) costly.Add($"{steps:N0} steps  <-  {text}  ({string.Join(", ", parameters.Select(p => p.Name + "=" + Describe(p.Value)))})");
        }

        Assert.True(costly.Count == 0, string.Join("\n", costly));
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        byte[] bytes => bytes.Length + " bytes",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Runs a read to its end and answers the steps SQLite's machine took for it.</summary>
    private static int Steps(SqliteConnection connection, string text, (string Name, object? Value)[] parameters)
    {
        // The step counter belongs to the native statement, which SqliteCommand does not hand out,
        // so the read is prepared, bound and stepped through the raw library.
        var db = connection.Handle!;
        Assert.Equal(SQLitePCL.raw.SQLITE_OK, SQLitePCL.raw.sqlite3_prepare_v2(db, text, out var statement));
        using (statement)
        {
            foreach (var (name, value) in parameters)
            {
                // SQLite looks a parameter up by its full name, prefix included, as in "$p". It
                // answers 0 when the statement has no such parameter, and that one is skipped.
                var index = SQLitePCL.raw.sqlite3_bind_parameter_index(statement, name);
                if (index == 0) continue;
                // The kinds with their own storage come first; other numbers, whatever their
                // width, are bound as 64-bit integers. A value that Convert cannot turn into a
                // number throws and fails the test.
                _ = value switch
                {
                    null => SQLitePCL.raw.sqlite3_bind_null(statement, index),
                    string t => SQLitePCL.raw.sqlite3_bind_text(statement, index, t),
                    byte[] b => SQLitePCL.raw.sqlite3_bind_blob(statement, index, b),
                    bool b => SQLitePCL.raw.sqlite3_bind_int64(statement, index, b ? 1 : 0),
                    double d => SQLitePCL.raw.sqlite3_bind_double(statement, index, d),
                    float f => SQLitePCL.raw.sqlite3_bind_double(statement, index, f),
                    _ => SQLitePCL.raw.sqlite3_bind_int64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
                };
            }
            int result;
            // The rows are thrown away, but all must be fetched, since SQLite does its work step
            // by step and a read left early would show too low a count.
            while ((result = SQLitePCL.raw.sqlite3_step(statement)) == SQLitePCL.raw.SQLITE_ROW)
            {
            }
            // An error also ends the loop; without this check its partial count could pass as a
            // cheap read.
            Assert.Equal(SQLitePCL.raw.SQLITE_DONE, result);
            // The count must be read before the statement is disposed. The last argument, 0,
            // leaves the counter unreset, which is harmless for a statement used once.
            return SQLitePCL.raw.sqlite3_stmt_status(statement, SQLitePCL.raw.SQLITE_STMTSTATUS_VM_STEP, 0);
        }
    }

    /// <summary>The calls of a player's session: the load's round, and the social, guild and account screens.</summary>
    private static async Task PlayAsync(ServiceFixture service, Player player, Player friend)
    {
        // The player is logged in already; this second login is made so that the login's own
        // statements are recorded.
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
        // Order matters from here on: the request comes before its acceptance, and both before the
        // gift, so that the gift finds a friend to go to.
        await service.CallAsync(player, "AddFriend", new { FriendPlayerId = friend.PlayFabId }, compressed: false);
        await service.CallAsync(friend, "AcceptFriend", new { FriendPlayerId = player.PlayFabId }, compressed: false);
        await service.CallAsync(player, "GiveRewardToFriends", new { GiftType = 1 }, compressed: false);
        await service.PostAsync("/Client/GetFriendsList", new { }, player.Ticket);
        // Three kinds of search: a name the friend holds, a two-letter start shared with all
        // 100,000 "Seed" names, and letters no seeded or played name contains.
        await service.CallAsync(player, "SearchPlayers", new { Name = "Second" }, compressed: false);
        await service.CallAsync(player, "SearchPlayers", new { Name = "Se" }, compressed: false);
        await service.CallAsync(player, "SearchPlayers", new { Name = "qz" }, compressed: false);
        await service.RunScriptAsync(player, "getPlayerNames", new { userIds = new[] { friend.PlayFabId } });
        await service.RunScriptAsync(player, "getUserProfile", new { uid = friend.PlayFabId });
        await service.RunScriptAsync(player, "getJoinableGuilds");
        // The guild has to exist before the friend can search for it and join, and its id feeds
        // the chat, ranking and member calls below.
        var guild = await service.GuildAsync(player, "Plan Wolves");
        await service.RunScriptAsync(friend, "getJoinableGuilds", new { search = "wolves" });
        await service.RunScriptAsync(friend, "joinGuild", new { GroupId = guild });
        await service.CallAsync(player, "AddChatMessage", new { GuildId = guild, Message = "hello" });
        await service.CallAsync(player, "GetGuildChatData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildGeneralData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildChallengesData", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildRankings", new { GuildId = guild });
        await service.CallAsync(player, "GetGuildRankings", new { SeasonId = -1 });
        await service.CallAsync(player, "GetGuildSeasonRankings", new { GuildId = guild });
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

    /// <summary>100,000 accounts with weekly and all-time scores, device links, a busy chat channel and 5,000 guilds that
    /// scored over several seasons, written straight into the file.</summary>
    private static void Seed(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var seed = connection.CreateCommand();
        // The service has the same file open, so the timeout waits up to 30 seconds for a lock,
        // and one transaction spares a commit per row. Scores spread by (id * 7919) % 100000: id 1
        // gets 7919 and id 13 gets 2947. Guilds take 20 accounts each by (id - 1) / 20 + 1: ids 1
        // to 20 fall in guild 1 and id 100,000 in guild 5,000. Four seasons for each member make
        // 400,000 contributions.
        seed.CommandText = $"""
            PRAGMA busy_timeout=30000;
            BEGIN;
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Accounts})
            INSERT INTO accounts (player_id, entity_id, display_name, folded_name, created_ms, last_login_ms)
                SELECT printf('SEED%012d', i), printf('SEEDE%011d', i), 'Seed ' || i, 'SEED ' || i, 0, 1780000000000 FROM n;
            INSERT INTO login_links (kind, key, account_id) SELECT 'custom', 'seed-' || id, id FROM accounts WHERE player_id LIKE 'SEED%';
            INSERT INTO leaderboard_scores (board_id, period, account_id, score)
                SELECT 'Endless', p.period, a.id, (a.id * 7919) % 100000 FROM accounts a, (SELECT 'all' AS period UNION ALL SELECT 'w2026-22') p
                WHERE a.player_id LIKE 'SEED%';
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000)
            INSERT INTO chat_messages (channel, sender_player_id, sender_name, message, ts)
                SELECT 'global_chat_general', printf('SEED%012d', i), 'Seed ' || i, 'message ' || i, 1780000000 FROM n;
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 5000)
            INSERT INTO groups (id, name, created_ms) SELECT printf('SEEDG%011d', i), 'Seed Guild ' || i, 0 FROM n;
            INSERT INTO group_members (group_id, account_id, role_id, joined_ms)
                SELECT printf('SEEDG%011d', (a.id - 1) / 20 + 1), a.id, 'members', 0 FROM accounts a WHERE a.player_id LIKE 'SEED%';
            INSERT INTO guild_contributions (group_id, season_idx, account_id, score)
                SELECT m.group_id, s.season, m.account_id, (m.account_id * 31 + s.season) % 5000
                FROM group_members m, (SELECT 0 AS season UNION ALL SELECT 29 UNION ALL SELECT 30 UNION ALL SELECT 31) s
                WHERE m.group_id LIKE 'SEEDG%';
            COMMIT;
            """;
        // One call runs the whole batch. If a statement fails before COMMIT, closing the
        // connection rolls everything back.
        seed.ExecuteNonQuery();
    }
}

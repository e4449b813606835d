/*
 * Checks what a service keeps in its SQLite file across restarts and schema upgrades. The first
 * three tests drive a running service through ServiceFixture, and two of them also open its
 * database file directly with OpenDatabase and Scalar. The two upgrade tests need no service:
 * UpgradedAsync builds a file at an older schema version, fills it with rows, then opens it
 * through Storage.Database and hands that to a check. Direct connections turn pooling off, and
 * pools are cleared before the refused restart and the folder deletion, so that no idle handle
 * keeps the file open.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task Accounts_data_versions_sessions_and_coupons_survive_a_restart_on_the_same_folder()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // The account's first data write, which is why the version read after the restart is 1.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "before-restart" } }, player.Ticket);
        await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Rook" }, player.Ticket);
        await service.SendAsync(LoginAndSessionTests.Operator("/Admin/AddCoupon", $$"""{"PlayFabId":"{{player.PlayFabId}}","Code":"C1","Content":[]}"""));

        await service.RestartAsync();

        // The ticket from before the restart is used again here, so an OK reply shows that the
        // session itself was kept. The new login has to come after this.
        var data = await service.PostAsync("/Client/GetUserData", "{}", player.Ticket);
        Assert.Equal(HttpStatusCode.OK, data.Status);
        Assert.Equal(1u, data.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Equal("before-restart", data.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
        // The same device id must lead back to the stored account instead of creating a second
        // one.
        var again = await service.LoginAsync("dev-1");
        Assert.Equal(player.PlayFabId, again.PlayFabId);
        var profile = await service.PostAsync("/Client/GetPlayerProfile", "{}", again.Ticket);
        Assert.Equal("Rook", profile.Data.GetProperty("PlayerProfile").GetProperty("DisplayName").GetString());
        // FunctionResult is a string, so this is a substring search for the code, not a comparison
        // of a parsed list.
        Assert.Contains("C1", (await service.RunScriptAsync(again, "getCouponsForPlayer")).Data.GetProperty("FunctionResult").GetString());
    }

    [Fact]
    public async Task The_database_is_in_wal_mode_and_records_its_schema_version()
    {
        await using var service = await ServiceFixture.StartAsync();
        await service.LoginAsync("dev-1");

        await using var connection = OpenDatabase(service);
        // WAL mode is stored in the database file, so a separate read-only connection sees what
        // the service set.
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode;"));
        // Taking the last entry as the newest relies on Migrations.All being in ascending order.
        // SQLite integers come back as a boxed long, and the cast gives both sides the same type.
        Assert.Equal((long)Storage.Migrations.All[^1].Version, Scalar(connection, "SELECT MAX(version) FROM schema_version;"));
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused_and_left_untouched()
    {
        await using var service = await ServiceFixture.StartAsync();
        await service.LoginAsync("dev-1");
        // The block closes the writing connection before the restart below.
        await using (var connection = OpenDatabase(service, readOnly: false))
        {
            // 99 only has to be higher than the newest migration's version for the file to count
            // as newer.
            Scalar(connection, "INSERT INTO schema_version (version) VALUES (99);");
        }
        SqliteConnection.ClearAllPools();

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => service.RestartAsync());

        // ToString includes inner exceptions, so the word is found even if startup wraps the
        // error.
        Assert.Contains("newer", failure.ToString());
        await using var check = OpenDatabase(service);
        // One login made one account, and that row must still be there after the refusal.
        Assert.Equal(1L, Scalar(check, "SELECT COUNT(*) FROM accounts;"));
    }

    /// <summary>
    /// Fills a file that has only the migrations below 11 with 200 accounts, each scoring 7 times
    /// its id. A bucket spans 64 points by integer division: 63 (id 9) falls in bucket 0, 70 (id
    /// 10) in bucket 1 and 1400 (id 200) in bucket 21.
    /// </summary>
    [Fact]
    public Task Scores_kept_before_the_rank_buckets_existed_are_counted_into_them() =>
        UpgradedAsync(11,
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) " +
            "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) SELECT 'P' || i, 'E' || i, 0, 0 FROM n; " +
            "INSERT INTO leaderboard_scores (board_id, period, account_id, score) SELECT 'Endless', 'all', id, id * 7 FROM accounts;",
            database =>
            {
                // Each bucket holds as many as the scores in its span, and together they hold them all.
                var (wrong, total) = database.Read(c => (
                    (long)Storage.Sql.Scalar(c, null, "SELECT COUNT(*) FROM leaderboard_buckets b WHERE n != " +
                        "(SELECT COUNT(*) FROM leaderboard_scores s WHERE s.board_id = b.board_id AND s.period = b.period AND s.score / 64 = b.bucket);")!,
                    (long)Storage.Sql.Scalar(c, null, "SELECT SUM(n) FROM leaderboard_buckets;")!));
                // The first query visits only buckets that exist, so scores without a bucket would
                // show up just as a total below 200.
                Assert.Equal((0L, 200L), (wrong, total));
            });

    [Fact]
    public Task Names_and_guild_scores_kept_before_their_ordered_indexes_existed_are_written_into_them() =>
        UpgradedAsync(20,
            "INSERT INTO accounts (player_id, entity_id, display_name, created_ms, last_login_ms) VALUES ('P1', 'E1', 'ånnika', 0, 0), ('P2', 'E2', NULL, 0, 0); " +
            "INSERT INTO groups (id, name, created_ms) VALUES ('G1', 'Wolves', 0), ('G2', 'Bears', 0); " +
            "INSERT INTO guild_contributions (group_id, season_idx, account_id, score) VALUES ('G1', 3, 1, 10), ('G1', 4, 1, 5), ('G1', 4, 2, 7);",
            database =>
            {
                // GetString throws on NULL, so a missing folded name is read as '-'.
                var (names, totals) = database.Read(c => (
                    string.Join(" ", Storage.Sql.Query(c, null, "SELECT COALESCE(folded_name, '-') FROM accounts ORDER BY id;", r => r.GetString(0))),
                    string.Join(" ", Storage.Sql.Query(c, null, "SELECT group_id || ':' || season_idx || ':' || score FROM guild_totals ORDER BY group_id, season_idx;", r => r.GetString(0)))));
                // The row for season -1 sums a guild's seasons: G1 has 10 in season 3 and 5 + 7 =
                // 12 in season 4, so 22. G2 has no contributions and still gets a row with 0. The
                // folded name shows that upper-casing reaches beyond ASCII.
                Assert.Equal(("ÅNNIKA -", "G1:-1:22 G1:3:10 G1:4:12 G2:-1:0"), (names, totals));
            });

    /// <summary>A database built by the migrations before <paramref name="version"/> and filled by <paramref name="fill"/>, opened (so migrated) by the service's database and checked.</summary>
    private static async Task UpgradedAsync(int version, string fill, Action<Storage.Database> check)
    {
        var folder = Directory.CreateTempSubdirectory("moravel-upgrade-");
        var path = Path.Combine(folder.FullName, "moravel-server.db");
        try
        {
            using (var old = new SqliteConnection($"Data Source={path};Pooling=false"))
            {
                old.Open();
                using var command = old.CreateCommand();
                // Each older migration is followed by an insert of its own number, so the file
                // records exactly the versions it has. The fill runs last because its tables come
                // from those migrations.
                command.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); " +
                    string.Concat(Storage.Migrations.All.Where(m => m.Version < version).Select(m => m.Sql + $"; INSERT INTO schema_version (version) VALUES ({m.Version}); ")) +
                    fill;
                command.ExecuteNonQuery();
            }
            await using var database = new Storage.Database(path);
            check(database);
        }
        finally
        {
            // The database opened in the try block is already disposed here. Handles left in a
            // pool could still make the folder deletion fail on Windows.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Neither mode creates a file, so a wrong path fails on Open instead of yielding an empty
    /// database. The caller disposes the connection.
    /// </summary>
    private static SqliteConnection OpenDatabase(ServiceFixture service, bool readOnly = true)
    {
        var mode = readOnly ? "ReadOnly" : "ReadWrite";
        var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Mode={mode};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no rows, as with
    /// the INSERT above.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

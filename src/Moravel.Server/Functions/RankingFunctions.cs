using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CommunityToolkit.HighPerformance.Buffers;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// Guild rankings and the players' leaderboards. Guild scores are the sums of the progress the server credited to their
/// members; a player's score is bounded and kept as the best of each time frame. A board answers its top rows and,
/// when the caller is not among them, the caller's own row at its real place.
/// </summary>
public static class RankingFunctions
{
    /// <summary>The only player leaderboard.</summary>
    public const string EndlessBoard = "Endless";

    /// <summary>Highest score one report may carry (kills in one endless battle).</summary>
    public const int MaxScore = 100_000;

    /// <summary>Zombies an endless battle opens with (its first wave: twice its horde size of 10).</summary>
    public const int EndlessFirstWave = 20;

    /// <summary>The shortest time between two zombies an endless battle sends after its first wave, in milliseconds.</summary>
    public const int EndlessFastestSpawnMs = 350;

    /// <summary>
    /// The most kills an endless battle started <paramref name="elapsedMs"/> ago can have: its first wave and one zombie
    /// for every fastest spawn since the start (the start is reported before the first tap, so this is generous).
    /// </summary>
    public static long MaxEndlessKills(long elapsedMs) => EndlessFirstWave + Math.Max(0, elapsedMs) / EndlessFastestSpawnMs + 1;

    /// <summary>Rows of a leaderboard reply.</summary>
    public const int LeaderboardRows = 100;

    /// <summary>Guilds of a ranking reply.</summary>
    public const int RankingRows = 200;

    /// <summary>The time frames of the leaderboards.</summary>
    public static readonly string[] Timeframes = ["Daily", "Weekly", "Monthly", "Alltime"];

    internal static ValueTask<JsonObject> GetGuildRankings(FunctionCall call)
    {
        var current = Seasons.At(call.Now).Index;
        var season = call.Args.OptionalInt32("SeasonId", current);
        if (season > current || season < -1)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"SeasonId must be -1 (all seasons) or from 0 to {current}.");
        }
        var guilds = call.Db.Read(c => Ranking(c, season));
        var content = new JsonObject { ["guilds"] = new JsonArray([.. guilds.Select(g => g.ToJson(g.Activity))]), ["seasonIdx"] = season };
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, ReplyEnvelope.Item(ItemType.GuildLeaderboard, "guildLeaderboard", content)));
    }

    /// <summary>
    /// A guild's score and place in the current season (sent as season -1) and in each earlier season it scored in, oldest
    /// first; the place travels in <c>activity</c>. Public, like the ranking; always at least the current season's item.
    /// </summary>
    internal static ValueTask<JsonObject> GetGuildSeasonRankings(FunctionCall call)
    {
        var guildId = call.Args.RequiredString("GuildId", FunctionCall.MaxIdLength);
        var current = Seasons.At(call.Now).Index;
        var items = call.Db.Read(c =>
        {
            if (GroupStore.NameOf(c, null, guildId) is null)
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, "There is no such guild.");
            }
            var seasons = Sql.Query(c, null,
                "SELECT DISTINCT season_idx FROM guild_contributions WHERE group_id = $g AND season_idx < $now ORDER BY season_idx;",
                r => r.GetInt32(0), ("$g", guildId), ("$now", current));
            var list = new List<JsonObject> { SeasonItem(c, guildId, current, -1) };
            foreach (var season in seasons)
            {
                list.Add(SeasonItem(c, guildId, season, season));
            }
            return list;
        });
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, [.. items]));
    }

    /// <summary>A guild's score in <paramref name="season"/> and its competition place (1 + the guilds that scored more), sent under <paramref name="seasonIdx"/>.</summary>
    private static JsonObject SeasonItem(SqliteConnection c, string guildId, int season, int seasonIdx)
    {
        var score = Sql.Scalar(c, null, "SELECT score FROM guild_totals WHERE group_id = $g AND season_idx = $s;",
            ("$g", guildId), ("$s", season)) as long? ?? 0;
        var better = (long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM guild_totals WHERE season_idx = $s AND score > $mine;",
            ("$s", season), ("$mine", score))!;
        var guild = Sql.Query(c, null,
            "SELECT g.name, COALESCE(s.badge_id, 0), COALESCE(s.badge_bg_id, 0), COALESCE(s.badge_fg_id, 0) FROM groups g " +
            "LEFT JOIN guild_scores s ON s.group_id = g.id WHERE g.id = $g;",
            r => new RankedGuild(guildId, r.GetString(0), score, 0, r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)), ("$g", guildId))[0];
        return ReplyEnvelope.Item(ItemType.GuildLeaderboard, "guildLeaderboard", new JsonObject
        {
            ["guilds"] = new JsonArray(guild.ToJson((int)Math.Min(int.MaxValue, 1 + better))),
            ["seasonIdx"] = seasonIdx,
        });
    }

    internal static async ValueTask<JsonObject> UpdateLeaderboardData(FunctionCall call)
    {
        var board = call.Args.RequiredString("BoardId", 32);
        if (board != EndlessBoard)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"There is no leaderboard '{board}'.");
        }
        var amount = call.Args.OptionalInt32("Amount", -1);
        if (amount is < 0 or > MaxScore)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"Amount must be from 0 to {MaxScore}.");
        }
        var (accountId, now, nowMs) = (call.Caller.Id, call.Now, call.Context.Service.NowMs);
        // Every running frame in one statement: the single writer spends as little as it can on each score.
        var periods = Timeframes.Select(t => Period(t, now).Key).ToArray();
        await call.Db.WriteAsync((c, tx) =>
        {
            // A score belongs to the endless battle the player reported starting, and can be no more than it let through.
            var started = Sql.Scalar(c, tx, "SELECT started_ms FROM endless_battles WHERE account_id = $a;", ("$a", accountId)) as long?
                ?? throw new FunctionRefusal(FunctionError.UpdateFailed, "No endless battle was started for this score.");
            var most = MaxEndlessKills(nowMs - started);
            if (amount > most)
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, $"An endless battle started {(nowMs - started) / 1000} s ago cannot have more than {most} kills.");
            }
            Sql.Execute(c, tx, "DELETE FROM endless_battles WHERE account_id = $a;", ("$a", accountId));
            return Sql.Execute(c, tx,
                "INSERT INTO leaderboard_scores (board_id, period, account_id, score) VALUES ($b, $p0, $a, $s), ($b, $p1, $a, $s), ($b, $p2, $a, $s), ($b, $p3, $a, $s) " +
                "ON CONFLICT (board_id, period, account_id) DO UPDATE SET score = MAX(score, excluded.score);",
                ("$b", board), ("$p0", periods[0]), ("$p1", periods[1]), ("$p2", periods[2]), ("$p3", periods[3]), ("$a", accountId), ("$s", amount));
        });
        return ReplyEnvelope.Success(now);
    }

    /// <summary>The player starts an endless battle: its score, sent at the end, is bounded by the time since this start.</summary>
    internal static async ValueTask<JsonObject> StartEndlessBattle(FunctionCall call)
    {
        var (accountId, nowMs) = (call.Caller.Id, call.Context.Service.NowMs);
        await call.Db.WriteAsync((c, tx) => Sql.Execute(c, tx,
            "INSERT INTO endless_battles (account_id, started_ms) VALUES ($a, $t) ON CONFLICT (account_id) DO UPDATE SET started_ms = excluded.started_ms;",
            ("$a", accountId), ("$t", nowMs)));
        return ReplyEnvelope.Success(call.Now);
    }

    internal static ValueTask<JsonObject> GetLeaderboardData(FunctionCall call)
    {
        var board = call.Args.RequiredString("BoardId", 32);
        var timeframe = call.Args.RequiredString("TimeframeId", 16);
        if (board != EndlessBoard || !Timeframes.Contains(timeframe))
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"There is no leaderboard '{board}' for '{timeframe}'.");
        }
        var (key, nextReset) = Period(timeframe, call.Now);
        var accountId = call.Caller.Id;
        var players = call.Db.Read(c =>
        {
            // The rows are written straight as finished JSON: a board reply carries a hundred of them.
            using var buffer = new ArrayPoolBufferWriter<byte>(16 * 1024);
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartArray();
                var (count, ownAmongThem) = (0, false);
                Sql.Each(c, null,
                    "SELECT a.id, a.player_id, a.display_name, s.score FROM leaderboard_scores s JOIN accounts a ON a.id = s.account_id " +
                    "WHERE s.board_id = $b AND s.period = $p AND a.banned = 0 ORDER BY s.score DESC, s.rowid LIMIT $n;",
                    r =>
                    {
                        ownAmongThem |= r.GetInt64(0) == accountId;
                        WriteRow(json, r.GetString(1), count++, r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3));
                    },
                    ("$b", board), ("$p", key), ("$n", LeaderboardRows));
                if (!ownAmongThem && OwnRow(c, board, key, accountId) is { } own)
                {
                    WriteRow(json, own.Id, own.Idx, own.Name, own.Score);
                }
                json.WriteEndArray();
            }
            return buffer.WrittenSpan.ToArray();
        });
        var content = new JsonObject { ["players"] = RawJson.Node(players), ["boardId"] = board, ["timeframeId"] = timeframe, ["nextReset"] = nextReset };
        return ValueTask.FromResult(ReplyEnvelope.Success(call.Now, ReplyEnvelope.Item(ItemType.PlayerLeaderboard, "playerLeaderboard", content)));
    }

    /// <summary>One board row as the game reads it: {id, idx, name, score}.</summary>
    private static void WriteRow(Utf8JsonWriter json, string playerId, long idx, string? name, long score)
    {
        json.WriteStartObject();
        json.WriteString("id", playerId);
        json.WriteNumber("idx", idx);
        json.WriteString("name", FunctionCall.NameOf(name, playerId));
        json.WriteNumber("score", (float)score);
        json.WriteEndObject();
    }

    /// <summary>The caller's own row below the top rows, at its real place (ties in the order the scores were first set), or null without a score.</summary>
    private static (string Id, long Idx, string? Name, long Score)? OwnRow(SqliteConnection c, string board, string key, long accountId)
    {
        var mine = Sql.Query(c, null,
            "SELECT s.score, s.rowid, a.player_id, a.display_name FROM leaderboard_scores s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.board_id = $b AND s.period = $p AND s.account_id = $a;",
            r => (Score: r.GetInt64(0), RowId: r.GetInt64(1), Id: r.GetString(2), Name: r.IsDBNull(3) ? null : r.GetString(3)),
            ("$b", board), ("$p", key), ("$a", accountId));
        if (mine.Count == 0)
        {
            return null;
        }
        var (score, rowId, id, name) = mine[0];
        // The scores ahead: those of the higher buckets summed from their counts, those above it in its own bucket and
        // the equal ones set before it counted on the ranking index; then the banned players ahead taken off. Those are
        // found from the few banned accounts outwards (CROSS JOIN keeps that loop order): walking every score ahead and
        // looking up its account instead costs a hundred times more for a player in the middle of a large board.
        var bucket = score / SocialSchema.RankBucketWidth;
        var ahead = (long)Sql.Scalar(c, null,
            "SELECT COALESCE((SELECT SUM(n) FROM leaderboard_buckets WHERE board_id = $b AND period = $p AND bucket > $k), 0) + " +
            "(SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = $b AND period = $p AND score > $s AND score < $next) + " +
            "(SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = $b AND period = $p AND score = $s AND rowid < $r) - " +
            "(SELECT COUNT(*) FROM accounts a CROSS JOIN leaderboard_scores s ON s.board_id = $b AND s.period = $p AND s.account_id = a.id " +
            "WHERE a.banned = 1 AND (s.score > $s OR (s.score = $s AND s.rowid < $r)));",
            ("$b", board), ("$p", key), ("$s", score), ("$r", rowId), ("$k", bucket), ("$next", (bucket + 1) * SocialSchema.RankBucketWidth))!;
        return (id, ahead, name, score);
    }

    /// <summary>The stored key of the time frame running at <paramref name="now"/> and when it ends (0: never).</summary>
    public static (string Key, long NextReset) Period(string timeframe, long now)
    {
        var day = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime.Date;
        switch (timeframe)
        {
            case "Daily":
                return ("d" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Unix(day.AddDays(1)));
            case "Weekly":
                var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
                return ("w" + monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Unix(monday.AddDays(7)));
            case "Monthly":
                var first = new DateTime(day.Year, day.Month, 1, 0, 0, 0, DateTimeKind.Utc);
                return ("m" + first.ToString("yyyy-MM", CultureInfo.InvariantCulture), Unix(first.AddMonths(1)));
            default:
                return ("all", 0);
        }
    }

    private static long Unix(DateTime utc) => new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>One guild of a ranking.</summary>
    public sealed record RankedGuild(string Id, string Name, long Score, int Activity, int BadgeIdx, int BgIdx, int FgIdx)
    {
        /// <summary>The guild as the game reads it, with <paramref name="activity"/> in its activity member.</summary>
        public JsonObject ToJson(int activity) => new()
        {
            ["id"] = Id,
            ["name"] = Name,
            ["score"] = (float)Score,
            ["badgeIdx"] = BadgeIdx,
            ["bgIdx"] = BgIdx,
            ["fgIdx"] = FgIdx,
            ["activity"] = activity,
        };
    }

    /// <summary>
    /// The guilds by their score in <paramref name="season"/> (-1: all seasons), best first, equal scores by name; then, when
    /// fewer scored, those that have not, by name. Activity is the share of members who contributed, in percent.
    /// </summary>
    public static List<RankedGuild> Ranking(SqliteConnection c, int season)
    {
        const string Row =
            "(SELECT COUNT(DISTINCT gc.account_id) FROM guild_contributions gc WHERE gc.group_id = t.group_id AND ($s < 0 OR gc.season_idx = $s)), " +
            "(SELECT COUNT(*) FROM group_members m WHERE m.group_id = t.group_id), " +
            "COALESCE(s.badge_id, 0), COALESCE(s.badge_bg_id, 0), COALESCE(s.badge_fg_id, 0) ";
        static RankedGuild Read(SqliteDataReader r)
        {
            var members = r.GetInt64(4);
            var activity = members == 0 ? 0 : (int)Math.Min(100, r.GetInt64(3) * 100 / members);
            return new RankedGuild(r.GetString(0), r.GetString(1), r.GetInt64(2), activity, r.GetInt32(5), r.GetInt32(6), r.GetInt32(7));
        }
        var ranked = Sql.Query(c, null,
            "SELECT t.group_id, t.name, t.score, " + Row +
            "FROM guild_totals t LEFT JOIN guild_scores s ON s.group_id = t.group_id WHERE t.season_idx = $s AND t.score > 0 " +
            "ORDER BY t.score DESC, t.name LIMIT $n;",
            Read, ("$s", season), ("$n", RankingRows));
        if (ranked.Count < RankingRows)
        {
            // Every guild has its all-seasons row; walked by name, the ones passed over are those ranked above, fewer than a page.
            ranked.AddRange(Sql.Query(c, null,
                "SELECT t.group_id, t.name, 0, " + Row +
                "FROM guild_totals t LEFT JOIN guild_scores s ON s.group_id = t.group_id WHERE t.season_idx = -1 " +
                "AND NOT EXISTS (SELECT 1 FROM guild_totals o WHERE o.group_id = t.group_id AND o.season_idx = $s AND o.score > 0) " +
                "ORDER BY t.name LIMIT $n;",
                Read, ("$s", season), ("$n", RankingRows - ranked.Count)));
        }
        return ranked;
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.PubSub;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// The guild's challenge board and the batched progress of its members. Boards are drawn per guild, season and board
/// number; a finished board is followed by the next, a new season starts again at board 1. Progress is credited to
/// the caller (never to a name or id from the arguments), capped at each challenge's goal, and adds to the guild's season score.
/// </summary>
public static class ChallengeFunctions
{
    /// <summary>Challenges on one board.</summary>
    public const int ChallengesPerBoard = 10;

    /// <summary>Most entries one batch may carry.</summary>
    public const int MaxBatchEntries = 64;

    /// <summary>Largest amount one entry may report.</summary>
    public const int MaxEntryAmount = GuildProgressLimits.MaxBatchTotal;

    /// <summary>The kinds of challenge a board draws from: challenge type and the goal of board 1.</summary>
    private static readonly (int Type, int Goal)[] Pool =
    [
        (47, 20000), (48, 100), (49, 150), (40, 10), (42, 25), (43, 20), (56, 10), (37, 30), (38, 30), (62, 20), (55, 5), (58, 5),
    ];

    /// <summary>A stored board.</summary>
    public sealed record Board(int BoardIdx, int SeasonIdx, int LastSeasonBoardIdx, JsonArray Challenges)
    {
        /// <summary>The board as the game reads it.</summary>
        public JsonObject ToJson() => new()
        {
            ["challenges"] = Challenges.DeepClone(),
            ["boardIdx"] = BoardIdx,
            ["seasonIdx"] = SeasonIdx,
            ["version"] = 0,
            ["lastSeasonBoardIdx"] = LastSeasonBoardIdx,
        };
    }

    internal static async ValueTask<JsonObject> GetGuildChallengesData(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var now = call.Now;
        var season = Seasons.At(now).Index;
        var board = call.Db.Read(c => Load(c, null, guildId));
        if (board is null || board.SeasonIdx != season)
        {
            board = await call.Db.WriteAsync((c, tx) => Current(c, tx, guildId, season));
        }
        return ReplyEnvelope.Success(now, ReplyEnvelope.Item(ItemType.GuildChallenges, "guildChallenges", board.ToJson()));
    }

    internal static async ValueTask<JsonObject> AddGuildChallengeBatchedProgress(FunctionCall call)
    {
        var (guildId, _) = call.RequireGuildMember();
        var entries = ReadEntries(call.Args);
        var limits = call.Backend.ProgressLimits;
        var total = entries.Sum(e => (long)e.Amount);
        if (total > GuildProgressLimits.MaxBatchTotal)
        {
            var what = $"a batch of {total} in all, where one batch may add at most {GuildProgressLimits.MaxBatchTotal}";
            limits.LogRefusal(call.Context.Service.Log, call.Caller.Id, call.Caller.PlayerId, call.Now, what);
            throw new FunctionRefusal(FunctionError.GuildProgressLimitExceeded, "Refused: " + what + "; nothing was counted.");
        }
        var token = call.Args.OptionalString("Cst", 64) ?? "";
        var batchId = call.Args.OptionalString("BatchId", 64);
        var (accountId, playerId, name, now) = (call.Caller.Id, call.Caller.PlayerId, call.CallerName, call.Now);
        var stored = call.Db.Read(c => Sql.Scalar(c, null, "SELECT value FROM user_data WHERE account_id = $a AND key = 'cst';", ("$a", accountId)) as string);
        if (!string.IsNullOrEmpty(stored) && stored != token)
        {
            // Another launch of the game has saved since this one started: this one must log in again.
            throw new FunctionRefusal(FunctionError.SessionExpired, "The game was started again elsewhere; log in again.");
        }
        var season = Seasons.At(now).Index;
        var outcome = await call.Db.WriteAsync((c, tx) =>
        {
            var board = Current(c, tx, guildId, season);
            var changed = new List<JsonObject>();
            if (batchId is not null && !FirstTime(c, tx, accountId, batchId, now))
            {
                // Sent again after a lost answer: already counted, so only the board is answered.
                return (Board: board, Additions: board with { Challenges = new JsonArray() }, Added: 0L, Completed: false, BoardDone: false,
                    Members: new List<long>(), Refused: 0L);
            }
            var added = 0L;
            var refused = 0L;
            var completed = false;
            foreach (var (type, kind, reported) in entries)
            {
                // Only what the account's hourly allowance of this type still holds counts; the rest is refused.
                if (!board.Challenges.Any(ch => ch!["type"]!.GetValue<int>() == type && ch["kind"]!.GetValue<int>() == kind
                        && ch["amount"]!.GetValue<int>() < ch["goal"]!.GetValue<int>()))
                {
                    continue;
                }
                var amount = Math.Min(reported, GuildProgressLimits.Left(c, tx, accountId, type, now));
                refused += reported - amount;
                if (amount <= 0) continue;
                var counted = 0;
                foreach (var node in board.Challenges)
                {
                    var challenge = node!.AsObject();
                    var goal = challenge["goal"]!.GetValue<int>();
                    var progress = challenge["amount"]!.GetValue<int>();
                    if (challenge["type"]!.GetValue<int>() != type || challenge["kind"]!.GetValue<int>() != kind || progress >= goal)
                    {
                        continue;
                    }
                    var step = Math.Min(amount, goal - progress);
                    counted = Math.Max(counted, step);
                    challenge["amount"] = progress + step;
                    completed |= progress + step >= goal;
                    Credit(challenge, playerId, name, step);
                    added += step;
                    if (!changed.Contains(challenge))
                    {
                        changed.Add(challenge);
                    }
                }
                // What reached the board uses the allowance; what a finished goal left over does not.
                GuildProgressLimits.Use(c, tx, accountId, type, counted, now);
            }
            var additions = new JsonArray(changed.Select(c => c.DeepClone()).ToArray());
            var boardDone = board.Challenges.All(c => c!["amount"]!.GetValue<int>() >= c["goal"]!.GetValue<int>());
            if (added > 0)
            {
                Sql.Execute(c, tx,
                    "INSERT INTO guild_contributions (group_id, season_idx, account_id, score) VALUES ($g, $s, $a, $n) " +
                    "ON CONFLICT (group_id, season_idx, account_id) DO UPDATE SET score = score + excluded.score;",
                    ("$g", guildId), ("$s", board.SeasonIdx), ("$a", accountId), ("$n", added));
            }
            var answered = board;
            if (boardDone)
            {
                answered = board with { BoardIdx = board.BoardIdx + 1, Challenges = Draw(guildId, board.SeasonIdx, board.BoardIdx + 1) };
            }
            if (added > 0)
            {
                Store(c, tx, guildId, answered);
            }
            var additionsBoard = board with { Challenges = additions };
            return (Board: answered, Additions: additionsBoard, Added: added, Completed: completed, BoardDone: boardDone,
                Members: GuildFunctions.MemberAccounts(c, tx, guildId), Refused: refused);
        });
        if (outcome.Added > 0)
        {
            var action = outcome.BoardDone ? PushAction.GuildBoardCompleted
                : outcome.Completed ? PushAction.GuildChallengeCompleted : PushAction.GuildChallengeBoardUpdates;
            call.Backend.Push(new PubSubAudience(outcome.Members, accountId), action, now,
                new JsonObject { ["guildChallenges"] = outcome.Board.ToJson() });
        }
        var items = new[]
        {
            ReplyEnvelope.Item(ItemType.GuildChallenges, "guildChallenges", outcome.Board.ToJson()),
            ReplyEnvelope.Item(ItemType.GuildChallengeAdditions, "guildChallenges", outcome.Additions.ToJson()),
        };
        if (outcome.Refused > 0)
        {
            var what = $"{outcome.Refused} beyond the hourly allowance per challenge type";
            limits.LogRefusal(call.Context.Service.Log, accountId, playerId, now, what);
            throw new FunctionRefusal(FunctionError.GuildProgressLimitExceeded,
                $"Refused: {what} (what fitted, {outcome.Added}, was counted; the board is attached).", items);
        }
        return ReplyEnvelope.Success(now, items);
    }

    /// <summary>
    /// Operator progress on a guild's current board: challenge <paramref name="index"/> (or every challenge when it is
    /// -1) gets <paramref name="amount"/> (its goal when null), capped at the goal. A board whose challenges are then all
    /// finished is followed by the next. Returns the board now current, the push that reports the change and the members.
    /// </summary>
    public static (Board Board, PushAction Action, List<long> Members) SetProgress(SqliteConnection c, SqliteTransaction tx, string guildId, int season,
        int index, int? amount)
    {
        var board = Current(c, tx, guildId, season);
        if (index < -1 || index >= board.Challenges.Count)
        {
            throw new ApiException(PlayFabErrorCode.InvalidParams, $"Index must be -1 (all) or from 0 to {board.Challenges.Count - 1}.");
        }
        var completed = false;
        for (var i = 0; i < board.Challenges.Count; i++)
        {
            if (index >= 0 && i != index) continue;
            var challenge = board.Challenges[i]!.AsObject();
            var goal = challenge["goal"]!.GetValue<int>();
            var was = challenge["amount"]!.GetValue<int>();
            var value = Math.Clamp(amount ?? goal, 0, goal);
            challenge["amount"] = value;
            completed |= value >= goal && was < goal;
        }
        var boardDone = board.Challenges.All(ch => ch!["amount"]!.GetValue<int>() >= ch["goal"]!.GetValue<int>());
        var answered = boardDone ? board with { BoardIdx = board.BoardIdx + 1, Challenges = Draw(guildId, board.SeasonIdx, board.BoardIdx + 1) } : board;
        Store(c, tx, guildId, answered);
        var action = boardDone ? PushAction.GuildBoardCompleted : completed ? PushAction.GuildChallengeCompleted : PushAction.GuildChallengeBoardUpdates;
        return (answered, action, GuildFunctions.MemberAccounts(c, tx, guildId));
    }

    /// <summary>Records a batch id of the caller; false when it was recorded before. Ids older than a week are forgotten.</summary>
    private static bool FirstTime(SqliteConnection c, SqliteTransaction tx, long accountId, string batchId, long now)
    {
        Sql.Execute(c, tx, "DELETE FROM progress_batches WHERE account_id = $a AND ts < $old;", ("$a", accountId), ("$old", now - 7 * 86_400));
        return Sql.Execute(c, tx, "INSERT OR IGNORE INTO progress_batches (account_id, batch_id, ts) VALUES ($a, $b, $t);",
            ("$a", accountId), ("$b", batchId), ("$t", now)) == 1;
    }

    /// <summary>The guild's board of season <paramref name="season"/>, drawn and stored when missing or of an older season.</summary>
    public static Board Current(SqliteConnection c, SqliteTransaction tx, string guildId, int season)
    {
        var board = Load(c, tx, guildId);
        if (board is not null && board.SeasonIdx == season)
        {
            return board;
        }
        var fresh = new Board(1, season, board?.BoardIdx ?? 0, Draw(guildId, season, 1));
        Store(c, tx, guildId, fresh);
        return fresh;
    }

    /// <summary>The stored board, or null.</summary>
    public static Board? Load(SqliteConnection c, SqliteTransaction? tx, string guildId) =>
        Sql.Query(c, tx, "SELECT board_idx, season_idx, last_season_board_idx, challenges FROM guild_boards WHERE group_id = $g;",
            r => new Board(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), JsonNode.Parse(r.GetString(3))!.AsArray()),
            ("$g", guildId)).FirstOrDefault();

    private static void Store(SqliteConnection c, SqliteTransaction tx, string guildId, Board board) =>
        Sql.Execute(c, tx,
            "INSERT INTO guild_boards (group_id, board_idx, season_idx, last_season_board_idx, challenges) VALUES ($g, $b, $s, $l, $c) " +
            "ON CONFLICT (group_id) DO UPDATE SET board_idx = excluded.board_idx, season_idx = excluded.season_idx, " +
            "last_season_board_idx = excluded.last_season_board_idx, challenges = excluded.challenges;",
            ("$g", guildId), ("$b", board.BoardIdx), ("$s", board.SeasonIdx), ("$l", board.LastSeasonBoardIdx), ("$c", board.Challenges.ToJsonString()));

    /// <summary>The challenges of a board: the same for the same guild, season and board number; goals grow by a quarter per board.</summary>
    public static JsonArray Draw(string guildId, int season, int boardIdx)
    {
        var seed = BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes($"{guildId}|{season}|{boardIdx}")), 0);
        var random = new Random(seed);
        var picks = Pool.OrderBy(_ => random.Next()).Take(ChallengesPerBoard);
        var list = new JsonArray();
        foreach (var (type, goal) in picks)
        {
            list.Add(new JsonObject
            {
                ["type"] = type,
                ["kind"] = 0,
                ["goal"] = (int)Math.Min(int.MaxValue, goal * (3L + boardIdx) / 4),
                ["amount"] = 0,
                ["soloMission"] = false,
                ["contributors"] = new JsonArray(),
            });
        }
        return list;
    }

    private static void Credit(JsonObject challenge, string playerId, string name, int step)
    {
        var contributors = challenge["contributors"]!.AsArray();
        var mine = contributors.FirstOrDefault(c => c!["userId"]!.GetValue<string>() == playerId)?.AsObject();
        if (mine is null)
        {
            contributors.Add(new JsonObject { ["score"] = step, ["name"] = name, ["userId"] = playerId });
            return;
        }
        mine["score"] = mine["score"]!.GetValue<int>() + step;
        mine["name"] = name;
    }

    private static List<(int Type, int Kind, int Amount)> ReadEntries(RequestBody args)
    {
        var raw = args.OptionalArray("Challenges");
        if (raw.Count > MaxBatchEntries)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"A batch may carry at most {MaxBatchEntries} entries.");
        }
        var entries = new List<(int, int, int)>(raw.Count);
        foreach (var element in raw)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, "Every entry of Challenges must be an object.");
            }
            var entry = new RequestBody(element);
            var amount = entry.OptionalInt32("Amount");
            if (amount is < 1 or > MaxEntryAmount)
            {
                throw new FunctionRefusal(FunctionError.InvalidParameters, $"Amount must be from 1 to {MaxEntryAmount}.");
            }
            entries.Add((entry.OptionalInt32("ChallengeType", -1), entry.OptionalInt32("ChallengeKind"), amount));
        }
        return entries;
    }
}

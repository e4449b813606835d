using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// What one account may add to its guild's challenges: per challenge type and clock hour, about what an hour of play can
/// produce, and per batch in total. The hour's amounts are kept in the database beside the progress they allowed, so a
/// restart forgets nothing. A refusal is logged once per account and hour.
/// </summary>
public sealed class GuildProgressLimits
{
    /// <summary>Most one batch may add over all its entries (also the most one entry may carry).</summary>
    public const int MaxBatchTotal = 12_000;

    /// <summary>The hourly allowance of a challenge type without one of its own.</summary>
    public const int DefaultPerHour = 60;

    /// <summary>Per challenge type, what one account may add in one hour.</summary>
    public static readonly IReadOnlyDictionary<int, int> PerHour = new Dictionary<int, int>
    {
        [47] = 10_000, // coins collected
        [48] = 500, // diamonds collected
        [49] = 500, // other currencies and items collected
        [37] = 60, // medkits used
        [38] = 60, // morale kits used
        [40] = 10, // buildings upgraded
        [42] = 30, // soldiers levelled up
        [43] = 30, // soldier skills levelled up
        [55] = 20, // soldiers exiled
        [56] = 20, // soldiers recruited
        [58] = 20, // soldiers revived
        [62] = 60, // attributes boosted
    };

    private readonly ConcurrentDictionary<long, long> _loggedHour = new();

    /// <summary>The allowance of a challenge type per hour.</summary>
    public static int AllowancePerHour(int type) => PerHour.TryGetValue(type, out var cap) ? cap : DefaultPerHour;

    /// <summary>What the account may still add to <paramref name="type"/> in the hour of <paramref name="nowSeconds"/>.</summary>
    public static int Left(SqliteConnection c, SqliteTransaction tx, long accountId, int type, long nowSeconds)
    {
        var used = Sql.Scalar(c, tx, "SELECT amount FROM guild_progress_hours WHERE account_id = $a AND challenge_type = $t AND hour = $h;",
            ("$a", accountId), ("$t", type), ("$h", nowSeconds / 3600));
        return Math.Max(0, AllowancePerHour(type) - Convert.ToInt32(used ?? 0L, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Counts <paramref name="amount"/> of the account's hourly allowance as used; earlier hours are forgotten.</summary>
    public static void Use(SqliteConnection c, SqliteTransaction tx, long accountId, int type, int amount, long nowSeconds)
    {
        var hour = nowSeconds / 3600;
        Sql.Execute(c, tx, "DELETE FROM guild_progress_hours WHERE account_id = $a AND hour < $h;", ("$a", accountId), ("$h", hour));
        Sql.Execute(c, tx,
            "INSERT INTO guild_progress_hours (account_id, challenge_type, hour, amount) VALUES ($a, $t, $h, $n) " +
            "ON CONFLICT (account_id, challenge_type, hour) DO UPDATE SET amount = amount + excluded.amount;",
            ("$a", accountId), ("$t", type), ("$h", hour), ("$n", amount));
    }

    /// <summary>Logs a refusal unless this account's was logged in the same hour.</summary>
    public void LogRefusal(ILogger log, long account, string playerId, long nowSeconds, string what)
    {
        var hour = nowSeconds / 3600;
        if (_loggedHour.TryGetValue(account, out var last) && last == hour) return;
        _loggedHour[account] = hour;
        if (_loggedHour.Count > 100_000) _loggedHour.Clear();
        log.LogWarning("Guild progress refused for player {PlayerId}: {What} (further refusals this hour are not logged).", playerId, what);
    }
}

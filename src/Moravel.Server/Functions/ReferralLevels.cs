using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>
/// A referred player's level as the service itself saw it: it starts at 1 when the code is redeemed and follows the
/// level the player's saves claim, one level per save and no faster than the quickest play could win that level's
/// battles, until it reaches <see cref="RewardLevel"/>, where the referral counts. A save that claims level 99 at once
/// therefore moves the record one level, and the next only after that level's time.
/// </summary>
public static class ReferralLevels
{
    /// <summary>The level at which a referral counts for both players.</summary>
    public const int RewardLevel = 5;

    /// <summary>The fewest seconds one won battle takes (the squad walks in and the waves come one after another).</summary>
    public const int QuickestWinSeconds = 20;

    /// <summary>Won battles a level takes before the next: level^1.5 rounded, plus 2, at most 102.</summary>
    public static int WinsForLevel(int level) =>
        Math.Min(102, (int)MathF.Round(MathF.Pow(Math.Max(1, level), 1.5f), MidpointRounding.ToEven) + 2);

    /// <summary>The shortest time from reaching <paramref name="level"/> to reaching the next, in milliseconds.</summary>
    public static long QuickestLevelMs(int level) => WinsForLevel(level) * QuickestWinSeconds * 1000L;

    /// <summary>
    /// A save written by <paramref name="accountId"/>: when the account was referred and its record is still below the
    /// reward level, the record moves one level towards the level the save claims, once that level's time has passed.
    /// </summary>
    public static void OnSave(SqliteConnection c, SqliteTransaction tx, long accountId, byte[]? save, long nowMs)
    {
        if (save is null) return;
        var rows = Sql.Query(c, tx, "SELECT level, level_ms FROM referrals WHERE referred_account_id = $a AND level < $l;",
            r => (Level: r.GetInt32(0), SinceMs: r.GetInt64(1)), ("$a", accountId), ("$l", RewardLevel));
        if (rows.Count == 0) return;
        var (level, since) = rows[0];
        if (nowMs - since < QuickestLevelMs(level)) return;
        var claimed = SavedGame.Parse(System.Text.Encoding.UTF8.GetString(save))?.Level ?? 0;
        if (claimed <= level) return;
        Sql.Execute(c, tx, "UPDATE referrals SET level = $l, level_ms = $now WHERE referred_account_id = $a;",
            ("$l", level + 1), ("$now", nowMs), ("$a", accountId));
    }
}

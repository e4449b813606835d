using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>Coupons waiting on accounts: put there by the operators, removed one at a time by the player's client before it grants them.</summary>
public static class CouponStore
{
    /// <summary>A pending coupon: its code and the JSON array of its entries.</summary>
    public sealed record Coupon(string Code, string ContentJson);

    /// <summary>Puts a coupon on an account; false when the account already has one with this code.</summary>
    public static bool TryAdd(SqliteConnection c, SqliteTransaction tx, long accountId, string code, string contentJson, long nowMs)
    {
        try
        {
            Sql.Execute(c, tx, "INSERT INTO coupons (account_id, code, content, created_ms) VALUES ($a, $c, $j, $now);",
                ("$a", accountId), ("$c", code), ("$j", contentJson), ("$now", nowMs));
            return true;
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>The account's pending coupons, oldest first.</summary>
    public static List<Coupon> Pending(SqliteConnection c, long accountId) =>
        Sql.Query(c, null, "SELECT code, content FROM coupons WHERE account_id = $a ORDER BY id;",
            r => new Coupon(r.GetString(0), r.GetString(1)), ("$a", accountId));

    /// <summary>Removes the coupon with this code, or the oldest one when no code is given; returns the removed code, or null when there was none.</summary>
    public static string? RemoveOne(SqliteConnection c, SqliteTransaction tx, long accountId, string? code) =>
        Sql.Scalar(c, tx,
            code is null
                ? "DELETE FROM coupons WHERE id = (SELECT id FROM coupons WHERE account_id = $a ORDER BY id LIMIT 1) RETURNING code;"
                : "DELETE FROM coupons WHERE account_id = $a AND code = $c RETURNING code;",
            ("$a", accountId), ("$c", code)) as string;
}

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

    /// <summary>Removes the coupon with this code, or the oldest one when no code is given; returns the removed coupon, or null when there was none.</summary>
    public static Coupon? RemoveOne(SqliteConnection c, SqliteTransaction tx, long accountId, string? code) =>
        Sql.Query(c, tx,
            code is null
                ? "DELETE FROM coupons WHERE id = (SELECT id FROM coupons WHERE account_id = $a ORDER BY id LIMIT 1) RETURNING code, content;"
                : "DELETE FROM coupons WHERE account_id = $a AND code = $c RETURNING code, content;",
            r => new Coupon(r.GetString(0), r.GetString(1)), ("$a", accountId), ("$c", code)).FirstOrDefault();

    /// <summary>How long a redeemed member-slot coupon may still be given to the player's guild.</summary>
    public const long SlotCreditLifetimeSeconds = 24 * 3600;

    /// <summary>Remembers the member slots of a removed coupon ("guildmemberslots" entries), which the player's client then gives to the guild.</summary>
    public static void RecordSlotCredits(SqliteConnection c, SqliteTransaction tx, long accountId, string contentJson, long nowSeconds)
    {
        using var content = System.Text.Json.JsonDocument.Parse(contentJson);
        if (content.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array)
        {
            return;
        }
        foreach (var entry in content.RootElement.EnumerateArray())
        {
            if (entry.ValueKind == System.Text.Json.JsonValueKind.Object
                && entry.TryGetProperty("type", out var type) && type.ValueKind == System.Text.Json.JsonValueKind.String && type.GetString() == "guildmemberslots"
                && entry.TryGetProperty("amount", out var amount) && amount.TryGetInt32(out var slots) && slots > 0)
            {
                Sql.Execute(c, tx, "INSERT INTO guild_slot_credits (account_id, slots, ts) VALUES ($a, $s, $t);", ("$a", accountId), ("$s", slots), ("$t", nowSeconds));
            }
        }
    }

    /// <summary>Uses up one unexpired slot credit of exactly <paramref name="slots"/>; false when the player has none.</summary>
    public static bool TryUseSlotCredit(SqliteConnection c, SqliteTransaction tx, long accountId, int slots, long nowSeconds) =>
        Sql.Execute(c, tx,
            "DELETE FROM guild_slot_credits WHERE id = (SELECT id FROM guild_slot_credits WHERE account_id = $a AND slots = $s AND ts > $t ORDER BY id LIMIT 1);",
            ("$a", accountId), ("$s", slots), ("$t", nowSeconds - SlotCreditLifetimeSeconds)) == 1;
}

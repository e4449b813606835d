using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>
/// Password-recovery tokens, stored only as hashes. A token is good once: using it removes every token of its account,
/// so an older mail stops working as soon as any of them has been used.
/// </summary>
public static class RecoveryTokenStore
{
    /// <summary>Records a new token for an account and drops the tokens that have expired.</summary>
    public static void Add(SqliteConnection c, SqliteTransaction tx, long accountId, byte[] tokenHash, long expiresMs, long nowMs)
    {
        Sql.Execute(c, tx, "DELETE FROM recovery_tokens WHERE expires_ms <= $now;", ("$now", nowMs));
        Sql.Execute(c, tx, "INSERT INTO recovery_tokens (token_hash, account_id, expires_ms) VALUES ($h, $a, $e);",
            ("$h", tokenHash), ("$a", accountId), ("$e", expiresMs));
    }

    /// <summary>The account a still valid token belongs to, removing all of that account's tokens; null for an unknown, used or expired token.</summary>
    public static long? Consume(SqliteConnection c, SqliteTransaction tx, byte[] tokenHash, long nowMs)
    {
        var rows = Sql.Query(c, tx, "SELECT account_id, expires_ms FROM recovery_tokens WHERE token_hash = $h;",
            r => (Account: r.GetInt64(0), Expires: r.GetInt64(1)), ("$h", tokenHash));
        if (rows.Count == 0) return null;
        var (account, expires) = rows[0];
        Sql.Execute(c, tx, "DELETE FROM recovery_tokens WHERE account_id = $a;", ("$a", account));
        return expires > nowMs ? account : null;
    }

    /// <summary>How many tokens an account holds (for checks).</summary>
    public static int CountFor(SqliteConnection c, long accountId) =>
        (int)(long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM recovery_tokens WHERE account_id = $a;", ("$a", accountId))!;
}

using Microsoft.Data.Sqlite;
using Moravel.Server.Security;

namespace Moravel.Server.Storage;

/// <summary>Login sessions: a session ticket and an entity token per login, stored only as hashes, each with an expiry.</summary>
public static class SessionStore
{
    /// <summary>Most live sessions kept per account; older ones are dropped at the next login.</summary>
    public const int MaxSessionsPerAccount = 32;

    /// <summary>Starts a session for an account and returns its two tokens.</summary>
    public static (string Ticket, string EntityToken, long ExpiresMs) Create(SqliteConnection c, SqliteTransaction tx, long accountId, long nowMs, TimeSpan lifetime)
    {
        var ticket = SessionTokens.NewToken();
        var entityToken = SessionTokens.NewToken();
        var expires = nowMs + (long)lifetime.TotalMilliseconds;
        // Drop the account's expired sessions and all but the newest few, then add the new one.
        Sql.Execute(c, tx,
            "DELETE FROM sessions WHERE account_id = $a AND (expires_ms <= $now OR rowid NOT IN " +
            "(SELECT rowid FROM sessions WHERE account_id = $a ORDER BY expires_ms DESC LIMIT $keep));",
            ("$a", accountId), ("$now", nowMs), ("$keep", MaxSessionsPerAccount - 1));
        Sql.Execute(c, tx,
            "INSERT INTO sessions (ticket_hash, entity_token_hash, account_id, expires_ms) VALUES ($t, $e, $a, $x);",
            ("$t", SessionTokens.Hash(ticket)), ("$e", SessionTokens.Hash(entityToken)), ("$a", accountId), ("$x", expires));
        return (ticket, entityToken, expires);
    }

    /// <summary>The account row id of a live session found by its ticket (or entity token), or null when unknown or expired.</summary>
    public static long? FindAccount(SqliteConnection c, string token, bool isEntityToken, long nowMs)
    {
        var column = isEntityToken ? "entity_token_hash" : "ticket_hash";
        var value = Sql.Scalar(c, null, $"SELECT account_id FROM sessions WHERE {column} = $h AND expires_ms > $now;",
            ("$h", SessionTokens.Hash(token)), ("$now", nowMs));
        return value is long id ? id : null;
    }
}

using Microsoft.Data.Sqlite;
using Moravel.Server.Security;

namespace Moravel.Server.Storage;

/// <summary>Login sessions: a session ticket and an entity token per login, stored only as hashes, each with an expiry.</summary>
public static class SessionStore
{
    /// <summary>Most live sessions kept per account; older ones are dropped at the next login.</summary>
    public const int MaxSessionsPerAccount = 32;

    /// <summary>The two tokens of a new session with their stored hashes, made before the write so the writer only stores them.</summary>
    public sealed record NewTokens(string Ticket, string EntityToken, byte[] TicketHash, byte[] EntityTokenHash)
    {
        /// <summary>Draws a fresh pair.</summary>
        public static NewTokens Draw()
        {
            var ticket = SessionTokens.NewToken();
            var entityToken = SessionTokens.NewToken();
            return new NewTokens(ticket, entityToken, SessionTokens.Hash(ticket), SessionTokens.Hash(entityToken));
        }
    }

    /// <summary>A live session as found by one of its tokens.</summary>
    public sealed record Found(long RowId, long AccountId, long ExpiresMs);

    /// <summary>Starts a session for an account with the given tokens and returns its expiry.</summary>
    public static long Create(SqliteConnection c, SqliteTransaction tx, long accountId, NewTokens tokens, long nowMs, TimeSpan lifetime, bool isFirstSession = false)
    {
        var expires = nowMs + (long)lifetime.TotalMilliseconds;
        // Drop the account's expired sessions and all but the newest few (a new account has none), then add the new one.
        if (!isFirstSession)
        {
            Sql.Execute(c, tx,
                "DELETE FROM sessions WHERE account_id = $a AND (expires_ms <= $now OR rowid NOT IN " +
                "(SELECT rowid FROM sessions WHERE account_id = $a ORDER BY expires_ms DESC, rowid DESC LIMIT $keep));",
                ("$a", accountId), ("$now", nowMs), ("$keep", MaxSessionsPerAccount - 1));
        }
        Sql.Execute(c, tx,
            "INSERT INTO sessions (ticket_hash, entity_token_hash, account_id, expires_ms) VALUES ($t, $e, $a, $x);",
            ("$t", tokens.TicketHash), ("$e", tokens.EntityTokenHash), ("$a", accountId), ("$x", expires));
        return expires;
    }

    /// <summary>Moves a session's expiry later (sessions in use stay alive).</summary>
    public static void Extend(SqliteConnection c, SqliteTransaction tx, Found session, long expiresMs) =>
        Sql.Execute(c, tx, "UPDATE sessions SET expires_ms = MAX(expires_ms, $x) WHERE rowid = $r AND account_id = $a;",
            ("$x", expiresMs), ("$r", session.RowId), ("$a", session.AccountId));

    /// <summary>The live session of a ticket (or entity token), or null when unknown or expired.</summary>
    public static Found? Find(SqliteConnection c, SessionCache.Key key, long nowMs)
    {
        var column = key.IsEntityToken ? "entity_token_hash" : "ticket_hash";
        var rows = Sql.Query(c, null, $"SELECT rowid, account_id, expires_ms FROM sessions WHERE {column} = $h AND expires_ms > $now;",
            r => new Found(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
            ("$h", key.Hash()), ("$now", nowMs));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Ends every session of an account (but the one of <paramref name="keepRowId"/>, when given). The write that calls it
    /// revokes the account's kept tickets once committed (<see cref="SessionCache.Revoke"/>).
    /// </summary>
    public static int EndAll(SqliteConnection c, SqliteTransaction tx, long accountId, long? keepRowId = null) =>
        Sql.Execute(c, tx, "DELETE FROM sessions WHERE account_id = $a AND rowid IS NOT $keep;", ("$a", accountId), ("$keep", keepRowId));
}

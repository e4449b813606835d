using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Security;

/// <summary>Why an account's sessions ended.</summary>
public enum RevocationReason
{
    /// <summary>Sessions past the per-account count, dropped at a new login.</summary>
    Pruned,

    /// <summary>A password was set with a recovery token: every session of the account ends.</summary>
    PasswordReset,

    /// <summary>The operator banned the account.</summary>
    Banned,

    /// <summary>The account was removed.</summary>
    Removed,
}

/// <summary>One account whose sessions ended in a committed write.</summary>
public readonly record struct Revocation(long AccountId, RevocationReason Reason)
{
    /// <summary>Whether the account's open publish/subscribe sockets close too (everything but the pruning at a login).</summary>
    public bool ClosesSockets => Reason != RevocationReason.Pruned;
}

/// <summary>
/// The one place sessions end. A write that ends sessions (a password reset, a ban, a removal, the pruning at a login)
/// runs through <see cref="WriteAsync{T}"/> and calls <see cref="Scope.End"/> inside its transaction; once the write is
/// committed, and before it is answered, <see cref="Revoked"/> tells whatever is kept beside the sessions table (a cache
/// of sessions forgets every ticket of the account, the socket hub closes the account's sockets), so a revoked ticket is
/// refused at its next call.
/// </summary>
public sealed class SessionRevocation(Database database)
{
    /// <summary>Raised on the writer once per account whose sessions ended, after the commit; handlers must be quick and must not throw.</summary>
    public event Action<Revocation>? Revoked;

    /// <summary>Runs a write that may end sessions; the accounts it ended are announced after its commit.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Scope, T> write)
    {
        var scope = new Scope();
        return database.WriteAsync((c, tx) =>
        {
            scope.Clear();
            return write(c, tx, scope);
        }, _ => Announce(scope));
    }

    /// <summary>Announces the revocations of a write committed elsewhere (a login's pruning, which runs inside the login's write).</summary>
    public void Announce(Scope scope)
    {
        var handlers = Revoked;
        if (handlers is null) return;
        foreach (var revocation in scope.Ended)
        {
            handlers(revocation);
        }
    }

    /// <summary>The sessions one write ended.</summary>
    public sealed class Scope
    {
        private readonly List<Revocation> _ended = [];

        /// <summary>The accounts whose sessions this write ended.</summary>
        public IReadOnlyList<Revocation> Ended => _ended;

        /// <summary>Ends every session of the account (all of them: the caller of a reset has no session of its own).</summary>
        public void End(SqliteConnection c, SqliteTransaction tx, long accountId, RevocationReason reason)
        {
            Sql.Execute(c, tx, "DELETE FROM sessions WHERE account_id = $a;", ("$a", accountId));
            _ended.Add(new Revocation(accountId, reason));
        }

        /// <summary>Records sessions a write dropped itself (the oldest ones at a login).</summary>
        public void Dropped(long accountId, RevocationReason reason) => _ended.Add(new Revocation(accountId, reason));

        internal void Clear() => _ended.Clear();
    }
}

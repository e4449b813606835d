using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>The accounts an operator marked as chat moderators.</summary>
public static class ModeratorStore
{
    /// <summary>Whether the account is marked.</summary>
    public static bool IsMarked(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM moderators WHERE account_id = $a;", ("$a", accountId)) is not null;

    /// <summary>Marks the account, or takes the mark away.</summary>
    public static void Set(SqliteConnection c, SqliteTransaction tx, long accountId, bool moderator) =>
        Sql.Execute(c, tx, moderator
            ? "INSERT OR IGNORE INTO moderators (account_id) VALUES ($a);"
            : "DELETE FROM moderators WHERE account_id = $a;", ("$a", accountId));
}

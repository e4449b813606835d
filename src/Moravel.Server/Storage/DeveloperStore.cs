using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>
/// The accounts an operator marked as the game's developers. Their own login reply says so, and the game then offers
/// them its developer tools; the mark gives no right on the service itself.
/// </summary>
public static class DeveloperStore
{
    /// <summary>The migration that keeps the marked accounts.</summary>
    public const string Sql = """
        CREATE TABLE developers (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE
        );
        """;

    /// <summary>Whether the account is marked.</summary>
    public static bool IsMarked(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Storage.Sql.Scalar(c, tx, "SELECT 1 FROM developers WHERE account_id = $a;", ("$a", accountId)) is not null;

    /// <summary>Marks the account, or takes the mark away.</summary>
    public static void Set(SqliteConnection c, SqliteTransaction tx, long accountId, bool developer) =>
        Storage.Sql.Execute(c, tx, developer
            ? "INSERT OR IGNORE INTO developers (account_id) VALUES ($a);"
            : "DELETE FROM developers WHERE account_id = $a;", ("$a", accountId));
}

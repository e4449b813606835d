using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>
/// Push messages held for a device until its game takes them: each belongs to one account and the device token that
/// account had registered when the message was sent, and is handed over once.
/// </summary>
public static class PushMessageStore
{
    /// <summary>
    /// Message numbers never come back: a plain integer key hands the highest number out again once that message is taken,
    /// so the table is rebuilt with numbers that only rise, keeping the messages held and their numbers.
    /// </summary>
    public const string NeverReusedIdsSql = """
        CREATE TABLE push_messages_rising (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            device_token TEXT NOT NULL,
            subject TEXT NOT NULL,
            message TEXT NOT NULL,
            created_ms INTEGER NOT NULL
        );
        INSERT INTO push_messages_rising (id, account_id, device_token, subject, message, created_ms)
            SELECT id, account_id, device_token, subject, message, created_ms FROM push_messages;
        DROP TABLE push_messages;
        ALTER TABLE push_messages_rising RENAME TO push_messages;
        CREATE INDEX push_messages_recipient ON push_messages(account_id, device_token);
        """;

    /// <summary>A held message: its number, subject (may be empty), text and when it was sent.</summary>
    public sealed record HeldMessage(long Id, string Subject, string Message, long CreatedMs);

    /// <summary>Holds a message for the account's device with this token.</summary>
    public static long Hold(SqliteConnection c, SqliteTransaction tx, long accountId, string deviceToken, string subject, string message, long nowMs) =>
        (long)Sql.Scalar(c, tx,
            "INSERT INTO push_messages (account_id, device_token, subject, message, created_ms) VALUES ($a, $t, $s, $m, $now) RETURNING id;",
            ("$a", accountId), ("$t", deviceToken), ("$s", subject), ("$m", message), ("$now", nowMs))!;

    /// <summary>Removes and returns the messages held for the account's device with this token, oldest first.</summary>
    public static List<HeldMessage> Take(SqliteConnection c, SqliteTransaction tx, long accountId, string deviceToken)
    {
        var taken = Sql.Query(c, tx,
            "DELETE FROM push_messages WHERE account_id = $a AND device_token = $t RETURNING id, subject, message, created_ms;",
            r => new HeldMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ("$a", accountId), ("$t", deviceToken));
        taken.Sort((x, y) => x.Id.CompareTo(y.Id));
        return taken;
    }
}

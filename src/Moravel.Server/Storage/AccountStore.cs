using Microsoft.Data.Sqlite;
using Moravel.Server.Security;

namespace Moravel.Server.Storage;

/// <summary>Accounts, their login links (device and custom ids), e-mail logins and contact addresses.</summary>
public static class AccountStore
{
    /// <summary>Link kind of an Android device id.</summary>
    public const string AndroidDevice = "AndroidDevice";

    /// <summary>Link kind of a custom id.</summary>
    public const string Custom = "Custom";

    private const string Columns = "id, player_id, entity_id, display_name, created_ms, last_login_ms, banned, data_version, total_value_usd_cents";

    /// <summary>The account with this row id, or null.</summary>
    public static Account? FindById(SqliteConnection c, SqliteTransaction? tx, long id) =>
        Single(c, tx, $"SELECT {Columns} FROM accounts WHERE id = $v;", id);

    /// <summary>The account with this player id, or null.</summary>
    public static Account? FindByPlayerId(SqliteConnection c, SqliteTransaction? tx, string playerId) =>
        Single(c, tx, $"SELECT {Columns} FROM accounts WHERE player_id = $v;", playerId);

    /// <summary>The account with this title-player entity id, or null.</summary>
    public static Account? FindByEntityId(SqliteConnection c, SqliteTransaction? tx, string entityId) =>
        Single(c, tx, $"SELECT {Columns} FROM accounts WHERE entity_id = $v;", entityId);

    /// <summary>The account a login link points to, or null.</summary>
    public static Account? FindByLink(SqliteConnection c, SqliteTransaction? tx, string kind, string key)
    {
        var rows = Sql.Query(c, tx,
            $"SELECT {Prefixed("a")} FROM login_links l JOIN accounts a ON a.id = l.account_id WHERE l.kind = $k AND l.key = $key;",
            Map, ("$k", kind), ("$key", key));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Creates a new account with fresh random player and entity ids.</summary>
    public static Account Create(SqliteConnection c, SqliteTransaction tx, long nowMs)
    {
        for (var attempt = 0; ; attempt++)
        {
            var playerId = SessionTokens.NewId();
            var entityId = SessionTokens.NewId();
            try
            {
                var id = (long)Sql.Scalar(c, tx,
                    "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) VALUES ($p, $e, $now, $now) RETURNING id;",
                    ("$p", playerId), ("$e", entityId), ("$now", nowMs))!;
                return new Account(id, playerId, entityId, null, nowMs, nowMs, false, 0, 0);
            }
            catch (SqliteException e) when (Sql.IsUniqueViolation(e) && attempt < 5)
            {
                // A 64-bit id collided; draw again.
            }
        }
    }

    /// <summary>Points a login link at an account, taking it from any other account that held it.</summary>
    public static void SetLink(SqliteConnection c, SqliteTransaction tx, string kind, string key, long accountId, string? deviceModel, string? os) =>
        Sql.Execute(c, tx,
            "INSERT INTO login_links (kind, key, account_id, device_model, os) VALUES ($k, $key, $a, $m, $os) " +
            "ON CONFLICT (kind, key) DO UPDATE SET account_id = excluded.account_id, device_model = excluded.device_model, os = excluded.os;",
            ("$k", kind), ("$key", key), ("$a", accountId), ("$m", deviceModel), ("$os", os));

    /// <summary>The link kinds an account has (device, custom), one entry per link.</summary>
    public static List<string> LinkKinds(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Sql.Query(c, tx, "SELECT kind FROM login_links WHERE account_id = $a ORDER BY rowid;", r => r.GetString(0), ("$a", accountId));

    /// <summary>Records the time of a login.</summary>
    public static void TouchLogin(SqliteConnection c, SqliteTransaction tx, long accountId, long nowMs) =>
        Sql.Execute(c, tx, "UPDATE accounts SET last_login_ms = $now WHERE id = $a;", ("$now", nowMs), ("$a", accountId));

    /// <summary>A name in the letter case names are searched in (every script folded alike, as the database's casefold).</summary>
    public static string Folded(string name) => name.ToUpperInvariant();

    /// <summary>Sets the display name; false when another account already holds it (letter case ignored).</summary>
    public static bool TrySetDisplayName(SqliteConnection c, SqliteTransaction tx, long accountId, string name)
    {
        try
        {
            Sql.Execute(c, tx, "UPDATE accounts SET display_name = $n, folded_name = $f WHERE id = $a;", ("$n", name), ("$f", Folded(name)), ("$a", accountId));
            return true;
        }
        catch (SqliteException e) when (Sql.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Bans or unbans an account; a ban also ends its sessions.</summary>
    public static bool SetBanned(SqliteConnection c, SqliteTransaction tx, long accountId, bool banned)
    {
        if (banned)
        {
            SessionStore.EndAll(c, tx, accountId);
        }
        return Sql.Execute(c, tx, "UPDATE accounts SET banned = $b WHERE id = $a;", ("$b", banned ? 1 : 0), ("$a", accountId)) == 1;
    }

    /// <summary>Deletes an account with everything that belongs to it.</summary>
    public static void Delete(SqliteConnection c, SqliteTransaction tx, long accountId) =>
        Sql.Execute(c, tx, "DELETE FROM accounts WHERE id = $a;", ("$a", accountId));

    /// <summary>The e-mail login of an address: account row id and password hash, or null.</summary>
    public static (long AccountId, string PasswordHash)? FindEmailLogin(SqliteConnection c, SqliteTransaction? tx, string email)
    {
        var rows = Sql.Query(c, tx, "SELECT account_id, password_hash FROM email_logins WHERE email = $e;",
            r => (r.GetInt64(0), r.GetString(1)), ("$e", email));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>The account's e-mail login address and user name, or null.</summary>
    public static (string Email, string Username)? EmailLoginOf(SqliteConnection c, SqliteTransaction? tx, long accountId)
    {
        var rows = Sql.Query(c, tx, "SELECT email, username FROM email_logins WHERE account_id = $a;",
            r => (r.GetString(0), r.GetString(1)), ("$a", accountId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Whether an address is used by any e-mail login.</summary>
    public static bool EmailTaken(SqliteConnection c, SqliteTransaction? tx, string email) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM email_logins WHERE email = $e;", ("$e", email)) is not null;

    /// <summary>Whether a user name is used by any e-mail login.</summary>
    public static bool UsernameTaken(SqliteConnection c, SqliteTransaction? tx, string username) =>
        Sql.Scalar(c, tx, "SELECT 1 FROM email_logins WHERE username = $u;", ("$u", username)) is not null;

    /// <summary>Adds an e-mail login to an account.</summary>
    public static void AddEmailLogin(SqliteConnection c, SqliteTransaction tx, long accountId, string email, string username, string passwordHash) =>
        Sql.Execute(c, tx, "INSERT INTO email_logins (account_id, email, username, password_hash) VALUES ($a, $e, $u, $h);",
            ("$a", accountId), ("$e", email), ("$u", username), ("$h", passwordHash));

    /// <summary>Replaces the password hash of the account's e-mail login; false when the account has none.</summary>
    public static bool SetPasswordHash(SqliteConnection c, SqliteTransaction tx, long accountId, string passwordHash) =>
        Sql.Execute(c, tx, "UPDATE email_logins SET password_hash = $h WHERE account_id = $a;", ("$h", passwordHash), ("$a", accountId)) == 1;

    /// <summary>Sets the account's contact address.</summary>
    public static void SetContactEmail(SqliteConnection c, SqliteTransaction tx, long accountId, string email) =>
        Sql.Execute(c, tx, "INSERT INTO contact_emails (account_id, email) VALUES ($a, $e) ON CONFLICT (account_id) DO UPDATE SET email = excluded.email;",
            ("$a", accountId), ("$e", email));

    /// <summary>The account's contact address, or null.</summary>
    public static string? ContactEmailOf(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Sql.Scalar(c, tx, "SELECT email FROM contact_emails WHERE account_id = $a;", ("$a", accountId)) as string;

    /// <summary>Stores the account's push-messaging device token.</summary>
    public static void SetPushToken(SqliteConnection c, SqliteTransaction tx, long accountId, string token, long nowMs) =>
        Sql.Execute(c, tx,
            "INSERT INTO push_registrations (account_id, device_token, updated_ms) VALUES ($a, $t, $now) " +
            "ON CONFLICT (account_id) DO UPDATE SET device_token = excluded.device_token, updated_ms = excluded.updated_ms;",
            ("$a", accountId), ("$t", token), ("$now", nowMs));

    /// <summary>The push-messaging device token the account registered last, or null.</summary>
    public static string? PushTokenOf(SqliteConnection c, SqliteTransaction? tx, long accountId) =>
        Sql.Scalar(c, tx, "SELECT device_token FROM push_registrations WHERE account_id = $a;", ("$a", accountId)) as string;

    private static Account? Single(SqliteConnection c, SqliteTransaction? tx, string sql, object value)
    {
        var rows = Sql.Query(c, tx, sql, Map, ("$v", value));
        return rows.Count == 0 ? null : rows[0];
    }

    private static string Prefixed(string alias) =>
        string.Join(", ", Columns.Split(", ").Select(column => alias + "." + column));

    private static Account Map(SqliteDataReader r) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetString(2),
        r.IsDBNull(3) ? null : r.GetString(3),
        r.GetInt64(4),
        r.GetInt64(5),
        r.GetInt64(6) != 0,
        (uint)r.GetInt64(7),
        r.GetInt64(8));
}

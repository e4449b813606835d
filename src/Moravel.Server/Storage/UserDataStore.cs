using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>Per-account user data (the cloud save among it) and the account's data version, which every write raises by one.</summary>
public static class UserDataStore
{
    /// <summary>Most keys one account may hold.</summary>
    public const int MaxKeysPerAccount = 100;

    /// <summary>One stored entry; its value is text, carried as UTF-8 so that a save travels from the request to the
    /// database and back without ever becoming a (large-object) .NET string.</summary>
    public sealed record Entry(string Key, byte[] Value, long UpdatedMs, bool IsPublic);

    /// <summary>The account's entries, optionally only the named keys and only public ones.</summary>
    public static List<Entry> Get(SqliteConnection c, long accountId, IReadOnlyCollection<string> keys, bool publicOnly)
    {
        var entries = Sql.Query(c, null,
            "SELECT key, CAST(value AS BLOB), updated_ms, public FROM user_data WHERE account_id = $a" + (publicOnly ? " AND public = 1" : "") + " ORDER BY key;",
            r => new Entry(r.GetString(0), r.GetFieldValue<byte[]>(1), r.GetInt64(2), r.GetInt64(3) != 0),
            ("$a", accountId));
        if (keys.Count > 0)
        {
            var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
            entries.RemoveAll(e => !wanted.Contains(e.Key));
        }
        return entries;
    }

    /// <summary>The account's current data version.</summary>
    public static uint Version(SqliteConnection c, long accountId) =>
        (uint)(long)(Sql.Scalar(c, null, "SELECT data_version FROM accounts WHERE id = $a;", ("$a", accountId)) ?? 0L);

    /// <summary>Writes and removes entries in one step and returns the raised data version; null values remove their keys.
    /// With an expected version, the write happens only while the data still stands at that version. Values are valid UTF-8
    /// text and are stored as text.</summary>
    public static uint Update(SqliteConnection c, SqliteTransaction tx, long accountId, IReadOnlyList<KeyValuePair<string, byte[]?>> changes,
        IReadOnlyList<string> removals, bool? makePublic, uint? expectedVersion, long nowMs)
    {
        if (expectedVersion is { } expected)
        {
            var current = Sql.Scalar(c, tx, "SELECT data_version FROM accounts WHERE id = $a;", ("$a", accountId)) as long?;
            if (current is not null && current != expected)
            {
                throw new Api.ApiException(PlayFabErrorCode.ConcurrentEditError,
                    $"The user data changed meanwhile: it stands at version {current}, not {expected}. Read it again before writing.", 409);
            }
        }
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                Remove(c, tx, accountId, key);
                continue;
            }
            Sql.Execute(c, tx,
                "INSERT INTO user_data (account_id, key, value, public, updated_ms) VALUES ($a, $k, CAST($v AS TEXT), $p, $now) " +
                "ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms" +
                (makePublic is null ? ";" : ", public = excluded.public;"),
                ("$a", accountId), ("$k", key), ("$v", value), ("$p", makePublic == true ? 1 : 0), ("$now", nowMs));
        }
        foreach (var key in removals)
        {
            Remove(c, tx, accountId, key);
        }
        var count = (long)Sql.Scalar(c, tx, "SELECT COUNT(*) FROM user_data WHERE account_id = $a;", ("$a", accountId))!;
        if (count > MaxKeysPerAccount)
        {
            throw new Api.ApiException(PlayFabErrorCode.InvalidParams, $"An account may hold at most {MaxKeysPerAccount} user-data keys.");
        }
        var version = Sql.Scalar(c, tx,
            "UPDATE accounts SET data_version = MIN(data_version + 1, 4294967295) WHERE id = $a RETURNING data_version;",
            ("$a", accountId)) as long?
            ?? throw new Api.ApiException(PlayFabErrorCode.InvalidParams, "The account of this call no longer exists.");
        return (uint)version;
    }

    private static void Remove(SqliteConnection c, SqliteTransaction tx, long accountId, string key) =>
        Sql.Execute(c, tx, "DELETE FROM user_data WHERE account_id = $a AND key = $k;", ("$a", accountId), ("$k", key));
}

/*
 * Handles the session operations that read and write an account's key/value data. A read settles
 * whose data is wanted, then takes its version and entries inside one database callback and shapes
 * them with EntriesObject. A write checks the whole request first, with CheckKey vetting names and
 * Utf8TextOf extracting values as UTF-8 bytes, and only then enters the database, where the
 * referral levels also see the save. The class keeps no state of its own between calls.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>Reading and writing an account's user data; every write raises the account's data version, which reads return so that clients can tell whose copy is newer.</summary>
public static class UserDataOperations
{
    /// <summary>Most keys changed by one write.</summary>
    public const int MaxKeysPerWrite = 10;

    /// <summary>Longest key accepted.</summary>
    public const int MaxKeyLength = 128;

    /// <summary>The user-data operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/GetUserData", OperationAccess.Session, GetUserData),
        new("/Client/UpdateUserData", OperationAccess.Session, UpdateUserData),
    ];

    /// <summary>The Data object of a read: key → {Value, LastUpdated, Permission}.</summary>
    public static JsonObject EntriesObject(IEnumerable<UserDataStore.Entry> entries)
    {
        var data = new JsonObject();
        foreach (var entry in entries)
        {
            data[entry.Key] = new JsonObject
            {
                ["Value"] = RawJson.Text(entry.Value),
                ["LastUpdated"] = Wire.Time(entry.UpdatedMs),
                ["Permission"] = entry.IsPublic ? "Public" : "Private",
            };
        }
        return data;
    }

    private static ValueTask<JsonObject> GetUserData(OperationContext context)
    {
        var body = context.Body;
        var keys = body.OptionalStringList("Keys", 100, MaxKeyLength);
        var sinceVersion = body.OptionalUInt32("IfChangedFromDataVersion");
        var target = body.OptionalString("PlayFabId", 64);
        var caller = context.Caller;
        var reply = context.Service.Database.Read(c =>
        {
            var account = caller;
            // Naming oneself counts as naming nobody: the caller's account is already loaded, so
            // only a different id costs a lookup.
            if (target is not null && !string.Equals(target, caller.PlayerId, StringComparison.Ordinal))
            {
                account = AccountStore.FindByPlayerId(c, null, target)
                    ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            }
            var ownData = account.Id == caller.Id;
            // The version is compared as a whole: a caller holding 7 gets an empty Data while the
            // version is 7, and at 8 gets the requested entries without any narrowing to those
            // that changed. DataVersion is returned in both cases.
            var version = UserDataStore.Version(c, account.Id);
            // Entries come only when the data changed after the version the caller holds.
            var entries = sinceVersion is { } known && version <= known
                ? []
                : UserDataStore.Get(c, account.Id, keys, publicOnly: !ownData);
            // Another player's entries pass a second filter on top of publicOnly; the owner's own
            // go out as stored.
            if (!ownData) entries = PublicUserData.ForOthers(entries);
            return new JsonObject
            {
                ["PlayFabId"] = account.PlayerId,
                ["DataVersion"] = version,
                ["Data"] = EntriesObject(entries),
            };
        });
        return ValueTask.FromResult(reply);
    }

    /// <summary>The user-data key of the cloud save.</summary>
    private const string SavedGameKey = "savegame";

    /// <summary>
    /// Every check on the request's fields runs before WriteAsync, so a request refused by one of
    /// them never enters the write callback.
    /// </summary>
    private static async ValueTask<JsonObject> UpdateUserData(OperationContext context)
    {
        var body = context.Body;
        var limit = context.Service.Options.MaxUserDataValueChars;
        var changes = new List<KeyValuePair<string, byte[]?>>();
        foreach (var (key, value) in body.OptionalMembers("Data"))
        {
            CheckKey("Data", key);
            var text = value.ValueKind switch
            {
                JsonValueKind.String => Utf8TextOf(value),
                JsonValueKind.Null => null,
                _ => throw ApiException.InvalidField("Data", $"The value of '{key}' must be a string or null."),
            };
            // A text holds no more characters than its UTF-8 bytes, so only a long one needs counting.
            if (text is not null && text.Length > limit && Encoding.UTF8.GetCharCount(text) > limit)
            {
                // With a limit of 10, six two-byte letters take 12 bytes but count as 6
                // characters, so they do not end up here.
                throw ApiException.InvalidField("Data", $"The value of '{key}' is longer than {limit} characters.");
            }
            changes.Add(new(key, text));
        }
        var removals = body.OptionalStringList("KeysToRemove", MaxKeysPerWrite, MaxKeyLength);
        foreach (var key in removals)
        {
            CheckKey("KeysToRemove", key);
        }
        // A null value still counts as a change, so {"a": null} passes while an empty Data without
        // KeysToRemove is refused.
        if (changes.Count + removals.Count == 0)
        {
            throw ApiException.InvalidField("Data", "Nothing to write: give Data or KeysToRemove.");
        }
        if (changes.Count > MaxKeysPerWrite)
        {
            throw ApiException.InvalidField("Data", $"At most {MaxKeysPerWrite} keys may be written at once.");
        }
        // Null means the request named no permission, and it reaches the store as such, distinct
        // from false for Private.
        bool? makePublic = body.OptionalString("Permission", 16) switch
        {
            null => null,
            var p when p.Equals("Private", StringComparison.OrdinalIgnoreCase) => false,
            var p when p.Equals("Public", StringComparison.OrdinalIgnoreCase) => true,
            _ => throw ApiException.InvalidField("Permission", "Permission must be Private or Public."),
        };
        var expectedVersion = body.OptionalUInt32("ExpectedDataVersion");
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        // Find yields a default pair when no key matches, so save is null both when the save was
        // not sent and when it was sent as null.
        var save = changes.Find(change => change.Key == SavedGameKey).Value;
        // Both steps use the same connection and transaction, and the version from Update is what
        // the client receives.
        var version = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var written = UserDataStore.Update(c, tx, accountId, changes, removals, makePublic, expectedVersion, now);
            Functions.ReferralLevels.OnSave(c, tx, accountId, save, now);
            return written;
        });
        return new JsonObject { ["DataVersion"] = version };
    }

    /// <summary>
    /// The text of a string element as UTF-8, unescaped, read straight from the request's bytes: a save sent as a
    /// .NET string would take twice its size on the large-object heap once on the way in.
    /// </summary>
    private static byte[] Utf8TextOf(JsonElement value)
    {
        var reader = new Utf8JsonReader(JsonMarshal.GetRawUtf8Value(value));
        reader.Read();
        // Without escapes the span between the quotes already is the text; it is copied so that
        // the result does not depend on the request's memory.
        if (!reader.ValueIsEscaped)
        {
            return reader.ValueSpan.ToArray();
        }
        var scratch = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            var length = reader.CopyString(scratch);
            // A rented array may be longer than asked for, so only the bytes written are taken,
            // and copied before the array goes back.
            return scratch.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static void CheckKey(string field, string key)
    {
        // Length counts UTF-16 units, so a character outside the basic plane uses two of the 128.
        if (key.Length == 0 || key.Length > MaxKeyLength || key.Any(char.IsControl))
        {
            throw ApiException.InvalidField(field, $"Keys must be 1 to {MaxKeyLength} characters without control characters.");
        }
    }
}

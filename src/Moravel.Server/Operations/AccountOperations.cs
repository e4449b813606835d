/*
 * Serves the requests a logged-in player makes about an account: sign-up data, linked ids, names,
 * profiles and push messages. All() ties each route to a private handler and admits it only with a
 * session. A handler takes its fields from the request body and the acting account from
 * context.Caller, then does its database work in a single WriteAsync or Read callback and answers
 * with a JsonObject. Rules on the form of the input are checked before a write starts, while rules
 * that depend on stored data are checked inside the callback, next to the change they guard.
 * Refusals leave as exceptions, mostly ApiException with a PlayFabErrorCode.
 */
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>Account operations: e-mail sign-up, contact address, moving a device or custom id onto the caller's account, display name, profile, account info, push registration and the push messages held for the caller's device.</summary>
public static class AccountOperations
{
    /// <summary>The account operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/AddUsernamePassword", OperationAccess.Session, AddUsernamePassword),
        new("/Client/AddOrUpdateContactEmail", OperationAccess.Session, AddOrUpdateContactEmail),
        new("/Client/LinkAndroidDeviceID", OperationAccess.Session, LinkAndroidDeviceId),
        new("/Client/LinkCustomID", OperationAccess.Session, LinkCustomId),
        new("/Client/UpdateUserTitleDisplayName", OperationAccess.Session, UpdateUserTitleDisplayName),
        new("/Client/GetPlayerProfile", OperationAccess.Session, GetPlayerProfile),
        new("/Client/GetAccountInfo", OperationAccess.Session, GetAccountInfo),
        new("/Client/AndroidDevicePushNotificationRegistration", OperationAccess.Session, AndroidDevicePushNotificationRegistration),
        new("/Client/TakePushMessages", OperationAccess.Session, TakePushMessages),
    ];

    /// <summary>Longest device token taken.</summary>
    public const int MaxDeviceToken = 4096;

    /// <summary>Longest subject and text of a push message.</summary>
    public const int MaxPushSubject = 120, MaxPushMessage = 1024;

    /// <summary>
    /// Adds an e-mail login to the account the caller is already using; no new account is made. The
    /// fields are read as optional, so a missing one reaches the AccountRules checks as null and
    /// gets that field's own error code. The checks run in the order e-mail, user name, password,
    /// and the first failure is the one reported: a bad address together with a short password
    /// answers InvalidEmailAddress.
    /// </summary>
    private static async ValueTask<JsonObject> AddUsernamePassword(OperationContext context)
    {
        var body = context.Body;
        var email = body.OptionalString("Email", 1024);
        var password = body.OptionalString("Password", 1024);
        var username = body.OptionalString("Username", 1024);
        if (!AccountRules.IsEmail(email))
        {
            throw new ApiException(PlayFabErrorCode.InvalidEmailAddress, "The e-mail address is not valid.");
        }
        if (!AccountRules.IsUsername(username))
        {
            throw new ApiException(PlayFabErrorCode.InvalidUsername,
                $"User names are {AccountRules.MinUsername} to {AccountRules.MaxUsername} letters and digits.");
        }
        if (!AccountRules.IsPassword(password))
        {
            throw new ApiException(PlayFabErrorCode.InvalidPassword,
                $"Passwords are {AccountRules.MinPassword} to {AccountRules.MaxPassword} characters.");
        }
        // The hash is computed before the write begins, so the transaction does not last as long
        // as the hashing. The price is a wasted hash when the write then refuses.
        var hash = PasswordHashing.Hash(password!);
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            // These three checks share the transaction with the insert below. Made before
            // WriteAsync, they would leave a gap in which another request could take the same
            // address or user name.
            if (AccountStore.EmailLoginOf(c, tx, accountId) is not null)
            {
                throw new ApiException(PlayFabErrorCode.AccountAlreadyLinked, "This account already has an e-mail login.");
            }
            if (AccountStore.EmailTaken(c, tx, email!))
            {
                throw new ApiException(PlayFabErrorCode.EmailAddressNotAvailable, "This e-mail address is already in use.");
            }
            if (AccountStore.UsernameTaken(c, tx, username!))
            {
                throw new ApiException(PlayFabErrorCode.UsernameNotAvailable, "This user name is already in use.");
            }
            AccountStore.AddEmailLogin(c, tx, accountId, email!, username!, hash);
            return 0;
        });
        return new JsonObject { ["Username"] = username };
    }

    /// <summary>
    /// Stores the address for contact, which is separate from the login address: it gives no way to
    /// log in, and no check is made here that another account uses it.
    /// </summary>
    private static async ValueTask<JsonObject> AddOrUpdateContactEmail(OperationContext context)
    {
        var email = context.Body.OptionalString("EmailAddress", 1024);
        if (!AccountRules.IsEmail(email))
        {
            throw new ApiException(PlayFabErrorCode.InvalidEmailAddress, "The e-mail address is not valid.");
        }
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            AccountStore.SetContactEmail(c, tx, accountId, email!);
            return 0;
        });
        return [];
    }

    /// <summary>
    /// The kind passed on keeps device ids and custom ids apart, so the same text can be linked
    /// once as each. Model and OS are optional details stored with the link.
    /// </summary>
    private static ValueTask<JsonObject> LinkAndroidDeviceId(OperationContext context) =>
        LinkAsync(context, AccountStore.AndroidDevice, context.Body.RequiredString("AndroidDeviceId", 256),
            context.Body.OptionalString("AndroidDevice", 256), context.Body.OptionalString("OS", 256));

    private static ValueTask<JsonObject> LinkCustomId(OperationContext context) =>
        LinkAsync(context, AccountStore.Custom, context.Body.RequiredString("CustomId", 256), null, null);

    /// <summary>
    /// Shared by both link operations. The holder is looked up and the link set in one transaction,
    /// so the decision rests on the holder that is being replaced.
    /// </summary>
    private static async ValueTask<JsonObject> LinkAsync(OperationContext context, string kind, string key, string? model, string? os)
    {
        var force = context.Body.OptionalBool("ForceLink");
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var holder = AccountStore.FindByLink(c, tx, kind, key);
            // Only an id held by a different account needs ForceLink. With the caller as account
            // 9: a free id is linked, an id already held by 9 is simply set again, and an id held
            // by 7 is refused without ForceLink and moved to 9 with it.
            if (holder is not null && holder.Id != accountId && !force)
            {
                throw new ApiException(PlayFabErrorCode.LinkedAccountAlreadyClaimed, "This id is linked to another account.");
            }
            AccountStore.SetLink(c, tx, kind, key, accountId, model, os);
            return 0;
        });
        return [];
    }

    private static async ValueTask<JsonObject> UpdateUserTitleDisplayName(OperationContext context)
    {
        // Normalizing returns null for a name that breaks the rules. From here on only the
        // normalized form is used, so the name stored and sent back can differ from the one
        // requested.
        var name = AccountRules.NormalizeDisplayName(context.Body.OptionalString("DisplayName", 1024))
            ?? throw ApiException.InvalidField("DisplayName",
                $"Display names are {AccountRules.MinDisplayName} to {AccountRules.MaxDisplayName} characters, without control, format or invisible characters.");
        var accountId = context.Caller.Id;
        var sessions = context.Service.Sessions;
        // TrySetDisplayName answers false when the name is taken, hence the negation. The second
        // callback receives that same answer and has the sessions forget the account only after a
        // successful change; a refused name leaves them alone.
        var taken = !await context.Service.Database.WriteAsync((c, tx) => AccountStore.TrySetDisplayName(c, tx, accountId, name),
            set => { if (set) sessions.Forget(accountId); });
        if (taken)
        {
            throw new ApiException(PlayFabErrorCode.NameNotAvailable, "This display name is already taken.");
        }
        return new JsonObject { ["DisplayName"] = name };
    }

    /// <summary>
    /// Runs without awaiting, so an ApiException is thrown straight from the call and not through
    /// the returned task.
    /// </summary>
    private static ValueTask<JsonObject> GetPlayerProfile(OperationContext context)
    {
        var target = context.Body.OptionalString("PlayFabId", 64);
        var constraints = context.Body.OptionalObject("ProfileConstraints");
        var caller = context.Caller;
        var reply = context.Service.Database.Read(c =>
        {
            // No id, or the caller's own, means the caller's account, found by its internal id;
            // any other value is looked up as a public player id and may find nothing.
            var account = target is null || target == caller.PlayerId
                ? AccountStore.FindById(c, null, caller.Id)
                : AccountStore.FindByPlayerId(c, null, target);
            if (account is null)
            {
                throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            }
            // Ownership is decided by comparing internal ids, so it holds whether the caller left
            // the id out or sent their own.
            return new JsonObject { ["PlayerProfile"] = PlayerProfiles.Build(c, account, constraints, viewerIsOwner: account.Id == caller.Id, context.Service.Options.Continent) };
        });
        return ValueTask.FromResult(reply);
    }

    private static ValueTask<JsonObject> GetAccountInfo(OperationContext context)
    {
        var callerId = context.Caller.Id;
        var reply = context.Service.Database.Read(c =>
        {
            // Relies on the row of a caller with a session still existing; there is no error reply
            // for a missing one.
            var account = AccountStore.FindById(c, null, callerId)!;
            var email = AccountStore.EmailLoginOf(c, null, callerId);
            var info = new JsonObject
            {
                ["PlayFabId"] = account.PlayerId,
                ["Created"] = Wire.Time(account.CreatedMs),
                ["TitleInfo"] = new JsonObject
                {
                    ["DisplayName"] = account.DisplayName,
                    ["Created"] = Wire.Time(account.CreatedMs),
                    ["LastLogin"] = Wire.Time(account.LastLoginMs),
                    ["isBanned"] = account.Banned,
                    ["TitlePlayerAccount"] = Wire.EntityKey(account.EntityId, Wire.PlayerEntityType),
                },
                ["PrivateInfo"] = new JsonObject { ["Email"] = AccountStore.ContactEmailOf(c, null, callerId) },
            };
            // The login's user name appears only if there is an e-mail login; otherwise the key is
            // left out, not sent as null. The Email under PrivateInfo is the contact address, not
            // the login address.
            if (email is { } e)
            {
                info["Username"] = e.Username;
            }
            return new JsonObject { ["AccountInfo"] = info };
        });
        return ValueTask.FromResult(reply);
    }

    /// <summary>
    /// Registers the caller's device token. With a confirmation asked for, a token new to the account gets the
    /// confirmation message held for it (a token registered again at every start is confirmed once).
    /// </summary>
    private static async ValueTask<JsonObject> AndroidDevicePushNotificationRegistration(OperationContext context)
    {
        var token = context.Body.RequiredString("DeviceToken", MaxDeviceToken);
        var confirm = context.Body.OptionalBool("SendPushNotificationConfirmation");
        var confirmation = context.Body.OptionalString("ConfirmationMessage", MaxPushMessage);
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            // Must be read before SetPushToken, which would make the stored token equal to the new
            // one and the confirmation would never be held. With "A" stored, sending "B" counts as
            // new; sending "B" again does not.
            var isNew = AccountStore.PushTokenOf(c, tx, accountId) != token;
            AccountStore.SetPushToken(c, tx, accountId, token, now);
            if (isNew && confirm && !string.IsNullOrWhiteSpace(confirmation))
            {
                PushMessageStore.Hold(c, tx, accountId, token, "", confirmation, now);
            }
            return 0;
        });
        return [];
    }

    /// <summary>Hands over, once, the messages held for the caller's account and this device token, oldest first.</summary>
    private static async ValueTask<JsonObject> TakePushMessages(OperationContext context)
    {
        var token = context.Body.RequiredString("DeviceToken", MaxDeviceToken);
        var accountId = context.Caller.Id;
        // Taking is a write because handed-over messages must not be handed over again. The reply
        // is built afterwards, outside the transaction.
        var taken = await context.Service.Database.WriteAsync((c, tx) => PushMessageStore.Take(c, tx, accountId, token));
        var messages = new JsonArray();
        foreach (var m in taken)
        {
            messages.Add(new JsonObject { ["Id"] = m.Id, ["Subject"] = m.Subject, ["Message"] = m.Message, ["Sent"] = Wire.Time(m.CreatedMs) });
        }
        // With nothing held, the reply carries an empty array, so the key is present either way.
        return new JsonObject { ["Messages"] = messages };
    }
}

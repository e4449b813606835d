/*
 * Logs players in and opens their sessions. The device and custom id routes share
 * LoginByLinkAsync, which can also create an account, while the e-mail route checks a password
 * under a limit on failures. Both paths meet in Start, which runs inside the write transaction,
 * refuses banned accounts and stores the session. After the write, Reply builds the answer from
 * the account, the tokens and whatever extra data the request asks for.
 */
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>The logins: by device id, by custom id and by e-mail and password. Each starts a session and answers with its ticket and entity token.</summary>
public static class LoginOperations
{
    /// <summary>
    /// Bounds the device id and the custom id alike; both serve as keys of account links.
    /// </summary>
    private const int MaxIdLength = 256;

    /// <summary>The login operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/LoginWithAndroidDeviceID", OperationAccess.Anonymous, LoginWithAndroidDeviceId),
        new("/Client/LoginWithCustomID", OperationAccess.Anonymous, LoginWithCustomId),
        new("/Client/LoginWithEmailAddress", OperationAccess.Anonymous, LoginWithEmailAddress),
    ];

    /// <summary>
    /// The kind passed along keeps device ids and custom ids apart, so the same text sent to both
    /// routes is looked up as two different links. Model and system are used only when a new link
    /// is written; a later login does not update them.
    /// </summary>
    private static ValueTask<JsonObject> LoginWithAndroidDeviceId(OperationContext context) =>
        LoginByLinkAsync(context, AccountStore.AndroidDevice, context.Body.RequiredString("AndroidDeviceId", MaxIdLength),
            context.Body.OptionalString("AndroidDevice", 256), context.Body.OptionalString("OS", 256));

    private static ValueTask<JsonObject> LoginWithCustomId(OperationContext context) =>
        LoginByLinkAsync(context, AccountStore.Custom, context.Body.RequiredString("CustomId", MaxIdLength), null, null);

    /// <summary>
    /// Finds the account linked to the id, or creates one if the request allows it, and starts a
    /// session. Lookup, creation, link and session share one transaction, so a failure on the way
    /// does not leave an account that no id leads to.
    /// </summary>
    private static async ValueTask<JsonObject> LoginByLinkAsync(OperationContext context, string kind, string key, string? model, string? os)
    {
        var create = context.Body.OptionalBool("CreateAccount");
        var service = context.Service;
        var now = service.NowMs;
        var tokens = SessionStore.NewTokens.Draw();
        var client = ClientAddress.Of(context.Http);
        var (account, created, session) = await service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByLink(c, tx, kind, key);
            var created = false;
            if (account is null)
            {
                if (!create)
                {
                    throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account is linked to this id.");
                }
                // Only a login that really creates an account draws on this limit. Returning
                // players are found above and are not held back by it, even when many share one
                // address.
                if (!service.NewAccounts.TryTake(client, now, out var wait))
                {
                    throw new ApiException(PlayFabErrorCode.APIClientRequestRateLimitExceeded,
                        $"Too many new accounts from this address; try again in {FailureBackoff.Describe(wait)}.", 429);
                }
                account = AccountStore.Create(c, tx, now);
                AccountStore.SetLink(c, tx, kind, key, account.Id, model, os);
                created = true;
            }
            return Start(c, tx, account, created, tokens, now, service);
        }, ForgetDroppedSessions(service));
        return Reply(context, account, created, session);
    }

    private static async ValueTask<JsonObject> LoginWithEmailAddress(OperationContext context)
    {
        var email = context.Body.RequiredString("Email", AccountRules.MaxEmail);
        var password = context.Body.RequiredString("Password", AccountRules.MaxPassword);
        var service = context.Service;
        var now = service.NowMs;
        // Guessing is slowed per client and address: a guesser's failures make him wait, never the owner elsewhere.
        var client = ClientAddress.Of(context.Http);
        // Lower case makes "Ann@x" and "ann@x" count as one address, so changing the case gains no
        // extra tries. The line break keeps the two parts of the key apart.
        var pair = client + "\n" + email.ToLowerInvariant();
        // Both places are reserved before the password is checked, so parallel attempts count
        // while they are still running. If the pair is refused, the client's limit is not touched,
        // and wait comes from the limit that refused.
        if (!service.LoginPairs.TryReserve(pair, now, out var wait) || !service.LoginClients.TryReserve(client, now, out wait))
        {
            throw new ApiException(PlayFabErrorCode.APIClientRequestRateLimitExceeded,
                $"Too many failed logins; try again in {FailureBackoff.Describe(wait)}.", 429);
        }
        var login = service.Database.Read(c => AccountStore.FindEmailLogin(c, null, email));
        // An unknown address still goes through a password check and ends in the same refusal as a
        // wrong password, so the message does not reveal which addresses have accounts.
        var matches = login is null
            ? PasswordHashing.VerifyNothing(password)
            : PasswordHashing.Verify(login.Value.PasswordHash, password);
        if (!matches || login is null)
        {
            throw new ApiException(PlayFabErrorCode.InvalidEmailOrPassword, "The e-mail address or the password is wrong.");
        }
        // Reached only with the right password. A failed attempt throws above and keeps its
        // reservations, which is how failures add up.
        service.LoginPairs.Succeeded(pair);
        service.LoginClients.GiveBack(client);
        var accountId = login.Value.AccountId;
        var tokens = SessionStore.NewTokens.Draw();
        var (account, created, session) = await service.Database.WriteAsync((c, tx) =>
        {
            // The login was read before this transaction, so the account is loaded again here.
            // Should it be gone by now, the answer is the same as for a wrong password.
            var account = AccountStore.FindById(c, tx, accountId)
                ?? throw new ApiException(PlayFabErrorCode.InvalidEmailOrPassword, "The e-mail address or the password is wrong.");
            return Start(c, tx, account, false, tokens, now, service);
        }, ForgetDroppedSessions(service));
        return Reply(context, account, created, session);
    }

    /// <summary>A login drops the account's oldest and expired sessions; once committed, their kept tickets go too.</summary>
    private static Action<(Account Account, bool Created, (string, string, long) Session)> ForgetDroppedSessions(ServiceState service) =>
        started => { if (!started.Created) service.Sessions.Forget(started.Account.Id); };

    /// <summary>
    /// Runs inside the caller's transaction. The ban check comes first, so a banned account gets
    /// neither a new login time nor a session. The login time is touched only for accounts that
    /// existed before.
    /// </summary>
    private static (Account Account, bool Created, (string Ticket, string EntityToken, long ExpiresMs) Session) Start(
        Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, Account account, bool created,
        SessionStore.NewTokens tokens, long now, ServiceState service)
    {
        if (account.Banned)
        {
            throw new ApiException(PlayFabErrorCode.AccountBanned, "The account is banned.", 403);
        }
        if (!created)
        {
            AccountStore.TouchLogin(c, tx, account.Id, now);
        }
        var expires = SessionStore.Create(c, tx, account.Id, tokens, now, service.Options.SessionLifetime, isFirstSession: created);
        return (account, created, (tokens.Ticket, tokens.EntityToken, expires));
    }

    /// <summary>
    /// Called after the session is stored. The account was loaded before its login time was
    /// touched, so for a returning player LastLoginTime shows the previous login, not this one.
    /// </summary>
    private static JsonObject Reply(OperationContext context, Account account, bool created, (string Ticket, string EntityToken, long ExpiresMs) session)
    {
        var developer = context.Service.Database.Read(c => DeveloperStore.IsMarked(c, null, account.Id));
        var reply = new JsonObject
        {
            ["SessionTicket"] = session.Ticket,
            ["PlayFabId"] = account.PlayerId,
            ["NewlyCreated"] = created,
            ["LastLoginTime"] = Wire.Time(account.LastLoginMs),
            ["EntityToken"] = new JsonObject
            {
                ["EntityToken"] = session.EntityToken,
                ["TokenExpiration"] = Wire.Time(session.ExpiresMs),
                ["Entity"] = Wire.EntityKey(account.EntityId, Wire.PlayerEntityType),
            },
        };
        // Only the service's own mark unlocks the game's developer tools for a player; nothing in the request does.
        if (developer) reply["Developer"] = true;
        // The game's shop sells through the test store only where the service serves it.
        if (context.Service.Payments.TestPayments) reply["TestPayments"] = true;
        var info = context.Body.OptionalObject("InfoRequestParameters");
        var wantsProfile = info.OptionalBool("GetPlayerProfile");
        var wantsUserData = info.OptionalBool("GetUserData");
        var wantsTitleData = info.OptionalBool("GetTitleData");
        if (wantsProfile || wantsUserData || wantsTitleData)
        {
            var payload = new JsonObject();
            // Profile and user data are read through one connection. The account is fetched again
            // for current values such as the data version, falling back to the earlier copy if it
            // is not found. The payload is filled from within the callback, and the returned 0 is
            // unused.
            context.Service.Database.Read(c =>
            {
                var fresh = AccountStore.FindById(c, null, account.Id) ?? account;
                if (wantsProfile)
                {
                    payload["PlayerProfile"] = PlayerProfiles.Build(c, fresh, info.OptionalObject("ProfileConstraints"), viewerIsOwner: true, context.Service.Options.Continent);
                }
                if (wantsUserData)
                {
                    payload["UserData"] = UserDataOperations.EntriesObject(UserDataStore.Get(c, account.Id, info.OptionalStringList("UserDataKeys"), publicOnly: false));
                    payload["UserDataVersion"] = fresh.DataVersion;
                }
                return 0;
            });
            // Title data comes from the service's current copy and not through the connection, so
            // it needs no Read call.
            if (wantsTitleData)
            {
                payload["TitleData"] = TitleDataOperations.Select(context.Service.TitleData.Current(), info.OptionalStringList("TitleDataKeys"));
            }
            reply["InfoResultPayload"] = payload;
        }
        return reply;
    }
}

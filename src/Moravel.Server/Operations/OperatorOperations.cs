using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Scripts;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// Operator routes under /Admin, unlocked by the configured secret key: putting coupons on accounts, banning, marking
/// chat moderators and the game's developers, sending push messages, setting a guild's challenge progress and ending
/// the running season.
/// </summary>
public static class OperatorOperations
{
    /// <summary>The operator operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Admin/AddCoupon", OperationAccess.Operator, AddCoupon),
        new("/Admin/SetBanned", OperationAccess.Operator, SetBanned),
        new("/Admin/SetModerator", OperationAccess.Operator, SetModerator),
        new("/Admin/SetDeveloper", OperationAccess.Operator, SetDeveloper),
        new("/Admin/SendPushNotification", OperationAccess.Operator, SendPushNotification),
        new("/Admin/SetGuildChallengeProgress", OperationAccess.Operator, SetGuildChallengeProgress),
        new("/Admin/EndSeason", OperationAccess.Operator, EndSeason),
    ];

    /// <summary>
    /// Sets challenge progress on a guild's current board ({GroupId, Index: -1 for all, Amount: the goal when left out})
    /// and pushes the board to the guild's members, as progress of their own would.
    /// </summary>
    private static async ValueTask<JsonObject> SetGuildChallengeProgress(OperationContext context)
    {
        var groupId = context.Body.RequiredString("GroupId", 64);
        var index = context.Body.OptionalInt32("Index", -1);
        int? amount = context.Body.Has("Amount") ? context.Body.OptionalInt32("Amount") : null;
        var backend = context.Http.RequestServices.GetRequiredService<Functions.SecondBackend>();
        Functions.Seasons.Use(backend.Calendar);
        var now = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds();
        var season = backend.Calendar.At(now).Index;
        var (board, action, members) = await context.Service.Database.WriteAsync((c, tx) =>
        {
            if (GroupStore.NameOf(c, tx, groupId) is null) throw new ApiException(PlayFabErrorCode.InvalidParams, "There is no such group.");
            return Functions.ChallengeFunctions.SetProgress(c, tx, groupId, season, index, amount);
        });
        backend.Push(new PubSub.PubSubAudience(members), action, now, new JsonObject { ["guildChallenges"] = board.ToJson() });
        return new JsonObject { ["guildChallenges"] = board.ToJson() };
    }

    /// <summary>Ends the running guild season at once (until the service restarts): the next reply of every guild carries the next season.</summary>
    private static ValueTask<JsonObject> EndSeason(OperationContext context)
    {
        var backend = context.Http.RequestServices.GetRequiredService<Functions.SecondBackend>();
        var now = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds();
        var season = backend.Calendar.EndSeason(now);
        return ValueTask.FromResult(new JsonObject { ["seasonId"] = season, ["seasonEndTs"] = backend.Calendar.At(now).EndTs });
    }

    private static async ValueTask<JsonObject> AddCoupon(OperationContext context)
    {
        var playerId = context.Body.RequiredString("PlayFabId", 64);
        var code = context.Body.OptionalString("Code", 256) ?? SessionTokens.NewId();
        var content = context.Body.Raw("Content");
        if (content is null || !CloudScripts.IsValidCouponContent(content.Value))
        {
            throw ApiException.InvalidField("Content", "Content must be an array of {type, amount, items?} entries.");
        }
        var now = context.Service.NowMs;
        var json = content.Value.GetRawText();
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            if (!CouponStore.TryAdd(c, tx, account.Id, code, json, now))
            {
                throw ApiException.InvalidField("Code", "The account already has a coupon with this code.");
            }
            return 0;
        });
        return new JsonObject { ["Code"] = code };
    }

    private static async ValueTask<JsonObject> SetBanned(OperationContext context)
    {
        var playerId = context.Body.RequiredString("PlayFabId", 64);
        var banned = context.Body.OptionalBool("Banned", true);
        var sessions = context.Service.Sessions;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            AccountStore.SetBanned(c, tx, account.Id, banned);
            return account.Id;
        }, accountId =>
        {
            // A ban ends the sessions; an unban changes the row the callers are built from.
            if (banned) sessions.Revoke(accountId);
            else sessions.Forget(accountId);
        });
        return [];
    }

    /// <summary>
    /// Holds a push message ({Recipient: player id, Subject, Message}) for the device the account registered last; its
    /// game shows it at its next start. An account without a registered device is refused.
    /// </summary>
    private static async ValueTask<JsonObject> SendPushNotification(OperationContext context)
    {
        var playerId = context.Body.RequiredString("Recipient", 64);
        var subject = context.Body.OptionalString("Subject", AccountOperations.MaxPushSubject) ?? "";
        var message = context.Body.RequiredString("Message", AccountOperations.MaxPushMessage);
        if (string.IsNullOrWhiteSpace(message)) throw ApiException.InvalidField("Message", "Message must not be empty.");
        var now = context.Service.NowMs;
        var id = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            var token = AccountStore.PushTokenOf(c, tx, account.Id)
                ?? throw new ApiException(PlayFabErrorCode.InvalidParams, "The account has no device registered for push messages.");
            return PushMessageStore.Hold(c, tx, account.Id, token, subject, message, now);
        });
        return new JsonObject { ["MessageId"] = id };
    }

    /// <summary>Marks an account as a chat moderator (or takes the mark away): its forced removals then count.</summary>
    private static ValueTask<JsonObject> SetModerator(OperationContext context) =>
        MarkAccount(context, "Moderator", Functions.ModeratorStore.Set);

    /// <summary>Marks an account as one of the game's developers (or takes the mark away); its next login reply says so.</summary>
    private static ValueTask<JsonObject> SetDeveloper(OperationContext context) =>
        MarkAccount(context, "Developer", DeveloperStore.Set);

    /// <summary>Sets or clears one mark on the account named by PlayFabId; the member <paramref name="member"/> (true when left out) says which.</summary>
    private static async ValueTask<JsonObject> MarkAccount(OperationContext context, string member,
        Action<Microsoft.Data.Sqlite.SqliteConnection, Microsoft.Data.Sqlite.SqliteTransaction, long, bool> set)
    {
        var playerId = context.Body.RequiredString("PlayFabId", 64);
        var marked = context.Body.OptionalBool(member, true);
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            set(c, tx, account.Id, marked);
            return 0;
        });
        return [];
    }
}

using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Scripts;
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>Operator routes under /Admin, unlocked by the configured secret key: putting coupons on accounts, banning and marking chat moderators.</summary>
public static class OperatorOperations
{
    /// <summary>The operator operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Admin/AddCoupon", OperationAccess.Operator, AddCoupon),
        new("/Admin/SetBanned", OperationAccess.Operator, SetBanned),
        new("/Admin/SetModerator", OperationAccess.Operator, SetModerator),
    ];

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
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            AccountStore.SetBanned(c, tx, account.Id, banned);
            return 0;
        });
        return [];
    }

    /// <summary>Marks an account as a chat moderator (or takes the mark away): its forced removals then count.</summary>
    private static async ValueTask<JsonObject> SetModerator(OperationContext context)
    {
        var playerId = context.Body.RequiredString("PlayFabId", 64);
        var moderator = context.Body.OptionalBool("Moderator", true);
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            var account = AccountStore.FindByPlayerId(c, tx, playerId)
                ?? throw new ApiException(PlayFabErrorCode.AccountNotFound, "No account has this player id.");
            Functions.ModeratorStore.Set(c, tx, account.Id, moderator);
            return 0;
        });
        return [];
    }
}

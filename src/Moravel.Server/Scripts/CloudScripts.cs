using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>The server scripts run by name through ExecuteCloudScript: the server-time poll, the coupon scripts, the guild score and the guild scripts (<see cref="GuildScripts"/>).</summary>
public static class CloudScripts
{
    /// <summary>The scripts by name (names are exact, letter case included).</summary>
    public static IReadOnlyDictionary<string, ServerScript> All { get; } = new Dictionary<string, ServerScript>(
        new Dictionary<string, ServerScript>(StringComparer.Ordinal)
        {
            ["syncUpdate"] = SyncUpdate,
            ["getCouponsForPlayer"] = GetCouponsForPlayer,
            ["removeCouponsForPlayer"] = RemoveCouponsForPlayer,
            ["updatGuildScore"] = UpdateGuildScore,
        }.Concat(PlayerScripts.All()).Concat(GuildScripts.All()),
        StringComparer.Ordinal);

    /// <summary>The server time poll: {"ts": Unix seconds}.</summary>
    private static ValueTask<JsonNode?> SyncUpdate(OperationContext context, RequestBody arguments) =>
        ValueTask.FromResult<JsonNode?>(new JsonObject { ["ts"] = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds() });

    /// <summary>The caller's pending coupons, as JSON text of an array of {code, content}.</summary>
    private static ValueTask<JsonNode?> GetCouponsForPlayer(OperationContext context, RequestBody arguments)
    {
        var accountId = context.Caller.Id;
        var coupons = context.Service.Database.Read(c => CouponStore.Pending(c, accountId));
        var list = new JsonArray();
        foreach (var coupon in coupons)
        {
            list.Add(new JsonObject { ["code"] = coupon.Code, ["content"] = JsonNode.Parse(coupon.ContentJson) });
        }
        return ValueTask.FromResult<JsonNode?>(JsonValue.Create(list.ToJsonString()));
    }

    /// <summary>Removes one pending coupon of the caller: the one named by "code" when given, else the oldest.</summary>
    private static async ValueTask<JsonNode?> RemoveCouponsForPlayer(OperationContext context, RequestBody arguments)
    {
        var code = arguments.OptionalString("code", 256);
        var accountId = context.Caller.Id;
        var now = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds();
        var removed = await context.Service.Database.WriteAsync((c, tx) =>
        {
            var coupon = CouponStore.RemoveOne(c, tx, accountId, code);
            if (coupon is not null)
            {
                CouponStore.RecordSlotCredits(c, tx, accountId, coupon.ContentJson, now);
            }
            return coupon?.Code;
        });
        if (removed is null)
        {
            throw new ScriptException("NoPendingCoupon", code is null ? "There is no pending coupon." : $"There is no pending coupon '{code}'.");
        }
        return new JsonObject { ["removed"] = removed };
    }

    /// <summary>
    /// Records the badge of the caller's guild on the guild score board; only members of that guild may. The score
    /// sent is checked for form but not taken: the board keeps the progress the server recorded for the guild.
    /// </summary>
    private static async ValueTask<JsonNode?> UpdateGuildScore(OperationContext context, RequestBody arguments)
    {
        string guildId, guildName;
        long score;
        int badgeId, badgeFgId, badgeBgId;
        try
        {
            guildId = arguments.RequiredString("guildId", 64);
            guildName = arguments.OptionalString("guildName", 256) ?? "";
            score = arguments.OptionalInt64("score") ?? 0;
            badgeId = arguments.OptionalInt32("badgeId");
            badgeFgId = arguments.OptionalInt32("badgeFgId");
            badgeBgId = arguments.OptionalInt32("badgeBgId");
        }
        catch (ApiException e)
        {
            throw new ScriptException("InvalidArguments", Describe(e));
        }
        var accountId = context.Caller.Id;
        var now = context.Service.NowMs;
        var member = await context.Service.Database.WriteAsync((c, tx) =>
        {
            if (GroupStore.RoleOf(c, tx, guildId, accountId) is null)
            {
                return false;
            }
            var recorded = Sql.Scalar(c, tx, "SELECT COALESCE(SUM(score), 0) FROM guild_contributions WHERE group_id = $g;", ("$g", guildId)) as long? ?? 0;
            GroupStore.SetGuildScore(c, tx, guildId, guildName, recorded, badgeId, badgeFgId, badgeBgId, now);
            return true;
        });
        if (!member)
        {
            throw new ScriptException("NotAuthorized", "Only members of the guild may report its score.");
        }
        return new JsonObject();
    }

    /// <summary>The message of a refused argument, with its field details.</summary>
    public static string Describe(ApiException e) =>
        e.Details is null ? e.Message : e.Message + ": " + string.Join("; ", e.Details.SelectMany(d => d.Value));

    /// <summary>Checks a coupon's content: an array of entries {type: text, amount: int, items?: [{itemid: int, amount: int}]}.</summary>
    public static bool IsValidCouponContent(JsonElement content)
    {
        if (content.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        foreach (var entry in content.EnumerateArray())
        {
            var body = new RequestBody(entry);
            if (entry.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            try
            {
                body.RequiredString("type", 64);
                body.OptionalInt32("amount");
                foreach (var item in body.OptionalArray("items"))
                {
                    if (item.ValueKind != JsonValueKind.Object)
                    {
                        return false;
                    }
                    var itemBody = new RequestBody(item);
                    itemBody.OptionalInt32("itemid");
                    itemBody.OptionalInt32("amount");
                }
            }
            catch (ApiException)
            {
                return false;
            }
        }
        return true;
    }
}

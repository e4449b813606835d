using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>The hosted functions run by name through ExecuteFunction: the account removal and the plain-reply social functions.</summary>
public static class HostedFunctions
{
    /// <summary>The functions by name (names are exact, letter case included).</summary>
    public static IReadOnlyDictionary<string, ServerScript> All { get; } = new Dictionary<string, ServerScript>(StringComparer.Ordinal)
    {
        ["ClientRemoveAccountRequest"] = RemoveAccount,
        ["GetPlayerProfile"] = GetPlayerProfile,
        ["GetPubSubToken"] = GetPubSubToken,
    };

    /// <summary>Deletes the calling account with all its data, sessions, links and memberships.</summary>
    private static async ValueTask<JsonNode?> RemoveAccount(OperationContext context, RequestBody arguments)
    {
        var accountId = context.Caller.Id;
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            AccountStore.Delete(c, tx, accountId);
            return 0;
        });
        return new JsonObject { ["success"] = true };
    }

    /// <summary>The caller's public profile document, as the plain JSON text of a reply envelope with one Player item.</summary>
    private static ValueTask<JsonNode?> GetPlayerProfile(OperationContext context, RequestBody arguments)
    {
        var caller = context.Caller;
        var reply = Envelope(context);
        reply["items"] = new JsonArray
        {
            new JsonObject
            {
                ["id"] = caller.PlayerId,
                ["type"] = 0,
                ["player"] = new JsonObject
                {
                    ["name"] = caller.DisplayName ?? "",
                    ["level"] = 0,
                    ["pendingGifts"] = new JsonArray(),
                    ["referrals"] = new JsonArray(),
                },
            },
        };
        return ValueTask.FromResult<JsonNode?>(JsonValue.Create(reply.ToJsonString()));
    }

    /// <summary>The publish/subscribe address; empty while this service runs no publish/subscribe channel, so clients stay off it.</summary>
    private static ValueTask<JsonNode?> GetPubSubToken(OperationContext context, RequestBody arguments)
    {
        var reply = Envelope(context);
        reply["items"] = new JsonArray();
        reply["url"] = "";
        return ValueTask.FromResult<JsonNode?>(JsonValue.Create(reply.ToJsonString()));
    }

    private static JsonObject Envelope(OperationContext context) => new()
    {
        ["success"] = true,
        ["errorType"] = 0,
        ["ts"] = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds(),
        ["seasonId"] = 0,
        ["seasonEndTs"] = 0,
    };
}

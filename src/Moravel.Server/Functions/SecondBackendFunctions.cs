using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Server.Api;
using Moravel.Server.Scripts;

namespace Moravel.Server.Functions;

/// <summary>The body of one second-backend function: returns its reply envelope, or throws <see cref="FunctionRefusal"/>.</summary>
public delegate ValueTask<JsonObject> FunctionBody(FunctionCall call);

/// <summary>
/// The body of a function whose successful reply is shared by many callers and kept finished: returns the function result
/// as it is sent (the compressed-text form as a JSON string), or throws <see cref="FunctionRefusal"/>.
/// </summary>
public delegate ValueTask<JsonNode> FinishedFunctionBody(FunctionCall call);

/// <summary>
/// The second backend's hosted functions by name. Each answers one reply envelope, in the compressed-text form or as plain
/// JSON text; refusals and malformed arguments answer the envelope with <c>success</c> false and an error type, never a failed request.
/// </summary>
public static class SecondBackendFunctions
{
    // Declared before All: the table is built from it.
    private static readonly HashSet<string> PlainReplies = new(StringComparer.Ordinal)
    {
        "GetPubSubToken", "GetPlayerProfile", "RedeemReferralCode", "GiveRewardToFriends",
        "SearchPlayers", "AddFriend", "AcceptFriend", "RemoveFriend",
    };

    /// <summary>The functions by name, wrapped as hosted functions.</summary>
    public static IReadOnlyDictionary<string, ServerScript> All { get; } = Build();

    /// <summary>Whether a function answers in the compressed-text form.</summary>
    public static bool IsCompressed(string name) => !PlainReplies.Contains(name);

    private static Dictionary<string, ServerScript> Build()
    {
        var bodies = new Dictionary<string, FunctionBody>(StringComparer.Ordinal)
        {
            ["GetPubSubToken"] = SocialFunctions.GetPubSubToken,
            ["GetPlayerProfile"] = SocialFunctions.GetPlayerProfile,
            ["RemoveGlobalChatMessage"] = ChatFunctions.RemoveGlobalChatMessage,
            ["GetLatestGlobalChatData"] = ChatFunctions.GetLatestGlobalChatData,
            ["GetGuildGeneralData"] = GuildFunctions.GetGuildGeneralData,
            ["UpdateGuildExtraMemberSlots"] = GuildFunctions.UpdateGuildExtraMemberSlots,
            ["GetGuildPortalsData"] = GuildFunctions.GetGuildPortalsData,
            ["AddGuildPortal"] = GuildFunctions.AddGuildPortal,
            ["ExtendGuildPortal"] = GuildFunctions.ExtendGuildPortal,
            ["RenameGuildPortal"] = GuildFunctions.RenameGuildPortal,
            ["GetGuildChallengesData"] = ChallengeFunctions.GetGuildChallengesData,
            ["AddGuildChallengeBatchedProgress"] = ChallengeFunctions.AddGuildChallengeBatchedProgress,
            ["GetGuildRankings"] = RankingFunctions.GetGuildRankings,
            ["GetGuildSeasonRankings"] = RankingFunctions.GetGuildSeasonRankings,
            ["StartEndlessBattle"] = RankingFunctions.StartEndlessBattle,
            ["UpdateLeaderboardData"] = RankingFunctions.UpdateLeaderboardData,
            ["GetLeaderboardData"] = RankingFunctions.GetLeaderboardData,
            ["SearchPlayers"] = SocialFunctions.SearchPlayers,
            ["AddFriend"] = SocialFunctions.AddFriend,
            ["AcceptFriend"] = SocialFunctions.AcceptFriend,
            ["RemoveFriend"] = SocialFunctions.RemoveFriend,
            ["GiveRewardToFriends"] = SocialFunctions.GiveRewardToFriends,
            ["RedeemReferralCode"] = SocialFunctions.RedeemReferralCode,
            ["GetAllReferrals"] = SocialFunctions.GetAllReferrals,
            ["RetrieveRandomSoldierSquads"] = SquadFunctions.RetrieveRandomSoldierSquads,
        };
        // The chat lists: every caller of a channel gets the same newest messages (compressed replies only).
        var finished = new Dictionary<string, FinishedFunctionBody>(StringComparer.Ordinal)
        {
            ["GetGlobalChatData"] = ChatFunctions.GetGlobalChatData,
            ["AddGlobalChatMessage"] = ChatFunctions.AddGlobalChatMessage,
            ["GetGuildChatData"] = ChatFunctions.GetGuildChatData,
            ["AddChatMessage"] = ChatFunctions.AddChatMessage,
        };
        var all = bodies.ToDictionary(b => b.Key, b => Wrap(b.Value, IsCompressed(b.Key)), StringComparer.Ordinal);
        foreach (var (name, body) in finished)
        {
            all.Add(name, Wrap(body));
        }
        return all;
    }

    private static ServerScript Wrap(FunctionBody body, bool compressed) => async (context, arguments) =>
    {
        var call = Begin(context, arguments);
        JsonObject reply;
        try
        {
            reply = await body(call);
        }
        catch (Exception e) when (e is FunctionRefusal or ApiException)
        {
            reply = Refusal(call, e);
        }
        return JsonValue.Create(compressed ? ReplyEnvelope.Compress(reply) : reply.ToJsonString());
    };

    private static ServerScript Wrap(FinishedFunctionBody body) => async (context, arguments) =>
    {
        var call = Begin(context, arguments);
        try
        {
            return await body(call);
        }
        catch (Exception e) when (e is FunctionRefusal or ApiException)
        {
            return JsonValue.Create(ReplyEnvelope.Compress(Refusal(call, e)));
        }
    };

    private static FunctionCall Begin(OperationContext context, RequestBody arguments)
    {
        var call = new FunctionCall(context, arguments, context.Http.RequestServices.GetRequiredService<SecondBackend>());
        Seasons.Use(call.Backend.Calendar);
        return call;
    }

    private static JsonObject Refusal(FunctionCall call, Exception e) => e is FunctionRefusal refusal
        ? ReplyEnvelope.Failure(call.Now, refusal.Error, refusal.Message, refusal.Items)
        : ReplyEnvelope.Failure(call.Now, FunctionError.InvalidParameters, CloudScripts.Describe((ApiException)e));
}

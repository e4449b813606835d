using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Server.Api;
using Moravel.Server.Scripts;

namespace Moravel.Server.Functions;

/// <summary>The body of one second-backend function: returns its reply envelope, or throws <see cref="FunctionRefusal"/>.</summary>
public delegate ValueTask<JsonObject> FunctionBody(FunctionCall call);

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
            ["GetGlobalChatData"] = ChatFunctions.GetGlobalChatData,
            ["AddGlobalChatMessage"] = ChatFunctions.AddGlobalChatMessage,
            ["RemoveGlobalChatMessage"] = ChatFunctions.RemoveGlobalChatMessage,
            ["GetLatestGlobalChatData"] = ChatFunctions.GetLatestGlobalChatData,
            ["GetGuildChatData"] = ChatFunctions.GetGuildChatData,
            ["AddChatMessage"] = ChatFunctions.AddChatMessage,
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
        return bodies.ToDictionary(b => b.Key, b => Wrap(b.Value, IsCompressed(b.Key)), StringComparer.Ordinal);
    }

    private static ServerScript Wrap(FunctionBody body, bool compressed) => async (context, arguments) =>
    {
        var call = new FunctionCall(context, arguments, context.Http.RequestServices.GetRequiredService<SecondBackend>());
        Seasons.Use(call.Backend.Calendar);
        JsonObject reply;
        try
        {
            reply = await body(call);
        }
        catch (FunctionRefusal e)
        {
            reply = ReplyEnvelope.Failure(call.Now, e.Error, e.Message, e.Items);
        }
        catch (ApiException e)
        {
            reply = ReplyEnvelope.Failure(call.Now, FunctionError.InvalidParameters, CloudScripts.Describe(e));
        }
        return JsonValue.Create(compressed ? ReplyEnvelope.Compress(reply) : reply.ToJsonString());
    };
}

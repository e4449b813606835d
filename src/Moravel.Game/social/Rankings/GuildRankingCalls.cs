using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Social.Rankings;

/// <summary>The ranking functions of the second backend: a season's (or all seasons') guild ranking, and one guild's places by season.</summary>
public static class GuildRankingCalls
{
    /// <summary>The ranking of season <paramref name="seasonId"/> (-1: all seasons); null when the reply is no usable success.</summary>
    public static void GetGuildRankings(AzureController azure, int seasonId, Action<List<CosmosItem>?, string> done) =>
        azure.CallFunction("GetGuildRankings", new JsonObject { ["SeasonId"] = seasonId }, compressed: true,
            (outcome, response, problem) => done(outcome == AzureController.CallOutcome.Success && response?.items is { Count: > 0 } items ? items : null, problem));

    /// <summary>One guild's entry per season (the current one as -1); null when the reply is no usable success.</summary>
    public static void GetGuildSeasonRankings(AzureController azure, string guildId, Action<List<CosmosItem>?, string> done) =>
        azure.CallFunction("GetGuildSeasonRankings", new JsonObject { ["GuildId"] = guildId }, compressed: true,
            (outcome, response, problem) => done(outcome == AzureController.CallOutcome.Success && response?.items is { Count: > 0 } items ? items : null, problem));
}

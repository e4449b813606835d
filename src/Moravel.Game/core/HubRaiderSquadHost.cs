using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core;

/// <summary>The raider-squad cache's link to the game: the backend's clock and player, the remote flag and the hosted function.</summary>
public sealed class HubRaiderSquadHost(GameController hub) : IRaiderSquadHost
{
    public const string FunctionName = "RetrieveRandomSoldierSquads";

    private static readonly IServerClock Stopped = new Moravel.Game.Map.FixedServerClock(0);

    public IServerClock Clock => (IServerClock?)hub.playfabController ?? Stopped;

    public bool SquadsEnabled => hub.configController?.featureSoldierSquadsEnabled ?? false;

    public bool LoggedIn => hub.playfabController is { entityUid.Length: > 0 };

    public string OwnUid => hub.playfabController?.uid ?? "";

    /// <summary>The hosted function's compressed reply (its announced length capped by the client); an error gives no reply.</summary>
    public void RetrieveRandomSoldierSquads(Action<bool, DefaultResponse?> done)
    {
        var azure = hub.azureController;
        if (azure == null)
        {
            done(false, null);
            return;
        }
        azure.CallFunction(FunctionName, new JsonObject(), compressed: true, (outcome, response, problem) =>
        {
            if (outcome != AzureController.CallOutcome.Success) Moravel.Engine.Log.Warning("[SoldierSquadsController] Request failed: " + problem);
            done(outcome != AzureController.CallOutcome.Error, outcome == AzureController.CallOutcome.Success ? response : null);
        });
    }
}

using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Masking;

namespace Moravel.Game.Social;

/// <summary>Sends a battle's score to the player leaderboard; it keeps nothing, and a score that does not arrive is lost.</summary>
public sealed class LeaderboardController : HubLinkedController
{
    /// <summary>The board of endless battles, whose score is the battle's kill count.</summary>
    public const string EndlessBoardId = "Endless";

    private SocialCall? _call;

    /// <summary>How the controller reaches the second backend; the hub's client unless a test sets one.</summary>
    public SocialCall Call
    {
        get => _call ?? SocialCalls.Through(gameController);
        set => _call = value;
    }

    /// <summary>
    /// Tells the service an endless battle starts: it takes the battle's score only against such a start, and no more
    /// kills than the time since then could bring. The outcome is only logged.
    /// </summary>
    public void ReportEndlessBattleStart()
    {
        Call("StartEndlessBattle", new JsonObject(), true, (outcome, _, problem) =>
        {
            if (IsDestroyed || outcome == AzureController.CallOutcome.Success) return;
            Log.Warning("Failed to report the endless battle's start" + (string.IsNullOrEmpty(problem) ? "" : ": " + problem));
        });
    }

    /// <summary>Sends one score; the outcome is only logged.</summary>
    public void SendLeaderboardScore(string boardId, SafeInt score)
    {
        Call("UpdateLeaderboardData", new JsonObject { ["BoardId"] = boardId, ["Amount"] = score.GetValue() }, true, (outcome, _, problem) =>
        {
            if (IsDestroyed) return;
            switch (outcome)
            {
                case AzureController.CallOutcome.Success:
                    Log.Info("Successfully send leaderboard score");
                    break;
                case AzureController.CallOutcome.FailedReply:
                    Log.Warning("Failed to send leaderboard score");
                    break;
                default:
                    Log.Warning("Failed to send leaderboard score: " + (string.IsNullOrEmpty(problem) ? "error" : problem));
                    break;
            }
        });
    }
}

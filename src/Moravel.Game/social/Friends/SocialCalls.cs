using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Social;

/// <summary>
/// Calls one of the second backend's functions by name and hands the outcome to <c>done</c> on the main thread: the
/// reply (null unless it could be read) and the problem of a failed call.
/// </summary>
public delegate void SocialCall(string functionName, JsonObject arguments, bool compressed, Action<AzureController.CallOutcome, DefaultResponse?, string> done);

/// <summary>The parts of the social controllers that reach the second backend.</summary>
public static class SocialCalls
{
    /// <summary>The hub's second-backend client as a <see cref="SocialCall"/>; a call without one fails at once.</summary>
    public static SocialCall Through(Core.GameController? game) => (name, arguments, compressed, done) =>
    {
        if (game?.azureController is { } azure) azure.CallFunction(name, arguments, compressed, done);
        else done(AzureController.CallOutcome.Error, null, "No second-backend client is set up.");
    };
}

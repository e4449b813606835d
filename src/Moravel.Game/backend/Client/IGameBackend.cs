using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moravel.Game.Backend.Client;

/// <summary>
/// The one way the game reaches the game-backend service: an operation by its route ("Client/GetTitleData"),
/// a JSON request, and exactly one of two callbacks on the main thread with the reply's data object or the error.
/// </summary>
public interface IGameBackend
{
    /// <summary>Whether a login's session is held; later calls carry it.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Starts the call; never throws for a failed call and never calls both callbacks.</summary>
    void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError);
}

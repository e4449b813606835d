using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Tests.Backend;

/// <summary>A backend that answers at once from a script: each operation's replies in order, then its default reply.</summary>
public sealed class FakeBackend : IGameBackend
{
    private readonly Dictionary<string, Queue<Func<JsonObject, object>>> _scripted = new();

    public bool IsLoggedIn { get; set; } = true;

    /// <summary>Every call: operation and request.</summary>
    public List<(string Operation, JsonObject Request)> Calls { get; } = new();

    /// <summary>What an operation answers when nothing is scripted: a JSON data text or a <see cref="PlayFabError"/>.</summary>
    public Func<string, JsonObject, object> Default { get; set; } = (_, _) => "{}";

    public void Script(string operation, Func<JsonObject, object> reply)
    {
        if (!_scripted.TryGetValue(operation, out var q)) _scripted[operation] = q = new();
        q.Enqueue(reply);
    }

    public int Count(string operation) => Calls.Count(c => c.Operation == operation);

    public void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        Calls.Add((operation, request));
        var reply = _scripted.TryGetValue(operation, out var q) && q.Count > 0 ? q.Dequeue()(request) : Default(operation, request);
        if (reply is PlayFabError error) onError(error);
        else onResult(JsonDocument.Parse((string)reply).RootElement.Clone());
    }

    public static PlayFabError Error(PlayFabErrorCode code = PlayFabErrorCode.ConnectionError) => new(0, code, "test failure");

    public static string SyncUpdate(long ts) => "{\"FunctionName\":\"syncUpdate\",\"FunctionResult\":{\"ts\":" + ts + "}}";
}

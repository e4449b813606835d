using System.Text.Json.Nodes;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Map;
using Moravel.Game.Social;

namespace Moravel.Game.Tests.Social;

/// <summary>A social controller on a headless engine with a manual server clock and a stand-in second backend that records the calls and answers from a table.</summary>
internal sealed class SocialRig
{
    public const long Now = 1_780_000_000;

    public HeadlessHost Host { get; } = new();
    public FixedServerClock Clock { get; } = new(Now);
    public List<(string Function, JsonObject Arguments, bool Compressed)> Calls { get; } = new();

    /// <summary>The answer of each function: the outcome and the reply; success with an empty envelope at the clock's time when not set.</summary>
    public Dictionary<string, Func<JsonObject, (AzureController.CallOutcome, DefaultResponse?)>> Answers { get; } = new();

    public SocialCall Call => (name, arguments, compressed, done) =>
    {
        Calls.Add((name, arguments, compressed));
        var (outcome, reply) = Answers.TryGetValue(name, out var answer) ? answer(arguments) : (AzureController.CallOutcome.Success, Ok());
        done(outcome, reply, outcome == AzureController.CallOutcome.Success ? "" : "refused");
    };

    public DefaultResponse Ok(params CosmosItem[] items) => new() { success = true, ts = Clock.Now, items = items.ToList() };

    public T Add<T>() where T : Moravel.Engine.Component, new() => Host.Scene.CreateObject(typeof(T).Name).AddComponent<T>();

    public FriendsController Friends(FriendsControllerSaveData? save = null)
    {
        var friends = Add<FriendsController>();
        friends.Clock = Clock;
        friends.Call = Call;
        friends.LoadSaveGame(save);
        return friends;
    }

    public static PendingGift Gift(int type, long ts, string sender = "P2") => new() { giftType = type, ts = ts, senderId = sender, senderName = "Ben" };
}

using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Moravel.Server.PubSub;

namespace Moravel.Server.Functions;

/// <summary>What the second backend's functions share: the publish/subscribe hub, its fan-out and tickets, and the moderator list.</summary>
public sealed class SecondBackend
{
    /// <summary>Makes it from configuration: <c>Moravel:Moderators</c> lists, comma-separated, the player ids allowed to remove chat messages for everyone.</summary>
    public SecondBackend(IConfiguration configuration, TimeProvider? clock = null)
    {
        ChatLimit = new ChatRateLimit(clock ?? TimeProvider.System);
        var moderators = configuration["Moravel:Moderators"] ?? "";
        Moderators = new HashSet<string>(
            moderators.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
        Hub = new PubSubHub();
        FanOut = new InProcessFanOut(Hub);
    }

    /// <summary>This instance's sockets.</summary>
    public PubSubHub Hub { get; }

    /// <summary>Where functions publish.</summary>
    public IPubSubFanOut FanOut { get; set; }

    /// <summary>Socket tickets handed out by "GetPubSubToken".</summary>
    public PubSubTickets Tickets { get; } = new();

    /// <summary>How fast each account may post guild-chat messages.</summary>
    public ChatRateLimit ChatLimit { get; }

    /// <summary>Player ids of the chat moderators.</summary>
    public IReadOnlySet<string> Moderators { get; }

    /// <summary>Publishes one message {actionType, ts, …<paramref name="content"/>} to <paramref name="audience"/>.</summary>
    public void Push(PubSubAudience audience, PushAction action, long nowSeconds, JsonObject? content = null)
    {
        var message = content ?? new JsonObject();
        message["actionType"] = (int)action;
        message["ts"] = nowSeconds;
        FanOut.Publish(audience, message.ToJsonString());
    }
}

/// <summary>What a pushed message reports.</summary>
public enum PushAction
{
    UpdateProfile = 0,
    GuildChatUpdated = 200,
    GuildNewPortalOpened = 201,
    GuildChallengeCompleted = 204,
    GuildBoardCompleted = 205,
    GuildChallengeBoardUpdates = 206,
    GlobalChatUpdated = 300,
}

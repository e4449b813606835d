using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Moravel.Server.PubSub;

namespace Moravel.Server.Functions;

/// <summary>What the second backend's functions share: the publish/subscribe hub, its fan-out and tickets, the moderator list and the season calendar.</summary>
public sealed class SecondBackend
{
    /// <summary>Global chat posts an account may make at once, unless configured.</summary>
    public const int DefaultChatBurst = 5;

    /// <summary>Seconds after which an account may post one more global chat message, unless configured.</summary>
    public const double DefaultChatRefillSeconds = 2;

    /// <summary>
    /// Makes it from configuration: <c>Moravel:Moderators</c> lists, comma-separated, player ids allowed to remove chat
    /// messages for everyone (besides the accounts an operator marked); <c>Moravel:ChatBurst</c> and
    /// <c>Moravel:ChatRefillSeconds</c> set the global chat's rate limit; <c>Moravel:MaxSocketsPerAccount</c> the sockets one
    /// account may hold open.
    /// </summary>
    public SecondBackend(IConfiguration configuration)
    {
        var moderators = configuration["Moravel:Moderators"] ?? "";
        Moderators = new HashSet<string>(
            moderators.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
        var burst = int.TryParse(configuration["Moravel:ChatBurst"], System.Globalization.CultureInfo.InvariantCulture, out var b) ? b : DefaultChatBurst;
        var refill = double.TryParse(configuration["Moravel:ChatRefillSeconds"], System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : DefaultChatRefillSeconds;
        ChatLimit = new ChatRateLimit(burst, (long)(refill * 1000));
        var season = long.TryParse(configuration["Moravel:SeasonLengthSeconds"], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : SeasonCalendar.DefaultLengthSeconds;
        Calendar = new SeasonCalendar(season);
        var sockets = int.TryParse(configuration["Moravel:MaxSocketsPerAccount"], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var k) && k > 0 ? k : PubSubHub.DefaultMaxSocketsPerAccount;
        Hub = new PubSubHub(sockets);
        FanOut = new InProcessFanOut(Hub);
    }

    /// <summary>The guild seasons (<c>Moravel:SeasonLengthSeconds</c> sets their length; 28 days unless configured).</summary>
    public SeasonCalendar Calendar { get; }

    /// <summary>The global chat's per-account rate limit.</summary>
    public ChatRateLimit ChatLimit { get; }

    /// <summary>The guild chat's per-account rate limit: 10 messages at once, one more each second.</summary>
    public ChatRateLimit GuildChatLimit { get; } = new(10, 1000);

    /// <summary>What one account may add to its guild's challenges.</summary>
    public GuildProgressLimits ProgressLimits { get; } = new();

    /// <summary>This instance's sockets.</summary>
    public PubSubHub Hub { get; }

    /// <summary>Where functions publish.</summary>
    public IPubSubFanOut FanOut { get; set; }

    /// <summary>Socket tickets handed out by "GetPubSubToken".</summary>
    public PubSubTickets Tickets { get; } = new();

    /// <summary>Player ids of the chat moderators named in the configuration (see <see cref="ModeratorStore"/> for the marked accounts).</summary>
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

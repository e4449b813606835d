using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Backend;

/// <summary>
/// The client of the second backend: its hosted functions, called by name through the game-backend service, and the
/// publish/subscribe socket whose address one of them hands out. It keeps the chat read state, the guild caches, the
/// player profile and the queue of guild-challenge progress. Everything runs on the main thread.
/// </summary>
/// <remarks>A reply is applied only when it says <c>success</c> true itself and carries a sane server time; a
/// compressed reply may announce at most <see cref="MaxReplyBytes"/>. Guild replies that arrive after the player
/// left the guild they were asked for are dropped.</remarks>
public sealed partial class AzureController : HubLinkedController
{
    /// <summary>Seconds between two connection attempts of the publish/subscribe channel, at the least.</summary>
    public static int pubSubReconnectDelay = 5;

    /// <summary>Largest decompressed reply accepted.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>The route of the game-backend service's function call.</summary>
    public const string ExecuteFunctionRoute = "CloudScript/ExecuteFunction";

    public delegate void SendReloadGlobalChatMessagesEventHandler(bool success, GlobalChatChannel channelId, List<ChatMessage> chatMessages);

    public delegate void SendGlobalChatMessageEventHandler(bool success, List<ChatMessage> chatMessages);

    public delegate void SendReloadGeneralEventHandler(bool success);

    public delegate void UpdateGuildExtraMemberSlotsEventHandler(bool success);

    public delegate void SendReloadChatMessagesEventHandler(bool success);

    public delegate void SendChatMessageEventHandler(bool success);

    public delegate void SendReloadPortalsEventHandler(bool success);

    public delegate void AddNewGuildPortalEventHandler(bool success);

    public delegate void ExtendGuildPortalEventHandler(bool success);

    public delegate void RenameGuildPortalEventHandler(bool success);

    public delegate void SendReloadGuildChallangesEventHandler(bool success);

    private IAzureHost? _host;

    /// <summary>What the client works with; the game controller's adapter unless a test sets one.</summary>
    public IAzureHost? Host
    {
        get => _host ??= gameController != null ? new GameControllerAzureHost(gameController) : null;
        set => _host = value;
    }

    /// <summary>Real seconds since the app started, as the engine counts them; tests may replace it.</summary>
    public Func<double>? RealtimeSource { get; set; }

    private double Realtime => RealtimeSource?.Invoke() ?? Engine.Time.RealtimeSinceStartup;

    private ConfigFlags Flags => new(Host?.Config);

    /// <summary>The switches as read now (all off without a configuration).</summary>
    private readonly record struct ConfigFlags(Moravel.Game.Core.Config.ConfigController? Config)
    {
        public bool Guilds => Config?.featureGuildsEnabled == true;
        public bool Chat => Config?.featureChatEnabled == true;
        public bool Friends => Config?.featureFriendsEnabled == true;
        public bool PubSub => Config?.featurePubSubEnabled == true;
    }

    /// <summary>What a function call ended in.</summary>
    public enum CallOutcome
    {
        /// <summary>A reply that says success with a sane server time.</summary>
        Success,

        /// <summary>A reply that could not be read, or that did not say success.</summary>
        FailedReply,

        /// <summary>The service reported an error (or could not be reached).</summary>
        Error,
    }

    /// <summary>
    /// Calls <paramref name="functionName"/> with <paramref name="arguments"/> and hands the outcome to <paramref name="done"/>
    /// on the main thread: the reply (null unless it could be read), and the error of a failed call.
    /// </summary>
    public void CallFunction(string functionName, JsonObject arguments, bool compressed, Action<CallOutcome, DefaultResponse?, string> done)
    {
        var playFab = Host?.PlayFab;
        var backend = playFab?.Backend;
        if (backend == null)
        {
            done(CallOutcome.Error, null, "No game-backend client is set up.");
            return;
        }
        var request = new JsonObject
        {
            ["Entity"] = playFab!.entityUid.Length > 0 ? new JsonObject { ["Id"] = playFab.entityUid, ["Type"] = "title_player_account" } : null,
            ["FunctionName"] = functionName,
            ["FunctionParameter"] = arguments,
            ["GeneratePlayStreamEvent"] = false,
        };
        backend.Call(ExecuteFunctionRoute, request, result =>
        {
            if (IsDestroyed) return;
            var (response, problem) = ReadReply(result, compressed);
            if (response == null)
            {
                done(CallOutcome.FailedReply, null, problem ?? "The reply could not be read.");
                return;
            }
            done(problem == null ? CallOutcome.Success : CallOutcome.FailedReply, response, problem ?? "");
        }, error =>
        {
            if (IsDestroyed) return;
            done(CallOutcome.Error, null, error.ErrorMessage);
        });
    }

    /// <summary>
    /// Reads a function call's result: the reply (null when it cannot be read) and why it is no success (null for a
    /// success). A success must say <c>success</c> true itself and carry a sane server time.
    /// </summary>
    public static (DefaultResponse? Response, string? Problem) ReadReply(JsonElement result, bool compressed)
    {
        if (result.ValueKind != JsonValueKind.Object || !result.TryGetProperty("FunctionResult", out var value) || value.ValueKind != JsonValueKind.String)
            return (null, "The reply carries no function result.");
        var text = value.GetString()!;
        if (compressed)
        {
            try
            {
                text = Decompress(text);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                return (null, "The reply is not in the compressed form: " + e.Message);
            }
        }
        var reply = FunctionsJson.ReadDefaultResponse(text, compressed: false);
        if (reply.Response == null) return (null, reply.Problem);
        if (!reply.SuccessGiven) return (reply.Response, "The reply does not say whether it succeeded.");
        if (!reply.Response.success) return (reply.Response, "Errortype: " + reply.Response.errorType);
        if (!FunctionReply.IsSaneTs(reply.Response.ts)) return (reply.Response, $"The reply's time {reply.Response.ts} is not a server time.");
        return (reply.Response, null);
    }

    /// <summary>The compressed-text form decoded, refusing announced lengths above <see cref="MaxReplyBytes"/>.</summary>
    public static string Decompress(string compressedText)
    {
        var bytes = Convert.FromBase64String(compressedText);
        if (bytes.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) > MaxReplyBytes)
            throw new InvalidDataException($"The reply announces more than {MaxReplyBytes} bytes.");
        return CompressUtil.DecompressStringRaw(bytes);
    }

    /// <summary>Calls a compressed function whose success sets the clock and the season first.</summary>
    private void CallCompressed(string functionName, JsonObject arguments, Action<DefaultResponse> onSuccess, Action<CallOutcome, string> onFailure)
    {
        CallFunction(functionName, arguments, compressed: true, (outcome, response, problem) =>
        {
            if (outcome == CallOutcome.Success)
            {
                Host?.PlayFab?.UpdateStateParameters(response!);
                onSuccess(response!);
                return;
            }
            if (outcome == CallOutcome.Error) Log.Error(problem);
            onFailure(outcome, problem);
        });
    }

    /// <summary>As <see cref="CallCompressed"/> for a guild function: a reply for a guild the player has left meanwhile is dropped as a failure.</summary>
    private void CallGuild(string functionName, JsonObject arguments, Action<DefaultResponse> onSuccess, Action<bool> handler)
    {
        var guildId = GuildId;
        CallCompressed(functionName, arguments, response =>
        {
            if (GuildId != guildId)
            {
                Log.Warning($"[Azure] {functionName}: the reply is for a guild the player has left; dropped.");
                handler(false);
                return;
            }
            onSuccess(response);
            handler(true);
        }, (_, _) => handler(false));
    }

    private string GuildId => Host?.ActiveGuildId ?? "";

    private string PlayerName => Host?.PlayerName ?? "";

    private string PlayerId => Host?.PlayFab?.uid ?? "";

    protected override void OnFrame()
    {
        RetryPendingGuildChallengeUpdates();
        // The channel and the portal expiry wait for the first player-profile request (the loading screen's location step).
        if (lastPlayerProfileUpdate == 0) return;
        ReconnectIfDue();
        UpdateGuilds();
    }

    protected override void OnDestroyed() => CloseWebSocket();

    protected override void OnAppPaused(bool paused)
    {
        if (!paused && PlayerId.Length > 0) SyncLatestGlobalChatMessageIds();
    }

    /// <summary>The save record: the chat read state and the unacknowledged guild progress.</summary>
    public AzureControllerSaveData GetSaveData() => new()
    {
        chatReadInfo = globalChatChannelReadInfo.Select(r => new ChatReadInfoSaveData
        {
            channelId = r.channelId.ToString(),
            lastReceivedMessageTS = r.lastReceivedMessageTS,
            lastReadMessageTS = r.lastReadMessageTS,
        }).ToList(),
        pendingGuildChallengeUpdates = pendingGuildChallengeUpdates.Select(u => new PendingGuildChallengeUpdateSaveData
        {
            challengeType = u.challengeType.GetValue(),
            challengeKind = u.challengeKind.GetValue(),
            amount = u.amount.GetValue(),
        }).ToList(),
        unacknowledgedBatchId = _unacknowledged?.Id,
        unacknowledgedBatch = _unacknowledged?.Entries.Select(e => new PendingGuildChallengeUpdateSaveData
        {
            challengeType = e.Type,
            challengeKind = e.Kind,
            amount = e.Amount,
        }).ToList(),
    };

    /// <summary>Restores the record; a missing record (an old save) changes nothing. Entries naming no channel are dropped.</summary>
    public void LoadSaveGame(AzureControllerSaveData? data)
    {
        if (data == null) return;
        if (data.chatReadInfo != null)
        {
            globalChatChannelReadInfo = new List<GlobalChatChannelReadInfo>();
            foreach (var entry in data.chatReadInfo)
            {
                if (entry == null || !TryParseChannel(entry.channelId, out var channel)) continue;
                if (globalChatChannelReadInfo.Any(r => r.channelId == channel)) continue;
                globalChatChannelReadInfo.Add(new GlobalChatChannelReadInfo
                {
                    channelId = channel,
                    lastReceivedMessageTS = entry.lastReceivedMessageTS,
                    lastReadMessageTS = entry.lastReadMessageTS,
                });
            }
        }
        if (data.pendingGuildChallengeUpdates != null)
        {
            pendingGuildChallengeUpdates = new List<PendingGuildChallengeUpdate>();
            foreach (var entry in data.pendingGuildChallengeUpdates)
            {
                if (entry != null && entry.amount > 0) AddToQueue(entry.challengeType, entry.challengeKind, entry.amount);
            }
        }
        // The batch in flight at the quit goes again under its id, so the service counts it at most once; its amounts
        // are still in the queue, which its acknowledgement takes them off.
        var batch = data.unacknowledgedBatch?.Where(e => e != null && e.amount > 0).Select(e => (e.challengeType, e.challengeKind, e.amount)).ToList();
        _unacknowledged = !string.IsNullOrEmpty(data.unacknowledgedBatchId) && data.unacknowledgedBatchId.Length <= 64 && batch is { Count: > 0 }
            ? (data.unacknowledgedBatchId, batch)
            : null;
    }
}

using Moravel.Engine;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Backend;

/// <summary>
/// The publish/subscribe channel: "GetPubSubToken" names the socket's address afresh for each attempt; pushed messages
/// set the server clock and refresh what they concern. Attempts are at least <see cref="pubSubReconnectDelay"/> seconds
/// apart, and the pause doubles after each attempt that did not open (up to <see cref="MaxReconnectDelay"/>).
/// </summary>
public sealed partial class AzureController
{
    /// <summary>Longest pause between two connection attempts.</summary>
    public const float MaxReconnectDelay = 30f;

    /// <summary>The held socket, or null.</summary>
    public PubSubSocket? webSocket;

    /// <summary>Real seconds of the last connection attempt; starts so that the first one is due at once.</summary>
    public float lastConnectTimestamp = -pubSubReconnectDelay;

    private int _failedConnects;

    /// <summary>Seconds to wait after the last attempt before the next.</summary>
    public float ReconnectDelay => Math.Min(MaxReconnectDelay, pubSubReconnectDelay * MathF.Pow(2, Math.Min(_failedConnects, 8)));

    /// <summary>Pushed messages received and acted on (for the developer overlay and tests).</summary>
    public int ReceivedMessages { get; private set; }

    /// <summary>Whether the channel's switch is on and its socket is open.</summary>
    public bool IsSocketAvailable() => Flags.PubSub && webSocket is { State: PubSubSocketState.Open };

    /// <summary>Whether the channel's switch is on and its socket is open or connecting.</summary>
    public bool IsSocketAvailableOrConnecting() => Flags.PubSub && webSocket is { State: PubSubSocketState.Open or PubSubSocketState.Connecting };

    /// <summary>
    /// Whether the overlay's guild button must open the wait screen (<see cref="NotConnectedVC"/>) instead of the guild
    /// screens: the channel is not open, or the player is in a guild whose data version is still unknown.
    /// </summary>
    public bool GuildButtonNeedsWaitScreen() => !IsSocketAvailable() || (GuildId.Length > 0 && latestReceivedDataVersion == -1);

    private void ReconnectIfDue()
    {
        if (Realtime - lastConnectTimestamp > ReconnectDelay && Host?.LoadingScreenShown != true && !IsSocketAvailableOrConnecting())
            ConnectToPubSub();
    }

    /// <summary>One connection attempt: asks for the address, then opens a socket there when the address is acceptable.</summary>
    public void ConnectToPubSub()
    {
        if (!Flags.PubSub || IsSocketAvailableOrConnecting()) return;
        lastConnectTimestamp = (float)Realtime;
        CloseWebSocket();
        _failedConnects++;
        var attempt = lastConnectTimestamp;
        CallFunction("GetPubSubToken", new JsonObject(), compressed: false, (outcome, response, _) =>
        {
            if (outcome != CallOutcome.Success || string.IsNullOrEmpty(response!.url)) return;
            if (attempt != lastConnectTimestamp && IsSocketAvailableOrConnecting()) return; // a later attempt already has a socket
            if (!IsAcceptableAddress(response.url, Host?.ServiceAddress, out var address))
            {
                Log.Warning("[Azure] The publish/subscribe address is not on the game's service; not connecting.");
                return;
            }
            CloseWebSocket();
            var socket = new PubSubSocket(address!, Engine.Dispatcher.Post);
            socket.Opened += OnWebSocketOpen;
            socket.Closed += OnWebSocketClosed;
            socket.Failed += OnError;
            socket.MessageReceived += OnMessageReceived;
            socket.BinaryMessageReceived += OnBinaryMessageReceived;
            webSocket = socket;
            socket.Open();
        });
    }

    /// <summary>
    /// Whether the game may connect to <paramref name="url"/>: "wss://" on the service's host, or "ws://" on the host
    /// and port of the service it is logged into. Anything else (another host, another scheme) is refused.
    /// </summary>
    public static bool IsAcceptableAddress(string? url, Uri? service, out Uri? address)
    {
        address = null;
        if (service == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        var sameHost = string.Equals(uri.IdnHost, service.IdnHost, StringComparison.OrdinalIgnoreCase);
        var ok = uri.Scheme switch
        {
            "wss" => sameHost,
            "ws" => sameHost && uri.Port == service.Port,
            _ => false,
        };
        if (ok) address = uri;
        return ok;
    }

    /// <summary>Closes and forgets the socket (only with the switch on, as the channel's own state says).</summary>
    public void CloseWebSocket()
    {
        if (!Flags.PubSub || webSocket == null) return;
        var socket = webSocket;
        webSocket = null;
        socket.Dispose();
    }

    public void OnWebSocketOpen(PubSubSocket socket)
    {
        if (socket != webSocket) return;
        _failedConnects = 0;
        Host?.PlayFab?.SendPoll();
    }

    public void OnWebSocketClosed(PubSubSocket socket, int code, string message)
    {
        if (socket == webSocket) webSocket = null;
    }

    public void OnError(PubSubSocket socket, string error)
    {
        if (socket == webSocket) webSocket = null;
    }

    public void OnBinaryMessageReceived(PubSubSocket socket, byte[] bytes)
    {
    }

    /// <summary>A pushed message: sets the clock, then acts on its action code. A message that does not parse is logged and ignored.</summary>
    public void OnMessageReceived(PubSubSocket? socket, string text)
    {
        var message = FunctionsJson.ReadPubSubResponse(text);
        if (message == null)
        {
            Log.Warning("[Azure] A pushed message could not be read; ignored.");
            return;
        }
        ReceivedMessages++;
        if (FunctionReply.IsSaneTs(message.ts)) Host?.PlayFab?.SetServerTime(message.ts);
        switch ((ActionType)message.actionType)
        {
            case ActionType.UpdateProfile:
                RefreshPlayerProfile(true);
                break;
            case ActionType.GuildChatUpdated:
                if (Host?.GuildScreenTab == 1) Host.ReloadGuildScreenChat();
                else RecordNewChatMessage(message, isGlobal: false);
                break;
            case ActionType.GuildNewPortalOpened:
                HandleReloadPortalsResult(message.guildPortals);
                break;
            case ActionType.GuildChallengeCompleted:
            case ActionType.GuildBoardCompleted:
            case ActionType.GuildChallengeBoardUpdates:
                HandleReloadChallengesResult(message.guildChallenges);
                if (Host?.GuildScreenTab == 0) Host.RefreshGuildScreen();
                break;
            case ActionType.GlobalChatUpdated:
                RecordNewChatMessage(message, isGlobal: true);
                break;
        }
    }

    private void RecordNewChatMessage(PubSubResponse message, bool isGlobal)
    {
        var text = message.globalChatMessageTs?.channelId ?? "";
        // The service names a local channel with its language; the one of the player's language is the local channel.
        if (!TryParseChannel(text, out var channel))
        {
            if (text != ChannelText(GlobalChatChannel.local_chat)) return;
            channel = GlobalChatChannel.local_chat;
        }
        if (isGlobal && Host?.GlobalChatScreenChannel is { } shown && (shown == text || shown == channel.ToString()))
        {
            Host.ReloadGlobalChatScreen();
            return;
        }
        NewGlobalChatChannelMessagesReceived(channel, message.globalChatMessageTs!);
    }
}

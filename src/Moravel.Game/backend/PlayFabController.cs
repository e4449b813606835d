using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;
using Moravel.Game.Core.Values;

namespace Moravel.Game.Backend;

/// <summary>
/// The client of the game-backend service: the one surviving instance, the device login, the banned-account
/// dialog, the per-launch token, the server clock and its "syncUpdate" poll.
/// </summary>
/// <remarks>Other subsystems read <see cref="uid"/>, <see cref="entityUid"/>, the two clock fields and
/// <see cref="currentSessionToken"/> directly. Every call goes through <see cref="Backend"/>; its callbacks run on
/// the main thread.</remarks>
public partial class PlayFabController : Component, IServerClock
{
    /// <summary>Seconds between two automatic polls.</summary>
    public const float PollInterval = 900f;

    /// <summary>How much earlier the next automatic poll comes after a failed one.</summary>
    public const float PollRetryPull = 14f;

    /// <summary>How far the running clock may run past the last server time received.</summary>
    public const double MaxClockLead = 3600;

    /// <summary>Seconds between two profile requests while no location is known.</summary>
    public const float ProfileRetryDelay = 3f;

    /// <summary>The stored setting holding the device login's identifier.</summary>
    public const string DeviceIdSetting = "cdid";

    /// <summary>The stored setting mirroring <see cref="saveGameDataVersion"/>.</summary>
    public const string SaveGameDataVersionSetting = "saveGameDataVersion";

    /// <summary>The stored setting remembering the last player id that logged in on this installation, for support.</summary>
    public const string LastPlayerIdSetting = "lastPlayFabId";

    /// <summary>Where the banned-account dialog sends its mail.</summary>
    public const string SupportAddress = "support@moravel.game";

    public const string BannedText = "Account disabled, please contact support to unlock, code: ";

    /// <summary>The optional handler of <see cref="SendPoll"/>.</summary>
    public delegate void SendEventHandler(bool success);

    internal static readonly KeptAliveSingleton<PlayFabController> Singleton = new();

    /// <summary>Set once an instance has claimed the singleton; cleared by a restart that destroys the survivors.</summary>
    public static bool AlreadyCreated => Singleton.Created;

    public bool isActiveInstance;

    /// <summary>The current game controller; replaced each time a new one takes the survivor.</summary>
    public GameController? gameController;

    /// <summary>What this client asks of the game controller (the hub itself, or a stand-in in tests).</summary>
    public IPlayFabHost? Host { get; set; }

    /// <summary>The last server time received, in Unix seconds; 0 until the first one arrives.</summary>
    public long lastReceivedServerTimestamp;

    /// <summary>The running server clock in Unix seconds, advanced by the frame time, at most one hour past
    /// <see cref="lastReceivedServerTimestamp"/>.</summary>
    public double realtimeReceivedServerTimestamp;

    /// <summary>The backend title identifier.</summary>
    public string titleId = "MRVL";

    /// <summary>Seconds since app start when the last automatic poll was sent.</summary>
    public float lastPollUpdate;

    public string playerName = "";
    public DateTime dateCreated = DateTime.Now;


    /// <summary>The account's player identifier; empty until logged in.</summary>
    public string uid = "";

    /// <summary>The account's title-player entity identifier; empty until logged in.</summary>
    public string entityUid = "";

    /// <summary>
    /// Whether the service marked this account as one of the game's developers: taken from each login reply, never
    /// stored, so only the service can grant it.
    /// </summary>
    public bool isDeveloper;

    /// <summary>The service said at the login that it serves the test store and the test offer wall.</summary>
    public bool serviceTestPayments;

    /// <summary>The instance is being destroyed and must not claim the singleton again.</summary>
    public bool deleting;

    /// <summary>The hub's name for <see cref="deleting"/>.</summary>
    public bool isDeleting => deleting;

    /// <summary>The per-launch token, a new GUID with every instance.</summary>
    public string currentSessionToken = Guid.NewGuid().ToString("D");

    /// <summary>The service; set by the host before <see cref="Setup"/>.</summary>
    public IGameBackend? Backend { get; set; }

    /// <summary>Raised after a successful device login, once the loading screen was told (the cloud save's conflict check hangs here).</summary>
    public event Action? LoginCompleted;

    long IServerClock.LastReceivedServerTimestamp => lastReceivedServerTimestamp;

    double IServerClock.RealtimeReceivedServerTimestamp => realtimeReceivedServerTimestamp;

    /// <summary>Claims the singleton, or hands the survivor to the new game controller; false when this instance goes away.</summary>
    public bool SetupSingleton(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (deleting) return false;
        gameController = controller;
        return SetupSingleton(new GameControllerStartupHost(controller));
    }

    /// <summary>As <see cref="SetupSingleton(GameController)"/> for any host of the backend client.</summary>
    public bool SetupSingleton(IPlayFabHost host)
    {
        if (deleting) return false;
        Host = host;
        var survivor = Singleton.Created;
        var kept = Singleton.Setup(this, onFirst: () => isActiveInstance = true, beforeDestroy: () => deleting = true);
        if (!kept) return false;
        if (survivor) host.PlayerName = playerName;
        Backend ??= new HttpGameBackend(BackendEndpoint.For(Engine).WaitAsync, Engine.Dispatcher.Post) { WorkTracker = Engine.Dispatcher };
        return true;
    }

    /// <summary>Lets a restart that destroys the survivors make a new client: clears the claim and destroys this one.</summary>
    public void ReleaseSingleton()
    {
        if (ReferenceEquals(Singleton.Active, this)) Singleton.Clear();
        deleting = true;
        isActiveInstance = false;
        SceneObject.Destroy();
    }

    /// <summary>Drops the kept instance before a restart that makes a new one (it logs in again).</summary>
    internal static void DestroyKeptInstance() => Singleton.Active?.ReleaseSingleton();

    /// <summary>Loads the cloud data version; called once from the game controller's creation handler.</summary>
    public void Setup()
    {
        saveGameDataVersion = (uint)Engine.Settings.GetInt(SaveGameDataVersionSetting, 0);
    }

    /// <summary>Whether the service holds a login.</summary>
    public bool IsLoggedIn() => Backend?.IsLoggedIn == true;

    /// <summary>The stored device identifier, made once per installation from the platform's id and a number
    /// from 0 to 99999 drawn from the cryptographic generator (the identifier is a login credential).</summary>
    public string GetDeviceIdentifier()
    {
        var settings = Engine.Settings;
        var stored = settings.GetString(DeviceIdSetting, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var made = Engine.Application.DeviceId + "-" + RandomNumberGenerator.GetInt32(0, 100000).ToString(CultureInfo.InvariantCulture);
        settings.SetString(DeviceIdSetting, made);
        settings.Flush();
        return made;
    }

    /// <summary>The device login; answers the loading screen through <see cref="OnReturningUserNativeLoginSuccess"/> or the failure handler.</summary>
    public void LoginReturningUserNative()
    {
        var request = new JsonObject
        {
            ["AndroidDeviceId"] = GetDeviceIdentifier(),
            ["CreateAccount"] = true,
            ["OS"] = Engine.Application.OperatingSystem,
            ["AndroidDevice"] = Engine.Application.DeviceModel,
            ["TitleId"] = titleId,
            ["InfoRequestParameters"] = new JsonObject
            {
                ["GetUserData"] = true,
                ["GetPlayerProfile"] = true,
                ["ProfileConstraints"] = new JsonObject
                {
                    ["ShowDisplayName"] = true,
                    ["ShowCreated"] = true,
                    ["ShowLocations"] = true,
                    ["ShowLinkedAccounts"] = true,
                    ["ShowContactEmailAddresses"] = true,
                    ["ShowTotalValueToDateInUsd"] = true,
                },
            },
        };
        Call("Client/LoginWithAndroidDeviceID", request, OnReturningUserNativeLoginSuccess, OnReturningUserNativeLoginFailure);
    }

    /// <summary>The login reply: name, creation time, paying and regional flags, e-mail link, ids; then the loading screen.</summary>
    public void OnReturningUserNativeLoginSuccess(JsonElement result)
    {
        var playerId = Text(result, "PlayFabId");
        var entityId = result.TryGetProperty("EntityToken", out var token) && token.ValueKind == JsonValueKind.Object
            && token.TryGetProperty("Entity", out var entity) ? Text(entity, "Id") : null;
        if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(entityId))
        {
            // A reply without the ids is no login, whatever its status said.
            OnReturningUserNativeLoginFailure(new PlayFabError(200, PlayFabErrorCode.JsonParseError,
                "The login reply carries no player or entity id.") { Operation = "Client/LoginWithAndroidDeviceID" });
            return;
        }
        Log.Info("Playfab native login success!");
        var host = Host;
        JsonElement? profile = result.TryGetProperty("InfoResultPayload", out var payload) && payload.ValueKind == JsonValueKind.Object
            && payload.TryGetProperty("PlayerProfile", out var p) && p.ValueKind == JsonValueKind.Object ? p : null;

        var name = "";
        if (profile is { } pr)
        {
            name = Text(pr, "DisplayName") ?? "";
            dateCreated = DateTime.TryParse(Text(pr, "Created"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var created)
                ? created : DateTime.Now;
        }
        if (host != null) host.PlayerName = name;
        playerName = name;

        if (profile is { } prof)
        {
            if (prof.TryGetProperty("TotalValueToDateInUSD", out var value) && value.ValueKind == JsonValueKind.Number
                && value.TryGetDecimal(out var paid) && paid != 0)
            {
                host?.MarkPayingUser();
            }
            if (FirstLocation(prof) is { } location) HandleReceivedLocation(location);
        }
        else
        {
            Invoke(FetchProfileDelayed, ProfileRetryDelay);
        }

        var emailLinked = false;
        var linkedEmail = "";
        if (profile is { } linkedProfile && linkedProfile.TryGetProperty("LinkedAccounts", out var linked) && linked.ValueKind == JsonValueKind.Array)
        {
            if (linkedProfile.TryGetProperty("ContactEmailAddresses", out var contacts) && contacts.ValueKind == JsonValueKind.Array
                && contacts.GetArrayLength() > 0)
            {
                emailLinked = true;
                linkedEmail = Text(contacts[0], "EmailAddress") ?? "";
            }
            foreach (var account in linked.EnumerateArray())
            {
                var platform = account.ValueKind == JsonValueKind.Object && account.TryGetProperty("Platform", out var pl) ? pl : default;
                if ((platform.ValueKind == JsonValueKind.String && platform.GetString() == "PlayFab")
                    || (platform.ValueKind == JsonValueKind.Number && platform.TryGetInt32(out var n) && n == 1))
                {
                    emailLinked = true;
                }
            }
        }
        host?.SetEmailLink(emailLinked, linkedEmail);

        TakeDeveloperMark(result);
        SetUid(playerId, entityId);
        host?.LoadingScreen?.OnReturningPlayerLogin(true, "", PlayFabErrorCode.Success);
        LoginCompleted?.Invoke();
        if (IsAlive) WriteSaveGameWithMergeConflictCheck();
    }

    /// <summary>The login error: logged with its report; a banned account sees its dialog, any other error goes to the loading screen.</summary>
    public void OnReturningUserNativeLoginFailure(PlayFabError error)
    {
        Log.Warning("Playfab native login failed!");
        Log.Warning(error.GenerateErrorReport());
        if (error.Error == PlayFabErrorCode.AccountBanned)
        {
            ShowAccountBannedScreen();
            return;
        }
        Host?.LoadingScreen?.OnReturningPlayerLogin(false, error.ErrorMessage, error.Error);
    }

    /// <summary>Sets the regional flag from a profile location: true for Africa and South America.</summary>
    public void HandleReceivedLocation(JsonElement location)
    {
        if (!location.TryGetProperty("ContinentCode", out var code)) return;
        var region = code.ValueKind switch
        {
            JsonValueKind.String => code.GetString() is "AF" or "SA",
            JsonValueKind.Number => code.TryGetInt32(out var n) && n is 0 or 6,
            _ => false,
        };
        Host?.SetRegion(region);
    }

    /// <summary>Asks for the profile's locations again, every 3 seconds until one arrives.</summary>
    public void FetchProfileDelayed()
    {
        var request = new JsonObject
        {
            ["PlayFabId"] = uid,
            ["ProfileConstraints"] = new JsonObject { ["ShowLocations"] = true },
        };
        Call("Client/GetPlayerProfile", request, result =>
        {
            if (result.TryGetProperty("PlayerProfile", out var profile) && profile.ValueKind == JsonValueKind.Object
                && FirstLocation(profile) is { } location)
            {
                HandleReceivedLocation(location);
                return;
            }
            Invoke(FetchProfileDelayed, ProfileRetryDelay);
        }, _ => Invoke(FetchProfileDelayed, ProfileRetryDelay));
    }

    /// <summary>The player id shown and mailed to support: this login's, else the last one seen on this installation.</summary>
    public string GetSupportPlayerId()
    {
        if (!string.IsNullOrEmpty(uid)) return uid;
        return IsAlive ? Engine.Settings.GetString(LastPlayerIdSetting, "") : "";
    }

    /// <summary>The mail subject of the banned-account dialog, before URL encoding.</summary>
    public static string BannedMailSubject(string platform, string playerId) =>
        "Account disabled (MV-" + (string.IsNullOrEmpty(playerId) ? "" : platform.ToUpperInvariant() + ":" + playerId) + ")";

    /// <summary>The banned-account dialog; its button opens a support mail. The loading screen stays behind it.</summary>
    public void ShowAccountBannedScreen()
    {
        var screens = Host?.Screens;
        if (screens == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(screens);
        if (dialog == null) return;
        var playerId = GetSupportPlayerId();
        dialog.Setup(ScriptLocalization.General.Oops, BannedText + playerId, ScriptLocalization.Settings.ContactButton, null, _ =>
        {
            var subject = BannedMailSubject(Host?.Platform ?? "", GetSupportPlayerId());
            Engine.Application.OpenUrl("mailto:" + SupportAddress + "?subject=" + URLEncodeUtil.EncodeString(subject));
        });
        screens.NavigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>The marks of a login reply (developer, test payments): only a literal true counts.</summary>
    internal void TakeDeveloperMark(JsonElement loginReply)
    {
        isDeveloper = IsMarked(loginReply, "Developer");
        serviceTestPayments = IsMarked(loginReply, "TestPayments");
    }

    private static bool IsMarked(JsonElement loginReply, string mark) =>
        loginReply.ValueKind == JsonValueKind.Object && loginReply.TryGetProperty(mark, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>Stores the ids after a login and passes the player id to the ad SDKs.</summary>
    public void SetUid(string newUid, string newEntityUid)
    {
        uid = newUid ?? "";
        entityUid = newEntityUid ?? "";
        Host?.SetAdUserId(uid);
        if (IsAlive && uid.Length > 0) Engine.Settings.SetString(LastPlayerIdSetting, uid);
    }

    /// <summary>The "syncUpdate" poll; its reply sets both clock values.</summary>
    public void SendPoll(SendEventHandler? handler = null)
    {
        RequestServerTime((outcome, ts, _) =>
        {
            switch (outcome)
            {
                case ServerTimeOutcome.Received:
                    SetServerTime(ts);
                    handler?.Invoke(true);
                    break;
                case ServerTimeOutcome.NoResult:
                    break;
                default:
                    lastPollUpdate = SecondsSinceStart - PollRetryPull;
                    handler?.Invoke(false);
                    break;
            }
        });
    }

    /// <summary>What a "syncUpdate" call brought.</summary>
    public enum ServerTimeOutcome
    {
        /// <summary>A result object; the time is its "ts", or the running clock when it has none.</summary>
        Received,

        /// <summary>A reply whose result is missing or not an object.</summary>
        NoResult,

        /// <summary>An error, a script failure, or a "ts" that is not a sane server time.</summary>
        Failed,
    }

    /// <summary>Runs "syncUpdate" and reports the outcome with the server time; sets nothing itself.</summary>
    public void RequestServerTime(Action<ServerTimeOutcome, long, PlayFabError?> done)
    {
        var request = new JsonObject
        {
            ["Entity"] = entityUid.Length > 0 ? new JsonObject { ["Id"] = entityUid, ["Type"] = "title_player_account" } : null,
            ["FunctionName"] = "syncUpdate",
            ["FunctionParameter"] = new JsonObject(),
            ["GeneratePlayStreamEvent"] = false,
        };
        Call("CloudScript/ExecuteEntityCloudScript", request, result =>
        {
            var (outcome, ts, problem) = ReadServerTime(result, TimeUtil.GetServerUnixTime(this));
            if (problem != null) Log.Warning("syncUpdate: " + problem);
            done(outcome, ts, problem == null ? null : new PlayFabError(200, PlayFabErrorCode.CloudScriptError, problem) { Operation = "syncUpdate" });
        }, error =>
        {
            Log.Warning(error.GenerateErrorReport());
            done(ServerTimeOutcome.Failed, 0, error);
        });
    }

    /// <summary>Reads a "syncUpdate" reply: its result's "ts", the running clock for a result without one, or why it is unusable.</summary>
    public static (ServerTimeOutcome Outcome, long Ts, string? Problem) ReadServerTime(JsonElement reply, long runningClock)
    {
        if (reply.ValueKind != JsonValueKind.Object) return (ServerTimeOutcome.Failed, 0, "The reply is not an object.");
        if (reply.TryGetProperty("Error", out var error) && error.ValueKind == JsonValueKind.Object)
            return (ServerTimeOutcome.Failed, 0, "The script failed: " + (Text(error, "Message") ?? Text(error, "Error") ?? "no message"));
        if (!reply.TryGetProperty("FunctionResult", out var result) || result.ValueKind != JsonValueKind.Object)
            return (ServerTimeOutcome.NoResult, 0, null);
        if (!result.TryGetProperty("ts", out var ts)) return (ServerTimeOutcome.Received, runningClock, null);
        long value;
        if (ts.ValueKind == JsonValueKind.Number && ts.TryGetInt64(out var whole)) value = whole;
        else if (ts.ValueKind == JsonValueKind.Number && ts.TryGetDouble(out var real) && real is > long.MinValue and < long.MaxValue) value = (long)real;
        else if (ts.ValueKind == JsonValueKind.String && long.TryParse(ts.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) value = parsed;
        else return (ServerTimeOutcome.Failed, 0, $"\"ts\" is not a number: {ts.GetRawText()}");
        if (!FunctionReply.IsSaneTs(value)) return (ServerTimeOutcome.Failed, 0, $"\"ts\" {value} is not a server time.");
        return (ServerTimeOutcome.Received, value, null);
    }

    /// <summary>Sets both clock values to a server time received.</summary>
    public void SetServerTime(long ts)
    {
        lastReceivedServerTimestamp = ts;
        realtimeReceivedServerTimestamp = ts;
    }

    /// <summary>Takes the server time and the guild season from a second-backend reply, as they come.</summary>
    public void UpdateStateParameters(DefaultResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        SetServerTime(response.ts);
        Host?.SetGuildSeason(response.seasonId, response.seasonEndTs);
    }

    /// <summary>One clock step: running moves on by <paramref name="frameTime"/>, never past last + one hour nor behind last.</summary>
    public static double AdvanceClock(double running, long last, double frameTime) =>
        Math.Max(Math.Min(running + frameTime, last + MaxClockLead), last);

    protected override void OnFrame()
    {
        realtimeReceivedServerTimestamp = AdvanceClock(realtimeReceivedServerTimestamp, lastReceivedServerTimestamp, Engine.Time.UnscaledDeltaTime);
        if (entityUid.Length == 0) return;
        var now = SecondsSinceStart;
        if (now - lastPollUpdate > PollInterval && Host?.LoadingScreen == null)
        {
            lastPollUpdate = now;
            SendPoll();
        }
    }

    protected override void OnAppFocusChanged(bool focused)
    {
        if (!focused || lastReceivedServerTimestamp < 1) return;
        SendPoll();
        Host?.CheckForRedeemableCoupons();
    }

    private float SecondsSinceStart => (float)Engine.Time.RealtimeSinceStartup;

    private bool IsAlive => SceneObject != null && !IsDestroyed;

    private void Call(string operation, JsonObject request, Action<JsonElement> onResult, Action<PlayFabError> onError)
    {
        var backend = Backend;
        if (backend == null)
        {
            onError(new PlayFabError(0, PlayFabErrorCode.ConnectionError, "No game-backend client is set up.") { Operation = operation });
            return;
        }
        backend.Call(operation, request, result =>
        {
            if (IsAlive) onResult(result);
        }, error =>
        {
            if (IsAlive) onError(error);
        });
    }

    private void Call<TRequest, TResult>(string operation, TRequest request, Action<TResult> onResult, Action<PlayFabError> onError) where TResult : class
    {
        var backend = Backend;
        if (backend == null)
        {
            onError(new PlayFabError(0, PlayFabErrorCode.ConnectionError, "No game-backend client is set up.") { Operation = operation });
            return;
        }
        backend.Call<TRequest, TResult>(operation, request, result =>
        {
            if (IsAlive) onResult(result);
        }, error =>
        {
            if (IsAlive) onError(error);
        });
    }

    private static JsonElement? FirstLocation(JsonElement profile) =>
        profile.TryGetProperty("Locations", out var locations) && locations.ValueKind == JsonValueKind.Array
            && locations.GetArrayLength() > 0 && locations[0].ValueKind == JsonValueKind.Object ? locations[0] : null;

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;
}

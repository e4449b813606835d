using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Loading;

namespace Moravel.Game.Core.Config;

/// <summary>
/// The remote configuration: feature switches, experiments, the launch and in-game dialogs, the minimum app
/// version, the ad network and the game's store page, read from the backend's title data at start-up and every 900 seconds after.
/// </summary>
/// <remarks>Before the first answer most features are on; an answer that lacks a flag's key switches that feature
/// off. A failed fetch changes nothing.</remarks>
public class ConfigController : HubLinkedController
{
    /// <summary>Seconds between two background refreshes.</summary>
    public const double RefreshInterval = 900;

    public bool launchDialogEnabled;
    public string launchDialogTitle = "";
    public string launchDialogMessage = "";
    public bool launchDialogIsBlocking;
    public bool ingameDialogEnabled;
    public string ingameDialogTitle = "";
    public string ingameDialogMessage = "";
    public string minAppVersion = "";
    public string minDummyGPS = "";

    /// <summary>The address of the game's page in its store (rating, reviews, updates); empty while none is configured.</summary>
    public string storePageUrl = "";
    public bool featureLiveEventsEnabled = true;
    public bool featureFriendsEnabled = true;
    public bool featurePubSubEnabled = true;
    public bool featureSoldierSquadsEnabled = true;
    public bool featureWeatherEnabled = true;
    public bool featureDyPriceEnabled = true;
    public bool featureGuildsEnabled = true;
    public bool featureSeasonRewardsEnabled = true;
    public bool featureBannersEnabled;
    public bool featureOfferwallEnabled = true;
    public bool featureRegionsEnabled;
    public bool featureChatEnabled = true;
    public bool experimentReviewAfterFirstBattleEnabled;
    public bool experimentStartOfferAfterSecondBattleEnabled;
    public bool isFlagEnabled = true;
    public bool ruFlagEnabled = true;

    /// <summary>The ad network; survives restarts.</summary>
    public static AdNetwork adNetwork = AdNetwork.IronSource;

    private Routine? _refresh;

    private IGameBackend? _backend;
    private Func<LoadingScreenVC?>? _loadingScreen;

    /// <summary>The service; by default the backend client's.</summary>
    public IGameBackend? Backend
    {
        get => _backend ?? gameController?.playfabController?.Backend;
        set => _backend = value;
    }

    /// <summary>The overlay's loading screen while it exists; by default the hub's.</summary>
    public Func<LoadingScreenVC?> LoadingScreen
    {
        get => _loadingScreen ?? (() => gameController?.hudVC?.loadingScreenVc is { IsDestroyed: false } vc ? vc : null);
        set => _loadingScreen = value;
    }

    /// <summary>Asks for all title data and applies it; tells the loading screen when asked and while it exists.</summary>
    public void RetrieveRemoteConfig(bool informLoadingScreen)
    {
        var backend = Backend;
        if (backend == null)
        {
            Fail(informLoadingScreen, "no game-backend client is set up");
            return;
        }
        backend.Call("Client/GetTitleData", new JsonObject(), result =>
        {
            if (IsDestroyed) return;
            if (!result.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                Fail(informLoadingScreen, "the answer carries no data map");
                return;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in data.EnumerateObject())
            {
                map[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() ?? "" : entry.Value.GetRawText();
            }
            Apply(map);
            Inform(informLoadingScreen, true);
        }, error =>
        {
            if (IsDestroyed) return;
            Fail(informLoadingScreen, error.GenerateErrorReport());
        });
    }

    /// <summary>The scheduled refresh: logs and fetches without telling anybody.</summary>
    public void RetrieveRemoteConfigTask()
    {
        Log.Info("[ConfigService] Refreshing..");
        RetrieveRemoteConfig(false);
    }

    /// <summary>Cancels any scheduled refresh and schedules one every 900 s, the first 900 s from now.</summary>
    public void ScheduleAutoUpdate()
    {
        StopRoutine(_refresh);
        _refresh = InvokeRepeating(RetrieveRemoteConfigTask, RefreshInterval, RefreshInterval);
    }

    /// <summary>Applies one answer's map of keys to values.</summary>
    public void Apply(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        launchDialogEnabled = false;
        launchDialogIsBlocking = false;
        launchDialogTitle = "";
        launchDialogMessage = "";
        if (data.TryGetValue("launchDialogEnabled", out var launchOn) && data.TryGetValue("launchDialogTitle", out var launchTitle)
            && data.TryGetValue("launchDialogMessage", out var launchMessage) && ReadFlag("launchDialogEnabled", launchOn))
        {
            launchDialogEnabled = true;
            launchDialogTitle = launchTitle;
            launchDialogMessage = launchMessage;
            launchDialogIsBlocking = Flag(data, "launchDialogIsBlocking");
        }

        ingameDialogEnabled = false;
        if (data.TryGetValue("ingameDialogEnabled", out var ingameOn) && data.TryGetValue("ingameDialogTitle", out var ingameTitle)
            && data.TryGetValue("ingameDialogMessage", out var ingameMessage) && ReadFlag("ingameDialogEnabled", ingameOn))
        {
            ingameDialogEnabled = true;
            ingameDialogTitle = ingameTitle;
            ingameDialogMessage = ingameMessage;
        }

        minAppVersion = data.TryGetValue("minAppVersion", out var min) ? min : "";
        minDummyGPS = data.TryGetValue("minDummyGPS", out var dummy) ? dummy : "";
        storePageUrl = ReadPageAddress("storePageUrl", data);

        featureLiveEventsEnabled = Flag(data, "featureLiveEventsEnabled");
        featureFriendsEnabled = Flag(data, "featureFriendsEnabled");
        featurePubSubEnabled = Flag(data, "featurePubSubEnabled");
        featureSoldierSquadsEnabled = Flag(data, "featureSoldierSquadsEnabled");
        featureWeatherEnabled = Flag(data, "featureWeatherEnabled");
        featureDyPriceEnabled = Flag(data, "featureDyPriceEnabled");
        featureGuildsEnabled = Flag(data, "featureGuildsEnabled");
        featureSeasonRewardsEnabled = Flag(data, "featureSeasonRewardsEnabled");
        featureBannersEnabled = Flag(data, "featureBannersEnabled");
        featureOfferwallEnabled = Flag(data, "featureOfferwallEnabled");
        featureRegionsEnabled = Flag(data, "featureRegionsEnabled");
        featureChatEnabled = Flag(data, "featureChatEnabled");
        if (data.TryGetValue("platformAzureEnabled", out var azure) && IsFalse(azure))
        {
            featureFriendsEnabled = false;
            featurePubSubEnabled = false;
            featureSoldierSquadsEnabled = false;
            featureGuildsEnabled = false;
            featureChatEnabled = false;
        }
        experimentReviewAfterFirstBattleEnabled = Flag(data, "experimentReviewAfterFirstBattleEnabled");
        experimentStartOfferAfterSecondBattleEnabled = Flag(data, "experimentStartOfferAfterSecondBattleEnabled");
        isFlagEnabled = Flag(data, "offerwallIS");
        ruFlagEnabled = Flag(data, "offerwallRU");

        if (adNetwork == AdNetwork.None)
        {
            adNetwork = data.TryGetValue("adNetwork", out var network) ? network.Trim().ToLowerInvariant() switch
            {
                "none" => AdNetwork.None,
                "ironsource" => AdNetwork.IronSource,
                _ => AdNetwork.Admob,
            } : AdNetwork.Admob;
        }
    }

    /// <summary>Reads a flag's text: "true" or "false" in any letter case with white space around; anything else is off (with a warning).</summary>
    public static bool ParseFlag(string? text, out bool valid)
    {
        var t = text?.Trim();
        valid = true;
        if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(t, "false", StringComparison.OrdinalIgnoreCase)) return false;
        valid = false;
        return false;
    }

    private static bool Flag(IReadOnlyDictionary<string, string> data, string key) =>
        data.TryGetValue(key, out var text) && ReadFlag(key, text);

    private static bool ReadFlag(string key, string text)
    {
        var value = ParseFlag(text, out var valid);
        if (!valid) Log.Warning($"[ConfigService] '{key}' is neither true nor false ('{text}'); taken as false.");
        return value;
    }

    /// <summary>An absolute http or https address, trimmed; anything else is no address (with a warning unless empty).</summary>
    public static string ReadPageAddress(string key, IReadOnlyDictionary<string, string> data)
    {
        var text = data.TryGetValue(key, out var value) ? value.Trim() : "";
        if (text.Length == 0) return "";
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)) return uri.AbsoluteUri;
        Log.Warning($"[ConfigService] '{key}' is not a web address ('{text}'); no page is opened.");
        return "";
    }

    private static bool IsFalse(string text) => !ParseFlag(text, out var valid) && valid;

    private void Fail(bool informLoadingScreen, string report)
    {
        Log.Warning("Got error getting remote config: " + report);
        Inform(informLoadingScreen, false);
    }

    private void Inform(bool informLoadingScreen, bool success)
    {
        if (!informLoadingScreen) return;
        LoadingScreen()?.OnRemoteConfigLoaded(success, minAppVersion, launchDialogEnabled, launchDialogTitle, launchDialogMessage, launchDialogIsBlocking);
    }
}

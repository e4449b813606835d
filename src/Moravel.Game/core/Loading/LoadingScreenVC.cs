using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Core.Loading;

/// <summary>
/// The start-up screen: consent, device login, server time, remote configuration with the minimum-version and
/// launch dialogs, raider squads, then the guild and location branches side by side, the map tiles and the
/// slide-out. Every failing step shows its dialog whose Retry repeats only that step.
/// </summary>
/// <remarks>Not a screen of the stack: a scene behaviour of its own that places its dialogs on the stack. It
/// destroys itself at the end of the slide-out; while it exists the backend sends no automatic poll.</remarks>
public class LoadingScreenVC : Component
{
    /// <summary>The stored setting that records the first device location ever received.</summary>
    public const string FirstLocationReceivedSetting = "FirstLocationReceived";

    /// <summary>Seconds without a target change after which the restart button shows.</summary>
    public const long RestartButtonDelay = 9;

    /// <summary>The bar fill's width range in UI units.</summary>
    public const float BarMinWidth = 48f, BarMaxWidth = 466f;

    public ILoadingScreenHost? gameController;

    /// <summary>Scene-set test switch: start as if travelling to a fixed position.</summary>
    public bool testIgnoreLocation;

    public float sliderCurrentProgress;
    public float targetProgressBarValue;
    public long lastProgressUpdateTime;
    public string loadingBarPercentageLabel = "0%";
    public string statusLabel = "";
    public bool restartButtonVisible;
    public string restartButtonLabel = "";
    public string subtitleLabel = "";
    public string warningLabel = "";
    public bool waitingForConsentFlow = true;
    public bool waitingForLogin = true;
    public bool waitingForGPS;
    public bool waitingForDialog = true;
    public bool done;
    public bool allPoisLoaded;
    public bool everythingReady;
    public float screenAnimationTarget;
    public float screenAnimationCurrent;

    /// <summary>How far the whole screen has slid out of view, 0 (in place) to 1 (gone); it follows the slide's own clock.</summary>
    public float slideProgress;

    /// <summary>Seconds the slide-out takes.</summary>
    public const float SlideSeconds = 0.5f;

    /// <summary>The bar fill's width in UI units.</summary>
    public float sliderWidth = BarMinWidth;

    /// <summary>The background picture's scale.</summary>
    public float bgImageScale = 1f;

    /// <summary>The local clock in Unix seconds (tests replace it).</summary>
    public Func<long> LocalClock { get; set; } = TimeUtil.GetLocalUnixTime;

    /// <summary>Raised after every dialog this screen shows (tests and the view listen).</summary>
    public event Action<GeneralDialogVC>? DialogShown;

    /// <summary>Seconds each start of the location service may take before it counts as a failed try.</summary>
    public const double LocationStartSeconds = 3;

    /// <summary>The name of the routine that waits for the device location.</summary>
    public const string LocationRoutineName = "EnableLocationManagerRoutine";

    /// <summary>Frames this screen has run.</summary>
    public int framesShown;

    protected override void OnCreated()
    {
        if (gameController == null)
        {
            // Placed in the scene by the overlay: the hub is the scene's game controller.
            var hub = SceneObject.World.FindAll<GameController>(includeInactive: true).FirstOrDefault(g => !g.IsDestroyed);
            if (hub != null) gameController = new GameControllerStartupHost(hub);
        }
        if (GetComponent<LoadingScreenView>() == null) AddComponent<LoadingScreenView>();
        PlaceBelowScreens();
        lastProgressUpdateTime = LocalClock();
        subtitleLabel = ScriptLocalization.Loading.SubtitleLabel;
        restartButtonLabel = ScriptLocalization.Loading.RestartButton;
        warningLabel = ScriptLocalization.Loading.StayAwareWarning;
        statusLabel = ScriptLocalization.Loading.StatusConnecting;
    }

    protected override void OnStarted() => StartConsentFlow();

    /// <summary>Keeps this screen beneath the overlay's screen layer, so its dialogs (and any other screen) show above it.</summary>
    private void PlaceBelowScreens()
    {
        var screens = gameController?.Screens;
        var layer = screens?.NavigationController?.grayBackground?.SceneObject ?? screens?.DialogsRoot;
        if (layer == null || layer.Parent != SceneObject.Parent) return;
        if (SceneObject.SiblingIndex > layer.SiblingIndex) SceneObject.SetSiblingIndex(layer.SiblingIndex);
    }

    // ---- consent ----

    /// <summary>Starts the ad-consent step.</summary>
    public void StartConsentFlow()
    {
        waitingForConsentFlow = true;
        if (gameController == null)
        {
            Log.Warning("The loading screen has no game controller; start-up cannot begin.");
            return;
        }
        gameController.ShowConsentForm();
    }

    /// <summary>The end of the consent flow, whatever its outcome: on to the login.</summary>
    public void OnConsentFlowCompleted()
    {
        if (!waitingForConsentFlow) return;
        waitingForConsentFlow = false;
        LoginReturningUser();
    }

    // ---- login ----

    /// <summary>The device login, or the shortened start when the backend client is still logged in.</summary>
    public void LoginReturningUser()
    {
        var playFab = gameController?.PlayFab;
        if (playFab == null) return;
        if (string.IsNullOrEmpty(playFab.uid))
        {
            playFab.LoginReturningUserNative();
            return;
        }
        LoadGroupMemberships();
        playFab.SendPoll();
        gameController!.Config?.RetrieveRemoteConfigTask();
        gameController.Config?.ScheduleAutoUpdate();
        RequestLocation();
        everythingReady = true;
    }

    /// <summary>The device login's outcome; the error text and code are logged by the backend client, not shown.</summary>
    public void OnReturningPlayerLogin(bool success, string error, PlayFabErrorCode errorCode)
    {
        if (success)
        {
            LoadServerTime();
            return;
        }
        ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedLoadGame, LoginReturningUser);
    }

    // ---- server time ----

    /// <summary>Asks for the server time and sets both clock values from it.</summary>
    public void LoadServerTime()
    {
        SetLoadingBarTarget(0.03f);
        var playFab = gameController?.PlayFab;
        if (playFab == null) return;
        playFab.RequestServerTime((outcome, ts, _) =>
        {
            if (IsDestroyed) return;
            if (outcome == PlayFabController.ServerTimeOutcome.Received)
            {
                playFab.SetServerTime(ts);
                LoadRemoteConfig();
                return;
            }
            ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedServerInfo, LoadServerTime);
        });
    }

    // ---- remote configuration ----

    /// <summary>Fetches the remote configuration; it answers with <see cref="OnRemoteConfigLoaded"/>.</summary>
    public void LoadRemoteConfig()
    {
        var config = gameController?.Config;
        if (config == null) return;
        config.RetrieveRemoteConfig(true);
    }

    /// <summary>The configuration's outcome: the version check, the launch dialog, then the raider squads.</summary>
    public void OnRemoteConfigLoaded(bool success, string minAppVersion, bool launchDialogEnabled, string launchDialogTitle,
        string launchDialogMessage, bool launchDialogIsBlocking)
    {
        if (IsDestroyed || gameController == null) return;
        if (!success)
        {
            ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedServerConfig, LoadRemoteConfig);
            return;
        }
        gameController.Config?.ScheduleAutoUpdate();
        if (Formatting.StringUtil.IsAppVersionToLow(minAppVersion, gameController.AppVersion, (name, _) => gameController.Track(name)))
        {
            ShowDialog(ScriptLocalization.General.Oops, ScriptLocalization.Loading.ErrorOutOfDate, ScriptLocalization.General.Continue, null, _ =>
            {
                gameController.OpenStorePage();
                OnRemoteConfigLoaded(success, minAppVersion, launchDialogEnabled, launchDialogTitle, launchDialogMessage, launchDialogIsBlocking);
            });
            return;
        }
        if (launchDialogEnabled)
        {
            ShowDialog(launchDialogTitle, launchDialogMessage, ScriptLocalization.General.Continue, null, _ =>
            {
                if (launchDialogIsBlocking) LoadRemoteConfig();
                else LoadRandomSoldierSquads();
            });
            return;
        }
        LoadRandomSoldierSquads();
    }

    // ---- raider squads ----

    /// <summary>Refreshes the raider squads when their feature is on.</summary>
    public void LoadRandomSoldierSquads()
    {
        SetLoadingBarTarget(0.04f);
        if (gameController?.Config?.featureSoldierSquadsEnabled == true)
        {
            gameController.RefreshRaiderSquads(OnRandomSoldierSquadsLoaded);
            return;
        }
        OnRandomSoldierSquadsLoaded(true);
    }

    /// <summary>The squads' outcome: both branches, or the squads dialog.</summary>
    public void OnRandomSoldierSquadsLoaded(bool success)
    {
        if (IsDestroyed) return;
        if (!success)
        {
            ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedSoldierSquads, LoadRandomSoldierSquads);
            return;
        }
        LoadGroupMemberships();
        RequestLocation();
    }

    // ---- guild branch ----

    /// <summary>Asks for the player's guild memberships; keeps the first, leaves the others.</summary>
    public void LoadGroupMemberships()
    {
        SetLoadingBarTarget(0.05f);
        var playFab = gameController?.PlayFab;
        var backend = playFab?.Backend;
        if (playFab == null || backend == null) return;
        var player = EntityKey.Player(playFab.entityUid);
        backend.Call<ListMembershipRequest, ListMembershipResult>("Group/ListMembership", new(player), result =>
        {
            var host = gameController;
            if (host == null) return;
            var groups = result.GroupIds;
            if (groups.Count == 0)
            {
                host.SetGuildMembership(null);
            }
            else
            {
                host.SetGuildMembership(groups[0]);
                foreach (var secondary in groups.Skip(1))
                {
                    backend.Call<RemoveMembersRequest, EmptyResult>("Group/RemoveMembers", new(EntityKey.Group(secondary), [player]),
                        _ => Log.Info("Removed player from secondary guild!"),
                        _ => Log.Info("Removed player from secondary guild failed"));
                }
                host.RemoveAllGroupApplications();
            }
            DetermineGuildRole();
        }, _ => ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedGuildsData, LoadGroupMemberships, afterClose: true));
    }

    /// <summary>Finds the player's role in the active guild; without a guild the branch ends here.</summary>
    public void DetermineGuildRole()
    {
        SetLoadingBarTarget(0.1f);
        var host = gameController;
        var playFab = host?.PlayFab;
        var backend = playFab?.Backend;
        if (host == null || playFab == null || backend == null) return;
        var guildId = host.ActiveGuildId;
        if (string.IsNullOrEmpty(guildId))
        {
            everythingReady = true;
            return;
        }
        backend.Call<ListGroupMembersRequest, ListGroupMembersResult>("Group/ListGroupMembers", new(EntityKey.Group(guildId)), result =>
        {
            if (result.RoleOf(playFab.entityUid) is { } role) host.SetGuildRole(role);
            GetGuildProfile();
        }, _ => ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedGuildsMembership, DetermineGuildRole, afterClose: true));
    }

    /// <summary>Reads the active guild's "profile" object; the branch ends with or without one.</summary>
    public void GetGuildProfile()
    {
        var host = gameController;
        var backend = host?.PlayFab?.Backend;
        if (host == null || backend == null) return;
        backend.Call<GetObjectsRequest, GetObjectsResult>("Object/GetObjects", new(EntityKey.Group(host.ActiveGuildId ?? "")), result =>
        {
            if (IsDestroyed) return;
            if (result.DataObjectOf("profile") is { } data) host.SetGuildProfile(data);
            everythingReady = true;
        }, _ => ShowRetryDialog(ScriptLocalization.Loading.ErrorFailedGuildsProfile, GetGuildProfile, afterClose: true));
    }

    // ---- location branch ----

    /// <summary>The location branch: daily reward, profile, coupons, then by load mode the device location or the travel set-up.</summary>
    public void RequestLocation()
    {
        var host = gameController;
        if (host == null) return;
        host.StartLocationBranch();
        waitingForLogin = false;
        var mode = host.LoadMode;
        if (mode == GameController.LoadMode.Default && !testIgnoreLocation)
        {
            waitingForGPS = true;
            SetLoadingBarTarget(0.25f);
            statusLabel = ScriptLocalization.Loading.StatusWaitingForGPS;
            if (Engine.Settings.GetInt(FirstLocationReceivedSetting, 0) == 0) host.Track("OnboardingLocationStartWithoutPopup");
            EnableLocationManager();
        }
        else if (mode is GameController.LoadMode.WatchTower or GameController.LoadMode.GuildPortal || (mode == GameController.LoadMode.Default && testIgnoreLocation))
        {
            host.PrepareTravel();
            waitingForGPS = false;
            waitingForDialog = false;
            SetLoadingBarTarget(0.25f);
            statusLabel = ScriptLocalization.Loading.StatusTraveling;
            host.Map.Activate();
        }
    }

    /// <summary>Permission, weather, map activation and the location routine.</summary>
    public void EnableLocationManager()
    {
        var host = gameController!;
        if (!host.Location.HasPermission) host.Location.RequestPermission();
        waitingForDialog = false;
        host.StartWeatherUpdates();
        host.Map.Activate();
        StopRoutine(LocationRoutineName);
        StartRoutine(EnableLocationManagerRoutine(), LocationRoutineName);
    }

    private IEnumerator EnableLocationManagerRoutine()
    {
        var host = gameController!;
        host.Location.EnableCompass();
        var tries = 3;
        while (!(host.Location.IsEnabledByUser && host.Location.IsRunning))
        {
            yield return null;
            host.Location.Start(host.GpsAccuracy, host.GpsAccuracy);
            // Up to 3 seconds for the service to run; a service that is up at once goes on at once.
            var until = Engine.Time.Time + LocationStartSeconds;
            yield return Wait.Until(() => (host.Location.IsEnabledByUser && host.Location.IsRunning) || Engine.Time.Time >= until);
            if (host.Location.IsEnabledByUser && host.Location.IsRunning) break;
            if (--tries == 0)
            {
                // Another shared dialog is up: wait until it is gone, then ask about the location.
                if (TopIsSharedDialog()) yield return Wait.Until(() => !TopIsSharedDialog());
                ShowLocationDialog();
                yield break;
            }
        }
        host.OnFirstLocationReceived();
        OnOriginSet();
    }

    private void ShowLocationDialog()
    {
        ShowDialog(ScriptLocalization.Loading.LocationUnavailableTitle, ScriptLocalization.Loading.LocationUnavailableSubtitle,
            ScriptLocalization.General.Retry, ScriptLocalization.General.OpenSystemSettings, yes =>
            {
                if (!yes)
                {
                    OpenLocationSystemSettings();
                    lastProgressUpdateTime = LocalClock();
                }
                StopRoutine(LocationRoutineName);
                StartRoutine(EnableLocationManagerRoutine(), LocationRoutineName);
            }, icon: 0);
    }

    /// <summary>The first location: map loading begins.</summary>
    public void OnOriginSet()
    {
        var settings = Engine.Settings;
        if (settings.GetInt(FirstLocationReceivedSetting, 0) == 0)
        {
            gameController?.Track("OnboardingLocationFinished");
            settings.SetInt(FirstLocationReceivedSetting, 1);
            settings.Flush();
        }
        waitingForGPS = false;
        SetLoadingBarTarget(0.25f);
        statusLabel = ScriptLocalization.Loading.StatusLoadingMap;
    }

    /// <summary>Opens this app's page of the system settings.</summary>
    public void OpenLocationSystemSettings() => gameController?.OpenAppSettings();

    // ---- progress, frame, slide-out ----

    /// <summary>Sets the progress target; a change restarts the restart button's count.</summary>
    public void SetLoadingBarTarget(float target)
    {
        if (target != targetProgressBarValue) lastProgressUpdateTime = LocalClock();
        targetProgressBarValue = target;
        screenAnimationTarget = target;
    }

    /// <summary>The shown percentage: halves go to the even neighbour.</summary>
    public static string FormatPercentage(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void OnFrame()
    {
        framesShown++;
        var now = LocalClock();
        if (waitingForConsentFlow) lastProgressUpdateTime = now;
        sliderCurrentProgress += (targetProgressBarValue - sliderCurrentProgress) * 0.1f;
        loadingBarPercentageLabel = FormatPercentage(sliderCurrentProgress);
        sliderWidth = Math.Clamp(sliderCurrentProgress * BarMaxWidth, BarMinWidth, BarMaxWidth);
        restartButtonVisible = now - lastProgressUpdateTime > RestartButtonDelay;
        UpdateScreenAnimation();
        if (waitingForLogin || waitingForDialog || waitingForGPS || gameController == null) return;

        var map = gameController.Map;
        var count = map.TileCount;
        var doneTiles = 0;
        for (var i = 0; i < count; i++)
        {
            var status = map.GetTileStatus(i);
            if (status == MapTileStatus.Done) doneTiles++;
            else if (status == MapTileStatus.Error)
            {
                if (!TopIsSharedDialog()) ShowMapLoadDialog();
                return;
            }
        }
        if (count == 0) return;
        if (doneTiles < count)
        {
            SetLoadingBarTarget(0.25f + 0.6f * doneTiles / count);
        }
        else if (!done)
        {
            SetLoadingBarTarget(0.85f);
            done = true;
            StartRoutine(SlideOutLoadingScreen(), "slideOutLoadingScreen");
        }
    }

    /// <summary>The background zoom follows the progress target by the frame time.</summary>
    public void UpdateScreenAnimation()
    {
        if (screenAnimationTarget > screenAnimationCurrent)
            screenAnimationCurrent += (screenAnimationTarget - screenAnimationCurrent) * Math.Clamp(Engine.Time.DeltaTime, 0f, 1f);
        screenAnimationCurrent = Math.Clamp(screenAnimationCurrent, 0f, Math.Max(0f, screenAnimationTarget));
        bgImageScale = 1f + 0.25f * screenAnimationCurrent;
    }

    private IEnumerator SlideOutLoadingScreen()
    {
        var host = gameController!;
        while (!allPoisLoaded)
        {
            statusLabel = ScriptLocalization.Loading.StatusPopulatingMap;
            allPoisLoaded = host.Map.AllPoisPlaced;
            yield return null;
        }
        while (!everythingReady) yield return null;
        statusLabel = ScriptLocalization.Loading.StatusFinalizing;
        SetLoadingBarTarget(0.95f);
        // The engine lets go of what start-up no longer needs. That finishes on the next frame, so by then the frame
        // that placed the last points of interest has drawn the whole map behind this screen: the slide shows it complete.
        yield return Wait.ForTask(Engine.Resources.ReleaseUnused());
        host.OnLoadingScreenWillClose();
        var elapsed = 0f;
        statusLabel = ScriptLocalization.Loading.StatusDone;
        SetLoadingBarTarget(1f);
        while (elapsed <= SlideSeconds)
        {
            // The place depends on the time since the slide began, never on how many frames it took.
            slideProgress = SlideEase(elapsed / SlideSeconds);
            elapsed += Engine.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        slideProgress = 1f;
        yield return null;
        host.OnLoadingScreenClosed();
        SceneObject.Destroy();
    }

    /// <summary>The slide's curve over its share of time: a gentle start and a soft end (0 at 0, 1 at 1).</summary>
    public static float SlideEase(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The restart button: a restart that logs in again and keeps the travel state.</summary>
    public void OnRestartButtonPressed()
    {
        gameController?.Screens?.PlayClick();
        gameController?.RestartGame(true, false);
    }

    private void ShowMapLoadDialog()
    {
        ShowDialog(ScriptLocalization.Loading.ErrorFailedMapLoadTitle, ScriptLocalization.Loading.ErrorFailedMapLoad,
            ScriptLocalization.General.Retry, ScriptLocalization.Loading.ClearCacheButton, yes =>
            {
                if (!yes) gameController?.Map.ClearTileCache();
                gameController?.RestartGame(true, false);
            }, icon: 0);
    }

    // ---- dialogs ----

    // The guild steps go on after a travel start's slide-out, so their retries run even once this screen is gone.
    private void ShowRetryDialog(string message, Action retry, bool afterClose = false) =>
        ShowDialog(ScriptLocalization.General.Oops, message, ScriptLocalization.General.Retry, null, _ =>
        {
            if (!IsDestroyed || afterClose) retry();
        });

    private void ShowDialog(string title, string message, string yes, string? no, Action<bool> closed, int? icon = null)
    {
        var screens = gameController?.Screens;
        var dialog = screens == null ? null : ResourcesUtil.LoadGUI<GeneralDialogVC>(screens);
        if (screens == null || dialog == null)
        {
            Log.Warning($"The loading screen cannot show its dialog \"{title}\": {message}");
            return;
        }
        if (icon is { } i) dialog.Setup(i, title, message, yes, no, r => closed(r));
        else dialog.Setup(title, message, yes, no, r => closed(r));
        screens.NavigationController?.PresentViewController(dialog, true, 0);
        DialogShown?.Invoke(dialog);
    }

    private bool TopIsSharedDialog() => gameController?.Screens?.NavigationController?.GetTopMostViewController() is GeneralDialogVC;
}

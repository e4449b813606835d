/*
 * Drives LoadingScreenVC frame by frame on a headless engine, with the backend, host, map and
 * device location under the test's control. A test builds a Rig, changes tiles, location or clock,
 * steps the engine, and then reads the screen's state, the dialogs it showed, the recorded host
 * calls and the backend operations. Engine frames and the screen's local clock advance separately:
 * stepping does not move Rig.Now. The backend client is process-wide, so each Rig drops the
 * previous one first, and the class runs in the start-up collection to keep it from overlapping
 * with other tests there.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>The loading screen's own rules on a scripted backend: progress, tiles, restart button, location, travel and guild steps.</summary>
[Collection(StartupCollection.Name)]
public sealed class LoadingScreenTests
{
    /// <summary>
    /// A map whose tiles the test edits in place between frames. Clearing the cache is only counted
    /// and leaves the tile list as it is.
    /// </summary>
    private sealed class TestMap : IMapTileProgress
    {
        public List<MapTileStatus> Tiles { get; } = new();
        public bool Pois { get; set; } = true;
        public int Clears;
        public int TileCount => Tiles.Count;
        public MapTileStatus GetTileStatus(int index) => Tiles[index];
        public bool AllPoisPlaced => Pois;
        public void Activate() { }
        public void ClearTileCache() => Clears++;
    }

    private sealed class TestLocation : IDeviceLocation
    {
        public bool Running { get; set; }
        /// <summary>
        /// When false, Start is counted but the service stays off, which plays a device that gets
        /// no location. When true, IsRunning already holds as Start returns.
        /// </summary>
        public bool RunsWhenStarted;
        public int Starts;
        public (float Accuracy, float Distance) LastStart;
        public bool HasPermission => true;
        public void RequestPermission() { }
        public bool IsEnabledByUser => true;
        public bool IsRunning => Running;
        public void Start(float desiredAccuracy, float updateDistance)
        {
            Starts++;
            LastStart = (desiredAccuracy, updateDistance);
            if (RunsWhenStarted) Running = true;
        }
        public void EnableCompass() { }
    }

    /// <summary>
    /// Leaves the consent flow open: the form is "shown" but OnConsentFlowCompleted is not called,
    /// so the screen stays at the consent step.
    /// </summary>
    private sealed class HeldConsentHost : RecordingStartupHost
    {
        public override void ShowConsentForm() { }
    }

    private sealed class Rig
    {
        public Rig(bool holdConsent = false, Action<FakeBackend>? script = null, string? presetUid = null, GameController.LoadMode mode = GameController.LoadMode.Default)
        {
            // Must come before Build, which reuses a surviving backend client and then ignores the
            // backend passed to it; the calls would go to the previous test's fake.
            PlayFabController.Singleton.Clear();
            StandInStartupHost.ReleaseSurvivor();
            EngineHost = new HeadlessHost();
            EngineHost.SetScreenSize(1080, 1920);
            EngineHost.Engine.Ui.ScreenSize = new Vector2(1080, 1920);
            // Answers enough for an undisturbed start: a login as P1 with entity E1, a server
            // time, raider squads switched on and no guilds. Operations not listed get an empty
            // object.
            Backend.Default = (op, _) => op switch
            {
                "Client/LoginWithAndroidDeviceID" => """{"PlayFabId":"P1","EntityToken":{"Entity":{"Id":"E1"}}}""",
                "CloudScript/ExecuteEntityCloudScript" => FakeBackend.SyncUpdate(1_700_000_000),
                "Client/GetTitleData" => """{"Data":{"featureSoldierSquadsEnabled":"true"}}""",
                "Group/ListMembership" => """{"Groups":[]}""",
                _ => "{}",
            };
            // Runs before the host is built, so the test's answers are in place before the
            // start-up can make its first call.
            script?.Invoke(Backend);
            var overlay = EngineHost.Scene.CreateObject("Overlay");
            Host = holdConsent
                ? StandInStartupHost.Build<HeldConsentHost>(EngineHost.Scene, overlay, Backend)
                : StandInStartupHost.Build<RecordingStartupHost>(EngineHost.Scene, overlay, Backend);
            Host.Map = Map;
            Host.Location = Location;
            Host.LoadMode = mode;
            // Gives the client an identity without a login call, as it would have after a travel
            // restart.
            if (presetUid != null) Host.playFabController!.SetUid(presetUid, "E1");
            // Reads the field at each call, so a test moves the screen's clock just by adding to
            // Now.
            Loading.LocalClock = () => Now;
            Loading.DialogShown += d => Dialogs.Add(d);
        }

        public HeadlessHost EngineHost { get; }
        public FakeBackend Backend { get; } = new();
        public RecordingStartupHost Host { get; }
        public TestMap Map { get; } = new();
        public TestLocation Location { get; } = new() { Running = true };
        public List<GeneralDialogVC> Dialogs { get; } = new();
        /// <summary>
        /// The local clock in seconds. It stands still until a test advances it.
        /// </summary>
        public long Now = 1_000;
        public LoadingScreenVC Loading => Host.loadingScreenVc!;
        /// <summary>
        /// The operation names in call order, copied at the moment of reading; read it again after
        /// further steps.
        /// </summary>
        public string[] Operations => Backend.Calls.Select(c => c.Operation).ToArray();
    }

    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_the_even_neighbour(float progress, string label) =>
        Assert.Equal(label, LoadingScreenVC.FormatPercentage(progress));

    [Fact]
    public void Tiles_drive_the_target_and_the_slide_out_starts_once_when_all_are_done()
    {
        var rig = new Rig();
        rig.EngineHost.Step(10);
        Assert.Equal(0.25f, rig.Loading.targetProgressBarValue); // an empty tile list keeps waiting
        // Tiles fill the bar from 0.25 to 0.85, and only Done ones count: 8 of 10 give 0.25 + 0.6
        // * 0.8 = 0.73, with nothing added for Loaded or Created.
        rig.Map.Tiles.AddRange(Enumerable.Repeat(MapTileStatus.Done, 8));
        rig.Map.Tiles.AddRange([MapTileStatus.Loaded, MapTileStatus.Created]);
        rig.EngineHost.Step();
        Assert.Equal(0.73f, rig.Loading.targetProgressBarValue, 5);
        Assert.InRange(rig.Loading.sliderWidth, LoadingScreenVC.BarMinWidth, LoadingScreenVC.BarMaxWidth);

        // Holding back the points of interest separates the two conditions: the tiles are complete
        // and done is set, but the screen must stay up until the map is populated.
        rig.Map.Pois = false;
        rig.Map.Tiles[8] = rig.Map.Tiles[9] = MapTileStatus.Done;
        rig.EngineHost.Step();
        Assert.True(rig.Loading.done);
        Assert.Equal(0.85f, rig.Loading.targetProgressBarValue);
        rig.EngineHost.Step(30);
        Assert.Equal(ScriptLocalization.Loading.StatusPopulatingMap, rig.Loading.statusLabel);
        rig.Map.Pois = true;
        rig.EngineHost.Run(2);
        Assert.True(rig.Host.loadingFinished);
        Assert.True(rig.Loading.IsDestroyed);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void The_slide_out_follows_its_own_clock_whatever_the_frame_rate(double frameSeconds)
    {
        var rig = new Rig();
        rig.Map.Tiles.Add(MapTileStatus.Done);
        // The frame limit makes a slide that does not begin fail the assertions below instead of
        // hanging the test run.
        var frames = 0;
        while (rig.Loading.slideProgress <= 0 && frames++ < 10_000) rig.EngineHost.StepSeconds(frameSeconds);
        // The first frame of the slide shows its start; a quarter second later it is half-way, at any frame rate.
        Assert.InRange(rig.Loading.slideProgress, 0f, 0.2f);
        // Stops a frame and a half short of the midpoint, because the slide has already begun when
        // the loop above ends. At 30 frames a second that is about 0.2 seconds of stepping; the
        // wide range below takes up the rounding to full frames.
        for (var t = 0.0; t < LoadingScreenVC.SlideSeconds / 2 - frameSeconds * 1.5; t += frameSeconds) rig.EngineHost.StepSeconds(frameSeconds);
        Assert.InRange(rig.Loading.slideProgress, 0.35f, 0.65f);
        rig.EngineHost.Run(1);
        Assert.True(rig.Host.loadingFinished);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    public void The_slide_begins_a_frame_or_two_after_the_map_is_complete_with_no_fixed_wait(double frameSeconds)
    {
        var rig = new Rig();
        rig.Map.Pois = false;
        rig.Map.Tiles.Add(MapTileStatus.Done);
        var frames = 0;
        while (!(rig.Loading.done && rig.Loading.everythingReady) && frames++ < 1_000) rig.EngineHost.StepSeconds(frameSeconds);
        // Five more frames show that the missing points of interest alone hold the screen, and not
        // a step that was still about to finish.
        for (var i = 0; i < 5; i++) rig.EngineHost.StepSeconds(frameSeconds);
        Assert.Equal(ScriptLocalization.Loading.StatusPopulatingMap, rig.Loading.statusLabel);

        rig.Map.Pois = true;
        // Counting restarts here, so the limit covers only the frames between the last point of
        // interest and the final status.
        frames = 0;
        while (rig.Loading.statusLabel != ScriptLocalization.Loading.StatusDone && frames++ < 1_000) rig.EngineHost.StepSeconds(frameSeconds);
        // Placed, released, sliding: no half-second pause on the finished map, at any frame rate.
        Assert.InRange(frames, 1, 4);
        // The final status appears when the slide begins; the host hears of the end only after it.
        Assert.False(rig.Host.loadingFinished);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_tile_error_shows_the_map_dialog_whose_buttons_restart_and_the_second_clears_the_cache(bool retry, int clears)
    {
        var rig = new Rig();
        rig.Map.Tiles.AddRange([MapTileStatus.Done, MapTileStatus.Error, MapTileStatus.Done]);
        rig.EngineHost.Step(10);

        var dialog = Assert.Single(rig.Dialogs);
        Assert.Equal(ScriptLocalization.Loading.ErrorFailedMapLoadTitle, dialog.headerText!.Value);
        Assert.Equal(0.25f, rig.Loading.targetProgressBarValue); // the count stopped at the error
        // Yes restarts with the cached tiles kept, No clears the cache as well. Either way there
        // is exactly one restart.
        if (retry) dialog.OnYesPressed();
        else dialog.OnNoPressed();
        Assert.Equal(1, rig.Host.Restarts);
        Assert.Equal(clears, rig.Map.Clears);
    }

    [Fact]
    public void The_restart_button_shows_after_more_than_9_seconds_without_progress_but_never_during_consent()
    {
        var consent = new Rig(holdConsent: true);
        consent.EngineHost.Step();
        // Far beyond the limit, so only the open consent step can be what keeps the button hidden.
        consent.Now += 60;
        consent.EngineHost.Step();
        Assert.False(consent.Loading.restartButtonVisible);

        var rig = new Rig();
        // A tile that stays at Loaded adds no progress, so the waiting time can run up.
        rig.Map.Tiles.Add(MapTileStatus.Loaded);
        rig.EngineHost.Step(5);
        // Exactly 9 seconds is still within the limit; the tenth second brings the button.
        rig.Now += 9;
        rig.EngineHost.Step();
        Assert.False(rig.Loading.restartButtonVisible);
        rig.Now += 1;
        rig.EngineHost.Step();
        Assert.True(rig.Loading.restartButtonVisible);
        rig.Loading.OnRestartButtonPressed();
        Assert.Equal(1, rig.Host.Restarts);
    }

    [Fact]
    public void A_missing_location_asks_after_three_starts_but_waits_for_another_open_dialog_to_close()
    {
        var rig = new Rig();
        rig.Location.Running = false;
        rig.EngineHost.Step(3);
        var other = ResourcesUtil.LoadGUI<GeneralDialogVC>(rig.Host)!;
        other.Setup("Other", "open", "OK", null);
        // Presented directly through the navigation controller, so DialogShown does not report it
        // and rig.Dialogs holds only the loading screen's own dialogs.
        rig.Host.NavigationController!.PresentViewController(other, true, 0);

        rig.EngineHost.Run(12);
        Assert.Equal(3, rig.Location.Starts);
        Assert.Empty(rig.Dialogs);            // not while the other dialog is up
        Assert.True(rig.Loading.waitingForGPS); // and not taken as a location either

        other.OnYesPressed();
        rig.EngineHost.Step(2);
        var dialog = Assert.Single(rig.Dialogs);
        Assert.Equal(ScriptLocalization.Loading.LocationUnavailableTitle, dialog.headerText!.Value);
        dialog.OnNoPressed();
        Assert.Contains("OpenAppSettings", rig.Host.Calls);

        // The same screen picks up the returning location and finishes, with no restart in
        // between.
        rig.Location.Running = true;
        rig.Map.Tiles.Add(MapTileStatus.Done);
        rig.EngineHost.Run(6);
        Assert.True(rig.Host.loadingFinished);
    }

    [Fact]
    public void A_location_service_that_runs_as_soon_as_it_starts_is_taken_at_once_not_after_the_start_wait()
    {
        var rig = new Rig();
        rig.Location.Running = false;
        rig.Location.RunsWhenStarted = true;
        // Half a second is all the screen gets: it has to look at the service again right after
        // starting it.
        rig.EngineHost.Run(0.5);
        Assert.Equal(1, rig.Location.Starts);
        Assert.False(rig.Loading.waitingForGPS);
        Assert.Equal(ScriptLocalization.Loading.StatusLoadingMap, rig.Loading.statusLabel);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 25f)]
    public void The_location_service_starts_with_the_settings_accuracy_as_accuracy_and_update_distance(bool lowMode, float metres)
    {
        var hub = new HeadlessHost().Scene.CreateObject("Hub");
        // Deactivated before the controller is added, so the controller sits on an inactive object
        // while only its settings are read.
        hub.SetActive(false);
        var game = hub.AddComponent<GameController>();
        game.settingsController = hub.AddComponent<Moravel.Game.Core.Controllers.SettingsController>();
        game.settingsController.sensorsLowMode = lowMode;
        // The first half checks that the real host turns the low mode setting into metres; the
        // second half checks that the screen hands the host's value to Start for both arguments.
        Assert.Equal(metres, new GameControllerStartupHost(game).GpsAccuracy);

        var rig = new Rig();
        rig.Host.GpsAccuracy = metres;
        rig.Location.Running = false;
        rig.Location.RunsWhenStarted = true;
        rig.EngineHost.Run(0.5);
        Assert.Equal((metres, metres), rig.Location.LastStart);
    }

    [Fact]
    public void A_first_location_is_recorded_once_per_installation()
    {
        var rig = new Rig();
        rig.EngineHost.Step(5);
        Assert.Contains("Track:OnboardingLocationStartWithoutPopup", rig.Host.Calls);
        Assert.Contains("Track:OnboardingLocationFinished", rig.Host.Calls);
        Assert.Equal(ScriptLocalization.Loading.StatusLoadingMap, rig.Loading.statusLabel);
        // The flag is kept in the engine's settings, outside the screen itself, so it can outlast
        // this loading screen.
        Assert.Equal(1, rig.EngineHost.Engine.Settings.GetInt(LoadingScreenVC.FirstLocationReceivedSetting));
    }

    [Theory]
    [InlineData(GameController.LoadMode.WatchTower)]
    [InlineData(GameController.LoadMode.GuildPortal)]
    public void A_start_after_a_travel_skips_login_time_configuration_and_squads_and_does_not_wait_for_the_guild(GameController.LoadMode mode)
    {
        var rig = new Rig(presetUid: "P1", mode: mode, script: b => b.Script("Group/ListMembership", _ => FakeBackend.Error()));
        // Not Done yet, so the screen stays open and the travelling status can still be read.
        rig.Map.Tiles.Add(MapTileStatus.Loaded);
        rig.EngineHost.Step(3);

        Assert.Equal(ScriptLocalization.Loading.StatusTraveling, rig.Loading.statusLabel);
        Assert.DoesNotContain("Client/LoginWithAndroidDeviceID", rig.Operations);
        // With the login skipped, the guild request goes out first, ahead of the server time and
        // the title data.
        Assert.Equal(["Group/ListMembership", "CloudScript/ExecuteEntityCloudScript", "Client/GetTitleData"], rig.Operations.Take(3));
        Assert.Single(rig.Dialogs); // the guild dialog stands, yet loading goes on
        rig.Map.Tiles[0] = MapTileStatus.Done;
        rig.EngineHost.Run(3);
        Assert.True(rig.Host.loadingFinished);

        // Two list requests in total: the failed one during loading and the one this button sends.
        rig.Dialogs[0].OnYesPressed(); // the guild step's retry still works once the screen is gone
        Assert.Equal(2, rig.Backend.Count("Group/ListMembership"));
    }

    [Fact]
    public void A_player_in_three_guilds_keeps_the_first_leaves_the_others_and_takes_role_and_profile()
    {
        var rig = new Rig(script: b =>
        {
            b.Script("Group/ListMembership", _ => """{"Groups":[{"Group":{"Id":"G1","Type":"group"}},{"Group":{"Id":"G2"}},{"Group":{"Id":"G3"}}]}""");
            // The role comes from the member list that holds the player's own entity, E1, which is
            // in the second entry; taking the first would give "members".
            b.Script("Group/ListGroupMembers", _ => """{"Members":[{"RoleId":"members","Members":[{"Key":{"Id":"X"}}]},{"RoleId":"admins","Members":[{"Key":{"Id":"E1"}}]}]}""");
            b.Script("Object/GetObjects", _ => """{"Objects":{"profile":{"ObjectName":"profile","DataObject":{"name":"Wolves"}}}}""");
            // Leaving the extra guilds fails on purpose: both removals must still be tried, and
            // loading must finish without a dialog.
            b.Script("Group/RemoveMembers", _ => FakeBackend.Error());
        });
        rig.Map.Tiles.Add(MapTileStatus.Done);
        rig.EngineHost.Run(3);

        Assert.True(rig.Host.loadingFinished);
        Assert.Equal(("G1", "admins", "Wolves"), (rig.Host.activeGuildId, rig.Host.activeGuildRole, rig.Host.activeGuildName));
        var removed = rig.Backend.Calls.Where(c => c.Operation == "Group/RemoveMembers").Select(c => c.Request["Group"]!["Id"]!.GetValue<string>());
        Assert.Equal(["G2", "G3"], removed);
        Assert.Contains("RemoveAllGroupApplications", rig.Host.Calls);
        Assert.Empty(rig.Dialogs);
    }

    [Fact]
    public void A_failed_raider_squad_refresh_shows_its_dialog_and_Retry_asks_again()
    {
        var rig = new Rig();
        // Only the first refresh is set to fail, so the retry can succeed.
        rig.Host.SquadAnswers.Enqueue(false);
        rig.Map.Tiles.Add(MapTileStatus.Done);
        rig.EngineHost.Step(3);

        var dialog = Assert.Single(rig.Dialogs);
        Assert.Equal(ScriptLocalization.Loading.ErrorFailedSoldierSquads, dialog.descriptionText!.Value);
        // The guild request belongs to the branches that start after the squads, so none may have
        // gone out while the dialog waits.
        Assert.Equal(0, rig.Backend.Count("Group/ListMembership")); // no branch started
        dialog.OnYesPressed();
        rig.EngineHost.Run(3);
        Assert.Equal(2, rig.Host.Calls.Count(c => c == "RefreshRaiderSquads"));
        Assert.True(rig.Host.loadingFinished);
    }

    [Fact]
    public void A_disabled_raider_squad_feature_goes_straight_to_the_branches()
    {
        // Title data without the squad key means the feature is off; this answer replaces the
        // rig's default, which switches it on.
        var rig = new Rig(script: b => b.Script("Client/GetTitleData", _ => """{"Data":{}}"""));
        rig.EngineHost.Step(3);
        Assert.DoesNotContain("RefreshRaiderSquads", rig.Host.Calls);
        Assert.Equal(1, rig.Backend.Count("Group/ListMembership"));
    }
}

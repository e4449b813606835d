/*
 * Renders the settings screens, dialogs and notification cards at phone size and checks each
 * picture together with the live objects behind it. A test's build callback makes an EconomyStage,
 * hangs controllers with their stored values on the stage's game, and then loads and presents the
 * screen. The callback stores that screen in a local declared outside it, so the assertions after
 * Capture read the state the run left behind. The colour count only rules out an empty or nearly
 * flat picture; the toggle, label and active-state checks carry the actual behaviour.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Changelog;
using Moravel.Game.Core.Notifications;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Tutorial;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The settings screen in a phone-sized window, over the game's hub.</summary>
[Collection(GpuCollection.Name)]
public sealed class SettingsScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Fact]
    public void The_settings_screen_shows_the_switches_as_stored_and_the_account_state()
    {
        // Assigned inside the build callback, which the compiler cannot follow, hence the nullable
        // type and the null-forgiving reads after Capture.
        SettingsVC? screen = null;
        var frame = Capture("settings", scene =>
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            // Only these two values are changed. Music off must come back as the second toggle
            // being false and the 30 fps mode as the fourth being true, while the sound and
            // notification toggles are expected on without being set here.
            settings.musicEnabled = false;
            settings.fps30Enabled = true;
            // LoadGUI finds a screen through its template, so the template has to be in the
            // engine's resources first. The Contains check leaves a template that is already there
            // alone.
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<SettingsVC>())) ScreenTemplates.Register<SettingsVC>(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<SettingsVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Equal("Settings", screen!.titleLabel!.Value);
        Assert.Equal((true, false, true, true), (screen.sfxToggle!.IsOn, screen.musicToggle!.IsOn, screen.notToggle!.IsOn, screen.fpsToggle!.IsOn));
        // The game is given no linked address here, so the expected account state is the warning
        // next to the email button.
        Assert.True(screen.emailButtonWarning!.SceneObject.ActiveSelf);
        Assert.False(screen.rateRow!.ActiveSelf); // no store page configured
        Assert.StartsWith("v", screen.uidLabel!.Value);
    }

    [Fact]
    public void The_settings_screen_of_a_linked_account_names_its_address_and_offers_rating_with_a_store_page()
    {
        SettingsVC? screen = null;
        // Shared by both captures below. Each run builds a new stage and assigns screen again, so
        // assertions always look at the screen of the latest capture.
        void Build(Moravel.Engine.Scene scene, bool scrolled)
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            var config = scene.CreateObject("Config").AddComponent<Moravel.Game.Core.Config.ConfigController>();
            // The store page address is what separates this test from the previous one, where no
            // configuration is attached and the rating row stays hidden. It is applied and handed
            // to the game before the screen loads.
            config.Apply(new Dictionary<string, string> { ["storePageUrl"] = "https://store.example.com/moravel" });
            stage.Game.configController = config;
            stage.Game.emailLinked = true;
            stage.Game.linkedEmail = "rook@example.com";
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<SettingsVC>())) ScreenTemplates.Register<SettingsVC>(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<SettingsVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
            // The scroll is scheduled on the stage's script instead of done right after
            // presenting, so it happens while the scene is running. It only changes what the
            // second picture shows.
            if (scrolled) stage.Stage.Script.At(10, () => screen.SceneObject.GetComponentInChildren<Moravel.Engine.UI.ScrollRect>()!.VerticalNormalizedPosition = 0.3f);
        }

        var frame = Capture("settings-linked", scene => Build(scene, false), 30);
        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.True(screen!.emailButtonCheck!.SceneObject.ActiveSelf);
        // A linked account shows the check mark and can no longer press the email button, so both
        // are checked along with the address.
        Assert.False(screen.emailButton!.Interactable);
        Assert.Contains("rook@example.com", screen.linkDescriptionLabel!.Value);

        // The returned frame is dropped because this run is for its written picture. It also
        // replaces screen, so the row check that follows reads the scrolled run.
        Capture("settings-rate", scene => Build(scene, true), 30);
        Assert.True(screen.rateRow!.ActiveSelf);
    }

    [Fact]
    public void The_quality_screen_shows_the_cheaper_modes_that_are_on_and_the_live_frame_rate()
    {
        QualitySettingsVC? screen = null;
        var frame = Capture("quality-settings", scene =>
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            // Both values are phrased as savings: disabling shadows and the low sensor mode each
            // turn a toggle on. The other modes are left untouched and must read as off.
            settings.shadowsDisabled = true;
            settings.sensorsLowMode = true;
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<QualitySettingsVC>())) ScreenTemplates.Register<QualitySettingsVC>(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<QualitySettingsVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 40);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        // The order is frame rate, anti-aliasing, shadows, decoration, sensors, so only the third
        // and fifth are true. The shadows toggle is on when shadows are disabled, because it marks
        // the cheaper mode and not the feature.
        Assert.Equal((false, false, true, false, true),
            (screen!.fpsToggle!.IsOn, screen.aaToggle!.IsOn, screen.shadowsToggle!.IsOn, screen.decorationToggle!.IsOn, screen.sensorsToggle!.IsOn));
        Assert.True(screen.allowUpdates);
        // Only the fixed words are compared, since the measured rate beside them differs from run
        // to run.
        Assert.Contains("Current frame rate", screen.fpsInfoLabel!.PlainText);
    }

    [Fact]
    public void The_language_screen_lists_every_language_in_its_own_name_and_marks_the_current_one()
    {
        LanguageVC? screen = null;
        var frame = Capture("language", scene =>
        {
            var stage = new EconomyStage(scene);
            // Takes the place of the single-template registration used in the tests above. It has
            // to run before LoadGUI, which needs the template.
            SettingsScreens.Register(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<LanguageVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Equal(7, screen!.buttons.Count);
        // Single with a condition fails on no match as well as on two, so exactly one of the seven
        // languages may carry the check mark.
        Assert.Single(screen.buttons, b => b.check!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_location_information_screen_shows_the_running_service_in_six_lines()
    {
        TechInfoVC? screen = null;
        var frame = Capture("location-info", scene =>
        {
            var stage = new EconomyStage(scene);
            var location = scene.CreateObject("Location").AddComponent<Moravel.Engine.Maps.Location.LocationManager>();
            // The service starts at a fixed coordinate, and the key test answers false for every
            // key, so no keyboard input of the machine running the test can count as walking.
            var service = new Moravel.Engine.Maps.Location.DesktopLocationService(new Moravel.Engine.Maps.GeoCoordinate(37.7793, -122.4193),
                new Moravel.Engine.Maps.Location.KeyboardWalkKeys(_ => false));
            location.Service = service;
            // Switched on only after the service has been assigned, and before the manager is
            // given to the game and the screen opens.
            location.UseLocationService = true;
            stage.Game.locationManager = location;
            SettingsScreens.Register(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<TechInfoVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 90);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        // Six parts mean exactly five line breaks; a trailing break would add an empty seventh
        // part and fail the test.
        Assert.Equal(6, screen!.infoLabel!.Value.Split('\n').Length);
        Assert.Contains("Running", screen.infoLabel.PlainText);
    }

    [Fact]
    public void The_change_log_and_the_community_invitation_show_their_texts()
    {
        ChangelogVC? changelog = null;
        var frame = Capture("changelog", scene =>
        {
            var stage = new EconomyStage(scene);
            SettingsScreens.Register(scene.Engine.Resources);
            changelog = ResourcesUtil.LoadGUI<ChangelogVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(changelog, true, 0);
        }, 30);
        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        // Only the beginning is fixed, so the entries below the first heading can change without
        // touching this test.
        Assert.StartsWith("Version 1.0.0", changelog!.messageLabel!.Value);

        // A second, independent run with its own stage. The frame variable is reused, so the
        // colour check below judges the invitation and no longer the change log.
        DiscordInviteVC? invite = null;
        frame = Capture("community-invite", scene =>
        {
            var stage = new EconomyStage(scene);
            SettingsScreens.Register(scene.Engine.Resources);
            invite = ResourcesUtil.LoadGUI<DiscordInviteVC>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(invite, true, 0);
        }, 30);
        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.False(string.IsNullOrEmpty(invite!.descriptionLabel!.Value));
    }

    [Fact]
    public void A_tutorial_dialog_lies_over_the_open_screen()
    {
        TutorialController? tutorial = null;
        var frame = Capture("tutorial", scene =>
        {
            var stage = new EconomyStage(scene);
            SettingsScreens.Register(scene.Engine.Resources);
            if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<TutorialVC>())) ScreenTemplates.Register<TutorialVC>(scene.Engine.Resources);
            // Presented first so that the dialog has an open screen to lie over. This load relies
            // on the registration call above, while the tutorial's template gets its own guarded
            // one.
            stage.Stage.Navigation.PresentViewController(ResourcesUtil.LoadGUI<SettingsVC>(stage.Game), false, 0);
            tutorial = scene.CreateObject("Tutorial").AddComponent<TutorialController>();
            tutorial.gameController = stage.Game;
            // Null stands for a player without a save, so the controller starts with no stored
            // tutorial progress from the test.
            tutorial.LoadSaveGame(null);
            // The trigger is delayed until the scene runs, so the dialog comes after the settings
            // screen and not during the build.
            stage.Stage.Script.At(5, () => tutorial.TriggerId(TutorialId.Welcome));
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        // The test never receives the dialog's view, so it asks the controller whether the dialog
        // is showing.
        Assert.True(tutorial!.IsVisible());
    }

    [Fact]
    public void A_due_reminder_drops_in_as_a_card_at_the_top_of_the_window()
    {
        NotificationToasts? toasts = null;
        var frame = Capture("notification", scene =>
        {
            var stage = new EconomyStage(scene);
            var notifications = scene.Engine.Notifications;
            // Initialising with cancelAll comes before Send; the other way round, the reminder
            // under test would be among those cancelled.
            notifications.Initialize(cancelAll: true);
            // A delay of zero makes the reminder due at once, so its card can appear within the 30
            // frames.
            notifications.Send("Free movement restored", "Your movement energy is full again. Time for a walk!", TimeSpan.Zero, "icon_1", "icon_0", "");
            // Created under the parent of the dialogs root, which places the cards next to the
            // dialogs and not inside them.
            toasts = NotificationToasts.Create(stage.Stage.Host.DialogsRoot!.Parent!);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Single(toasts!.Showing);
    }

    [Fact]
    public void A_push_message_held_by_the_service_shows_as_a_card_at_the_next_start()
    {
        NotificationToasts? toasts = null;
        var frame = Capture("push-message", scene =>
        {
            var stage = new EconomyStage(scene);
            scene.Engine.Notifications.Initialize(cancelAll: true);
            // Both messages arrive before any toast object exists. They can only appear if the
            // messaging service keeps them until Create is called below.
            scene.Engine.Messaging.Receive("Moravel", "Push notifications registered successfully");
            scene.Engine.Messaging.Receive("Scouts report", "A horde is gathering north of your outpost. Rally your squad before nightfall!");
            toasts = NotificationToasts.Create(stage.Stage.Host.DialogsRoot!.Parent!);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        // Two messages were received and two cards must show, so neither may replace or swallow
        // the other.
        Assert.Equal(2, toasts!.Showing.Count());
    }

    [Fact]
    public void The_privacy_choices_show_the_stored_answers()
    {
        PrivacyDataSettingsScreen? screen = null;
        var frame = Capture("privacy", scene =>
        {
            var stage = new EconomyStage(scene);
            var settings = scene.CreateObject("Settings").AddComponent<SettingsController>();
            settings.gameController = stage.Game;
            stage.Game.settingsController = settings;
            // The arguments come back in the same order in the final check: true for the data
            // toggle, false for the ads toggle.
            settings.SavePrivacySettings(true, false);
            SettingsScreens.Register(scene.Engine.Resources);
            screen = ResourcesUtil.LoadGUI<PrivacyDataSettingsScreen>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
            // Called after the screen has been presented; the toggles are read once the run is
            // over, so they reflect this call as well.
            screen.Setup(false);
        }, 30);

        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
        Assert.Equal((true, false, true), (screen!.dataToggle!.IsOn, screen.adsToggle!.IsOn, screen.above13Toggle!.IsOn));
    }

    [Fact]
    public void The_developer_overlay()
    {
        Moravel.Game.Core.Developer.COverlay? screen = null;
        var frame = Capture("developer-overlay", scene =>
        {
            var stage = new EconomyStage(scene);
            var resources = scene.Engine.Resources;
            if (!resources.Contains(ScreenTemplates.PathFor<Moravel.Game.Core.Developer.COverlay>()))
                ScreenTemplates.Register<Moravel.Game.Core.Developer.COverlay>(resources);
            screen = ResourcesUtil.LoadGUI<Moravel.Game.Core.Developer.COverlay>(stage.Game)!;
            stage.Stage.Navigation.PresentViewController(screen, true, 0);
        }, 30);

        // Nothing of the overlay's content is checked; the test shows that it loads, opens and
        // draws.
        Assert.True(frame.DistinctColours() > 100, $"{frame.DistinctColours()} colours");
    }

    /// <summary>Renders in a phone-sized window and writes the PNG.</summary>
    private Frame Capture(string name, Action<Moravel.Engine.Scene> build, int frames) => PhoneWindow.Capture(gpu, output, name, build, frames);
}

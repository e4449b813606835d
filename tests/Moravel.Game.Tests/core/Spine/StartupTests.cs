/*
 * Checks which path the game takes at startup, depending on the local copy it finds: none, a
 * readable one, an unreadable one or one from a newer version. Most tests put the copy into the
 * settings, call SpineGame.Start and inspect the controllers, the loading screen and the stored
 * keys. The activation test composes the scene itself instead, so that it can attach probes before
 * the hub is switched on. KeptCopies reads the settings file to show which unreadable copies were
 * set aside.
 */
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Startup;
using Moravel.Game.Core.Storage;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Core.Spine;

[Collection(SharedRandomCollection.Name)]
public sealed class StartupTests
{
    /// <summary>Logs the name of its object each time the object is switched on.</summary>
    private sealed class ActivationProbe : Component
    {
        /// <summary>
        /// Stays null until the test assigns it, and an activation during AddComponent comes before
        /// that, so OnActivated has to allow for null.
        /// </summary>
        public List<string>? log;

        protected override void OnActivated() => log?.Add(Name);
    }

    [Fact]
    public void ContinueToGame_switches_the_save_dependent_controllers_on_in_order_and_leaves_the_map_off()
    {
        var game = new SpineGame();
        // Compose builds the scene but leaves the hub off, which gives time to attach the probes
        // before startup begins.
        var gc = FirstScene.Compose(game.Engine.Scene);
        var log = new List<string>();
        // The hub gets no probe, since switching it on is the trigger and not part of the order
        // under test.
        foreach (var root in game.Engine.Scene.Roots.ToArray())
            if (root != gc.SceneObject) root.AddComponent<ActivationProbe>().log = log;
        // Drops whatever was logged during setup, so the list holds only what the hub switches on.
        log.Clear();

        // No frame is stepped after this, so the whole sequence has to run within the activation
        // itself.
        gc.SceneObject.SetActive(true);

        string[] expected =
        [
            "WalletController", "SettingsController", "ProgressController", "StatsController",
            "DailyChallengesController", "MonthlyChallengesController", "TutorialController", "FortuneWheelController",
            "PromotionsController", "LocalPushNotificationsController", "LiveEventsController",
            "GuildController", "CharacterController", "FriendsController", "ChallengesController",
            "DailyRewardsController", "OutpostController", "VehiclesController",
        ];
        Assert.Equal(expected, log.Where(n => n != "CrashlyticsInit").ToArray());
        Assert.Equal(1, gc.state);
        Assert.False(gc.mapController!.SceneObject.ActiveSelf);
        Assert.False(gc.locationManager!.SceneObject.ActiveSelf);
        Assert.False(gc.mapNode!.ActiveSelf);
        Assert.False(gc.battleNode!.ActiveSelf);
        Assert.True(gc.hudVC!.loadingScreenVc!.IsActiveAndEnabled);
    }

    [Fact]
    public void First_start_records_onboarding_turns_music_on_and_shows_the_loading_screen_with_300_fps()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;

        Assert.Contains(AnalyticsController.OnboardingStartEvent, gc.analyticsController!.trackedEvents);
        Assert.True(gc.sfxController!.bgLoopEnabled);
        Assert.Equal(SfxController.BgLoop.Main, gc.sfxController.currentLoop);
        Assert.Equal(1, game.Engine.Time.VSyncCount);
        Assert.Equal(300, game.Engine.Time.TargetFrameRate);
        Assert.Null(gc.hudVC!.splashNode);
        // Start steps one frame, so the loading screen must have been shown at least once by now.
        Assert.True(gc.hudVC.loadingScreenVc!.framesShown >= 1);
        Assert.NotNull(gc.playfabController);
        Assert.NotNull(gc.adController);
        Assert.NotNull(gc.iapController);
        Assert.NotNull(gc.guildController);
        // Store purchases and the offer wall's currency are kept by the game's service.
        Assert.IsType<Moravel.Game.Economy.ServicePurchaseLedger>(gc.iapController.store.ledger);
        Assert.IsType<Moravel.Game.Economy.Ads.ServiceOfferLedger>(gc.adController.tapjoyController!.wall.ledger);
    }

    [Fact]
    public void A_start_with_a_local_save_hands_it_out_and_leaves_music_to_the_loaded_settings()
    {
        var game = new SpineGame();
        // Each record feeds one assertion below: fps30Enabled lowers the frame rate from a first
        // start's 300 to 30, and the other two supply the linked email and the player's name.
        game.SeedLocalSave("""{"gameController":{"gameStateVersion":23,"linkedEmail":"a@b.c"},"settingsController":{"v":1,"fps30Enabled":true},"characterController":{"playerName":"Vera","wasCharacterSetup":true}}""");
        game.Start();
        var gc = game.Game;

        Assert.DoesNotContain(AnalyticsController.OnboardingStartEvent, gc.analyticsController!.trackedEvents);
        Assert.False(gc.sfxController!.bgLoopEnabled);
        Assert.Equal("Vera", gc.characterController!.playerName);
        Assert.Equal("a@b.c", gc.linkedEmail);
        Assert.Equal(30, game.Engine.Time.TargetFrameRate);
        Assert.Contains("Vera", gc.playfabController!.latestSaveGame);
    }

    /// <summary>
    /// Three stages of reading fail in turn: text that cannot be decrypted, JSON cut off before its
    /// closing braces, and whole JSON with a word where a number belongs. The flag says whether the
    /// test encrypts the content first.
    /// </summary>
    public static TheoryData<string, bool> UnreadableCopies => new()
    {
        { "not an encrypted text at all", false },
        { "{\"gameController\":{\"gameStateVersion\":23", true },
        { "{\"gameController\":{\"gameStateVersion\":\"ten\"}}", true },
    };

    [Theory]
    [MemberData(nameof(UnreadableCopies))]
    public void An_unreadable_local_copy_is_moved_aside_and_the_game_starts_fresh(string content, bool encrypt)
    {
        var game = new SpineGame();
        var stored = encrypt ? EncryptionUtil.Encrypt(content, SaveCipherSettings.PassPhrase) : content;
        game.Engine.Settings.SetString(SaveGameUtil.LocalKey, stored);

        game.Start();
        var gc = game.Game;

        Assert.Equal(1, gc.state);
        Assert.Contains(AnalyticsController.OnboardingStartEvent, gc.analyticsController!.trackedEvents);
        Assert.True(gc.hudVC!.loadingScreenVc!.IsActiveAndEnabled);
        Assert.Equal("", game.Engine.Settings.GetString(SaveGameUtil.LocalKey));

        // The copy is kept word for word under its own key, and a later save does not touch it.
        gc.Save(false);
        var kept = KeptCopies(game);
        // Exactly one copy is kept, in its stored form: for the encrypted rows that is the cipher
        // text, not the JSON.
        Assert.Equal([stored], kept);
    }

    [Fact]
    public void A_save_from_a_newer_version_stops_at_the_dialog_and_stays_as_it_was()
    {
        var game = new SpineGame();
        game.SeedLocalSave("""{"gameController":{"gameStateVersion":24},"characterController":{"playerName":"Future"}}""");
        // Taken before Start, so the comparison at the end covers everything startup and the
        // dialog do.
        var before = game.Engine.Settings.GetString(SaveGameUtil.LocalKey);
        game.Start();
        game.Host.Run(0.3);
        var gc = game.Game;

        Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(gc.navigationController!.GetTopMostViewController());
        Assert.False(gc.hudVC!.loadingScreenVc!.Enabled);
        Assert.NotNull(gc.hudVC.splashNode);
        // The splash is drawn after the screens, so it steps aside for the dialog.
        Assert.False(gc.hudVC.splashNode!.GetComponent<SplashScreen>()!.Enabled);
        Assert.True(gc.hudVC.startupBackdrop!.ActiveSelf);
        // The wallet is the first controller in the activation order, so finding it off shows that
        // startup stopped before any of them. The player's name was not loaded either.
        Assert.False(gc.walletController!.SceneObject.ActiveSelf);
        Assert.Equal("", gc.characterController!.playerName);

        var dialog = (Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC)gc.navigationController.GetTopMostViewController()!;
        // Applied after the dialog is already open, so the address must be looked up when the
        // button is pressed.
        gc.configController!.Apply(new Dictionary<string, string> { ["storePageUrl"] = "https://store.example.com/moravel" });
        dialog.OnYesPressed();
        game.Host.Run(0.5);

        Assert.Equal(["https://store.example.com/moravel"], game.Host.App.OpenedUrls);
        // Pressing yes opens the store page, but a dialog still stands on top, so the player does
        // not get into the game with this save.
        Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(gc.navigationController.GetTopMostViewController());
        Assert.Equal(before, game.Engine.Settings.GetString(SaveGameUtil.LocalKey));
        Assert.Empty(KeptCopies(game));
    }

    /// <summary>
    /// Reads the settings file rather than the live settings, so a copy only counts once it has
    /// been written to disk. Keys are matched by prefix, and the values come back in file order.
    /// </summary>
    private static List<string> KeptCopies(SpineGame game)
    {
        var kept = new List<string>();
        var text = File.ReadAllText(game.Engine.Settings.FilePath);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        foreach (var p in doc.RootElement.GetProperty("strings").EnumerateObject())
            if (p.Name.StartsWith(SaveGameUtil.CorruptKeyPrefix, StringComparison.Ordinal)) kept.Add(p.Value.GetString()!);
        return kept;
    }
}

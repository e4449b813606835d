/*
 * Checks what survives when the game restarts in place, or quits and starts again on the same data
 * folder. A restart replaces the game controller while the host steps, so tests hold the old one
 * in a local and read game.Game again afterwards. State reaches the new controller through static
 * GameController fields, through controllers that are kept alive, and through the stored save. The
 * last two tests call OnLoadingScreenClosed directly to see which screen opens first.
 */
using Moravel.Game.Core.Save;
using Moravel.Game.Backend;
using Moravel.Game.Core;
using Moravel.Engine.Maps;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Core.Spine;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which the static fields set here
/// need.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class RestartTests
{
    /// <summary>
    /// Full and Backend differ only in the second argument of RestartGame; MapReload goes through
    /// OnShouldReloadMap, and Travel through the overload that takes a load mode and a location.
    /// </summary>
    public enum Kind { Full, Backend, Travel, MapReload }

    // Kind, backend client and guild kept, load mode afterwards (the game starts out in a watch-tower travel).
    public static TheoryData<Kind, bool, GameController.LoadMode> Kinds => new()
    {
        { Kind.Full, false, GameController.LoadMode.Default },
        { Kind.Backend, false, GameController.LoadMode.WatchTower },
        { Kind.MapReload, false, GameController.LoadMode.WatchTower },
        { Kind.Travel, true, GameController.LoadMode.GuildPortal },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_restart_kind_keeps_exactly_its_survivors(Kind kind, bool backendKept, GameController.LoadMode modeAfter)
    {
        var game = new SpineGame().Start();
        var before = game.Game;
        GameController.loadMode = GameController.LoadMode.WatchTower;
        GameController.loadLocation = new GeoCoordinate(48.2, 16.4);
        var reset = new ResetMaintainInfo { gems = 250, premiumExpiringTime = 99 };
        GameController.resetMaintainInfo = reset;
        // The player's position differs from the load location on purpose, so the final location
        // shows which one a restart carried on: Full takes the position (1, 2), Backend and
        // MapReload keep (48.2, 16.4), and Travel takes (3, 4) from its argument.
        before.locationManager!.SetLocation(new GeoCoordinate(1, 2));
        var (ad, iap, backend, guild) = (before.adController, before.iapController, before.playfabController, before.guildController);
        var token = backend!.currentSessionToken;

        switch (kind)
        {
            case Kind.Full: before.RestartGame(true, true); break;
            case Kind.Backend: before.RestartGame(true, false); break;
            case Kind.MapReload: before.OnShouldReloadMap(default); break;
            case Kind.Travel: before.RestartGame(GameController.LoadMode.GuildPortal, new GeoCoordinate(3, 4), null, new Moravel.Game.Backend.Functions.GuildPortal { uuid = "p" }); break;
        }
        // The swap happens during these steps; reading game.Game before them could still give the
        // old controller.
        game.Host.Step(2);
        var after = game.Game;

        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        Assert.Same(ad, after.adController);
        Assert.Same(iap, after.iapController);
        Assert.Equal(backendKept, ReferenceEquals(backend, after.playfabController));
        Assert.Equal(backendKept, ReferenceEquals(guild, after.guildController));
        // A kept client keeps its session token, while a new client must hold a different one, so
        // a dropped session is not carried over.
        Assert.Equal(backendKept, token == after.playfabController!.currentSessionToken);
        // A surviving client has to be pointed at the new controller, or it would go on talking to
        // the destroyed one.
        Assert.Same(after, after.playfabController.gameController);
        Assert.Equal(modeAfter, GameController.loadMode);
        Assert.Same(reset, GameController.resetMaintainInfo);
        var expectedLocation = kind switch
        {
            Kind.Full => new GeoCoordinate(1, 2),
            Kind.Travel => new GeoCoordinate(3, 4),
            _ => new GeoCoordinate(48.2, 16.4),
        };
        Assert.Equal(expectedLocation, GameController.loadLocation);
        // Exactly one live instance of each kept-alive controller remains.
        Assert.Single(game.Engine.Scene.FindAll<PlayFabController>(true), p => !p.IsDestroyed);
        Assert.Single(game.Engine.Scene.FindAll<Moravel.Game.Social.GuildController>(true), p => !p.IsDestroyed);
        Assert.Single(game.Engine.Scene.FindAll<Moravel.Game.Economy.AdController>(true), p => !p.IsDestroyed);
    }

    [Fact]
    public void A_dropped_backend_client_is_no_longer_accepted_as_the_singleton()
    {
        var game = new SpineGame().Start();
        var old = game.Game.playfabController!;
        game.Game.RestartGame(true, false);

        // No host step runs after the restart call, so the old client must be marked and refused
        // as soon as RestartGame returns, not only once the scene has been replaced.
        Assert.True(old.isDeleting);
        Assert.False(old.SetupSingleton(game.Game));
    }

    [Fact]
    public void A_change_saved_asynchronously_is_there_after_quitting_and_starting_again()
    {
        var first = new SpineGame().Start();
        first.Game.characterController!.playerName = "Mara";
        first.Game.Save(true);
        first.FinishSaves();
        first.Quit();

        // The data folder is the only thing handed to the second game, so the name can only come
        // from the stored save.
        var second = new SpineGame(first.Host.DataFolder).Start();

        Assert.Equal("Mara", second.Game.characterController!.playerName);
        // The onboarding event would show that the second start took the player for a new one.
        Assert.DoesNotContain(Moravel.Game.Core.Controllers.AnalyticsController.OnboardingStartEvent, second.Game.analyticsController!.trackedEvents);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_still_on_its_worker_is_stored_before_a_restart_or_the_quit(bool quit)
    {
        var game = new SpineGame().Start();
        var real = game.Game.SaveSerializer;
        // Wraps the real serializer instead of replacing it, so the save is late but its content
        // is unchanged.
        game.Game.SaveSerializer = d =>
        {
            Thread.Sleep(100); // a worker still busy when the scene reloads
            return real(d);
        };
        game.Game.characterController!.playerName = "Ilse";
        game.Game.Save(true);
        // FinishSaves is deliberately not called: the quit or the restart must itself wait for the
        // worker. After a quit a new game reads the folder, and after a restart the replaced
        // controller is reached through game.Game.
        if (quit)
        {
            game.Quit();
            game = new SpineGame(game.Host.DataFolder).Start();
        }
        else
        {
            game.Game.RestartGame(true, true);
            game.Host.Step();
        }

        Assert.Equal("Ilse", game.Game.characterController!.playerName);
    }

    // Load mode, character set up, daily reward claimed, change log unseen, invitation offered before → the screen shown
    // first and whether notifications start. A player without a character has the version marked seen unshown.
    [Theory]
    [InlineData(GameController.LoadMode.Default, true, true, true, false, "ChangelogVC", true)]
    [InlineData(GameController.LoadMode.Default, true, true, false, false, "DiscordInviteVC", true)]
    [InlineData(GameController.LoadMode.Default, true, true, false, true, null, true)]
    // A reward without a calendar day yet opens no calendar, so the next screen shows.
    [InlineData(GameController.LoadMode.Default, true, false, true, false, "ChangelogVC", true)]
    [InlineData(GameController.LoadMode.WatchTower, true, true, true, false, null, true)]
    [InlineData(GameController.LoadMode.Default, false, true, true, false, null, false)]
    public void After_the_loading_screen_the_first_screen_that_applies_shows_and_notifications_follow_the_character(
        GameController.LoadMode mode, bool character, bool claimed, bool unseenChangelog, bool invited, string? screen, bool notifications)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        GameController.loadMode = mode;
        gc.characterController!.wasCharacterSetup = character;
        gc.discordInviteShown = invited;
        gc.dailyRewardsController!.LoadSaveGame(new Moravel.Game.Economy.DailyRewardsControllerSaveData { currentDayClaimed = claimed });
        var changelog = gc.changelogController!;
        // Fixes the running version at 1.0.0 whatever the build says, so a last seen "0.9.0" means
        // an unseen change log and "1.0.0" a seen one.
        changelog.appVersionOverride = "1.0.0";
        changelog.LoadSaveGame(new ChangelogControllerSaveData { lastSeenChangelog = unseenChangelog ? "0.9.0" : "1.0.0" });

        gc.OnLoadingScreenClosed();

        Assert.True(gc.challengesController!.initialized);
        var top = gc.navigationController!.GetTopMostViewController();
        // Without a character the top screen is not checked, so the null in that row makes no
        // claim about what is shown.
        if (character) Assert.Equal(screen, top?.GetType().Name);
        // The version is marked seen when its change log showed, and unshown for a player without a character.
        Assert.Equal(unseenChangelog && (!character || screen == "ChangelogVC") ? "1.0.0" : unseenChangelog ? "0.9.0" : "1.0.0",
            changelog.lastSeenChangelog);
        // Showing the invitation must set the flag, so it is offered only once; a flag that was
        // already set stays set.
        Assert.Equal(invited || screen == "DiscordInviteVC", gc.discordInviteShown);
        Assert.Equal(notifications, gc.settingsController!.notificationsPermissionAsked);
        Assert.Equal(notifications, gc.pushNotificationsController!.isWaitingForToken);
    }

    // Load mode, whether today's reward was claimed, whether the calendar opens.
    [Theory]
    [InlineData(GameController.LoadMode.Default, false, true)]
    [InlineData(GameController.LoadMode.Default, true, false)]
    [InlineData(GameController.LoadMode.WatchTower, false, false)]
    public void The_login_calendar_opens_after_the_loading_screen_in_the_default_mode_while_today_is_unclaimed(
        GameController.LoadMode mode, bool claimed, bool opens)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        GameController.loadMode = mode;
        gc.characterController!.wasCharacterSetup = true;
        // Unlike the save data in the test above, this names a calendar day, without which an
        // unclaimed reward opens no calendar.
        gc.dailyRewardsController!.LoadSaveGame(new Moravel.Game.Economy.DailyRewardsControllerSaveData { currentDay = "20231114", currentDayClaimed = claimed });

        gc.OnLoadingScreenClosed();

        // Looks the calendar up by type, so the test does not require it to be the topmost screen.
        Assert.Equal(opens, gc.navigationController!.Find<Moravel.Game.Economy.Screens.DailyRewardsVC>() != null);
    }
}

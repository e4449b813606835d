/*
 * Checks which local reminders the game schedules when it loses focus or quits, and how due ones
 * appear as cards inside the game. Started pins the server time and the notification clock to one
 * moment, so expected delays are plain arithmetic from Now. A test then sets up the controllers,
 * calls Initialize on localPushNotificationsController, raises a focus or quit event and looks at
 * the engine's Pending list. The card tests move the clock on or start a second game on the same
 * data folder, then step the host and look at NotificationToasts.
 */
using Moravel.Engine.Notifications;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Notifications;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters for tests that share
/// static state.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class LocalNotificationsTests
{
    // 2026-03-10 22:00:00 UTC on the server's clock.
    private static readonly DateTime Now = new(2026, 3, 10, 22, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Returns a running game whose character counts as set up. The clocks are set after Start, so
    /// a test has to make its own changes to controllers after calling this.
    /// </summary>
    private static SpineGame Started()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.characterController!.wasCharacterSetup = true;
        var server = TimeUtil.GetUnixTime(Now);
        gc.playfabController!.lastReceivedServerTimestamp = server;
        gc.playfabController.realtimeReceivedServerTimestamp = server;
        game.Engine.Notifications.UtcNow = () => Now;
        return game;
    }

    /// <summary>
    /// Maps titles to seconds from Now. ToDictionary throws on a repeated title, so two reminders
    /// with the same title also fail the test.
    /// </summary>
    private static Dictionary<string, double> Scheduled(SpineGame game) =>
        game.Engine.Notifications.Pending.ToDictionary(n => n.Title, n => (n.DueUtc - Now).TotalSeconds);

    [Fact]
    public void Losing_focus_schedules_the_reminders_of_the_moment_with_their_delays()
    {
        var game = Started();
        var gc = game.Game;
        gc.dailyRewardsController!.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = "20260310", currentDayClaimed = true });
        gc.guildController!.currentSeasonEndTs = TimeUtil.GetUnixTime(Now.AddDays(3));
        // Empties the movement balance before adding 100, so the time to full depends only on the
        // template and not on the starting balance.
        gc.walletController!.Subtract(CurrencyId.Movement, gc.walletController.GetBalance(CurrencyId.Movement), AnalyticsCurrencyReason.shop_premium1);
        gc.walletController.Add(CurrencyId.Movement, 100, true);
        var events = gc.liveEventsController!;
        events.currentLiveEvent = new LiveEvent { themeType = LiveEventsController.LiveEventThemeType.Halloween, endTime = Now.AddHours(13) };
        events.scheduledLiveEvents = [new LiveEvent { themeType = LiveEventsController.LiveEventThemeType.Christmas, startTime = Now.AddDays(5) }];
        // Has to come before the focus event: without it a focus loss schedules nothing, as the
        // theory below shows.
        gc.localPushNotificationsController!.Initialize();

        game.Engine.RaiseAppFocusChanged(false);

        var template = gc.walletController.GetCurrencyTemplate(CurrencyId.Movement)!;
        var s = Scheduled(game);
        // From 22:00:00 to 23:59:59 is 7,199 seconds. Six hours (21,600) on top puts the reminder
        // at 05:59:59 the next morning.
        Assert.Equal(7_199 + 21_600, s[ScriptLocalization.Notifications.DailyRewardsTitle]);
        // 21 days and 7,199 seconds after 10 March 22:00:00 is 31 March 23:59:59, the last second
        // of the month.
        Assert.Equal(21 * 86_400 + 7_199, s[ScriptLocalization.Notifications.NewMonthlyChallengesResetTitle]);
        Assert.Equal(2 * 86_400, s[ScriptLocalization.Notifications.InactiveTitle]);
        // One point comes back per regenDuration, so the wait is the number of missing points
        // times that duration.
        Assert.Equal((template.maxBalance - 100) * (double)template.regenDuration, s[ScriptLocalization.Notifications.MovementRestoreTitle]);
        // The event ends in 13 hours and its reminder comes 12 hours before the end, which leaves
        // one hour. The scheduled event below is announced at its start instead.
        Assert.Equal(3_600, s[LiveEventsController.GetLiveEventTitle(LiveEventsController.LiveEventThemeType.Halloween)]);
        Assert.Equal(5 * 86_400, s[LiveEventsController.GetLiveEventTitle(LiveEventsController.LiveEventThemeType.Christmas)]);
        var season = gc.guildController.currentSeasonIdx;
        // The season ends in three days: its end is announced a day earlier, under index + 1, and
        // the next season at the end itself, under index + 2.
        Assert.Equal(2 * 86_400, s[ScriptLocalization.Notifications.EndOfSeasonTitle(season + 1)]);
        Assert.Equal(3 * 86_400, s[ScriptLocalization.Notifications.StartOfSeasonTitle(season + 2)]);
        Assert.All(game.Engine.Notifications.Pending, n => Assert.Equal(("icon_1", "icon_0"), (n.SmallIcon, n.LargeIcon)));

        // Coming back to the game withdraws the reminders, since they are meant for a player who
        // is away.
        game.Engine.RaiseAppFocusChanged(true);
        Assert.Empty(game.Engine.Notifications.Pending);
    }

    [Fact]
    public void Reminders_whose_time_has_come_or_whose_condition_fails_are_left_out()
    {
        var game = Started();
        var gc = game.Game;
        // Today's reward still waits, the season's end is unset ("never"), the event ends within 12 hours, movement is full.
        gc.dailyRewardsController!.LoadSaveGame(new DailyRewardsControllerSaveData { currentDay = "20260310", currentDayClaimed = false });
        gc.guildController!.currentSeasonEndTs = long.MaxValue;
        // Twelve hours before this end is already two hours in the past, so no reminder can be
        // scheduled for it.
        gc.liveEventsController!.currentLiveEvent = new LiveEvent { endTime = Now.AddHours(10) };
        gc.liveEventsController.scheduledLiveEvents = [];
        var movement = gc.walletController!.GetCurrencyTemplate(CurrencyId.Movement)!;
        // Adding the full maximum leaves no movement to restore, whatever the balance was before.
        gc.walletController.Add(CurrencyId.Movement, movement.maxBalance, false);
        gc.localPushNotificationsController!.Initialize();

        // Quitting has to schedule the reminders too, without a focus loss before it.
        game.Engine.RaiseAppQuitting();

        // The comparison is ordered. The monthly reminder stands first although it is due weeks
        // after the inactivity one, so Pending is not sorted by due time.
        Assert.Equal(
            [ScriptLocalization.Notifications.NewMonthlyChallengesResetTitle, ScriptLocalization.Notifications.InactiveTitle],
            game.Engine.Notifications.Pending.Select(n => n.Title));
    }

    [Theory]
    // set up, notifications on, permission → something scheduled on focus loss
    [InlineData(false, true, NotificationPermission.Allowed, false)]
    [InlineData(true, false, NotificationPermission.Allowed, false)]
    [InlineData(true, true, NotificationPermission.Denied, false)]
    [InlineData(true, true, NotificationPermission.Allowed, true)]
    public void Focus_changes_schedule_only_after_the_set_up_with_notifications_on_and_allowed(bool setUp, bool enabled, NotificationPermission permission, bool scheduled)
    {
        var game = Started();
        var gc = game.Game;
        game.Engine.Notifications.Permission = permission;
        if (setUp) gc.localPushNotificationsController!.Initialize();
        gc.settingsController!.notificationsEnabled = enabled;
        // Stands for a reminder left from earlier. Send returns 0 when the permission is denied,
        // and then nothing is pending.
        var stale = game.Engine.Notifications.Send("old", "old", TimeSpan.FromHours(1), "", "", "");

        game.Engine.RaiseAppFocusChanged(false);

        // The old reminder alone gives a count of at most 1, so more than 1 means that new ones
        // were scheduled.
        Assert.Equal(scheduled, game.Engine.Notifications.Pending.Count > 1);
        // Whatever was pending before (nothing can be posted while refused) stays unless the set is replaced.
        Assert.Equal(stale != 0 && !scheduled, game.Engine.Notifications.Pending.Any(n => n.Title == "old"));
        // Initialize alone marks the permission as asked, whether it is granted or the setting is
        // on.
        Assert.Equal(setUp, gc.settingsController.notificationsPermissionAsked);
    }

    /// <summary>A game that lost the focus two days ago: the reminders it scheduled then are due.</summary>
    private static (SpineGame Game, Moravel.Game.Core.Notifications.NotificationToasts Toasts) RemindersDue()
    {
        var game = Started();
        var clock = Now;
        // The lambda captures the variable and not its value, so assigning clock further down also
        // moves the engine's time.
        game.Engine.Notifications.UtcNow = () => clock;
        game.Game.localPushNotificationsController!.Initialize();
        game.Engine.RaiseAppFocusChanged(false);
        // Exactly two days is the delay of the inactivity reminder, so that one is just due.
        clock = Now.AddDays(2);
        return (game, game.Engine.Scene.FindAll<Moravel.Game.Core.Notifications.NotificationToasts>().Single());
    }

    [Fact]
    public void A_due_reminder_shows_as_a_card_until_the_game_has_focus_again()
    {
        var (game, toasts) = RemindersDue();
        // One step of the host is enough for the due reminder to turn into a card.
        game.Host.Step();

        Assert.Contains(toasts.Showing, n => n.Title == ScriptLocalization.Notifications.InactiveTitle);
        game.Engine.RaiseAppFocusChanged(true);
        game.Host.Step();
        Assert.Empty(toasts.Showing);
    }

    [Fact]
    public void A_card_waits_out_of_sight_while_a_screen_is_open_and_shows_its_full_time_once_it_closes()
    {
        var (game, toasts) = RemindersDue();
        // Some card (several reminders come due at once) is drawn and reaches into the window.
        bool InSight() => toasts.SceneObject.Children.Any(c => c.Name.StartsWith("Notification", StringComparison.Ordinal)
            && c.ActiveInHierarchy && c.GetComponent<Moravel.Engine.UI.RectTransform>()!.ScreenRect.Bottom > 0);

        game.Host.Run(1);
        Assert.True(InSight(), "the card shows on the bare map");

        Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC.ShowErrorDialog("t", "m", game.Game);
        // Runs longer than a card's whole show time. If that time kept running behind the dialog,
        // the card would be gone from Showing by now.
        game.Host.Run(Moravel.Game.Core.Notifications.NotificationToasts.ShowSeconds + 2);
        Assert.True(toasts.Waiting);
        Assert.False(InSight(), "the card is out of the window while the screen is open");
        Assert.NotEmpty(toasts.Showing);

        game.Game.navigationController!.PopTopMostViewController();
        // The card was in sight for about one second before the dialog. It has to be visible still
        // after ShowSeconds - 2 more, and gone once the next two seconds have passed.
        game.Host.Run(Moravel.Game.Core.Notifications.NotificationToasts.ShowSeconds - 2);
        Assert.True(InSight(), "the card is back, with the time it had left");
        game.Host.Run(2);
        Assert.Empty(toasts.Showing);
    }

    [Fact]
    public void Reminders_scheduled_at_a_quit_that_came_due_meanwhile_show_as_cards_at_the_next_start()
    {
        var first = Started();
        // The second game opens this folder, which is how the reminders of the first run reach it.
        var folder = first.Host.DataFolder;
        first.Game.localPushNotificationsController!.Initialize();
        first.Quit();
        Assert.Contains(first.Engine.Notifications.Pending, n => n.Title == ScriptLocalization.Notifications.InactiveTitle);

        // Started again on the same folder long after (the wall clock is far past the quit's day): the start-up's own
        // cancelling leaves the cards of what came due while the game was closed.
        var next = new SpineGame(folder).Start();
        next.Game.localPushNotificationsController!.Initialize();
        next.Host.Step();
        var toasts = next.Engine.Scene.FindAll<Moravel.Game.Core.Notifications.NotificationToasts>().Single();
        Assert.Contains(toasts.Showing, n => n.Title == ScriptLocalization.Notifications.InactiveTitle);
        // Nothing from the first run may stay queued, or it would show up a second time later.
        Assert.Empty(next.Engine.Notifications.Pending);
    }
}

using Moravel.Engine;
using Moravel.Engine.Notifications;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Util;
using Moravel.Game.Challenges;
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The game's reminders while it is not in front: when it loses focus or quits, every notification of the app is
/// cancelled and up to ten are scheduled from the state of that moment (cooldowns, the month's challenges,
/// inactivity, movement energy, the daily reward, live events, guild seasons); when it comes back they are all cancelled again.
/// Nothing happens before the first set-up, and nothing is scheduled while the player switched notifications off.
/// </summary>
public sealed class LocalPushNotificationsController : HubLinkedController
{
    public const string defaultSmallIconName = "icon_1";
    public const string defaultLargeIconName = "icon_0";

    /// <summary>The days a player may stay away before the inactivity reminder.</summary>
    public const int InactiveDays = 2;

    /// <summary>How long after midnight a waiting daily reward is recalled (6 hours).</summary>
    public const int DailyRewardExtraSeconds = 21_600;

    /// <summary>The longest gap to a new monthly set that is still recalled.</summary>
    public const long MaxMonthlyUnlockGap = 100_000_000;

    private LocalNotificationService Service => Engine.Notifications;

    private SettingsController? Settings => gameController?.settingsController;

    /// <summary>
    /// First set-up: the service is initialised (cancelling everything) unless posting was refused, and the permission
    /// step is marked as passed, which lets the focus and quit handlers work from now on.
    /// </summary>
    public void Initialize()
    {
        if (Service.Permission is NotificationPermission.NotRequested or NotificationPermission.RequestPending or NotificationPermission.Allowed)
            Service.Initialize(cancelAll: true);
        if (Settings is { notificationsPermissionAsked: false } settings)
        {
            settings.notificationsPermissionAsked = true;
            gameController?.Save(true);
        }
    }

    protected override void OnAppFocusChanged(bool hasFocus)
    {
        if (Settings?.notificationsPermissionAsked != true) return;
        if (hasFocus)
        {
            if (Allowed) Service.Initialize(cancelAll: true);
            return;
        }
        if (Settings.notificationsEnabled && Allowed) Reschedule();
    }

    protected override void OnAppQuitting()
    {
        if (Settings is { notificationsPermissionAsked: true, notificationsEnabled: true } && Allowed) Reschedule();
    }

    /// <summary>The player flipped the notification switch: pending reminders are removed (when posting is allowed).</summary>
    public void OnPNSettingChanged(bool enabled)
    {
        if (Allowed) Service.Initialize(cancelAll: true);
    }

    private bool Allowed => Service.Permission == NotificationPermission.Allowed;

    private void Reschedule()
    {
        Service.Initialize(cancelAll: true);
        ScheduleNotifications();
    }

    /// <summary>Every reminder that applies, in a fixed order.</summary>
    public void ScheduleNotifications()
    {
        ScheduleAllCooldownsEnded();
        ScheduleNewMonthlyChallenges();
        ScheduleInactiveNotification();
        ScheduleFreeMovementRestoredNotification();
        ScheduleDailyRewardAvailableNotification();
        ScheduleUpcomingLiveEventNotification();
        ScheduleEndingLiveEventNotification();
        ScheduleEndOfCurrentSeasonEventNotification();
        ScheduleStartOfNewSeasonEventNotification();
    }

    /// <summary>Sends a notification after <paramref name="timeSpan"/>; one whose time has come already is not sent.</summary>
    public void ScheduleNotification(string title, string message, TimeSpan timeSpan)
    {
        if (timeSpan <= TimeSpan.Zero || timeSpan.TotalSeconds > MaxDelaySeconds) return;
        Service.Send(title, message, timeSpan, defaultSmallIconName, defaultLargeIconName, "");
    }

    /// <summary>The last server time received, as a calendar time (UTC).</summary>
    private DateTime Now => TimeUtil.GetDateTime(gameController?.playfabController?.lastReceivedServerTimestamp ?? 0);

    private long LastServerTime => gameController?.playfabController?.lastReceivedServerTimestamp ?? 0;

    public void ScheduleAllCooldownsEnded()
    {
        var cooldowns = gameController?.mapController?.activeCooldowns;
        if (cooldowns == null || cooldowns.Count == 0 || gameController?.playfabController is not { } clock) return;
        var latest = cooldowns.Max(c => c.endTime);
        if (latest <= 0) return;
        ScheduleNotification(ScriptLocalization.Notifications.AllCooldownsEndedTitle, ScriptLocalization.Notifications.AllCooldownsEndedMessage,
            TimeSpan.FromSeconds(TimeUtil.GetTimeRemaining(latest, clock)));
    }

    public void ScheduleNewMonthlyChallenges()
    {
        var now = Now;
        var lastSecond = new DateTime(now.Year, now.Month, DateTime.DaysInMonth(now.Year, now.Month), 23, 59, 59, DateTimeKind.Utc);
        ScheduleNotification(ScriptLocalization.Notifications.NewMonthlyChallengesResetTitle, ScriptLocalization.Notifications.NewMonthlyChallengesResetMessage,
            TimeSpan.FromSeconds(Math.Max(0, (long)(lastSecond - now).TotalSeconds)));

        var serverTime = LastServerTime;
        var gaps = (gameController?.monthlyChallengesController?.activeChallenges ?? [])
            .Select(c => c.unlockDate - serverTime).Where(gap => gap > 0 && gap < MaxMonthlyUnlockGap).ToList();
        if (gaps.Count == 0) return;
        ScheduleNotification(ScriptLocalization.Notifications.NewMonthlyChallengesNewSetTitle,
            ScriptLocalization.Notifications.NewMonthlyChallengesNewSetResetMessage, TimeSpan.FromSeconds(gaps.Min()));
    }

    public void ScheduleInactiveNotification()
    {
        var inGuild = !string.IsNullOrEmpty(gameController?.guildController?.activeGuildId);
        ScheduleNotification(inGuild ? ScriptLocalization.Notifications.InactiveGuildTitle : ScriptLocalization.Notifications.InactiveTitle,
            inGuild ? ScriptLocalization.Notifications.InactiveGuildMessage : ScriptLocalization.Notifications.InactiveMessage,
            TimeSpan.FromDays(InactiveDays));
    }

    public void ScheduleFreeMovementRestoredNotification()
    {
        var wallet = gameController?.walletController;
        if (wallet?.GetCurrency(CurrencyId.Movement) is not { } movement || wallet.GetCurrencyTemplate(CurrencyId.Movement) is not { } template) return;
        var balance = movement.Balance;
        if (balance >= template.maxBalance) return;
        ScheduleNotification(ScriptLocalization.Notifications.MovementRestoreTitle, ScriptLocalization.Notifications.MovementRestoreMessage,
            TimeSpan.FromSeconds((long)(template.maxBalance - balance) * template.regenDuration));
    }

    public void ScheduleDailyRewardAvailableNotification()
    {
        if (gameController?.dailyRewardsController?.currentDayClaimed != true) return;
        var now = Now;
        var lastSecond = now.Date.AddHours(23).AddMinutes(59).AddSeconds(59);
        var seconds = Math.Max(0, (long)(lastSecond - now).TotalSeconds) + DailyRewardExtraSeconds;
        ScheduleNotification(ScriptLocalization.Notifications.DailyRewardsTitle, ScriptLocalization.Notifications.DailyRewardsTitleMessage,
            TimeSpan.FromSeconds(seconds));
    }

    public void ScheduleUpcomingLiveEventNotification()
    {
        if (gameController?.liveEventsController?.GetNextUpcomingLiveEvent() is not { } next) return;
        ScheduleNotification(LiveEventsController.GetLiveEventTitle(next.Theme.liveEventThemeType), ScriptLocalization.Notifications.UpcomingLiveEventMessage,
            next.startTime - Now);
    }

    public void ScheduleEndingLiveEventNotification()
    {
        if (gameController?.liveEventsController?.GetCurrentLiveEvent() is not { } current) return;
        ScheduleNotification(LiveEventsController.GetLiveEventTitle(current.Theme.liveEventThemeType), ScriptLocalization.Notifications.EndingLiveEventMessage,
            current.endTime - Now - TimeSpan.FromHours(12));
    }

    public void ScheduleEndOfCurrentSeasonEventNotification()
    {
        var guild = gameController?.guildController;
        ScheduleNotification(ScriptLocalization.Notifications.EndOfSeasonTitle((guild?.currentSeasonIdx ?? 0) + 1, false),
            ScriptLocalization.Notifications.EndOfSeasonMessage, UntilServerTime(guild?.currentSeasonEndTs ?? 0, 86_400));
    }

    public void ScheduleStartOfNewSeasonEventNotification()
    {
        var guild = gameController?.guildController;
        ScheduleNotification(ScriptLocalization.Notifications.StartOfSeasonTitle((guild?.currentSeasonIdx ?? 0) + 2, false),
            ScriptLocalization.Notifications.StartOfSeasonMessage, UntilServerTime(guild?.currentSeasonEndTs ?? 0, 0));
    }

    /// <summary>The longest delay sent; a time further off (an unset "never") is no reminder.</summary>
    public const double MaxDelaySeconds = 10 * 365 * 86_400.0;

    /// <summary>The time from the last server time to <paramref name="unixSeconds"/> less <paramref name="earlierSeconds"/>; zero (not sent) beyond <see cref="MaxDelaySeconds"/>.</summary>
    private TimeSpan UntilServerTime(long unixSeconds, double earlierSeconds)
    {
        var seconds = (double)unixSeconds - LastServerTime - earlierSeconds;
        return seconds > MaxDelaySeconds ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds);
    }
}

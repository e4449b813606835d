namespace Moravel.Engine.Notifications;

/// <summary>Whether the app may post notifications, as the operating system answers.</summary>
public enum NotificationPermission
{
    NotRequested = 0,
    Allowed = 1,
    Denied = 2,
    DeniedDontAskAgain = 3,
    RequestPending = 4,
    NotificationsBlockedForApp = 5,
}

/// <summary>One scheduled notification: what it says, when it is due (UTC) and its icons and custom data.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime DueUtc, string SmallIcon, string LargeIcon, string Data);

/// <summary>
/// The app's local notifications: scheduled with a delay, due at a wall-clock time, cancelled all at once. A desktop
/// has no notification centre the game can rely on, so the host shows due notifications itself: whoever draws
/// them calls <see cref="Deliver"/> each frame and shows what it returns (they are logged too). Main thread only.
/// </summary>
public sealed class LocalNotificationService
{
    private readonly List<LocalNotification> _pending = new();
    private readonly List<LocalNotification> _shown = new();
    private int _nextId = 1;

    /// <summary>The operating system's answer; a desktop lets the app post.</summary>
    public NotificationPermission Permission { get; set; } = NotificationPermission.Allowed;

    /// <summary>The wall clock the delays count on.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Whether <see cref="Initialize"/> has run (the app's notification channel exists).</summary>
    public bool Initialized { get; private set; }

    /// <summary>Notifications waiting for their time, in the order they were sent.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending;

    /// <summary>Notifications whose time came and that have not been cancelled.</summary>
    public IReadOnlyList<LocalNotification> Shown => _shown;

    /// <summary>Sets the service up (once) and, with <paramref name="cancelAll"/>, removes every pending and shown notification.</summary>
    public void Initialize(bool cancelAll)
    {
        if (!Initialized)
        {
            Initialized = true;
            if (Permission == NotificationPermission.NotRequested) Permission = NotificationPermission.Allowed;
        }
        if (!cancelAll) return;
        _pending.Clear();
        _shown.Clear();
    }

    /// <summary>Schedules a notification <paramref name="delay"/> from now; returns its identifier (0 when posting is not allowed).</summary>
    public int Send(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string data)
    {
        if (Permission != NotificationPermission.Allowed) return 0;
        var notification = new LocalNotification(_nextId++, title, text, UtcNow() + delay, smallIcon, largeIcon, data);
        _pending.Add(notification);
        return notification.Id;
    }

    /// <summary>Moves the notifications that are due to <see cref="Shown"/> and returns them, earliest first; each is logged.</summary>
    public IReadOnlyList<LocalNotification> Deliver()
    {
        if (_pending.Count == 0) return [];
        var now = UtcNow();
        var due = _pending.Where(n => n.DueUtc <= now).OrderBy(n => n.DueUtc).ToList();
        foreach (var n in due)
        {
            _pending.Remove(n);
            _shown.Add(n);
            Log.Info($"[Notification] {n.Title}: {n.Text}");
        }
        return due;
    }
}

using Moravel.Engine.Notifications;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private LocalNotificationService? _notifications;
    private MessagingService? _messaging;
    private bool _inBackground;

    /// <summary>File name of the kept local notifications inside the data folder.</summary>
    public const string NotificationsFileName = "reminders.json";

    /// <summary>The app's local notifications, kept in the data folder so that they outlast the process.</summary>
    public LocalNotificationService Notifications =>
        _notifications ??= new LocalNotificationService(Path.Combine(Application.DataFolder, NotificationsFileName)) { InBackground = _inBackground };

    /// <summary>The window lost (true) or regained (false) the focus: local notifications due meanwhile may go to the desktop.</summary>
    private void SetNotificationsInBackground(bool inBackground)
    {
        _inBackground = inBackground;
        if (_notifications != null) _notifications.InBackground = inBackground;
    }

    /// <summary>The device's push-messaging registration (its token) and the messages that arrive for it.</summary>
    public MessagingService Messaging => _messaging ??= new MessagingService(() => Settings, Dispatcher.Post, () => Notifications);
}

using Moravel.Engine.Notifications;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private LocalNotificationService? _notifications;
    private MessagingService? _messaging;

    /// <summary>The app's local notifications.</summary>
    public LocalNotificationService Notifications => _notifications ??= new LocalNotificationService();

    /// <summary>The device's push-messaging registration (its token) and the messages that arrive for it.</summary>
    public MessagingService Messaging => _messaging ??= new MessagingService(() => Settings, Dispatcher.Post, () => Notifications);
}
